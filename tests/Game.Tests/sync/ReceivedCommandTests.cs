/*
 * Checks which race commands CommandManager takes from other players and which it refuses. A Race
 * sets up a headless game at a fixed race time, subscribes recorders to the static CommandEvent
 * events and collects what they hear as short strings. The tests serialize commands into actions,
 * feed them to OnReceiveAction, then compare Heard and RefusedCount. Dispose must run after each
 * test, because the static events would otherwise keep calling recorders of a finished race.
 */
using System.Numerics;
using App;
using GameScene;
using Matching;
using Session;

using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;

namespace CatRace.Game.Tests.Sync;

/// <summary>What a received command must be before it is taken, and what a flood of them costs, on the client of player 1.</summary>
public class ReceivedCommandTests : SessionTestBase
{
    /// <summary>
    /// Command times are judged against this clock and goal times against this course length, so
    /// the limits tried below are all written relative to these two values.
    /// </summary>
    private const float Now = 20f;
    private const float Course = 810f;

    private static CommandData At(CommandType type, int playerNo, float time, float z = -200f, float speed = 13.5f) =>
        new(type, playerNo, time, new Vector3(0f, 0f, z), speed);

    /// <summary>
    /// Without playNo the action names the same player as the command inside it. Passing another
    /// number makes the two disagree, which is itself a reason for refusal.
    /// </summary>
    private static ActionData AsAction(CommandData command, int? playNo = null) =>
        AsAction(JsonUtils.Serialize(command), playNo ?? command.PlayerNo);

    private static ActionData AsAction(string data, int playNo) =>
        new() { SyncProgress = SyncProgress.None, DataType = ActionDataType.Command, PlayNo = playNo, Data = data };

    /// <summary>A race of three players and one computer runner at race time 20 on a course of 810, with everything heard recorded.</summary>
    private sealed class Race : IDisposable
    {
        /// <summary>
        /// The delegates are kept in fields because Dispose has to unsubscribe the same instances;
        /// a lambda written out again would not match the one that was added.
        /// </summary>
        private readonly CrashEvent onCrash;
        private readonly AliveEvent onAlive;
        private readonly SendGoalTimeEvent onGoalTime;
        private readonly UseItemEvent onUseItem;
        private readonly ChangeLaneEvent onLane;

