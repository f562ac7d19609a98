using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using App;
using Grpc.Core;
using GS = GameSession;

namespace Session;

/// <summary>One queued send: the actions of one <c>UserActionAsync</c>, with the ID token current when it was made.</summary>
internal readonly record struct PendingSend(string SessionId, int PlayNo, ActionData[] Actions, string? IdToken);

/// <summary>
/// Sends a session's actions in order without one round trip per action: one call is in flight at a time,
/// and every send queued behind it goes out together in the next call as one <see cref="ActionList"/>
/// (an action carried by several of them only once, where it first appeared). So calls are at most one
/// per round trip, the queue drains every round trip, and a queue that still overflows (a network that
/// stopped) loses its oldest sends with a counted warning.
/// </summary>
internal sealed class ActionSender
{
    /// <summary>Sends that may wait behind the call in flight.</summary>
    public const int Capacity = 512;

    /// <summary>Room for one call's action text, under the relay's limit of 64 KiB.</summary>
    public const int MaxCallChars = 24 * 1024;

    /// <summary>A call that takes longer counts as failed, so a stalled call cannot hold the queue for good.</summary>
    public static readonly TimeSpan CallDeadline = TimeSpan.FromSeconds(10);

    /// <summary>Calls start at most this often; the sends in between join the next one.</summary>
    public static readonly TimeSpan MinCallSpacing = TimeSpan.FromMilliseconds(10);

    private static readonly TimeSpan DropWarningInterval = TimeSpan.FromSeconds(1);

    private readonly Channel<PendingSend> queue;
    private readonly Func<GS.UserAction, Metadata?, DateTime, CancellationToken, Task> call;
    private long droppedSends;
    private long reportedDrops;
    private long lastDropWarning;

    /// <param name="call">Starts the unary call and completes with its end; throws as the call fails.</param>
    public ActionSender(Func<GS.UserAction, Metadata?, DateTime, CancellationToken, Task> call)
    {
        this.call = call;
        queue = Channel.CreateBounded<PendingSend>(
            new BoundedChannelOptions(Capacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            _ => Interlocked.Increment(ref droppedSends));
    }

    /// <summary>Sends lost to a full queue so far.</summary>
    public long DroppedSends => Interlocked.Read(ref droppedSends);

    /// <summary>Calls made so far.</summary>
    public long Calls { get; private set; }

    /// <summary>Queues a send; false once the sender is completed.</summary>
    public bool Enqueue(PendingSend send)
    {
        if (!queue.Writer.TryWrite(send))
            return false;
        WarnOfDrops();
        return true;
    }

    /// <summary>No more sends; <see cref="RunAsync"/> ends once those queued are sent.</summary>
    public void Complete() => queue.Writer.TryComplete();

    /// <summary>Sends until completed and drained; <paramref name="closing"/> abandons what is left.</summary>
    public async Task RunAsync(CancellationToken closing)
    {
        var reader = queue.Reader;
        PendingSend? carried = null;
        long lastStart = 0;
        while (carried is not null || await reader.WaitToReadAsync(closing).ConfigureAwait(false))
        {
            var wait = MinCallSpacing - Stopwatch.GetElapsedTime(lastStart);
            if (lastStart != 0 && wait > TimeSpan.Zero)
                await Task.Delay(wait, closing).ConfigureAwait(false);
            PendingSend first;
            if (carried is { } kept)
                first = kept;
            else if (!reader.TryRead(out first))
                continue;
            var (message, token, next) = Gather(first, reader);
            carried = next;
            lastStart = Stopwatch.GetTimestamp();
            Calls++;
            await SendAsync(message, token, closing).ConfigureAwait(false);
        }
        WarnOfDrops();
    }

    /// <summary>
    /// The first send and those queued behind it for the same session, as one message; the send that did not
    /// fit is handed back for the next call.
    /// </summary>
    private static (GS.UserAction Message, string? IdToken, PendingSend? Next) Gather(PendingSend first, ChannelReader<PendingSend> reader)
    {
        var actions = new List<ActionData>(first.Actions.Length);
        var included = new HashSet<ActionData>(ReferenceEqualityComparer.Instance);
        var chars = 0;
        var playNo = first.PlayNo;
        var token = first.IdToken;
        Add(first);
        PendingSend? next = null;
        while (reader.TryRead(out var send))
        {
            if (send.SessionId != first.SessionId || chars + Size(send) > MaxCallChars)
            {
                next = send;
                break;
            }
            Add(send);
            playNo = send.PlayNo;
            token = send.IdToken ?? token;
        }

        var message = new GS.UserAction
        {
            SessionID = first.SessionId,
            // The runner of the newest action, as a single send names it.
            UserID = playNo.ToString(CultureInfo.InvariantCulture),
            Action = JsonUtils.Serialize(new ActionList { actionList = actions }),
        };
        return (message, token, next);

        void Add(PendingSend send)
        {
            foreach (var action in send.Actions)
            {
                if (included.Add(action))
                {
                    actions.Add(action);
                    chars += Size(action);
                }
            }
        }
    }

    private static int Size(PendingSend send)
    {
        var size = 0;
        foreach (var action in send.Actions)
            size += Size(action);
        return size;
    }

    // The data's quotes are escaped, so its text may grow; the members around it are a few dozen characters.
    private static int Size(ActionData action) => action.Data.Length * 2 + 64;

    private async Task SendAsync(GS.UserAction message, string? idToken, CancellationToken closing)
    {
        var headers = string.IsNullOrEmpty(idToken) ? null : new Metadata { { "authorization", "Bearer " + idToken } };
        try
        {
            await call(message, headers, DateTime.UtcNow + CallDeadline, closing).ConfigureAwait(false);
        }
        catch (RpcException e) when (closing.IsCancellationRequested && e.StatusCode == StatusCode.Cancelled)
        {
            TamselDebug.LogWarning("A session action was dropped as the session closed.");
        }
        catch (RpcException e)
        {
            TamselDebug.LogWarning($"A session action was not taken: {e.StatusCode} {e.Status.Detail}");
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            TamselDebug.LogWarning("A session action was dropped as the session closed.");
        }
        catch (TimeoutException)
        {
            TamselDebug.LogWarning("A session action was not taken: the session was not joined in time.");
        }
    }

    /// <summary>At most one warning a second, counting every drop since the last one.</summary>
    private void WarnOfDrops()
    {
        var dropped = DroppedSends;
        var reported = Interlocked.Read(ref reportedDrops);
        if (dropped == reported)
            return;
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref lastDropWarning);
        if (last != 0 && Stopwatch.GetElapsedTime(last, now) < DropWarningInterval)
            return;
        if (Interlocked.CompareExchange(ref lastDropWarning, now, last) != last)
            return;
        Interlocked.Exchange(ref reportedDrops, dropped);
        TamselDebug.LogWarning($"The session send queue was full: {dropped - reported} older sends were dropped ({dropped} in this session).");
    }
}
