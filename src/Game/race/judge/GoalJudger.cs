using System.Collections;
using App;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>
/// Watches one runner against the course length. A runner driven here gets its goal time recorded and
/// announced by command; every runner, copies too, raises the crossed-goal callback when it gets there.
/// </summary>
public sealed class GoalJudger : IDisposable
{
    /// <summary>How long one request round of a requester lasts, on the requester's race clock.</summary>
    public const float REQUEST_ROUND = 1.0f;

    private const float GOAL_MUSIC_PAUSE = 3.5f;

    private readonly BasePlayer player;
    private readonly Dictionary<int, float> answeredRounds = new();
    private bool isGoal;

    public GoalJudger(BasePlayer player)
    {
        this.player = player;
        CommandEvent.OnRequestGoalTime += OnRequestGoalTime;
    }

    /// <summary>A runner crossed the goal line on this client (its player number).</summary>
    public static event Action<int>? OnCrossedGoalLine;

    internal static void RaiseCrossedGoalLine(int playerNo) => Callbacks.Raise(OnCrossedGoalLine, static (h, no) => h(no), playerNo);

    public bool IsGoal => isGoal;

    public void Dispose() => CommandEvent.OnRequestGoalTime -= OnRequestGoalTime;

    /// <summary>Checks whether the runner has reached the goal; called by the runner every frame.</summary>
    public void CheckGoal() => Judge();

    /// <summary>
    /// Another player asks for goal times: answer for this runner if it finished and is driven here, once
    /// per request round of that player. A requester asks ten times a second; every answer goes to every
    /// client and is sent three times over, so one a round is enough and keeps the traffic of a race's
    /// end from growing with clients × runners.
    /// </summary>
    public void OnRequestGoalTime(CommandData data)
    {
        if (data.PlayerNo == player.PlayerNo || !isGoal || !player.IsSimulatedHere || player.UserData is not { } user)
            return;
        if (answeredRounds.TryGetValue(data.PlayerNo, out float answered) && data.Time < answered + REQUEST_ROUND)
            return;
        answeredRounds[data.PlayerNo] = data.Time;
        var answer = RunnerCommand.Make(CommandType.SendGoalTime, player);
        answer.Time = user.GoalTime;
        RunnerCommand.Send(player, answer);
    }

    private void Judge()
    {
        float goalLength = BasePlayer.GoalLength;
        if (isGoal || goalLength <= 0f || MathF.Abs(player.Transform.Position.Z) < goalLength)
            return;

        isGoal = true;
        if (player.IsSimulatedHere && player.UserData is { } user)
        {
            user.GoalTime = BasePlayer.GameTime;
            RunnerCommand.Send(player, CommandType.Goal);
            var goalTime = RunnerCommand.Make(CommandType.SendGoalTime, player);
            goalTime.Time = user.GoalTime;
            RunnerCommand.Send(player, goalTime);
        }

        if (player.IsOwn)
            PlayGoalSound();
        RaiseCrossedGoalLine(player.PlayerNo);
    }

    private static void PlayGoalSound()
    {
        RaceSound.PlaySE(RaceSound.SE.Goal1);
        RaceSound.PauseBGM();
        RoutineHandler.StartStaticRoutine(RestartMusic());
    }

    private static IEnumerator RestartMusic()
    {
        yield return new WaitForSeconds(GOAL_MUSIC_PAUSE);
        RaceSound.PlayBGM(RaceSound.BGM.MainBgm);
    }
}
