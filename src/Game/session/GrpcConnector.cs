using System.Globalization;
using System.Threading.Channels;
using App;
using Grpc.Core;
using Grpc.Net.Client;
using GS = GameSession;

namespace Session;

public delegate void ChannelStateChangedEvent(ConnectivityState lastState, ConnectivityState currentState);

public delegate void ReceiveActionEvent(ActionData action);

public delegate void StreamLostEvent(StatusCode status);

/// <summary>
/// The client of the race session: one channel, one joined stream read on a worker thread, sends in
/// order on the same connection without waiting on the network, and the channel's connectivity watched.
/// Every call carries the signed-in player's ID token. Every callback runs on the main thread, in the
/// order the worker threads posted them.
/// </summary>
public sealed class GrpcConnector : IDisposable
{
    /// <summary>How long sends still queued at disposal (a last Disconnect) may take before they are dropped.</summary>
    private static readonly TimeSpan DrainTimeAtDispose = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource closing = new();
    private readonly ActionSender sender;
    private readonly GameScene.RefusalLog skippedMessages = new((_, count, reason) => $"Skipped session messages ({count} since the last note): {reason}");
    private GrpcChannel? channel;
    private GS.GameSession.GameSessionClient? client;
    private SynchronizationContext? mainThread;
    private ReceivedActionInbox<AsyncServerStreamingCall<GS.SessionRealTimeInfo>>? inbox;
    private volatile AsyncServerStreamingCall<GS.SessionRealTimeInfo>? reply;
    private volatile bool disposed;

    /// <summary>Must be made on the main thread: its callbacks are posted to the context found here.</summary>
    /// <exception cref="InvalidOperationException">There is no main-thread context, or the session setting is unusable.</exception>
    public GrpcConnector()
        : this(isSpectator: false)
    {
    }

    /// <summary>
    /// A spectator's connector joins as one (the relay's "catrace-member: spectator" request header), reads the
    /// race from its start, which may come all at once, and never sends.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no main-thread context, or the session setting is unusable.</exception>
    public GrpcConnector(bool isSpectator)
    {
        IsWatcher = isSpectator;
        sender = new ActionSender(CallActionAsync);
        InitChannel();
    }

    /// <summary>Actions a spectator's connector may hold for the main thread: a whole race's worth, caught up at once.</summary>
    public const int SPECTATOR_WAITING_ACTIONS = 1 << 17;

    public bool IsWatcher { get; }

    /// <summary>The channel changed state (last state, current state).</summary>
    public static event ChannelStateChangedEvent? OnChannelStateChanged;

    /// <summary>One action of a stream message, in stream order.</summary>
    public static event ReceiveActionEvent? OnReceiveAction;

    /// <summary>
    /// The joined stream ended while this connector still held it (the relay stopped, refused the join, or
    /// a newer join of the same player replaced it), whatever the channel's state says.
    /// </summary>
    public static event StreamLostEvent? OnStreamLost;

    /// <summary>Sends lost because the network stopped taking them for long; for diagnostics and tests.</summary>
    internal long DroppedSends => sender.DroppedSends;

    /// <summary>Received actions dropped because the main thread fell too far behind.</summary>
    internal long DroppedReceivedActions => inbox?.DroppedActions ?? 0;

    /// <summary>Calls made for sends so far.</summary>
    internal long SendCalls => sender.Calls;

