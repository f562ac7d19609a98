using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// Puts a session's actions into their one order and hands them to the session's members. On one relay node
/// that is the session itself (<see cref="LocalSessionBus"/>); a bus shared by several nodes, so that the
/// members of one race may sit on different nodes, delivers each action to every node's session in one order
/// (<see cref="RedisSessionBus"/>), and counts the session's seats on all nodes together.
/// </summary>
internal interface ISessionBus
{
    /// <summary>Publishes a checked action of <paramref name="session"/>; returns once it is ordered, not once it is delivered.</summary>
    void Publish(RaceSession session, byte[] action);

    /// <summary>
    /// Takes the player's seat in the session on every node: refused when the session is full, and a seat held
    /// by an older stream (on any node) passes to the new one, whose node then ends the old stream.
    /// </summary>
    /// <exception cref="RpcException">ResourceExhausted when full; Unavailable when the other nodes cannot be reached.</exception>
    /// <exception cref="RpcException">PermissionDenied when a signed-in member of another user holds the seat.</exception>
    ValueTask<SessionSeat> TakeSeatAsync(string sessionId, int playerNumber, SessionCaller caller);

    /// <summary>
    /// The owner of a session the matcher did not record: its first signed-in member, the same on every node.
    /// Null where the node's own session decides alone.
    /// </summary>
    ValueTask<string?> ClaimOwnerAsync(string sessionId, string uid);

    /// <summary>The member joined with its seat; from now on it hears every action of its session.</summary>
    ValueTask AttachAsync(SessionSeat seat, SessionMember member);

    /// <summary>The stream of the seat ended; the seat is free again unless a newer stream took it.</summary>
    ValueTask ReleaseAsync(SessionSeat seat);

    /// <summary>
    /// The session of a race for its spectators on this node where this node has no member of it or did not hear it
    /// from its start: held open here until <see cref="UnwatchAsync"/>, its record whole from the first action.
    /// Null where no node holds the race.
    /// </summary>
    /// <exception cref="RpcException">NotFound: not a race spectators may watch; ResourceExhausted: its record is past
    /// its bound; Unavailable: the other nodes cannot be reached.</exception>
    ValueTask<RaceSession?> WatchAsync(string sessionId);

    /// <summary>A spectator taken by <see cref="WatchAsync"/> left.</summary>
    ValueTask UnwatchAsync(RaceSession session);
}

/// <summary>A player's seat in a session: its key names the stream that holds it.</summary>
internal sealed record SessionSeat(string SessionId, int PlayerNumber, string Key, string? ReplacedKey)
{
    /// <summary>Whether another relay node held a seat of the session when this one was taken.</summary>
    public bool Shared { get; init; }
}

/// <summary>The bus of a relay that runs alone: the session's own log orders its actions, its members are its seats.</summary>
internal sealed class LocalSessionBus : ISessionBus
{
    public void Publish(RaceSession session, byte[] action) => session.Deliver(action);

    public ValueTask<SessionSeat> TakeSeatAsync(string sessionId, int playerNumber, SessionCaller caller) =>
        ValueTask.FromResult(new SessionSeat(sessionId, playerNumber, "", null));

    public ValueTask<string?> ClaimOwnerAsync(string sessionId, string uid) => ValueTask.FromResult<string?>(null);

    public ValueTask AttachAsync(SessionSeat seat, SessionMember member) => ValueTask.CompletedTask;

    public ValueTask ReleaseAsync(SessionSeat seat) => ValueTask.CompletedTask;

    // Every race this relay holds has its members here, and was heard from its start.
    public ValueTask<RaceSession?> WatchAsync(string sessionId) => ValueTask.FromResult<RaceSession?>(null);

    public ValueTask UnwatchAsync(RaceSession session) => ValueTask.CompletedTask;
}
