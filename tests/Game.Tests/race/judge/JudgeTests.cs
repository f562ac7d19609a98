/*
 * Covers the end of a race: crossing the line, recording and exchanging goal times, and deciding
 * the ranks. GoalJudger reports a runner at the line, while RankJudger waits for the missing goal
 * times once the local runner has finished and then decides. Each test counts crossings, decisions
 * and time requests through static events. Most rank tests start from GuestFinishes, which brings
 * the guest over the line with a chosen set of known times, and then let time pass or deliver a
 * late time through Receive. A goal time of 0 means none is known, and rank 0 means unranked.
 */
using System.Numerics;
using App;
using CatRace.Engine;
using GameScene;
using Microsoft.Extensions.Logging;
using Session;

namespace CatRace.Game.Tests.Race;

public class JudgeTests : RaceTestBase
{
    /// <summary>
    /// Player numbers in the order in which they crossed, so a runner reported twice would show up
    /// twice.
    /// </summary>
    private readonly List<int> crossed = new();
    private int decided;
    private int requests;

    public JudgeTests()
    {
        // These events are static, so each handler added here is removed in Dispose; one left
        // behind would go on counting for a finished test.
        GoalJudger.OnCrossedGoalLine += crossed.Add;
        RankJudger.OnDecidedRank += OnDecided;
        CommandEvent.OnRequestGoalTime += OnRequest;
    }

