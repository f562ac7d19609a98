namespace GameScene;

/// <summary>
/// The timed effects on a runner (crash slow-down, star, speed-up panel, thunder stun) and the speed rule
/// they give with the speed class's third of the course. A timer runs while positive and ends slightly
/// below 0; exactly 0 means it is not running.
/// </summary>
public sealed class RunnerEffects
{
    /// <summary>The speed multipliers of each speed class for the first, second and last third of the course.</summary>
    public static readonly IReadOnlyDictionary<SpeedType, float[]> Multipliers = new Dictionary<SpeedType, float[]>
    {
        [SpeedType.None] = [0f, 0f, 0f],
        [SpeedType.Normal] = [1f, 1f, 1f],
        [SpeedType.InitialSpeedStar] = [2f, 1f, 2f / 3f],
        [SpeedType.LateSpeedStar] = [2f / 3f, 1f, 2f],
    };

    public float Invincible { get; set; }

    public float Crash { get; set; }

    public float SpeedUp { get; set; }

    public float AllAttack { get; set; }

    /// <summary>
    /// The speed for the distance run: the speed class's third of the course, then crash, star, panel
    /// and stun, cut (not rounded) to two decimals.
    /// </summary>
    public float Speed(float baseSpeed, IReadOnlyDictionary<SpeedType, float[]> multipliers, SpeedType type, float distance, float goalLength)
    {
        int section = goalLength > 0f ? (int)MathF.Min(MathF.Floor(distance / (goalLength / 3f)), 2f) : 0;
        float s = baseSpeed * multipliers[type][Math.Max(section, 0)];
        if (Crash > 0f)
            s = MathF.Max(s - BasePlayer.SPEED_DOWN, 0f);
        if (Invincible > 0f)
            s += BasePlayer.SPEED_UP;
        if (SpeedUp > 0f)
            s += BasePlayer.SPEED_UP;
        if (AllAttack > 0f)
            s = 0f;
        return (float)(Math.Truncate((double)s * 100.0) / 100.0);
    }

    /// <summary>Runs the crash, panel and stun timers down by the frame (the star has its own step, it moves the runner too).</summary>
    public void TickTimers(float dt)
    {
        if (Crash > 0f)
            Crash -= dt;
        if (SpeedUp > 0f)
            SpeedUp -= dt;
        if (AllAttack > 0f)
            AllAttack -= dt;
    }

    /// <summary>Runs the star down by the frame; true when it ran out in this frame.</summary>
    public bool TickInvincible(float dt)
    {
        if (Invincible <= 0f)
            return false;
        Invincible -= dt;
        return Invincible <= 0f;
    }

    /// <summary>Off the course (before the start, after the goal) a star runs out within <paramref name="limit"/> seconds; true when it ran out in this frame.</summary>
    public bool RunOutInvincible(float dt, float limit)
    {
        if (Invincible <= 0f)
            return false;
        Invincible = MathF.Min(Invincible - dt, limit);
        return Invincible <= 0f;
    }

    /// <summary>All timers stopped.</summary>
    public void Clear() => (Invincible, Crash, SpeedUp, AllAttack) = (0f, 0f, 0f, 0f);
}
