namespace CatRace.Platform.Session;

/// <summary>
/// Puts a session's actions into their one order and hands them to the session's members. On one relay node
/// that is the session itself (<see cref="LocalSessionBus"/>); a bus shared by several nodes, so that the
/// members of one race may sit on different nodes, delivers each action to every node's session in one order.
/// </summary>
internal interface ISessionBus
{
    /// <summary>Publishes a checked action of <paramref name="session"/>; returns once it is ordered, not once it is delivered.</summary>
    void Publish(RaceSession session, byte[] action);
}

/// <summary>The bus of a relay that runs alone: the session's own log orders its actions.</summary>
internal sealed class LocalSessionBus : ISessionBus
{
    public void Publish(RaceSession session, byte[] action) => session.Deliver(action);
}
