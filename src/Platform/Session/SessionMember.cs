using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>Why the relay ended a member's stream.</summary>
internal enum MemberEnd
{
    None,
    CutOff,
    Replaced,

    /// <summary>The relay lost its link to the other relay nodes, so the stream may have missed actions.</summary>
    Lost,
}

/// <summary>
/// One joined stream. Its queue is the stretch of the session's log between its position and the newest
/// action; senders only check that stretch against the limits and wake the stream, they never wait for it.
/// </summary>
internal sealed class SessionMember : IDisposable
{
    private readonly StreamWake wake = new();

    private readonly CancellationTokenSource ending;

    // Runs out a cut-off member's grace apart from ending, so that the stream is reset with its reason before
    // the write in flight is cancelled.
    private readonly CancellationTokenSource graceOver = new();
    private readonly SessionOptions limits;
    private long consumedSequence;
    private long consumedBytes;
    private int endReason;

    public SessionMember(RaceSession session, int playerNumber, string connectionId, SessionCaller caller, (long Sequence, long EndBytes) start,
        SessionOptions limits, CancellationToken callAborted, CancellationToken stopping)
    {
        Session = session;
        PlayerNumber = playerNumber;
        ConnectionId = connectionId;
        Caller = caller;
        this.limits = limits;
        consumedSequence = start.Sequence;
        consumedBytes = start.EndBytes;
        ending = CancellationTokenSource.CreateLinkedTokenSource(callAborted, stopping);
    }

    public RaceSession Session { get; }

    public int PlayerNumber { get; }

    public string ConnectionId { get; }

    /// <summary>Who joined this stream; a reconnect must be the same user.</summary>
    public SessionCaller Caller { get; }

    public MemberEnd EndReason => (MemberEnd)Volatile.Read(ref endReason);

    /// <summary>The number of the last action this member has taken from the log.</summary>
    public long ConsumedSequence => Volatile.Read(ref consumedSequence);

    /// <summary>Called by a sender after it appended action <paramref name="sequence"/> to the session's log.</summary>
    public void OnAppended(long sequence, long endBytes)
    {
        if (sequence - Volatile.Read(ref consumedSequence) > limits.QueueCapacity
            || endBytes - Volatile.Read(ref consumedBytes) > limits.QueueCapacityBytes)
        {
            End(MemberEnd.CutOff);
            return;
        }

        wake.Raise();
    }

    /// <summary>
    /// Ends the stream for the relay's own reason. A replaced stream stops at once. A cut-off member leaves
    /// the session at once, but the write in flight may finish for a grace period, so that a slow client
    /// still reads why it was dropped; a client that takes nothing by then has its stream reset.
    /// </summary>
    public void End(MemberEnd reason)
    {
        if (Interlocked.CompareExchange(ref endReason, (int)reason, (int)MemberEnd.None) != (int)MemberEnd.None)
        {
            return;
        }

        try
        {
            if (reason == MemberEnd.CutOff)
            {
                Session.Leave(this);
                wake.Raise();
                graceOver.CancelAfter(TimeSpan.FromSeconds(limits.CutOffGraceSeconds));
            }
            else
            {
                // Asynchronous so that the joining caller never runs the old stream's cancellation work.
                _ = ending.CancelAsync();
            }
        }
        catch (ObjectDisposedException)
        {
            // The stream has already finished.
        }
    }

    /// <summary>
    /// Streams the session's actions. Returns when the relay ended the member (see <see cref="EndReason"/>);
    /// throws when the caller leaves or the host stops. When a cut-off member's grace runs out with a write
    /// still held back by flow control, no status can follow the queued bytes any more, so
    /// <paramref name="resetAsExhausted"/> resets the stream with a code that says why instead.
    /// </summary>
    public async Task StreamAsync(IServerStreamWriter<StreamMessage> stream, Action resetAsExhausted)
    {
        var token = ending.Token;
        await using var reset = graceOver.Token.Register(() =>
        {
            resetAsExhausted();
            ending.Cancel();
        });
        await using var woken = token.Register(wake.Raise);
        var message = Session.NewStreamMessage();
        while (true)
        {
            while (EndReason == MemberEnd.None && TakeBatch(message) is var (last, lastEnd) && message.Count > 0)
            {
                await stream.WriteAsync(message, token);
                // Taken only once written: until then the log keeps these actions for this member.
                Volatile.Write(ref consumedSequence, last);
                Volatile.Write(ref consumedBytes, lastEnd);
            }

            if (EndReason != MemberEnd.None)
            {
                return;
            }

            await wake.WaitAsync();
            token.ThrowIfCancellationRequested();
        }
    }

    /// <summary>Fills <paramref name="message"/> with every queued action up to the batch limit; returns the last one's number and bytes.</summary>
    private (long Last, long LastEnd) TakeBatch(StreamMessage message)
    {
        message.Clear();
        var log = Session.Log;
        var first = consumedSequence + 1;
        var newest = log.Last;
        var (last, lastEnd) = (consumedSequence, consumedBytes);
        for (var s = first; s <= newest; s++)
        {
            var (action, end) = log.Read(s);
            if (action is null)
            {
                // Written over under this member's feet: it fell so far behind that it is being cut off.
                End(MemberEnd.CutOff);
                message.Clear();
                break;
            }

            // The text of first..s joined as an array: its bytes, a comma between two, and the brackets.
            if (s > first && end - consumedBytes + (s - first) + 2 > limits.MaxBatchBytes)
            {
                break;
            }

            message.Add(action);
            (last, lastEnd) = (s, end);
        }

        return (last, lastEnd);
    }

    public void Dispose()
    {
        graceOver.Dispose();
        ending.Dispose();
    }
}
