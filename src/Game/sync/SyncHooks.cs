namespace GameScene;

/// <summary>
/// What the command manager needs from the race scene: whether a runner exists and how fast it can run at
/// most. The player manager fills the slots while it exists; until then every matched user counts as a
/// runner with the template's speed.
/// </summary>
public static class SyncHooks
{
    static SyncHooks() => Reset();

    /// <summary>Whether the race has a runner with that player number.</summary>
    public static Func<int, bool> HasRunner { get; set; }

    /// <summary>The highest speed the runner with that player number can reach, in units per second.</summary>
    public static Func<int, float> TopSpeed { get; set; }

    /// <summary>The stand-in lookup: every matched user counts as a runner.</summary>
    public static bool RosterHasRunner(int playerNo) => Binder.MatchingUserData?.FindUserForPlayerNo(playerNo) is not null;

    /// <summary>The stand-in top speed: a runner of the template's base speed.</summary>
    public static float TemplateTopSpeed(int playerNo) => BasePlayer.TopSpeedFor(RunnerAssets.RUNNER_SPEED);

    /// <summary>Puts the slots back to their stand-ins.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(HasRunner), nameof(TopSpeed))]
    internal static void Reset()
    {
        HasRunner = RosterHasRunner;
        TopSpeed = TemplateTopSpeed;
    }
}
