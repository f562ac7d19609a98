/*
 * Runs a real window on a thread of its own and lets tests reach it through a queue. The
 * constructor starts the display and the sound sink, then the thread, where Loop opens the
 * backend, builds the scene, steps it three times and signals that it is ready. From then on Run
 * queues a delegate, Loop executes it, and the caller waits for the result. The engine draws
 * through RecordingBackend, which feeds LastFrame, while InputProbe gathers input inside the
 * scene. Dispose closes the queue, waits for the thread, and then stops sound and display.
 */
using CatRace.TestSupport;
using System.Collections.Concurrent;
using System.Numerics;
using CatRace.Engine.Raylib;

namespace CatRace.Engine.Tests.Raylib;

/// <summary>
/// One real window for the whole window test: Xvfb, a null sound sink, the raylib backend and an engine with a small scene (a red
/// cube on a plane, a blue sprite, particles, a title text and a green button on a canvas). Raylib allows one
/// window per process and wants every call on the thread that opened it, so the session owns a thread and the
/// tests hand it work.
/// </summary>
public sealed class WindowSession : IDisposable
{
    public const string WindowTitle = "CatRace window test";
    public static readonly Color CubeColor = new(0.9f, 0.15f, 0.1f);
    public static readonly Color SpriteColor = new(0.1f, 0.3f, 1f);
    public static readonly Color ButtonColor = new(0.15f, 0.7f, 0.3f);
    public static readonly Color Background = new(0.55f, 0.8f, 0.98f);

    /// <summary>
    /// The link from the test threads to the window thread: Run adds, Loop takes, and
    /// CompleteAdding in Dispose ends the loop.
    /// </summary>
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly XvfbDisplay? display;
    private readonly PulseNullSink? sound;
    /// <summary>
    /// Set in the constructor when the display or the sound sink fails, or when the window takes
    /// over 60 seconds. Run then throws it, wrapped by Failure, and queues nothing.
    /// </summary>
    private readonly Exception? startFailure;

    public WindowSession()
    {
        try
        {
            // The display has to exist before the window thread opens a window on it. If the sound
            // sink fails afterwards, display is already set and Dispose still stops it.
            display = XvfbDisplay.Start();
            sound = PulseNullSink.Start();
        }
        catch (Exception e)
        {
            startFailure = e;
            // Not started, so IsAlive is false and Dispose skips the join; it just gives the
            // readonly field a value.
            thread = new Thread(() => { });
            return;
        }

        var opened = new TaskCompletionSource();
        // As a background thread it can't keep the test process alive if it hangs.
        thread = new Thread(() => Loop(opened)) { IsBackground = true, Name = "window" };
        thread.Start();
        if (!opened.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            startFailure = new TimeoutException("The window did not open within 60 seconds.");
        }
        else if (opened.Task.Exception is { } e)
        {
            startFailure = e.InnerException;
        }
    }

    public XvfbDisplay Display => display ?? throw Failure();

    /// <summary>
    /// This and the scene properties below are filled in on the window thread before opened is
    /// signalled, so they can be read once the constructor has seen that signal.
    /// </summary>
    public RaylibBackend Backend { get; private set; } = null!;

    public GameEngine Engine { get; private set; } = null!;

    /// <summary>
    /// Null until a frame has been rendered, then replaced after each one.
    /// </summary>
    public RenderFrame? LastFrame { get; private set; }

    public GameObject Cube { get; private set; } = null!;

