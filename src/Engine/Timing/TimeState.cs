
/*
 * Turns clock readings into a time step per frame and running totals. BeginFrame must run once per
 * frame, as it measures from its own previous call; RealtimeSinceStartup reads the clock directly
 * and so moves within a frame too.
 */
namespace CatRace.Engine;

/// <summary>Frame timing of one engine, advanced at the start of every frame.</summary>
internal sealed class TimeState
{
    private readonly IClock clock;
    private readonly double origin;
    private double lastFrameStart;

    public TimeState(IClock clock, float maximumDeltaTime)
    {
        this.clock = clock;
        origin = clock.Now;
        lastFrameStart = origin;
        MaximumDeltaTime = maximumDeltaTime;
    }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double TotalTime { get; private set; }

    public double UnscaledTotalTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float MaximumDeltaTime { get; set; }

    public double RealtimeSinceStartup => clock.Now - origin;

    public DateTime UtcNow => clock.UtcNow;

    /// <summary>Starts a frame; false when a stepper says it is not shown.</summary>
    public bool BeginFrame(IFrameStepper? stepper = null)
    {
        var now = clock.Now;
        var raw = (float)(now - lastFrameStart);
        lastFrameStart = now;
        // With a maximum of 0.1, a stall of 2 seconds counts as 0.1. The other 1.9 never reach the
        // totals, because lastFrameStart has already moved on.
        UnscaledDeltaTime = Math.Min(raw, MaximumDeltaTime);
        var shown = true;
        if (stepper?.Next(UnscaledDeltaTime) is { } step)
        {
            // The stepper's value is taken as it is: neither TimeScale nor the cap applies to it.
            DeltaTime = step.DeltaTime;
            shown = step.Shown;
        }
        else
        {
            DeltaTime = UnscaledDeltaTime * TimeScale;
        }

        TotalTime += DeltaTime;
        UnscaledTotalTime += UnscaledDeltaTime;
        return shown;
    }
}
