using System.Threading.Tasks.Sources;

namespace CatRace.Platform.Session;

/// <summary>
/// Wakes one waiting stream. Every sender of a session raises it for every action, so raising takes no lock:
/// once raised, further raises cost one read until the stream waits again. The stream wakes on a pool thread,
/// never on the sender's.
/// </summary>
internal sealed class StreamWake : IValueTaskSource
{
    private const int Idle = 0;
    private const int Raised = 1;
    private const int Waiting = 2;

    private ManualResetValueTaskSourceCore<bool> source = new() { RunContinuationsAsynchronously = true };
    private int state;

    public void Raise()
    {
        while (true)
        {
            var seen = Volatile.Read(ref state);
            if (seen == Raised)
            {
                return;
            }

            // A waiting stream takes this raise at once, so the wake is used up; an idle one keeps it.
            if (Interlocked.CompareExchange(ref state, seen == Idle ? Raised : Idle, seen) == seen)
            {
                if (seen == Waiting)
                {
                    source.SetResult(true);
                }

                return;
            }
        }
    }

    /// <summary>Completes at the next raise, or at once when raised since the last wait. One waiter at a time.</summary>
    public ValueTask WaitAsync()
    {
        if (Interlocked.CompareExchange(ref state, Idle, Raised) == Raised)
        {
            return ValueTask.CompletedTask;
        }

        source.Reset();
        if (Interlocked.CompareExchange(ref state, Waiting, Idle) != Idle)
        {
            // Raised in between.
            Volatile.Write(ref state, Idle);
            return ValueTask.CompletedTask;
        }

        return new ValueTask(this, source.Version);
    }

    void IValueTaskSource.GetResult(short token) => source.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => source.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        source.OnCompleted(continuation, state, token, flags);
}
