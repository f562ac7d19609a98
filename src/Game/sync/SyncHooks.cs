using App;

namespace GameScene;

/// <summary>
/// What the session and synchronisation code needs from the race scene and the UI shell, as slots their
/// code fills when it starts. Until a slot is filled it behaves as a race without that piece.
/// </summary>
public static class SyncHooks
{
    /// <summary>The speed class chosen in the character selection (<c>CharacterSelectWindow.SelectSpeedType</c>).</summary>
    public static Func<SpeedType> SelectSpeedType { get; set; } = () => SpeedType.Normal;

    /// <summary>The skin chosen in the character selection (<c>CharacterSelectWindow.SelectCharacterSkinNo</c>).</summary>
    public static Func<int> SelectCharacterSkinNo { get; set; } = () => 1;

    /// <summary>
    /// Whether the race has a runner with that player number (the player manager's lookup). Until the
    /// race code fills it, every matched user counts as a runner.
    /// </summary>
    public static Func<int, bool> HasRunner { get; set; } =
        playerNo => Binder.MatchingUserData?.FindUserForPlayerNo(playerNo) is not null;

    /// <summary>Adds a handler to the goal judge's crossed-goal-line list (<c>GoalJudger.OnCrossedGoalLine</c>).</summary>
    public static Action<Action<int>> AddCrossedGoalLine { get; set; } = _ => { };

    /// <summary>Removes a handler from the goal judge's crossed-goal-line list.</summary>
    public static Action<Action<int>> RemoveCrossedGoalLine { get; set; } = _ => { };

    /// <summary>
    /// Shows the race synchronisation's error dialog: the advertising banner removed, the connecting
    /// indicator forced off, then <c>CommonMessageMenu</c> as a modal menu of size Minimum with an empty
    /// title, this message centred, and a close action that loads the title scene.
    /// </summary>
    public static Action<string> ShowErrorMenu { get; set; } = message => TamselDebug.LogError(message);
}
