namespace GameScene;

/// <summary>
/// How fast a watched race runs: at the chosen rate (0 pauses), faster while far behind what the source has
/// (a spectator who joined late catches up), and never past the source's horizon, where it waits for more.
/// </summary>
public sealed class ViewerClock
{
    /// <summary>Behind the horizon by more than this, the race runs at the catch-up rate.</summary>
    public const float CATCH_UP_GAP = 1.5f;

    /// <summary>Catching up stops this close to the horizon.</summary>
    public const float CAUGHT_UP_GAP = 0.4f;

    public const float CATCH_UP_RATE = 8f;

    private float rate = 1f;

    /// <summary>The chosen speed: 1 as the race ran, 2 and 4 faster, 0 paused.</summary>
    public float Rate
    {
        get => rate;
        set => rate = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public bool IsCatchingUp { get; private set; }

    /// <summary>The time scale for the coming frame.</summary>
    /// <param name="position">Where the watched race is now (race time; negative during the countdown).</param>
    /// <param name="horizon">The latest race time the source allows.</param>
    /// <param name="frame">The length of a frame in real seconds (the last one's).</param>
    public float ScaleFor(float position, float horizon, float frame)
    {
        float gap = horizon - position;
        // A source that has everything (a recording) is never behind: it runs at the chosen rate.
        if (float.IsPositiveInfinity(horizon))
            IsCatchingUp = false;
        else if (gap > CATCH_UP_GAP)
            IsCatchingUp = true;
        else if (gap < CAUGHT_UP_GAP)
            IsCatchingUp = false;
        if (rate <= 0f || gap <= 0f)
            return 0f;
        float scale = IsCatchingUp ? MathF.Max(rate, CATCH_UP_RATE) : rate;
        // One frame must not carry the race past what the source has.
        return frame > 0f ? MathF.Min(scale, gap / frame) : scale;
    }
}