        public Race()
        {
            // No relay is started for these tests. Commands go directly into the manager, so the
            // address can be a loopback port where no connection is expected.
            Game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));
            Users = HeadlessGame.Roster("received", humans: 3, own: 1);
            // The game state must be in Binder before a command is handed in, since plausibility
            // depends on its race time and goal length.
            Binder.GameStateData = new GameStateData { gameTime = Now, goalLength = Course };
            Manager = CommandManager.Instance!;
            onCrash = c => Heard.Add($"crash {c.PlayerNo}");
            onAlive = c => Heard.Add($"alive {c.PlayerNo}");
            onGoalTime = c => Heard.Add($"goal time {c.PlayerNo}");
            onUseItem = c => Heard.Add($"use {c.PlayerNo}");
            onLane = c => Heard.Add($"lane {c.PlayerNo}");
            CommandEvent.OnCrash += onCrash;
            CommandEvent.OnAlive += onAlive;
            CommandEvent.OnSendGoalTime += onGoalTime;
            CommandEvent.OnUseItem += onUseItem;
            CommandEvent.OnChangeLane += onLane;
        }

        public HeadlessGame Game { get; }

        public MatchingUserData Users { get; }

        public CommandManager Manager { get; }

        public List<string> Heard { get; } = new();

        public void Dispose()
        {
            CommandEvent.OnCrash -= onCrash;
            CommandEvent.OnAlive -= onAlive;
            CommandEvent.OnSendGoalTime -= onGoalTime;
            CommandEvent.OnUseItem -= onUseItem;
            CommandEvent.OnChangeLane -= onLane;
            Game.Dispose();
        }
    }

    /// <summary>
    /// Swaps the value of one member in the JSON text, for numbers that the member's own type
    /// cannot hold: 1e39 is beyond float and 1e10 beyond int. It suits plain numbers, as the value
    /// is taken to end at the next comma or closing brace, and the member must be present.
    /// </summary>
    private static string Replace(CommandData command, string member, string value)
    {
        string text = JsonUtils.Serialize(command);
        // The 3 covers two quotes and the colon. For Time the searched text is 7 characters long,
        // so start lands on the first character of the value.
        int start = text.IndexOf($"\"{member}\":", StringComparison.Ordinal) + member.Length + 3;
        int end = text.IndexOfAny([',', '}'], start);
        return text[..start] + value + text[end..];
    }

    /// <summary>
    /// Pairs of a label for the failure message and the raw JSON of a command. Apart from the last
    /// entry, each is an otherwise plausible command of player 2 with one value out of bounds, so a
    /// case points at one check.
    /// </summary>
    public static TheoryData<string, string> Impossible => new()
    {
        { "a goal time of 1e39", Replace(At(CommandType.SendGoalTime, 2, 60f), "Time", "1e39") },
        { "a speed of -1e39", Replace(At(CommandType.Alive, 2, Now), "Speed", "-1e39") },
        { "a goal time faster than top speed", JsonUtils.Serialize(At(CommandType.SendGoalTime, 2, 0.0003f)) },
        { "a goal time far in the future", JsonUtils.Serialize(At(CommandType.SendGoalTime, 2, 1e29f)) },
        { "a race time before the start", JsonUtils.Serialize(At(CommandType.Crash, 2, -1f)) },
        { "a race time far ahead", JsonUtils.Serialize(At(CommandType.Crash, 2, Now + 60f)) },
        { "a speed no runner reaches", JsonUtils.Serialize(At(CommandType.Alive, 2, Now, speed: 500f)) },
        { "a negative speed", JsonUtils.Serialize(At(CommandType.Alive, 2, Now, speed: -3f)) },
        { "a position far off the course", JsonUtils.Serialize(At(CommandType.Alive, 2, Now, z: -1e6f)) },
        { "a position beside the lanes", JsonUtils.Serialize(new CommandData(CommandType.Alive, 2, Now, new Vector3(7f, 0f, -10f), 13.5f)) },
        { "an unknown swipe", JsonUtils.Serialize(new ChangeLaneData(CommandType.ChangeLane, 2, Now, default, 13.5f) { SwipeType = (SwipeType)77 }) },
        { "an unknown item", JsonUtils.Serialize(new ItemData(CommandType.UseItem, 2, Now, default, 13.5f) { ItemType = (ItemType)9 }) },
        { "a target of no runner", JsonUtils.Serialize(new ItemData(CommandType.UseItem, 2, Now, default, 13.5f) { ItemType = ItemType.Attack, TargetNo = 7 }) },
        { "an unknown command type", JsonUtils.Serialize(At((CommandType)42, 2, Now)) },
        { "a player number of 1e10", Replace(At(CommandType.Crash, 2, Now), "PlayerNo", "1e10") },
        { "not a command at all", "[1,2,3]" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void An_impossible_command_is_not_taken_and_the_next_good_one_is(string what, string data)
    {
        using var race = new Race();

        race.Manager.OnReceiveAction(AsAction(data, 2));
        // A good command from the same player follows, to show that a refusal neither throws nor
        // blocks that player. Several bad cases are crashes too, so exactly one "crash 2" also
        // proves that the bad one raised nothing.
        race.Manager.OnReceiveAction(AsAction(At(CommandType.Crash, 2, Now - 0.1f)));

        Assert.True(race.Heard is ["crash 2"], $"{what}: heard {string.Join(", ", race.Heard)}");
        Assert.True(race.Manager.RefusedCount == 1, $"{what}: {race.Manager.RefusedCount} refused");
    }

    [Fact]
    public void A_command_for_another_runner_than_its_action_names_is_not_taken()
    {
        using var race = new Race();

        // Player 2's action carries a goal time for player 3. The time is plausible in itself, so
        // the mismatch of numbers is what must get it refused; otherwise one player could finish
        // the race for another.
        race.Manager.OnReceiveAction(AsAction(At(CommandType.SendGoalTime, 3, 60f), playNo: 2));

        Assert.Empty(race.Heard);
        Assert.Equal(1, race.Manager.RefusedCount);
    }

    [Fact]
    public void The_slowest_plausible_goal_time_and_a_command_a_little_ahead_of_our_clock_are_taken()
    {
        using var race = new Race();
        // The shortest possible goal time is the course length divided by a runner's top speed.
        // The test goes 0.01 s above it, just inside the limit, and pairs it with a crash one
        // second ahead of the local clock, where 60 seconds is refused.
        float fastest = Course / BasePlayer.TopSpeedFor(RunnerAssets.RUNNER_SPEED);

        race.Manager.OnReceiveAction(AsAction(At(CommandType.SendGoalTime, 2, fastest + 0.01f)));
        race.Manager.OnReceiveAction(AsAction(At(CommandType.Crash, 3, Now + 1f)));

        Assert.Equal(["goal time 2", "crash 3"], race.Heard);
        Assert.Equal(0, race.Manager.RefusedCount);
    }

    [Fact]
    public void A_flood_of_one_runner_is_cut_to_its_budget_and_does_not_push_out_another_runners_commands()
    {
        using var race = new Race();
        var early = At(CommandType.Crash, 3, Now - 1f);
        // Player 3's crash goes in before the flood, so that its later resend can show whether the
        // record of it survived.
        race.Manager.OnReceiveAction(AsAction(early));

        // Times run from 18 to just under 20 in steps of 0.0001 s, so they are distinct and
        // plausible. What cuts them down is therefore the budget per runner, not the duplicate or
        // range checks.
        for (int i = 0; i < 20_000; i++)
            race.Manager.OnReceiveAction(AsAction(At(CommandType.Alive, 2, Now - 2f + i * 1e-4f)));
        // The resend of player 3's command after the flood is still known as a resend.
        race.Manager.OnReceiveAction(AsAction(early));

        Assert.Equal(1, race.Heard.Count(h => h == "crash 3"));
        Assert.Equal(CommandManager.COMMANDS_PER_SECOND, race.Heard.Count(h => h == "alive 2"));
        // Two runners have sent commands, so the list may hold at most two windows, however long
        // the flood was.
        Assert.InRange(race.Manager.ReceiveList.Count, 1, 2 * CommandManager.RECEIVE_WINDOW);

        // A second later the runner's commands are taken again.
        race.Game.RunFor(1f);
        // The time 20.5 lies after all the flood's times, so this command cannot be mistaken for a
        // resend and depends on the renewed budget alone.
        race.Manager.OnReceiveAction(AsAction(At(CommandType.Alive, 2, Now + 0.5f)));
        Assert.Equal(CommandManager.COMMANDS_PER_SECOND + 1, race.Heard.Count(h => h == "alive 2"));
    }

    [Fact]
    public void A_subscriber_that_throws_costs_only_its_own_call()
    {
        using var race = new Race();
        // A plain multicast call stops at the first exception, so the recorder added after this
        // one would hear nothing. The manager has to call subscribers separately for "after 2" to
        // appear.
        CrashEvent faulty = _ => throw new InvalidOperationException("a broken subscriber");
        CommandEvent.OnCrash += faulty;
        try
        {
            // Between the race's recorder and a later subscriber.
            CrashEvent after = c => race.Heard.Add($"after {c.PlayerNo}");
            CommandEvent.OnCrash += after;
            try
            {
                race.Manager.OnReceiveAction(AsAction(At(CommandType.Crash, 2, Now)));
            }
            finally
            {
                // Both extra subscribers are removed in finally blocks, because the events are
                // static and a leftover faulty one would throw in later tests.
                CommandEvent.OnCrash -= after;
            }
        }
        finally
        {
            CommandEvent.OnCrash -= faulty;
        }

        Assert.Equal(["crash 2", "after 2"], race.Heard);
    }
}
