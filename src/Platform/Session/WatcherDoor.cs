using Grpc.Core;
using Microsoft.Extensions.Options;
using GS = GameSession;

namespace CatRace.Platform.Session;

/// <summary>
/// Lets spectators into a running race: signed in as players are, to a session that has members on this relay or,
/// with relay nodes side by side, on another node, up to the session's bound of spectators. A spectator reads the race from its first action and never sends.
/// </summary>
internal sealed class WatcherDoor(SessionHub hub, ISessionBus bus, SessionAuthenticator authenticator, IOptions<SessionOptions> options,
    IHostApplicationLifetime lifetime, ILogger<WatcherDoor> log)
{
    private readonly SessionOptions limits = options.Value;

    public async Task WatchAsync(GS.SessionRequest request, IServerStreamWriter<StreamMessage> responseStream, ServerCallContext context)
    {
        SessionRules.CheckSessionId(request.SessionID, limits.MaxSessionIdLength);
        if (limits.MaxSpectators == 0)
        {
            throw new RpcException(new Status(StatusCode.PermissionDenied, "This relay takes no spectators."));
        }

        var caller = await authenticator.AuthenticateAsync(context);
        var connectionId = context.GetHttpContext().Connection.Id;
        var here = hub.Find(request.SessionID);
        // A race heard here from its start serves as it is; otherwise the other relay nodes hand it over.
        var held = here is { Audience.IsWhole: true } ? null : await bus.WatchAsync(request.SessionID);
        var session = held ?? here;
        SessionWatcher? spectator = null;
        try
        {
            spectator = session?.Audience.TryAdd(request.SessionID, connectionId, caller)
                ?? throw new RpcException(new Status(StatusCode.NotFound, $"No race of session '{request.SessionID}' is running on this relay."));
            log.LogDebug("A spectator joined session {Session} on connection {Connection}", request.SessionID, connectionId);
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, lifetime.ApplicationStopping);
            // Headers at once, saying the caller is taken as a spectator: a relay that knows none would have refused
            // its player number.
            await context.WriteResponseHeadersAsync(WatchRequest.Taken);
            await spectator.StreamAsync(responseStream, session!.NewStreamMessage(), limits.MaxBatchBytes, ending.Token);
        }
        catch (OperationCanceledException) when (!context.CancellationToken.IsCancellationRequested && lifetime.ApplicationStopping.IsCancellationRequested)
        {
            throw new RpcException(new Status(StatusCode.Unavailable, "The session relay is shutting down."));
        }
        catch (OperationCanceledException) when (context.CancellationToken.IsCancellationRequested)
        {
            // The spectator went away.
        }
        finally
        {
            if (spectator is not null)
            {
                session!.Audience.Remove(spectator);
            }

            if (held is not null)
            {
                await bus.UnwatchAsync(held);
            }
        }
    }

    /// <summary>Refuses an action from a caller that said it watches, or from a connection that holds only spectators of the session.</summary>
    public static void RefuseAction(HttpContext context, RaceSession? session, string sessionId)
    {
        if (WatchRequest.IsWatcher(context) || session?.Audience.Watches(context.Connection.Id) == true)
        {
            throw new RpcException(new Status(StatusCode.PermissionDenied, $"A spectator of session '{sessionId}' cannot send actions."));
        }
    }
}