    public GameObject SpriteObject { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public Image ButtonImage { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    public CatRace.Engine.Text Title { get; private set; } = null!;

    public UiGallery Gallery { get; private set; } = null!;

    public InputProbe Probe { get; private set; } = null!;

    public int Clicks { get; set; }

    /// <summary>Runs work on the window thread and waits for it (60 s at most).</summary>
    public T Run<T>(Func<WindowSession, T> action)
    {
        if (startFailure is not null)
        {
            throw Failure();
        }

        // Carries the result back to the caller. An exception in action is stored here too and
        // comes out of Wait inside an AggregateException, while the window thread carries on with
        // the next item. Don't call Run from within an action: it would wait for the very thread
        // it is blocking until the time runs out.
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            try
            {
                done.SetResult(action(this));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        // Giving up the wait does not cancel the work, which stays queued or running.
        if (!done.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("The window thread did not finish the work within 60 seconds.");
        }

        return done.Task.Result;
    }

    /// <summary>
    /// Steps the engine on the calling thread, so tests must call it inside a Run action; Loop may
    /// call it directly.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
        }
    }

    public void Dispose()
    {
        // Work already queued still runs; then Loop leaves its foreach and disposes the engine.
        // The join gives it up to 30 seconds for that, so that the window can close before its
        // sound sink and display go away.
        work.CompleteAdding();
        if (thread.IsAlive)
        {
            thread.Join(TimeSpan.FromSeconds(30));
        }

        sound?.Dispose();
        display?.Dispose();
        work.Dispose();
    }

    private InvalidOperationException Failure() => new InvalidOperationException($"The window test could not start: {startFailure?.Message}", startFailure);

    private void Loop(TaskCompletionSource opened)
    {
        try
        {
            Backend = RaylibBackend.Open(new WindowOptions { Title = WindowTitle, Unthrottled = true });
            var recorder = new RecordingBackend(Backend);
            Engine = GameEngine.Create(recorder);
            // Subscribed before the first steps, so that frames rendered there already reach
            // LastFrame.
            recorder.Rendered += frame => LastFrame = frame;
            BuildScene();
            Step(3);
            opened.SetResult();
        }
        catch (Exception e)
        {
            opened.SetException(e);
            return;
        }

        try
        {
            // Blocks while the queue is empty and ends once adding is complete and the queue is
            // drained.
            foreach (var item in work.GetConsumingEnumerable())
            {
                item();
            }
        }
        finally
        {
            // Done here and not in Dispose, because closing the window belongs on the thread that
            // opened it.
            Engine.Dispose();
        }
    }

    private void BuildScene()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.BackgroundColor = Background;
        Camera.FogDensity = 0.02f;
        cameraObject.Transform.Position = new Vector3(0, 2.2f, -6);
        // From six units back the view drops 1.6, from 2.2 to 0.6, which is about 15 degrees
        // downwards.
        cameraObject.Transform.LookAt(new Vector3(0, 0.6f, 0));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.6f));

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().Configure(PrimitiveMesh.Plane, new Color(0.45f, 0.75f, 0.35f));
        ground.Transform.LocalScale = new Vector3(4, 1, 4);

        Cube = new GameObject("Cube");
        Cube.AddComponent<MeshRenderer>().Configure(PrimitiveMesh.Cube, CubeColor);
        // The height is half the 1.2 scale, so a unit cube rests on the ground at y 0. The ball
        // does the same with 0.35 and 0.7.
        Cube.Transform.Position = new Vector3(-0.9f, 0.6f, 0);
        Cube.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        Cube.Transform.LocalEulerAngles = new Vector3(0, 35, 0);

        var ball = new GameObject("Ball");
        ball.AddComponent<MeshRenderer>().Configure(PrimitiveMesh.Sphere, new Color(1f, 0.8f, 0.2f), segments: 8);
        ball.Transform.Position = new Vector3(0.3f, 0.35f, -1.6f);
        ball.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);

        var texture = new Texture2D(16, 16, "blue");
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                texture.SetPixel(x, y, SpriteColor);
            }
        }

        texture.Apply();
        SpriteObject = new GameObject("Sprite");
        var sprite = SpriteObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(texture, "blue");
        SpriteObject.Transform.Position = new Vector3(1.3f, 1.1f, 0);

        var sparks = new GameObject("Sparks");
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.StartColor = new Color(1f, 0.9f, 0.3f);
        // With a lifetime of 0.6 seconds, 40 a second means about 24 particles alive at a time.
        particles.RatePerSecond = 40;

        // A narrow, short plume: it never reaches the cube's or the sprite's centre, which the test reads.
        particles.SpreadDegrees = 15;
        particles.Lifetime = 0.6f;
        sparks.Transform.Position = new Vector3(0.3f, 0.9f, -1.6f);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();

        var titleObject = new GameObject("Title");
        titleObject.Transform.SetParent(canvasObject.Transform, false);
        titleObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(700, 200), new Vector2(0, -140));
        Title = titleObject.AddComponent<CatRace.Engine.Text>();
        Title.Content = "CatRace ねこレース 猫";
        Title.FontSize = 64;
        Title.FontStyle = FontStyle.Bold;
        Title.OutlineWidth = 4;
        Title.Color = Color.White;

        var buttonObject = new GameObject("Button");
        buttonObject.Transform.SetParent(canvasObject.Transform, false);
        buttonObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(420, 130), new Vector2(0, 200));
        ButtonImage = buttonObject.AddComponent<Image>();
        ButtonImage.Color = ButtonColor;
        ButtonImage.CornerRadius = 30;
        ButtonImage.OutlineWidth = 5;
        ButtonImage.OutlineColor = new Color(0.05f, 0.3f, 0.1f);
        Button = buttonObject.AddComponent<Button>();
        // Runs on the thread that steps the engine. Clicks has a public setter, so a test can
        // reset it between checks.
        Button.OnClick.AddListener(() => Clicks++);

        var labelObject = new GameObject("Label");
        labelObject.Transform.SetParent(buttonObject.Transform, false);
        labelObject.AddComponent<RectTransform>().Stretch();
        var label = labelObject.AddComponent<CatRace.Engine.Text>();
        label.Content = "スタート";
        label.FontSize = 52;
        label.Color = Color.White;

        // Built here because it creates textures and objects on the window thread; it deactivates
        // itself, so the scene looks the same until a test turns it on.
        Gallery = new UiGallery();
        Probe = new GameObject("Input probe").AddComponent<InputProbe>();
    }
}

