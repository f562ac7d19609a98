using System.Diagnostics;

namespace CatRace.Engine;

/// <summary>The engine's source of time; tests drive a manual one so a minute of game runs in milliseconds.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>The wall-clock UTC time that goes with <see cref="Now"/>.</summary>
    DateTime UtcNow { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Now => stopwatch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTime? startUtc = null) : IClock
{
    private readonly DateTime start = startUtc ?? DateTime.UtcNow;

    public double Now { get; private set; }

    public DateTime UtcNow => start.AddSeconds(Now);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
