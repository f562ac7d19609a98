using System.Numerics;

namespace CatRace.Engine.Tests;

/// <summary>Starts a headless engine on a fixed 1/16 s step and clears the process-wide registries around each test.</summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>A binary fraction, so summed frame times are exact; below the engine's 0.1 s cap.</summary>
    protected const float StepSeconds = 1f / 16f;

    protected EngineTest(int width = 750, int height = 1334, EngineOptions? options = null)
    {
        ResetStatics();
        Backend = HeadlessBackend.FixedStep(StepSeconds, width, height);
        Engine = GameEngine.Create(Backend, options);
        Engine.HookFailed += (behaviour, e) => Failures.Add((behaviour, e));
    }

    protected HeadlessBackend Backend { get; }

    protected GameEngine Engine { get; }

    protected List<(Behaviour? Behaviour, Exception Error)> Failures { get; } = new();

    protected int Frame => Engine.FrameCount;

    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
        }
    }

    /// <summary>A press and release at one screen point, over two frames.</summary>
    protected void Click(Vector2 at) => Drag(at, at);

    /// <summary>Presses at one point, moves to another in even steps (one per frame) and releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int moveFrames = 0)
    {
        Backend.SetPointer(from, true);
        Step();
        for (var i = 1; i <= moveFrames; i++)
        {
            Backend.SetPointer(Vector2.Lerp(from, to, i / (float)moveFrames), true);
            Step();
        }

        Backend.SetPointer(to, false);
        Step();
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        SceneManager.ClearRegistrations();
        Resources.Clear();
        Log.Reset();
    }
}