/// <summary>Remembers what the keyboard and the wheel did, as the game would see it through <see cref="Input"/>.</summary>
public sealed class InputProbe : Behaviour
{
    /// <summary>
    /// Grows over the whole session, as nothing here empties it; a key pressed twice is held once.
    /// </summary>
    public HashSet<Key> Pressed { get; } = new();

    public string Typed { get; set; } = "";

    public float Wheel { get; set; }

    /// <summary>Every touch that began or ended, with where.</summary>
    public List<(TouchPhase Phase, System.Numerics.Vector2 Position)> Touches { get; } = new();

    protected internal override void Update()
    {
        // Records a frame with exactly one touch. Moves are skipped, and so is a begin or end
        // while a second finger is down.
        if (Input.TouchCount == 1 && Input.GetTouch(0) is { Phase: TouchPhase.Began or TouchPhase.Ended } touch)
        {
            Touches.Add((touch.Phase, touch.Position));
        }

        foreach (var key in Enum.GetValues<Key>())
        {
            if (Input.GetKeyDown(key))
            {
                Pressed.Add(key);
            }
        }

        // Added up, not overwritten, so that input spread over several frames of one Step call is
        // kept whole.
        Typed += Input.InputString;
        Wheel += Input.MouseWheel;
    }
}

/// <summary>
/// Sets up a primitive in one call and returns the renderer for chaining. Each call makes a new
/// Material named after the mesh, so recolouring one object leaves the others alone.
/// </summary>
internal static class MeshRendererSetup
{
    public static MeshRenderer Configure(this MeshRenderer renderer, PrimitiveMesh mesh, Color color, int segments = 10)
    {
        renderer.Mesh = mesh;
        renderer.Material = new Material(mesh.ToString(), color);
        renderer.Segments = segments;
        return renderer;
    }
}

/// <summary>Passes everything to the real backend and remembers the last frame, so the test knows where things were drawn.</summary>
internal sealed class RecordingBackend(IEngineBackend inner) : IEngineBackend
{
    public event Action<RenderFrame>? Rendered;

    public IClock Clock => inner.Clock;

    public IAudioDevice Audio => inner.Audio;

    public int Width => inner.Width;

    public int Height => inner.Height;

    /// <summary>
    /// Fixed, unlike the forwarded members: the engine is told that the window is focused and
    /// visible whatever the virtual display reports, so results don't depend on window focus.
    /// </summary>
    public bool IsFocused => true;

    public bool IsHidden => false;

    public bool CloseRequested => inner.CloseRequested;

    public bool DrawsFrames => inner.DrawsFrames;

    public void PollInput(InputState input) => inner.PollInput(input);

    public void Render(RenderFrame frame)
    {
        // Draws first, then raises the event on the same thread. If drawing throws, no event
        // follows and LastFrame keeps the previous frame.
        inner.Render(frame);
        Rendered?.Invoke(frame);
    }

    public void EndFrame() => inner.EndFrame();

    public Task<bool> OpenUrlAsync(Uri url) => inner.OpenUrlAsync(url);

    public void SetClipboardText(string text) => inner.SetClipboardText(text);

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void Dispose() => inner.Dispose();
}
