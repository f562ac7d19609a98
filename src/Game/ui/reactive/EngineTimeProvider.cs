/*
 * Supplies timers that run on the engine's clock. CreateTimer adds an EngineTimer to a shared list
 * and Change computes when it falls due; nothing fires until RunFrame, called by ReactiveFrameLoop
 * before the frame provider advances, compares due times with the clock and invokes callbacks on
 * its own thread. The provider's lock guards the list, and each timer's lock guards its schedule.
 */
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// Time for R3's timers from the engine's clock, unaffected by the game's time scale. Timers fire on the
/// main thread, in the frame in which they fall due, so a fixed-step test clock drives them exactly.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private const long TICKS_PER_SECOND = TimeSpan.TicksPerSecond;

    private readonly object gate = new();
    private readonly List<EngineTimer> timers = new();

    public override long TimestampFrequency => TICKS_PER_SECOND;

    public override long GetTimestamp() => (long)(Now * TICKS_PER_SECOND);

    public override DateTimeOffset GetUtcNow() =>
        GameEngine.HasCurrent ? new DateTimeOffset(Time.UtcNow, TimeSpan.Zero) : DateTimeOffset.UtcNow;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new EngineTimer(this, callback, state);
        lock (gate)
            timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Timers not yet disposed.</summary>
    public int TimerCount
    {
        get
        {
            lock (gate)
                return timers.Count;
        }
    }

    private static double Now => GameEngine.HasCurrent ? Time.RealtimeSinceStartup : 0;

    /// <summary>Fires the timers that have fallen due; a periodic timer fires at most once per frame.</summary>
    internal void RunFrame()
    {
        EngineTimer[] snapshot;
        // Iterating over a copy lets callbacks create or dispose timers without disturbing the
        // loop; a timer created during this pass is first checked on the next one.
        lock (gate)
            snapshot = timers.ToArray();

        double now = Now;
        foreach (var timer in snapshot)
            timer.FireIfDue(now);
    }

    private void Forget(EngineTimer timer)
    {
        lock (gate)
            timers.Remove(timer);
    }

    private sealed class EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private readonly object gate = new();
        private double dueAt = double.PositiveInfinity;
        private double period;
        private bool disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (gate)
            {
                if (disposed)
                    return false;
                // Infinite parks the timer until the next Change; zero or less makes it due at the
                // next RunFrame.
                dueAt = dueTime == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : Now + Math.Max(0, dueTime.TotalSeconds);
                this.period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
                return true;
            }
        }

        public void FireIfDue(double now)
        {
            lock (gate)
            {
                if (disposed || now < dueAt)
                    return;
                // Counting from the previous due time avoids drift, and the clamp drops missed
                // periods: with period 1, due at 5 and now 8.3, the next due time is 8.3, not 6. A
                // one-shot timer (period 0) is parked.
                dueAt = period > 0 ? Math.Max(dueAt + period, now) : double.PositiveInfinity;
            }

            // Runs outside the lock, so a slow callback doesn't block Change or Dispose on another
            // thread.
            callback(state);
        }

        public void Dispose()
        {
            lock (gate)
                disposed = true;
            owner.Forget(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
