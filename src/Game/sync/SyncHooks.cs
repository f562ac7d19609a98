namespace GameScene;

/// <summary>
/// What the command manager needs from the race scene: whether a runner exists. The player manager fills
/// the slot while it exists; until then every matched user counts as a runner.
/// </summary>
public static class SyncHooks
{
    static SyncHooks() => Reset();

    /// <summary>Whether the race has a runner with that player number.</summary>
    public static Func<int, bool> HasRunner { get; set; }

    /// <summary>The stand-in lookup: every matched user counts as a runner.</summary>
    public static bool RosterHasRunner(int playerNo) => Binder.MatchingUserData?.FindUserForPlayerNo(playerNo) is not null;

    /// <summary>Puts the slot back to its stand-in.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(HasRunner))]
    internal static void Reset() => HasRunner = RosterHasRunner;
}
