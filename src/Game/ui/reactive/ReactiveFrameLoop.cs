using CatRace.Engine;
using R3;

namespace AppPlayerView;

/// <summary>
/// Drives R3 from the engine: a persistent behaviour advances the frame provider and the timers every frame.
/// <see cref="Install"/> makes them R3's defaults, so every stream of the game runs on the engine's loop.
/// </summary>
public sealed class ReactiveFrameLoop : Behaviour
{
    public EngineFrameProvider FrameProvider { get; } = new();

    public EngineTimeProvider TimeProvider { get; } = new();

    /// <summary>
    /// Sets R3's default providers to the running engine's loop, creating its persistent object unless a
    /// loop already runs (a second start-up keeps the first).
    /// </summary>
    public static ReactiveFrameLoop Install()
    {
        var loop = FindObjectOfType<ReactiveFrameLoop>();
        if (loop is null)
        {
            var host = new GameObject(typeof(ReactiveFrameLoop).FullName!);
            DontDestroyOnLoad(host);
            loop = host.AddComponent<ReactiveFrameLoop>();
        }

        ObservableSystem.DefaultFrameProvider = loop.FrameProvider;
        ObservableSystem.DefaultTimeProvider = loop.TimeProvider;
        return loop;
    }

    protected override void Update()
    {
        TimeProvider.RunFrame();
        FrameProvider.RunFrame(GameEngine.Current.FrameCount);
    }
}
