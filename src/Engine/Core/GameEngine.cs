using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// The engine: one per process at a time. A frame runs, in this order: time, main-thread posts, input (and UI
/// pointer events), Start of new behaviours, Update, routines, LateUpdate, trigger contacts, deferred destruction
/// and scene swaps, audio, preference writes, then drawing.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? current;

    private readonly RenderFrame renderFrame = new();
    private readonly UiLayout uiLayout = new();
    private readonly List<UiDrawItem> uiItems = new();
    private int uiItemsFrame = -1;
    private bool quitRequested;
    private bool lastFocused = true;
    private double hiddenSince = double.NaN;
    private bool paused;
    private bool prefsFailing;

    private GameEngine(IEngineBackend backend, EngineOptions options)
    {
        Backend = backend;
        Options = options;
        Reachability = options.Reachability;
        Time = new TimeState(backend.Clock, options.MaximumDeltaTime);
        World = new World(this);
        Routines = new RoutineScheduler(this);
        Triggers = new TriggerSystem(this);
        Scenes = new SceneManager(this);
        Ui = new EventSystem(this);
        Dispatcher = new MainThreadDispatcher(e => ReportHookFailure(null, e, "A posted callback failed"));
        Prefs = string.IsNullOrEmpty(options.DataPath)
            ? PreferenceStore.InMemory()
            : PreferenceStore.Open(Path.Combine(options.DataPath, options.PreferencesFileName));
        lastFocused = backend.IsFocused;
    }

    /// <summary>Raised when a hook, routine or posted callback throws; the engine logs it and carries on.</summary>
    public event Action<Behaviour?, Exception>? HookFailed;

    /// <summary>Raised at the end of every frame, after drawing.</summary>
    public event Action? FrameEnded;

    public static GameEngine Current => current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => current is not null;

    public IEngineBackend Backend { get; }

    public EngineOptions Options { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public PreferenceStore Prefs { get; }

    public int FrameCount { get; private set; }

    public bool QuitRequested => quitRequested || Backend.CloseRequested;

    public int HookFailures { get; private set; }

    /// <summary>Gives the frames their time steps instead of the clock while set (a recorded race played back).</summary>
    public IFrameStepper? FrameStepper { get; set; }

    /// <summary>Routines running now.</summary>
    public int RunningRoutines => Routines.Count;

    internal TimeState Time { get; }

    internal World World { get; }

    internal RoutineScheduler Routines { get; }

    internal TriggerSystem Triggers { get; }

    internal SceneManager Scenes { get; }

    internal EventSystem Ui { get; }

    internal AudioSystem Audio { get; } = new();

    internal CameraShake Shake { get; } = new();

    internal InputState InputState { get; } = new();

    internal bool IsFocused => Backend.IsFocused;

    internal NetworkReachability Reachability { get; set; }

    internal int SleepTimeout { get; set; }

    /// <summary>
    /// Starts an engine on the calling thread, which becomes the main thread: its synchronization context is
    /// the engine's dispatcher. An engine that is still running is disposed first.
    /// </summary>
    public static GameEngine Create(IEngineBackend backend, EngineOptions? options = null)
    {
        current?.Dispose();
        var engine = new GameEngine(backend, options ?? new EngineOptions());
        current = engine;
        SynchronizationContext.SetSynchronizationContext(engine.Dispatcher);
        return engine;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        FrameCount++;
        var shown = Time.BeginFrame(FrameStepper);
        Dispatcher.Drain();

        InputState.BeginFrame();
        if (shown)
        {
            // A frame nobody sees takes no input: a key pressed once must not count in every frame run unseen.
            Backend.PollInput(InputState);
        }

        if (Backend.IsFocused != lastFocused)
        {
            lastFocused = Backend.IsFocused;
            if (!lastFocused)
            {
                // Keys held while the player switched away would otherwise stay down.
                InputState.ReleaseAll();
            }
        }

        TrackPause();

        Ui.Process(InputState);

        World.RunStarts();
        World.RunUpdates();
        Routines.RunFrame();
        World.RunLateUpdates();
        Triggers.Run();
        Shake.Step(Time.UnscaledDeltaTime);

        World.FlushDestroyed();
        Scenes.ProcessPendingLoad();
        World.FlushDestroyed();

        Audio.Update(Backend.Audio);
        SavePreferences();

        if (shown && Backend.DrawsFrames)
        {
            renderFrame.Clear();
            renderFrame.CollectWorld(Scenes.LoadedScenes);
            renderFrame.Camera = Camera.Main;
            renderFrame.CameraShake = Shake.Offset;
            uiLayout.CollectInto(Scenes.LoadedScenes, World.Canvases, ScreenSize, renderFrame.Ui, forDrawing: true);
            Backend.Render(renderFrame);
        }

        if (shown)
        {
            Backend.EndFrame();
        }

        FrameEnded?.Invoke();

        if (quitRequested || Backend.CloseRequested)
        {
            World.BroadcastApplicationQuit();
            SavePreferences();
        }
    }

    /// <summary>The application counts as paused: the window has been minimised or hidden for the grace time.</summary>
    public bool IsPaused => paused;

    /// <summary>
    /// The window hidden for longer than the grace time pauses the application; showing it again resumes it.
    /// A shorter hide, like any loss of focus, goes unnoticed.
    /// </summary>
    private void TrackPause()
    {
        if (!Backend.IsHidden)
        {
            hiddenSince = double.NaN;
            if (paused)
            {
                paused = false;
                World.BroadcastApplicationPause(false);
            }

            return;
        }

        var now = Backend.Clock.Now;
        if (double.IsNaN(hiddenSince))
        {
            hiddenSince = now;
        }

        if (!paused && now - hiddenSince >= Options.PauseAfterHiddenSeconds)
        {
            paused = true;
            World.BroadcastApplicationPause(true);
        }
    }

    /// <summary>Runs frames until the game quits or the window closes (or <paramref name="maxFrames"/> frames have run).</summary>
    public void Run(int? maxFrames = null, CancellationToken cancellationToken = default)
    {
        var start = FrameCount;
        while (!QuitRequested && !cancellationToken.IsCancellationRequested && (maxFrames is null || FrameCount - start < maxFrames))
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames && !QuitRequested; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose()
    {
        if (current == this)
        {
            foreach (var scene in Scenes.LoadedScenes.ToArray())
            {
                foreach (var root in scene.Roots.ToArray())
                {
                    World.DestroyNow(root);
                }
            }

            SavePreferences();
            Dispatcher.Close();
            current = null;
            if (SynchronizationContext.Current == Dispatcher)
            {
                SynchronizationContext.SetSynchronizationContext(null);
            }
        }

        Backend.Dispose();
    }

    internal void RequestQuit() => quitRequested = true;

    /// <summary>
    /// The UI as input sees it, laid out on the first call of a frame (the pointer's hit test needs it only on
    /// some frames) and reused for the rest of it.
    /// </summary>
    internal IReadOnlyList<UiDrawItem> InputLayout()
    {
        if (uiItemsFrame != FrameCount)
        {
            uiItemsFrame = FrameCount;
            uiLayout.CollectInto(Scenes.LoadedScenes, World.Canvases, ScreenSize, uiItems, forDrawing: false);
        }

        return uiItems;
    }

    private Vector2 ScreenSize => new(Backend.Width, Backend.Height);

    /// <summary>Writes changed preferences; a failed write is reported once and retried every frame until it succeeds.</summary>
    private void SavePreferences()
    {
        try
        {
            Prefs.Save();
            prefsFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!prefsFailing)
            {
                prefsFailing = true;
                ReportHookFailure(null, e, "Preferences could not be saved; retrying every frame");
            }
        }
    }

    internal void ReportHookFailure(Behaviour? behaviour, Exception e, string? context = null)
    {
        HookFailures++;
        Log.Exception(e, context ?? (behaviour is null ? "Engine callback failed" : $"'{behaviour.Name}' ({behaviour.GetType().Name}) failed"));
        HookFailed?.Invoke(behaviour, e);
    }
}
