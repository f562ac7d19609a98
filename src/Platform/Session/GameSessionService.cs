using Grpc.Core;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using GS = GameSession;

namespace CatRace.Platform.Session;

/// <summary>
/// The race session relay: every member of a session id receives every action sent to it, its own
/// included, in the order the relay received them. Its methods are bound by <see cref="SessionServiceMethods"/>.
/// </summary>
internal sealed class GameSessionService(SessionHub hub, ISessionBus bus, SessionAuthenticator authenticator, RaceRosters rosters,
    WatcherDoor spectators, IOptions<SessionOptions> options, IHostApplicationLifetime lifetime, ILogger<GameSessionService> log)
{
    /// <summary>The HTTP/2 error code ENHANCE_YOUR_CALM, which a gRPC client reads as ResourceExhausted.</summary>
    private const int EnhanceYourCalm = 0xb;

    private static readonly GS.Null AcceptedReply = new();
    private static readonly Task<GS.Null> Accepted = Task.FromResult(AcceptedReply);
    private readonly SessionOptions limits = options.Value;

    public async Task JoinSession(GS.SessionRequest request, IServerStreamWriter<StreamMessage> responseStream,
        ServerCallContext context)
    {
        if (WatchRequest.IsWatcher(context))
        {
            await spectators.WatchAsync(request, responseStream, context);
            return;
        }

        SessionRules.CheckSessionId(request.SessionID, limits.MaxSessionIdLength);
        var playerNumber = SessionRules.ParsePlayerNumber(request.UserID);
        var connectionId = context.GetHttpContext().Connection.Id;
        var caller = await authenticator.AuthenticateAsync(context);
        RaceRoster? recorded = null;
        if (caller.Uid is { } uid)
        {
            // The matcher's record decides; a race it did not record belongs to its first signed-in member, on every node.
            recorded = await rosters.FindAsync(request.SessionID)
                       ?? (await bus.ClaimOwnerAsync(request.SessionID, uid) is { } owner ? RaceRoster.Solo(owner) : null);
            // Refused before it takes a seat, so a refused join never moves another member's seat.
            recorded?.CheckPlayerNumber(uid, playerNumber, request.SessionID);
        }

        var seat = await bus.TakeSeatAsync(request.SessionID, playerNumber, caller);
        SessionMember joined;
        try
        {
            joined = hub.Join(request.SessionID, playerNumber, connectionId, caller, recorded, context.CancellationToken,
                lifetime.ApplicationStopping);
        }
        catch
        {
            await bus.ReleaseAsync(seat);
            throw;
        }

        using var member = joined;
        log.LogDebug("Player {Player} joined session {Session} on connection {Connection}", playerNumber, request.SessionID, connectionId);
        try
        {
            await bus.AttachAsync(seat, member);
            // Headers at once: a client that awaits them knows it is a member before it sends.
            await context.WriteResponseHeadersAsync(new Metadata());
            await member.StreamAsync(responseStream, () => context.GetHttpContext().Features.Get<IHttpResetFeature>()?.Reset(EnhanceYourCalm));
        }
        catch (Exception e) when (member.EndReason == MemberEnd.None
                                  && (e is OperationCanceledException || context.CancellationToken.IsCancellationRequested))
        {
            if (lifetime.ApplicationStopping.IsCancellationRequested && !context.CancellationToken.IsCancellationRequested)
            {
                throw new RpcException(new Status(StatusCode.Unavailable, "The session relay is shutting down."));
            }

            // The caller went away.
            return;
        }
        catch (OperationCanceledException)
        {
            // Ended by the relay while waiting or writing; the status below says why.
        }
        finally
        {
            hub.Leave(member);
            await bus.ReleaseAsync(seat);
        }

        if (member.EndReason == MemberEnd.Lost)
        {
            throw new RpcException(new Status(StatusCode.Unavailable, "The relay lost its link to the other relay nodes; join again."));
        }

        if (member.EndReason == MemberEnd.CutOff)
        {
            log.LogInformation("Player {Player} of session {Session} fell behind and was cut off", playerNumber, request.SessionID);
            throw new RpcException(new Status(StatusCode.ResourceExhausted,
                $"The stream fell more than {limits.QueueCapacity} actions or {limits.QueueCapacityBytes} bytes behind and was cut off."));
        }

        throw new RpcException(new Status(StatusCode.Aborted,
            $"Player {playerNumber} joined session '{request.SessionID}' again; this older stream is closed."));
    }

    /// <summary>Takes a checked action; called by the relay's own unary path and by the framework's (compressed requests).</summary>
    public Task<GS.Null> Action(ActionRequest request, HttpContext context)
    {
        SessionRules.CheckSessionId(request.SessionId, limits.MaxSessionIdLength);
        var named = RunnerBits.Of(SessionRules.ParsePlayerNumber(request.UserId));
        named |= SessionRules.CheckAction(request.Action, limits.MaxActionBytes);
        var session = hub.Find(request.SessionId);

        // A member sending on the connection it joined with, with the credential it joined with, needs no further
        // check (nor await); any other sender has its token verified.
        var (allowed, sender) = session?.RunnersOfConnection(context.Connection.Id, SessionAuthenticator.Credential(context)) ?? (0, 0);
        if (allowed == 0)
        {
            return ActionFromOutsideAsync(request, context, session, named);
        }

        SessionRules.CheckRunners(named, allowed, sender);
        bus.Publish(session!, request.Action);
        return Accepted;
    }

    private async Task<GS.Null> ActionFromOutsideAsync(ActionRequest request, HttpContext context, RaceSession? session, int named)
    {
        WatcherDoor.RefuseAction(context, session, request.SessionId);
        var caller = SessionAuthenticator.HasCredentials(context) ? await authenticator.AuthenticateAsync(context) : SessionCaller.Unauthenticated;
        if (caller.Uid is null)
        {
            throw new RpcException(new Status(StatusCode.PermissionDenied,
                $"This connection holds no joined stream of session '{request.SessionId}'."));
        }

        if (session is null)
        {
            throw new RpcException(new Status(StatusCode.FailedPrecondition,
                $"Session '{request.SessionId}' has no members yet; join it before sending."));
        }

        var allowed = session.RunnersOfUser(caller.Uid);
        if (allowed == 0)
        {
            throw new RpcException(new Status(StatusCode.PermissionDenied, $"You are not a player of session '{request.SessionId}'."));
        }

        SessionRules.CheckRunners(named, allowed, RunnerBits.Lowest(allowed));
        bus.Publish(session, request.Action);
        return AcceptedReply;
    }
}