    public override void Dispose()
    {
        GoalJudger.OnCrossedGoalLine -= crossed.Add;
        RankJudger.OnDecidedRank -= OnDecided;
        CommandEvent.OnRequestGoalTime -= OnRequest;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can remove the same handler that the
    /// constructor added.
    /// </summary>
    private void OnDecided() => decided++;

    private void OnRequest(CommandData data) => requests++;

    /// <summary>
    /// The line itself counts: -810 has finished, -809.99 has not. -900 shows that a runner first
    /// seen well past the line is still caught.
    /// </summary>
    [Theory]
    [InlineData(-810f, true)]
    [InlineData(-809.99f, false)]
    [InlineData(-900f, true)]
    public void A_runner_has_finished_when_its_world_z_reaches_the_course_length(float z, bool finished)
    {
        TwoPlayerRoster("b");
        CreateRunners();
        var copy = Runner(1);
        copy.Transform.LocalPosition = new Vector3(0, 0, z);
        using var judge = new GoalJudger(copy);

        judge.CheckGoal();

        Assert.Equal(finished, judge.IsGoal);
        Assert.Equal(finished ? [1] : [], crossed);
        // Runner 1 is a copy here, so even when it crosses, no goal time is written for it.
        Assert.Equal(0f, Users.FindUserForPlayerNo(1)!.GoalTime);
    }

    [Fact]
    public void A_copy_stops_at_the_line_on_its_own_but_gets_its_goal_time_only_from_its_owner()
    {
        TwoPlayerRoster("b");
        CreateRunners();
        using var judge = new RankJudger(Runner(2));
        StartRace();
        var copy = Runner(1);
        // A tenth of a unit short, so that a single frame of running carries the copy over the
        // line.
        copy.Transform.LocalPosition = new Vector3(0, 0, -809.9f);
        Frames(1);

        Assert.True(copy.IsGoal);
        Assert.Equal([1], crossed);
        Assert.Equal(0f, Users.FindUserForPlayerNo(1)!.GoalTime);

        // The goal time travels in the command's Time field.
        Receive(Command(new CommandData { Type = CommandType.SendGoalTime }, 1, 61.25f));
        Assert.Equal(61.25f, Users.FindUserForPlayerNo(1)!.GoalTime);
        Assert.True(Logged(LogLevel.Information, "---Time : 61.25 / playerNo 1"));
    }

    [Fact]
    public void The_local_runner_records_and_announces_its_goal_time_and_plays_the_fanfare()
    {
        TwoPlayerRoster("b");
        CreateRunners();
        var sounds = new List<(string, float)>();
        RaceSound.OnPlaySE += se => sounds.Add((se.ToString(), Time.TotalTime));
        RaceSound.OnPauseBGM += () => sounds.Add(("pause", Time.TotalTime));
        RaceSound.OnPlayBGM += (bgm, _) => sounds.Add((bgm.ToString(), Time.TotalTime));
        StartRace();
        GameTime = 59.5f;
        var own = Runner(2);
        own.Transform.LocalPosition = new Vector3(1f, 0, -809.9f);
        Frames(1);

        var user = Users.GetOwnUser()!;
        // The race clock adds its frame before the runner is judged, so the recorded time is 59.5
        // plus 1/60. Three decimals are enough to tell that from 59.5.
        Assert.Equal(59.5f + Step, user.GoalTime, 3);
        var sent = CommandManager.Instance!.SendList.Select(a => JsonUtils.Deserialize<CommandData>(a.Data)!).ToList();
        // Only the last two commands are compared, since the list may hold earlier ones. Goal goes
        // out before SendGoalTime.
        Assert.Equal([CommandType.Goal, CommandType.SendGoalTime], sent.Select(c => c.Type).TakeLast(2));
        Assert.Equal(user.GoalTime, sent[^1].Time);
        Assert.True(own.IsGoal);
        Frames(1);
        Assert.StartsWith("Standby", own.animator!.CurrentState);

        float goalAt = Time.TotalTime;
        Seconds(3.6f);
        Assert.Equal(["Goal1", "pause", "MainBgm"], sounds.Select(s => s.Item1));
        // The background music pauses at the goal and comes back 3.5 s later, which is why the
        // test runs on for 3.6 s.
        Assert.Equal(3.5f, sounds[2].Item2 - sounds[1].Item2, 1);
        Assert.True(sounds[1].Item2 <= goalAt);
    }

    [Fact]
    public void A_finished_runner_driven_here_answers_goal_time_requests_of_other_players_only()
    {
        SoloRoster();
        CreateRunners();
        StartRace();
        var npc = Runner(3);
        GameTime = 50f;
        npc.Transform.LocalPosition = new Vector3(-1f, 0, -810f);
        Frames(1);
        var answers = new List<CommandData>();
        // Subscribed only after the finish, so that whatever crossing the line sends is not taken
        // for an answer.
        CommandEvent.OnSendGoalTime += answers.Add;
        try
        {
            // In a request, PlayerNo is the one who asks. Runner 3 does not answer its own number
            // but does answer player 1, and the answer carries 3 and its recorded time.
            CommandEvent.OnReceiveCommand(JsonUtils.Serialize(Command(new CommandData { Type = CommandType.RequestGoalTime }, 3, 51f)));
            Assert.Empty(answers);
            CommandEvent.OnReceiveCommand(JsonUtils.Serialize(Command(new CommandData { Type = CommandType.RequestGoalTime }, 1, 51f)));
            var answer = Assert.Single(answers);
            Assert.Equal(3, answer.PlayerNo);
            Assert.Equal(Users.FindUserForPlayerNo(3)!.GoalTime, answer.Time);
        }
        finally
        {
            CommandEvent.OnSendGoalTime -= answers.Add;
        }
    }

    [Fact]
    public void A_finished_runner_answers_each_requester_once_per_request_round()
    {
        SoloRoster();
        CreateRunners();
        StartRace();
        GameTime = 50f;
        Runner(3).Transform.LocalPosition = new Vector3(-1f, 0, -810f);
        Frames(1);
        var answers = new List<int>();
        // Kept in a variable because removing a lambda from an event needs the same delegate that
        // was added.
        SendGoalTimeEvent onAnswer = _ => answers.Add(answers.Count);
        CommandEvent.OnSendGoalTime += onAnswer;
        var asked = new List<(int Requester, float Time, int Answers)>();
        try
        {
            // Requests as a requester sends them, a tenth of a second apart, and one of another requester.
            foreach (var (requester, time) in new[] { (1, 51f), (1, 51.1f), (1, 51.9f), (2, 51.95f), (1, 52f), (1, 52.5f), (2, 52.1f), (1, 53.2f) })
            {
                CommandEvent.OnReceiveCommand(JsonUtils.Serialize(Command(new CommandData { Type = CommandType.RequestGoalTime }, requester, time)));
                asked.Add((requester, time, answers.Count));
            }
        }
        finally
        {
            CommandEvent.OnSendGoalTime -= onAnswer;
        }

        // A requester is answered again once a full second has passed since its last answered
        // request, going by the stamps. Player 1 is answered at 51, 52 and 53.2. Player 2 is
        // answered at 51.95 but not at 52.1, so requesters are timed separately and a new whole
        // second is not enough.
        Assert.Equal([1, 1, 1, 2, 3, 3, 3, 4], asked.Select(a => a.Answers));
    }

    [Fact]
    public void Goal_times_after_the_judgment_fill_in_the_standings_and_the_decided_ranks_stay()
    {
        // Player 1's time is missing, so the decision comes only when the wait of about five
        // seconds runs out, and leaves player 1 unranked.
        using var judge = GuestFinishes(57f, (3, 58f), (4, 59f));
        Seconds(5.2f);
        Assert.Equal(1, decided);
        // The race view makes the standings when the ranks are decided.
        var standings = RaceStandings.Current = RaceStandings.FromRoster(Users);
        int changes = 0;
        standings.Changed += () => changes++;
        float own = Users.FindUserForPlayerNo(2)!.GoalTime;

        Receive(Command(new CommandData { Type = CommandType.SendGoalTime }, 1, 63.5f));
        // A ranked runner keeps the time it was ranked by.
        Receive(Command(new CommandData { Type = CommandType.SendGoalTime }, 3, 70f));

        Assert.Equal(1, changes);
        // Player 1's late time fills in its row, which stays last, without a rank and marked
        // provisional. The ignored time for player 3 explains why Changed was raised once and not
        // twice.
        Assert.Equal([(2, 1, (float?)own, false), (3, 2, 58f, false), (4, 3, 59f, false), (1, 0, 63.5f, true)],
            standings.Rows.Select(r => (r.PlayerNo, r.Rank, r.GoalTime, r.Provisional)));
        Assert.Equal([0, 1, 2, 3], Users.Users.Select(u => u.Rank));
        Assert.Equal([63.5f, own, 58f, 59f], Users.Users.Select(u => u.GoalTime));
        // Current is static, so it is cleared to keep these standings out of other tests.
        RaceStandings.Current = null;
    }

    [Fact]
    public void A_decided_rank_subscriber_that_throws_does_not_keep_the_others_from_hearing_it()
    {
        Action faulty = () => throw new InvalidOperationException("a broken subscriber");
        int after = 0;
        Action counter = () => after++;
        // The faulty subscriber is added first on purpose: a plain call of the event would stop at
        // its exception and never reach the counter.
        RankJudger.OnDecidedRank += faulty;
        RankJudger.OnDecidedRank += counter;
        try
        {
            using var judge = GuestFinishes(60f, (1, 55f), (3, 58f), (4, 55f));
            Assert.Equal(1, after);
        }
        finally
        {
            RankJudger.OnDecidedRank -= faulty;
            RankJudger.OnDecidedRank -= counter;
        }
    }

    [Fact]
    public void When_everybody_finished_before_the_local_runner_the_ranks_are_decided_at_once()
    {
        // Every time is known, so the ranks are decided within the frame in which the guest
        // crosses.
        using var judge = GuestFinishes(60f, (1, 55f), (3, 58f), (4, 55f));

        Assert.Equal(1, decided);
        Assert.Equal(0, requests);
        // Players 1 and 4 tie at 55 and share rank 1. The next rank is 3, not 2, for player 3 at
        // 58, and the guest at about 60 is fourth.
        Assert.Equal([1, 4, 3, 1], Users.Users.Select(u => u.Rank));
    }

    [Fact]
    public void Missing_goal_times_are_requested_every_tenth_of_a_second_and_the_ranks_decided_when_the_last_arrives()
    {
        using var judge = GuestFinishes(57f, (3, 58f), (4, 59f));
        // Player 1 finished before the local runner: its copy is past the line here, its time lost.
        Runner(1).Transform.LocalPosition = new Vector3(0, 0, -812f);

        Seconds(1f);
        Assert.Equal(0, decided);
        Assert.InRange(requests, 9, 12);

        Receive(Command(new CommandData { Type = CommandType.SendGoalTime }, 1, 57.5f));
        // Seven frames are just over a tenth of a second, enough for the next regular check to
        // find the new time.
        Frames(7);
        Assert.Equal(1, decided);
        // The guest's time is about 57.02, so player 1 with 57.5 comes second, ahead of 58 and 59.
        Assert.Equal([2, 1, 3, 4], Users.Users.Select(u => u.Rank));
    }

    [Fact]
    public void No_time_is_requested_for_a_runner_still_running_and_its_time_is_once_its_copy_crosses_the_line()
    {
        using var judge = GuestFinishes(57f, (3, 58f), (4, 59f));
        var copy = Runner(1);
        copy.speed = 13.5f;
        // 20 units at 13.5 a second take about 1.48 s. No request may go out in the first second;
        // after two seconds the copy has been over the line for about half a second, which gives
        // around five requests.
        copy.Transform.LocalPosition = new Vector3(0, 0, -790f);

        // About 1.5 s from the line: its owner sends the time when it gets there, unasked.
        Seconds(1f);
        Assert.Equal(0, requests);

        Seconds(1f);
        Assert.True(copy.IsGoal);
        Assert.InRange(requests, 3, 7);
        Assert.Equal(0, decided);
    }

    [Fact]
    public void Goal_times_that_never_come_leave_their_runners_unranked_after_five_seconds()
    {
        using var judge = GuestFinishes(57f, (3, 58f), (4, 59f));

        Seconds(4.8f);
        Assert.Equal(0, decided);
        Seconds(0.4f);

        Assert.Equal(1, decided);
        Assert.True(Logged(LogLevel.Information, "全ユーザーのゴール時間は集まらなかった"));
        // The unranked runner takes up no place: the other three are ranked 1 to 3 without a gap.
        Assert.Equal([0, 1, 2, 3], Users.Users.Select(u => u.Rank));
    }

    /// <summary>
    /// Player 1's time arrives 5.5 s or 6.3 s after the guest's finish. At 5.5 s the five-second
    /// window is over but the ranks are still open, so 61.9 earns rank 4. At 6.3 s they have been
    /// decided and player 1 stays at 0.
    /// </summary>
    [Theory]
    // Crossed the line here as the window closed: its owner's time, in flight, still counts.
    [InlineData(-812f, 5.5f, 0)]
    // A second short of the line at its speed: the same.
    [InlineData(-800f, 5.5f, 0)]
    // Its time comes too late even for that.
    [InlineData(-812f, 6.3f, 1)]
    public void A_goal_time_in_flight_when_the_window_closes_is_waited_for_a_little(float copyZ, float arrivesAfter, int decidedBeforeArrival)
    {
        using var judge = GuestFinishes(57f, (3, 58f), (4, 59f));
        var copy = Runner(1);
        copy.speed = 13.5f;
        copy.Transform.LocalPosition = new Vector3(0, 0, copyZ);
        Frames(1);

        // The 1/30 takes off the two frames already run, one in GuestFinishes and one above, so
        // the command arrives exactly arrivesAfter seconds after the finish.
        Seconds(arrivesAfter - 1f / 30f);
        Assert.Equal(decidedBeforeArrival, decided);
        Receive(Command(new CommandData { Type = CommandType.SendGoalTime }, 1, 61.9f));
        Frames(7);

        Assert.Equal(1, decided);
        Assert.Equal(decidedBeforeArrival == 1 ? 0 : 4, Users.FindUserForPlayerNo(1)!.Rank);
    }

    [Fact]
    public void A_solo_race_lasts_about_a_minute_and_a_runner_six_seconds_behind_the_local_one_is_unranked()
    {
        SoloRoster();
        CreateRunners();
        using var judge = new RankJudger(Runner(1));
        // At a steady speed over 810 units these take about 62.3, 64.8 and 67.5 s. With the local
        // runner home at about 60 s, runner 3 just makes the five-second window and runner 4
        // misses it even with the short extra wait.
        Runner(2).speed = 13.0f;
        Runner(3).speed = 12.5f;
        Runner(4).speed = 12.0f;
        StartRace();

        // The limit of 75 s of race time keeps the test from running for ever if the ranks are
        // never decided.
        Assert.True(Engine.RunUntil(() => decided > 0, 60 * 75));

        var times = Users.Users.Select(u => u.GoalTime).ToArray();
        Assert.InRange(times[0], 59.5f, 60.5f);
        Assert.Equal([1, 2, 3, 0], Users.Users.Select(u => u.Rank));
        Assert.Equal(0f, times[3]);
        Assert.All(Manager.Players.Take(3), r => Assert.True(r.IsGoal));
    }

    /// <summary>A two-player race seen from the guest, player 2, who crosses the line at <paramref name="finish"/> knowing the given goal times.</summary>
    private RankJudger GuestFinishes(float finish, params (int PlayerNo, float GoalTime)[] known)
    {
        TwoPlayerRoster("b");
        CreateRunners();
        // Created before the race starts, so that it is there when the guest crosses. The caller
        // owns the returned judge and disposes it.
        var judge = new RankJudger(Runner(2));
        StartRace();
        // Written straight into the roster, without a command. A player left out keeps 0, and so
        // counts as missing.
        foreach (var (playerNo, goalTime) in known)
            Users.FindUserForPlayerNo(playerNo)!.GoalTime = goalTime;
        // The clock moves on by the one frame below before the finish is recorded, so a finish of
        // 57 is stored as about 57.017.
        GameTime = finish;
        Runner(2).Transform.LocalPosition = new Vector3(1f, 0, -810f);
        Frames(1);
        return judge;
    }
}
