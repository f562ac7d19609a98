namespace CatRace.Engine;

/// <summary>Frame timing of the running engine.</summary>
public static class Time
{
    /// <summary>Seconds of game time the last frame took (scaled, capped).</summary>
    public static float DeltaTime => GameEngine.Current.Time.DeltaTime;

    /// <summary>Seconds of real time the last frame took, unaffected by the time scale (capped).</summary>
    public static float UnscaledDeltaTime => GameEngine.Current.Time.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TotalTime => (float)GameEngine.Current.Time.TotalTime;

    /// <summary>Unscaled seconds since the engine started, summed over frames.</summary>
    public static float UnscaledTotalTime => (float)GameEngine.Current.Time.UnscaledTotalTime;

    /// <summary>Seconds of the clock since the engine started, read now.</summary>
    public static float RealtimeSinceStartup => (float)GameEngine.Current.Time.RealtimeSinceStartup;

    /// <summary>The device's UTC clock (driven by the engine's clock, so tests can move it).</summary>
    public static DateTime UtcNow => GameEngine.Current.Time.UtcNow;

    public static int FrameCount => GameEngine.Current.FrameCount;

    public static float TimeScale
    {
        get => GameEngine.Current.Time.TimeScale;
        set => GameEngine.Current.Time.TimeScale = Math.Max(0f, value);
    }
}
