using System.Globalization;
using System.Threading.Channels;
using App;
using Grpc.Core;
using Grpc.Net.Client;
using GS = GameSession;

namespace Session;

public delegate void ChannelStateChangedEvent(ConnectivityState lastState, ConnectivityState currentState);

public delegate void ReceiveActionEvent(ActionData action);

/// <summary>
/// The client of the race session: one channel, one joined stream read on a worker thread, sends in
/// order on the same connection, and the channel's connectivity watched. Every callback runs on the
/// main thread, in the order the worker threads posted them.
/// </summary>
public sealed class GrpcConnector : IDisposable
{
    /// <summary>How long sends still queued at disposal (a last Disconnect) may take before they are dropped.</summary>
    private static readonly TimeSpan DrainTimeAtDispose = TimeSpan.FromSeconds(5);

    private readonly Channel<GS.UserAction> sendQueue =
        Channel.CreateUnbounded<GS.UserAction>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    private readonly CancellationTokenSource closing = new();
    private GrpcChannel? channel;
    private GS.GameSession.GameSessionClient? client;
    private SynchronizationContext? mainThread;
    private volatile AsyncServerStreamingCall<GS.SessionRealTimeInfo>? reply;
    private volatile bool disposed;

    /// <summary>Must be made on the main thread: its callbacks are posted to the context found here.</summary>
    /// <exception cref="InvalidOperationException">There is no main-thread context, or the session setting is unusable.</exception>
    public GrpcConnector() => InitChannel();

    /// <summary>The channel changed state (last state, current state).</summary>
    public static event ChannelStateChangedEvent? OnChannelStateChanged;

    /// <summary>One action of a stream message, in stream order.</summary>
    public static event ReceiveActionEvent? OnReceiveAction;

    /// <summary>Joins the session and starts reading its stream; a stream joined before is closed first.</summary>
    public void JoinSession(string sessionId, int playNo)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        reply?.Dispose();
        var call = client!.JoinSession(new GS.SessionRequest
        {
            SessionID = sessionId,
            UserID = playNo.ToString(CultureInfo.InvariantCulture),
            Mode = 1,
        });
        reply = call;
        _ = Task.Run(() => ReadingStream(call));
    }

    /// <summary>
    /// Queues one send carrying the actions (copied now, so later changes of the list do not affect it)
    /// and returns at once. Sends go out one after another in the order they were queued.
    /// </summary>
    public void UserActionAsync(string sessionId, int playNo, List<ActionData> action)
    {
        try
        {
            var message = new GS.UserAction
            {
                UserID = playNo.ToString(CultureInfo.InvariantCulture),
                SessionID = sessionId,
                Action = JsonUtils.Serialize(new ActionList { actionList = new List<ActionData>(action) }),
            };
            if (!sendQueue.Writer.TryWrite(message))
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
        sendQueue.Writer.TryComplete();
    }

    private void InitChannel()
    {
        mainThread = SynchronizationContext.Current
            ?? throw new InvalidOperationException("The session connector must be made on the main thread.");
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
                    // One bad message must not cost the rest of the race: skip it and read on.
                    TamselDebug.LogError("Skipped a session message: " + e.Message);
                    continue;
                }

                mainThread!.Post(_ => Deliver(call, actions), null);
            }
        }
        catch (Exception e) when (e is RpcException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // A failed or ended stream is seen through the channel's state, not here.
        }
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

    private async Task SendingAsync()
    {
        var reader = sendQueue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
            while (reader.TryRead(out var message))
                await SendAsync(message).ConfigureAwait(false);

        // Disposed and every queued send done: close the stream, then the channel.
        reply?.Dispose();
        reply = null;
        channel!.Dispose();
        closing.Dispose();
    }

    private async Task SendAsync(GS.UserAction message)
    {
        try
        {
            // The relay takes an action only once the stream of this connection is joined.
            if (reply is { } joined)
                await joined.ResponseHeadersAsync.WaitAsync(closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RpcException or OperationCanceledException or ObjectDisposedException)
        {
            // The join failed; the send below fails for the same reason and says so.
        }

        try
        {
            await client!.ActionAsync(message, cancellationToken: closing.Token).ResponseAsync.ConfigureAwait(false);
        }
        catch (RpcException e)
        {
            TamselDebug.LogWarning($"A session action was not taken: {e.StatusCode} {e.Status.Detail}");
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            TamselDebug.LogWarning("A session action was dropped as the session closed.");
        }
    }
}
