namespace GameScene;

/// <summary>
/// What the session and synchronisation code needs from the race scene and the UI shell, as slots their
/// code fills when it starts. Until a slot is filled it behaves as a race without that piece.
/// </summary>
public static class SyncHooks
{
    static SyncHooks() => Reset();

    /// <summary>The speed class chosen in the character selection (<c>CharacterSelectWindow.SelectSpeedType</c>).</summary>
    public static Func<SpeedType> SelectSpeedType { get; set; }

    /// <summary>The skin chosen in the character selection (<c>CharacterSelectWindow.SelectCharacterSkinNo</c>).</summary>
    public static Func<int> SelectCharacterSkinNo { get; set; }

    /// <summary>
    /// Whether the race has a runner with that player number: the player manager's lookup while it exists,
    /// else every matched user counts as a runner.
    /// </summary>
    public static Func<int, bool> HasRunner { get; set; }

    /// <summary>Removes the advertising banner before an error dialog (the advertising system's banner removal).</summary>
    public static Action RemoveBanner { get; set; }

    /// <summary>The stand-in lookup: every matched user counts as a runner.</summary>
    public static bool RosterHasRunner(int playerNo) => Binder.MatchingUserData?.FindUserForPlayerNo(playerNo) is not null;

    /// <summary>Empties every slot back to its stand-in.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(SelectSpeedType), nameof(SelectCharacterSkinNo), nameof(HasRunner), nameof(RemoveBanner))]
    internal static void Reset()
    {
        SelectSpeedType = () => SpeedType.Normal;
        SelectCharacterSkinNo = () => 1;
        HasRunner = RosterHasRunner;
        RemoveBanner = () => { };
    }
}
