namespace GameSession;

/// <summary>
/// The request metadata by which a caller of "JoinSession" says it only watches the race. A caller without it is
/// a player; the messages of the schema are the same for both.
/// </summary>
public static class MemberKindHeader
{
    public const string Name = "catrace-member";

    public const string Watcher = "spectator";
}
