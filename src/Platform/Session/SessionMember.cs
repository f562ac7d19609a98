using System.Threading.Channels;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using GS = GameSession;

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
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });

    private readonly CancellationTokenSource ending;
    private readonly SessionOptions limits;
    private ActionNode position;
    private long consumedSequence;
    private long consumedBytes;
    private int endReason;

    public SessionMember(RaceSession session, int playerNumber, string connectionId, SessionCaller caller, ActionNode start,
        SessionOptions limits, CancellationToken callAborted, CancellationToken stopping)
    {
        Session = session;
        PlayerNumber = playerNumber;
        ConnectionId = connectionId;
        Caller = caller;
        this.limits = limits;
        position = start;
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

    /// <summary>Called by a sender after it appended <paramref name="node"/> to the session's log.</summary>
    public void OnAppended(ActionNode node)
    {
        if (node.Sequence - Volatile.Read(ref consumedSequence) > limits.QueueCapacity
            || node.EndBytes - Volatile.Read(ref consumedBytes) > limits.QueueCapacityBytes)
        {
            End(MemberEnd.CutOff);
            return;
        }

        wake.Writer.TryWrite(true);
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
                wake.Writer.TryWrite(true);
                ending.CancelAfter(TimeSpan.FromSeconds(limits.CutOffGraceSeconds));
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
    /// throws when the caller leaves or the host stops.
    /// </summary>
    public async Task StreamAsync(IServerStreamWriter<GS.SessionRealTimeInfo> stream)
    {
        var token = ending.Token;
        // One message object per stream: the writer serializes it before WriteAsync returns.
        var message = new GS.SessionRealTimeInfo { SessionID = Session.Id, Time = new Timestamp() };
        while (true)
        {
            while (EndReason == MemberEnd.None && TakeBatch() is { } text)
            {
                SetNow(message.Time);
                message.InfomationString = text;
                await stream.WriteAsync(message, token);
            }

            if (EndReason != MemberEnd.None)
            {
                return;
            }

            await wake.Reader.ReadAsync(token);
        }
    }

    /// <summary>Takes every queued action up to the batch limit: one goes out as it is, several as a JSON array.</summary>
    private string? TakeBatch()
    {
        var first = position.Next;
        if (first is null)
        {
            return null;
        }

        var last = first;
        var count = 1;
        long length = first.Text.Length + 2;
        var bytes = first.ByteCount + 2L;
        for (var next = first.Next; next is not null && bytes + next.ByteCount + 1 <= limits.MaxBatchBytes; next = next.Next)
        {
            last = next;
            count++;
            length += next.Text.Length + 1;
            bytes += next.ByteCount + 1;
        }

        position = last;
        Volatile.Write(ref consumedSequence, last.Sequence);
        Volatile.Write(ref consumedBytes, last.EndBytes);
        return count == 1 ? first.Text : JoinAsArray(first, count, (int)length);
    }

    private static string JoinAsArray(ActionNode first, int count, int length) =>
        string.Create(length, (first, count), static (span, state) =>
        {
            var (node, remaining) = state;
            span[0] = '[';
            var at = 1;
            while (true)
            {
                node.Text.AsSpan().CopyTo(span[at..]);
                at += node.Text.Length;
                if (--remaining == 0)
                {
                    break;
                }

                span[at++] = ',';
                node = node.Next!;
            }

            span[at] = ']';
        });

    private static void SetNow(Timestamp time)
    {
        var ticks = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
        time.Seconds = ticks / TimeSpan.TicksPerSecond;
        time.Nanos = (int)(ticks % TimeSpan.TicksPerSecond * 100);
    }

    public void Dispose() => ending.Dispose();
}
