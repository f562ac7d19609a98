using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// No window, no sound. Input is scripted by the caller. With a fixed step the clock advances by exactly that
/// much per frame and nothing waits (a minute of game in milliseconds); without one it runs on the real clock,
/// paced to a frame rate.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly Queue<Action<InputState>> script = new();
    private readonly ManualClock? manualClock;
    private readonly float fixedStep;
    private readonly double frameSeconds;
    private readonly List<Uri> openedUrls = new();
    private Vector2 pointer;
    private bool pointerDown;
    private readonly List<(Vector2 Position, bool Down)> pointerEvents = new();
    private readonly HashSet<Key> heldKeys = new();
    private readonly HashSet<Key> tappedKeys = new();
    private readonly HashSet<Key> keysDown = new();
    private bool scriptTouchedKeys = true;
    private string typed = "";
    private double nextFrameAt;

    private HeadlessBackend(IClock clock, ManualClock? manualClock, float fixedStep, int framesPerSecond, int width, int height)
    {
        Clock = clock;
        this.manualClock = manualClock;
        this.fixedStep = fixedStep;
        frameSeconds = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        Width = width;
        Height = height;
        nextFrameAt = clock.Now;
    }

    public IClock Clock { get; }

    public IAudioDevice Audio { get; } = new SilentAudioDevice();

    public int Width { get; set; }

    public int Height { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool IsHidden { get; set; }

    public bool CloseRequested { get; set; }

    public bool DrawsFrames => false;

    public IReadOnlyList<Uri> OpenedUrls => openedUrls;

    /// <summary>False plays a machine whose system browser cannot start (addresses are still recorded).</summary>
    public bool BrowserStarts { get; set; } = true;

    /// <summary>A backend whose clock moves <paramref name="step"/> seconds per frame, with no waiting.</summary>
    public static HeadlessBackend FixedStep(float step = 1f / 60f, int width = 450, int height = 800, DateTime? startUtc = null)
    {
        var clock = new ManualClock(startUtc);
        return new HeadlessBackend(clock, clock, step, 0, width, height);
    }

    /// <summary>A backend on the real clock, paced to the frame rate (0: as fast as possible).</summary>
    public static HeadlessBackend RealTime(int framesPerSecond = 60, int width = 450, int height = 800) =>
        new(new RealClock(), null, 0, framesPerSecond, width, height);

    /// <summary>Moves the manual clock without running a frame (a stall, or time passing between frames).</summary>
    public void AdvanceClock(double seconds) =>
        (manualClock ?? throw new InvalidOperationException("Only a fixed-step backend has a manual clock.")).Advance(seconds);

    /// <summary>Queues an input change for a future frame; one queued action is applied per frame.</summary>
    public void Enqueue(Action<InputState> action) => script.Enqueue(action);

    public void SetPointer(Vector2 position, bool down)
    {
        pointer = position;
        pointerDown = down;
    }

    /// <summary>
    /// A press or release that happens before the next frame, as a real mouse reports it between two polls; the
    /// pointer stays where the last one left it.
    /// </summary>
    public void PointerEvent(Vector2 position, bool down)
    {
        pointerEvents.Add((position, down));
        SetPointer(position, down);
    }

    /// <summary>Holds a key until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => heldKeys.Add(key);

    public void ReleaseKey(Key key) => heldKeys.Remove(key);

    /// <summary>Presses a key for exactly one frame.</summary>
    public void TapKey(Key key) => tappedKeys.Add(key);

    public void Type(string text) => typed += text;

    public void PollInput(InputState input)
    {
        if (script.TryDequeue(out var action))
        {
            action(input);
            scriptTouchedKeys = true;
            return;
        }

        foreach (var (position, down) in pointerEvents)
        {
            input.AddPointerEvent(position, down);
        }

        pointerEvents.Clear();
        input.SetPointer(pointer, pointerDown);
        if (scriptTouchedKeys)
        {
            // A script may have set any key: make every one match the held and tapped keys.
            scriptTouchedKeys = false;
            keysDown.Clear();
            foreach (var key in Keys)
            {
                input.SetKey(key, heldKeys.Contains(key) || tappedKeys.Contains(key));
            }
        }
        else
        {
            // Otherwise only the keys this backend put down can be down: release those no longer held.
            foreach (var key in keysDown)
            {
                if (!heldKeys.Contains(key) && !tappedKeys.Contains(key))
                {
                    input.SetKey(key, false);
                }
            }

            keysDown.Clear();
        }

        keysDown.UnionWith(heldKeys);
        keysDown.UnionWith(tappedKeys);
        foreach (var key in keysDown)
        {
            input.SetKey(key, true);
        }

        tappedKeys.Clear();
        if (typed.Length > 0)
        {
            input.AddTypedText(typed);
            typed = "";
        }
    }

    public void Render(RenderFrame frame)
    {
    }

    public void EndFrame()
    {
        if (manualClock is not null)
        {
            manualClock.Advance(fixedStep);
            return;
        }

        if (frameSeconds <= 0)
        {
            return;
        }

        nextFrameAt += frameSeconds;
        var wait = nextFrameAt - Clock.Now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        else if (wait < -0.25)
        {
            // Far behind (a stall): do not try to catch up frame by frame.
            nextFrameAt = Clock.Now;
        }
    }

    /// <summary>The text last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    public void SetClipboardText(string text) => Clipboard = text;

    public Task<bool> OpenUrlAsync(Uri url)
    {
        openedUrls.Add(url);
        Log.Info($"Open in browser: {url}");
        return Task.FromResult(BrowserStarts);
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
