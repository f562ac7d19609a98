namespace CatRace.Platform.Session;

/// <summary>
/// How a session's actions reach its members and how its seats are counted: inside this relay alone
/// (<see cref="LocalSessionBus"/>), or across every relay node through Redis (<see cref="RedisSessionBus"/>).
/// </summary>
internal interface ISessionBus
{
    /// <summary>
    /// Takes the player's seat in the session on every node: refused when the session is full, and a seat
    /// held by an older stream (on any node) passes to the new one, whose node then ends the old stream.
    /// </summary>
    /// <exception cref="Grpc.Core.RpcException">ResourceExhausted when full; Unavailable when the nodes cannot be reached.</exception>
    ValueTask<SessionSeat> TakeSeatAsync(string sessionId, int playerNumber);

    /// <summary>The member joined with its seat; from now on it hears every action of its session.</summary>
    ValueTask AttachAsync(SessionSeat seat, SessionMember member);

    /// <summary>The stream of the seat ended; the seat is free again unless a newer stream took it.</summary>
    ValueTask ReleaseAsync(SessionSeat seat);

    /// <summary>Gives an action its place in the session's one order and delivers it to every member.</summary>
    ValueTask PublishAsync(RaceSession session, string action, int byteCount);
}

/// <summary>A player's seat in a session: its key names the stream that holds it.</summary>
internal sealed record SessionSeat(string SessionId, int PlayerNumber, string Key, string? ReplacedKey);

/// <summary>One relay: the session's log in this process is the one order; the seats are its members.</summary>
internal sealed class LocalSessionBus : ISessionBus
{
    public ValueTask<SessionSeat> TakeSeatAsync(string sessionId, int playerNumber) =>
        ValueTask.FromResult(new SessionSeat(sessionId, playerNumber, "", null));

    public ValueTask AttachAsync(SessionSeat seat, SessionMember member) => ValueTask.CompletedTask;

    public ValueTask ReleaseAsync(SessionSeat seat) => ValueTask.CompletedTask;

    public ValueTask PublishAsync(RaceSession session, string action, int byteCount)
    {
        session.Publish(action, byteCount);
        return ValueTask.CompletedTask;
    }
}
