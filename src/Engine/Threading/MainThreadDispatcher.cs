using System.Collections.Concurrent;

namespace CatRace.Engine;

/// <summary>
/// The main thread's synchronization context: any thread may post, and the posts run on the main thread
/// between frames, in posting order. A post made while the queue drains runs in the next frame.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its token source holds no timer or linked registration to release; Close cancels it for good.")]
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Action<Exception> onFailure;
    private readonly CancellationTokenSource closed = new();

    internal MainThreadDispatcher(Action<Exception> onFailure)
    {
        this.onFailure = onFailure;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        queue.Enqueue((d, state));
    }

    /// <summary>Posts an action.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((static s => ((Action)s!)(), action));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        ObjectDisposedException.ThrowIf(closed.IsCancellationRequested, this);
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        try
        {
            done.Wait(closed.Token);
        }
        catch (OperationCanceledException)
        {
            // The engine stopped: nothing will ever run the callback, so the sender must not wait for it.
            throw new ObjectDisposedException(nameof(MainThreadDispatcher), "The engine stopped before the sent callback ran.");
        }

        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Called when the engine stops: senders still waiting give up, later sends fail at once.</summary>
    internal void Close() => closed.Cancel();

    /// <summary>Runs the posts that were queued when the drain began.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                onFailure(e);
            }
        }
    }
}
