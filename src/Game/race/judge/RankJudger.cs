using System.Collections;
using System.Globalization;
using App;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>
/// After the local runner's goal, collects every runner's goal time for up to 5 s, then has the roster
/// rank them. Runners still without a goal time by then stay unranked.
/// </summary>
public sealed class RankJudger : IDisposable
{
    public const float GOAL_RECEPTION_TIME = 5.0f;

    /// <summary>
    /// How much longer the collection waits for the goal time of a runner that crossed the line here just
    /// as the window closed: its owner's time is in flight, and a close finish must not leave it unranked
    /// on one screen and ranked on another.
    /// </summary>
    public const float GOAL_TIME_GRACE = 1.0f;

    private const float REQUEST_INTERVAL = 0.1f;

    private readonly BasePlayer? ownPlayer;
    private bool isDecided;

    public RankJudger(BasePlayer? ownPlayer)
    {
        this.ownPlayer = ownPlayer;
        CommandEvent.OnGoal += OnGoal;
        CommandEvent.OnSendGoalTime += OnSendGoalTime;
    }

    /// <summary>The ranks are decided (the roster's users carry them).</summary>
    public static event Action? OnDecidedRank;

    public void Dispose()
    {
        CommandEvent.OnGoal -= OnGoal;
        CommandEvent.OnSendGoalTime -= OnSendGoalTime;
    }

    public void OnGoal(CommandData data)
    {
        if (Binder.MatchingUserData?.GetOwnUser() is { } own && data.PlayerNo == own.PlayerNo)
            RoutineHandler.StartStaticRoutine(Judgment());
    }

    /// <summary>
    /// Stores a runner's goal time. After the judgment a ranked runner keeps the time it was ranked by;
    /// the time of another is filled into the standings, leaving the decided ranks as they are.
    /// </summary>
    public void OnSendGoalTime(CommandData data)
    {
        if (Binder.MatchingUserData?.FindUserForPlayerNo(data.PlayerNo) is not { } user)
            return;
        if (isDecided && user.Rank != 0)
            return;
        user.GoalTime = data.Time;
        TamselDebug.Log(string.Create(CultureInfo.InvariantCulture, $"---Time : {data.Time} / playerNo {data.PlayerNo}"));
        if (isDecided)
            RaceStandings.Current?.SetGoalTime(data.PlayerNo, data.Time);
    }

    public void RequestGoalTime()
    {
        if (IsAlive(ownPlayer))
            RunnerCommand.Send(ownPlayer!, CommandType.RequestGoalTime);
    }

    private IEnumerator Judgment()
    {
        if (Binder.MatchingUserData is not { } users || users.GetOwnUser() is not { Rank: 0 })
            yield break;
        yield return WatchingGoalTime(users);
        users.UpdateRank();
        isDecided = true;
        Callbacks.Raise(OnDecidedRank);
    }

    private IEnumerator WatchingGoalTime(Matching.MatchingUserData users)
    {
        float start = Time.TotalTime;
        while (!users.IsAllUserGoal())
        {
            float elapsed = Time.TotalTime - start;
            if (elapsed > GOAL_RECEPTION_TIME
                && (elapsed > GOAL_RECEPTION_TIME + GOAL_TIME_GRACE || !users.Users.Exists(u => IsTimeOnItsWay(u, GOAL_RECEPTION_TIME + GOAL_TIME_GRACE - elapsed))))
            {
                TamselDebug.Log("全ユーザーのゴール時間は集まらなかった");
                yield break;
            }
            // A runner still running sends its time when it gets there; only a time that should be here
            // by now is asked for.
            if (users.Users.Exists(u => u.GoalTime == 0f && HasCrossedHere(u)))
                RequestGoalTime();
            yield return new WaitForSeconds(REQUEST_INTERVAL);
        }
    }

    /// <summary>A runner driven elsewhere whose copy has crossed the goal line on this client.</summary>
    private static bool HasCrossedHere(Matching.User user) =>
        PlayerManager.Instance?.GetPlayerByNo(user.PlayerNo) is { IsSimulatedHere: false, IsGoal: true };

    /// <summary>
    /// A copy that has crossed the line here, or will within <paramref name="within"/> seconds at its speed,
    /// but whose goal time has not come: its owner's time is on its way.
    /// </summary>
    private static bool IsTimeOnItsWay(Matching.User user, float within) =>
        user.GoalTime == 0f
        && PlayerManager.Instance?.GetPlayerByNo(user.PlayerNo) is { IsSimulatedHere: false } copy
        && (copy.IsGoal || BasePlayer.GoalLength - MathF.Abs(copy.Transform.Position.Z) <= copy.CurrentSpeed * within);

    private static bool IsAlive(BasePlayer? player) => CatRace.Engine.EngineObject.IsAlive(player);
}
