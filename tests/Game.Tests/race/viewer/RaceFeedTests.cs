/*
 * Checks how RaceFeed turns a session's actions into a race to watch, and how LiveRaceSource.Limit
 * bounds the time the view may reach. The helpers wrap choices, course, start and commands as
 * actions, and each test passes them straight to OnReceiveAction, so no relay takes part. Race
 * needs both a course and the host's start, while RaceZero needs only the start. Commands leave
 * through TakeCommands, which is given the game time and goal length to judge them by.
 */
using System.Numerics;
using Api;
using App;
using CatRace.Game.Tests.Session;
using GameScene;
using Session;
using Binder = GameScene.Binder;

namespace CatRace.Game.Tests.Race.Viewer;

/// <summary>What a watcher makes of a race's session: nothing it reads is taken on trust.</summary>
public class RaceFeedTests : SessionTestBase
{
    private static readonly DateTime Announced = new(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Only players 1 and 2 are named, so the feed has to fill in 3 and 4 itself, as computers with
    /// an empty name.
    /// </summary>
    private static LiveRaceEntry Entry() => new()
    {
        matching_id = "m1",
        players = [new LiveRacer { player_no = 1, nickname = "Ann" }, new LiveRacer { player_no = 2, nickname = "Bo" }],
    };

    private static ActionData Action(SyncProgress progress, ActionDataType type, int playNo, string data) =>
        new() { SyncProgress = progress, DataType = type, PlayNo = playNo, Data = data };

    private static ActionData Choices(int playNo, string json) => Action(SyncProgress.Sync, ActionDataType.PlayerSpec, playNo, json);

    private static ActionData Course(int playNo, params string[] ground) =>
        Action(SyncProgress.None, ActionDataType.Stage, playNo, JsonUtils.Serialize(new StageData { ground = ground.ToList() }));

    private static ActionData Ready(int playNo) => Action(SyncProgress.Ready, ActionDataType.None, playNo, ReadyTime.ToText(Announced));

    /// <summary>
    /// The action's sender and the runner inside the command are set separately, so a test can make
    /// them disagree.
    /// </summary>
    private static ActionData Command(int playNo, CommandData command) =>
        Action(SyncProgress.None, ActionDataType.Command, playNo, JsonUtils.Serialize(command));

    [Fact]
    public void The_race_is_known_once_its_course_and_the_hosts_start_are_in_with_only_the_runner_choices_that_can_be()
    {
        var feed = new RaceFeed(Entry());
        // Runner 1's choice is kept. Those for runner 3 (skin 12) and runner 4 (speed type 9) are
        // dropped, which leaves both at speed None and skin 0 in the race below.
        feed.OnReceiveAction(Choices(1, "[{\"PlayNo\":1,\"SpeedType\":2,\"SkinNo\":3},{\"PlayNo\":3,\"SpeedType\":1,\"SkinNo\":12},{\"PlayNo\":4,\"SpeedType\":9,\"SkinNo\":2}]"));
        feed.OnReceiveAction(Choices(2, "not a list"));
        feed.OnReceiveAction(Course(2, "first"));
        // The first course stands, even though player 2 and not the host sent it; a later one does
        // not replace it.
        feed.OnReceiveAction(Course(1, "second"));
        // A start announced by anyone but the host is not the race's.
        feed.OnReceiveAction(Ready(2));
        Assert.Null(feed.Race);
        Assert.Null(feed.RaceZero);

        feed.OnReceiveAction(Ready(1));

        var race = feed.Race!;
        Assert.Equal("m1", race.MatchingId);
        Assert.Equal(["first"], race.Stage.ground);
        Assert.Equal(
            [new ViewerRunner(1, "Ann", false, SpeedType.InitialSpeedStar, 3), new ViewerRunner(2, "Bo", false, SpeedType.None, 0),
             new ViewerRunner(3, "", true, SpeedType.None, 0), new ViewerRunner(4, "", true, SpeedType.None, 0)],
            race.Runners);
        Assert.Equal(Announced.AddSeconds(RaceFeed.START_AFTER_ANNOUNCEMENT), feed.RaceZero);
        Assert.Equal(3, feed.RefusedCount);
    }

    [Fact]
    public void Commands_are_taken_only_when_they_can_be_true_of_the_race()
    {
        var feed = new RaceFeed(Entry());
        feed.OnReceiveAction(Course(1, "g"));
        feed.OnReceiveAction(Ready(1));
        // The roster is made from the feed's own race, so the course and the start must be in
        // before this line, or Race is still null.
        Binder.MatchingUserData = feed.Race!.ToRoster();
        var at = new Vector3(0f, 0f, -30f);
        var good = new CommandData(CommandType.Alive, 2, 3f, at, 10f);
        feed.OnReceiveAction(Command(2, good));
        feed.OnReceiveAction(Command(1, new CommandData(CommandType.Alive, 2, 3.5f, at, 10f)));   // another runner's in player 1's action
        feed.OnReceiveAction(Command(2, new CommandData(CommandType.Alive, 2, 60f, at, 10f)));    // far ahead of the race's clock
        feed.OnReceiveAction(Command(2, new CommandData(CommandType.Alive, 2, 4f, at, 1000f)));   // a speed no runner reaches
        feed.OnReceiveAction(Action(SyncProgress.None, ActionDataType.Command, 2, "{\"Type\":"));  // unreadable

        var taken = new List<CommandData>();
        // At game time 5 the command for 3 is due and plausible, while the one for 60 is not. Each
        // of the four bad commands adds one to the refused count.
        feed.TakeCommands(taken, gameTime: 5f, goalLength: 810f);

        Assert.Equal([(CommandType.Alive, 2, 3f)], taken.Select(c => (c.Type, c.PlayerNo, c.Time)));
        Assert.Equal(4, feed.RefusedCount);
        taken.Clear();
        feed.TakeCommands(taken, 5f, 810f);
        Assert.Empty(taken);
    }

    [Theory]
    // seconds since race time 0, newest command heard, goal time announced meanwhile, limit
    [InlineData(10.0, 9.8f, 0f, 10.0f - LiveRaceSource.LIVE_DELAY)]           // live: a little behind
    [InlineData(10.0, 2.0f, 0f, 2.0f + LiveRaceSource.MAX_AHEAD_OF_HEARD)]    // the stream went quiet: no further than heard
    [InlineData(10.0, 2.0f, 55f, 2.0f + LiveRaceSource.MAX_AHEAD_OF_HEARD)]   // a goal time is no race time
    [InlineData(-5.0, 0f, 0f, -5.0f - LiveRaceSource.LIVE_DELAY)]             // the countdown has not begun
    public void The_view_runs_a_little_behind_the_race_and_never_past_what_was_heard(double since, float newest, float goalTime, float limit)
    {
        var feed = new RaceFeed(Entry());
        // Without the host's start there is no race time 0 to measure from, so the view may not
        // run at all.
        Assert.Equal(float.NegativeInfinity, LiveRaceSource.Limit(feed, Announced));
        feed.OnReceiveAction(Ready(1));
        // A zero in the row means that no such command is sent.
        if (newest > 0f)
            feed.OnReceiveAction(Command(2, new CommandData(CommandType.Alive, 2, newest, Vector3.Zero, 10f)));
        if (goalTime > 0f)
            feed.OnReceiveAction(Command(1, new CommandData(CommandType.SendGoalTime, 1, goalTime, Vector3.Zero, 10f)));

        // The lower of two bounds wins: the time since 0 less the delay, or the newest command
        // heard plus the allowance. With 10 seconds gone, a newest command at 9.8 leaves the first
        // in force, and one at 2 the second.
        Assert.Equal(limit, LiveRaceSource.Limit(feed, feed.RaceZero!.Value.AddSeconds(since)), 3);
    }
}
