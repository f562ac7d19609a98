using System.Collections.Concurrent;
using System.Diagnostics;
using App;

namespace Session;

/// <summary>
/// Carries decoded stream messages from the reader thread to the main thread. One post at a time takes
/// everything waiting, so a fast stream costs one callback per frame rather than one per message; beyond
/// <see cref="MaxWaitingActions"/> messages are dropped with a counted warning, so a flood cannot grow
/// the game without bound.
/// </summary>
internal sealed class ReceivedActionInbox<TSource>(SynchronizationContext mainThread, Action<TSource, List<ActionData>> deliver,
    int maxWaiting = ReceivedActionInbox<TSource>.MaxWaitingActions)
    where TSource : class
{
    /// <summary>Far above what a race sends between two frames; only a flooding peer reaches it.</summary>
    public const int MaxWaitingActions = 4096;

    private static readonly TimeSpan DropWarningInterval = TimeSpan.FromSeconds(1);

    private readonly ConcurrentQueue<(TSource Source, List<ActionData> Actions)> waiting = new();
    private int waitingActions;
    private int drainPosted;
    private long droppedActions;
    private long reportedDrops;
    private long lastDropWarning;

    /// <summary>Actions dropped so far because the main thread had too many waiting.</summary>
    public long DroppedActions => Interlocked.Read(ref droppedActions);

    /// <summary>Called on the reader thread; false when the message was dropped.</summary>
    public bool Add(TSource source, List<ActionData> actions)
    {
        if (Interlocked.Add(ref waitingActions, actions.Count) > maxWaiting)
        {
            Interlocked.Add(ref waitingActions, -actions.Count);
            Interlocked.Add(ref droppedActions, actions.Count);
            WarnOfDrops();
            return false;
        }

        waiting.Enqueue((source, actions));
        if (Interlocked.Exchange(ref drainPosted, 1) == 0)
            mainThread.Post(_ => Drain(), null);
        return true;
    }

    /// <summary>Runs a callback on the main thread after everything added before it.</summary>
    public void PostAfter(Action callback) => mainThread.Post(_ => callback(), null);

    private void Drain()
    {
        // Cleared first: a message added while this runs posts the next drain.
        Volatile.Write(ref drainPosted, 0);
        while (waiting.TryDequeue(out var entry))
        {
            Interlocked.Add(ref waitingActions, -entry.Actions.Count);
            deliver(entry.Source, entry.Actions);
        }
    }

    private void WarnOfDrops()
    {
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref lastDropWarning);
        if (last != 0 && Stopwatch.GetElapsedTime(last, now) < DropWarningInterval)
            return;
        if (Interlocked.CompareExchange(ref lastDropWarning, now, last) != last)
            return;
        var dropped = DroppedActions;
        var reported = Interlocked.Exchange(ref reportedDrops, dropped);
        TamselDebug.LogWarning($"The game fell behind the session stream: {dropped - reported} received actions were dropped ({dropped} in this session).");
    }
}