    /// <summary>Joins the session and starts reading its stream; a stream joined before is closed first.</summary>
    public void JoinSession(string sessionId, int playNo)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var old = reply;
        var headers = Authorization(IdToken());
        if (IsWatcher)
            (headers ??= new Metadata()).Add(GS.MemberKindHeader.Name, GS.MemberKindHeader.Watcher);
        var call = client!.JoinSession(new GS.SessionRequest
        {
            SessionID = sessionId,
            UserID = playNo.ToString(CultureInfo.InvariantCulture),
            Mode = 1,
        }, headers);
        // Replaced first, so the old stream's end is not reported as a loss.
        reply = call;
        old?.Dispose();
        _ = Task.Run(() => ReadingStream(call));
    }

    /// <summary>
    /// Queues one send carrying the actions (copied now, so later changes of the list do not affect it)
    /// and returns at once. Sends go out in the order they were queued; those that queue up behind a call
    /// in flight go out together in the next one.
    /// </summary>
    public void UserActionAsync(string sessionId, int playNo, List<ActionData> action)
    {
        if (IsWatcher)
        {
            TamselDebug.LogError("A spectator sends nothing to the race; an action was dropped.");
            return;
        }
        try
        {
            if (!sender.Enqueue(new PendingSend(sessionId, playNo, action.ToArray(), IdToken())))
                TamselDebug.LogError("The session connection is closed; an action was not sent.");
        }
        catch (Exception e)
        {
            TamselDebug.LogError(e.Message);
        }
    }

    /// <summary>
    /// Ends the session: nothing more is delivered or reported from now on; sends already queued still go
    /// out (for a short while), then the stream and the channel are closed.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (reply is not null)
            TamselDebug.Log("Session Dispose");
        // The deadline first: completing the queue lets the send loop end and release the token.
        closing.CancelAfter(DrainTimeAtDispose);
        sender.Complete();
    }

    /// <summary>The signed-in player's current ID token; the sign-in client keeps it fresh.</summary>
    private static string? IdToken() => App.Binder.DataCollection?.authData.accessToken;

    private static Metadata? Authorization(string? idToken) =>
        string.IsNullOrEmpty(idToken) ? null : new Metadata { { "authorization", "Bearer " + idToken } };

    private void InitChannel()
    {
        mainThread = SynchronizationContext.Current
            ?? throw new InvalidOperationException("The session connector must be made on the main thread.");
        inbox = new ReceivedActionInbox<AsyncServerStreamingCall<GS.SessionRealTimeInfo>>(mainThread, Deliver,
            IsWatcher ? SPECTATOR_WAITING_ACTIONS : ReceivedActionInbox<AsyncServerStreamingCall<GS.SessionRealTimeInfo>>.MaxWaitingActions);
        channel = ConfigGrpc.CreateChannel();
        var watched = channel;
        // Read here, before any call can start connecting, so the first change is not missed.
        var initialState = watched.State;
        _ = Task.Run(() => MonitorChannelStateAsync(watched, initialState));
        client = new GS.GameSession.GameSessionClient(channel);
        _ = Task.Run(SendingAsync);
    }

    private async Task MonitorChannelStateAsync(GrpcChannel watched, ConnectivityState lastState)
    {
        try
        {
            while (lastState != ConnectivityState.Shutdown)
            {
                await watched.WaitForStateChangedAsync(lastState).ConfigureAwait(false);
                TamselDebug.Log($"lastState {lastState} / currentState {watched.State}");
                var last = lastState;
                if (OnChannelStateChanged is not null && !disposed)
                    mainThread!.Post(_ =>
                    {
                        // The current state is the one the main thread sees when the callback runs.
                        if (!disposed)
                            OnChannelStateChanged?.Invoke(last, watched.State);
                    }, null);
                lastState = watched.State;
            }
        }
        catch (Exception)
        {
            // The channel went away under the monitor; there is nothing left to watch.
        }
    }

    private async Task ReadingStream(AsyncServerStreamingCall<GS.SessionRealTimeInfo> call)
    {
        var status = StatusCode.OK;
        try
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None).ConfigureAwait(false))
            {
                string text = call.ResponseStream.Current.InfomationString;
                if (string.IsNullOrWhiteSpace(text) || OnReceiveAction is null)
                    continue;

                List<ActionData> actions;
                try
                {
                    actions = SessionMessageDecoder.Decode(text);
                }
                catch (FormatException e)
                {
                    // One bad message must not cost the rest of the race: skip it and read on. A hostile member
                    // may send many, so they are noted briefly.
                    lock (skippedMessages)
                        skippedMessages.Count(0, e.Message);
                    continue;
                }

                inbox!.Add(call, actions);
            }
        }
        catch (RpcException e)
        {
            status = e.StatusCode;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
        {
            status = StatusCode.Cancelled;
        }

        // Ended by this connector (disposed, or joined anew): not a loss.
        if (disposed || !ReferenceEquals(call, reply))
            return;
        TamselDebug.LogWarning($"The session stream ended: {status}");
        inbox!.PostAfter(() =>
        {
            if (!disposed && ReferenceEquals(call, reply))
                OnStreamLost?.Invoke(status);
        });
    }

    private void Deliver(AsyncServerStreamingCall<GS.SessionRealTimeInfo> call, List<ActionData> actions)
    {
        foreach (var action in actions)
        {
            // A batch stops as soon as its stream is no longer this connector's joined one.
            if (disposed || !ReferenceEquals(call, reply))
                return;
            try
            {
                OnReceiveAction?.Invoke(action);
            }
            catch (Exception e)
            {
                TamselDebug.LogError("A session action handler failed: " + e);
            }
        }
    }

    /// <summary>
    /// One unary send. It does not wait for the joined stream; only when the relay refuses a send made before
    /// the join's headers came (it had not counted this member yet) is it sent once more after them.
    /// </summary>
    private async Task CallActionAsync(GS.UserAction message, Metadata? headers, DateTime deadline, CancellationToken token)
    {
        var joined = reply;
        var early = joined is not null && !joined.ResponseHeadersAsync.IsCompleted;
        try
        {
            await client!.ActionAsync(message, headers, deadline, token).ResponseAsync.ConfigureAwait(false);
        }
        catch (RpcException e) when (early && e.StatusCode is StatusCode.PermissionDenied or StatusCode.FailedPrecondition)
        {
            var left = deadline - DateTime.UtcNow;
            await joined!.ResponseHeadersAsync.WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero, token).ConfigureAwait(false);
            await client!.ActionAsync(message, headers, deadline, token).ResponseAsync.ConfigureAwait(false);
        }
    }

    private async Task SendingAsync()
    {
        await sender.RunAsync(closing.Token).ConfigureAwait(false);

        // Disposed and every queued send done: close the stream, then the channel.
        reply?.Dispose();
        reply = null;
        channel!.Dispose();
        closing.Dispose();
    }
}
