/*
 * Exercises the command manager, which runs race commands locally, sends them to the session and
 * takes in those of other players. Most tests start a loopback relay, a headless game, a race seen
 * from player 1 and a scripted peer that records or sends raw messages. The others need no relay
 * and look only at the manager's lists or at the static events of CommandEvent. Those events
 * outlive a test, so each subscriber has to be removed again. Command times double as identities,
 * which is why the asserts compare lists of times.
 */
using System.Numerics;
using App;
using GameScene;
using Matching;
using Session;

using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;

namespace CatRace.Game.Tests.Sync;

public class CommandManagerTests : SessionTestBase
{
    private const string SessionId = "command-race";

    /// <summary>
    /// Lets a test vary just the runner, the time and z. Because z is not part of a command's
    /// identity, changing it alone makes a duplicate that can still be recognised in the results.
    /// </summary>
    private static CommandData Crash(int playerNo, float time, float z = -10f) =>
        new(CommandType.Crash, playerNo, time, new Vector3(0f, 0f, z), 8f);

    /// <summary>
    /// Wraps a command as a session action: the record becomes JSON text in Data, and its player
    /// number is repeated on the action.
    /// </summary>
    private static ActionData AsAction(CommandData command) =>
        ScriptedPeer.Action(SyncProgress.None, ActionDataType.Command, command.PlayerNo, JsonUtils.Serialize(command));

    /// <summary>A race seen from player 1 (the host, driving computer runners 3 and 4), its connector joined, and a crash counter.</summary>
    private sealed class Race : IDisposable
    {
        /// <summary>
        /// Kept in a field so that Dispose removes the very delegate the constructor added; a
        /// second lambda with the same body would not match.
        /// </summary>
        private readonly CrashEvent onCrash;

        /// <summary>
        /// The roster is set up first, then the connector is published in Binder and joined as
        /// player 1, and only then is the manager fetched. Keep this order when adding steps.
        /// </summary>
        public Race(HeadlessGame game, int humans)
        {
            Game = game;
            Users = HeadlessGame.Roster(SessionId, humans, own: 1);
            Connector = new GrpcConnector();
            Binder.grpcConnector = Connector;
            Connector.JoinSession(SessionId, 1);
            Manager = CommandManager.Instance!;
            onCrash = c => Crashes.Add((c.PlayerNo, c.Time, c.Position.Z));
            CommandEvent.OnCrash += onCrash;
        }

        public HeadlessGame Game { get; }

        public MatchingUserData Users { get; }

        public GrpcConnector Connector { get; }

        public CommandManager Manager { get; }

        public List<(int PlayerNo, float Time, float Z)> Crashes { get; } = new();

        public void Dispose()
        {
            // OnCrash is static, so a handler left behind would go on collecting crashes from
            // later tests.
            CommandEvent.OnCrash -= onCrash;
            Connector.Dispose();
        }
    }

    [Fact]
    public void Each_send_carries_the_newest_three_commands_oldest_first_and_own_echoes_are_not_executed_again()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var race = new Race(game, humans: 2);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);

        for (int i = 1; i <= 5; i++)
            race.Manager.SendCommand(1, Crash(1, i));

        // The send list is a sliding window: after times 1 to 5, only 3, 4 and 5 are left in it.
        Assert.Equal([3f, 4f, 5f], race.Manager.SendList.Select(a => JsonUtils.Deserialize<CommandData>(a.Data)!.Time));
        // Waits for the session to return all five own commands, then runs a little longer so that
        // surplus messages would show up too.
        game.RunUntil(() => race.Manager.ReceiveList.Count >= 5, what: "five sends and their echoes");
        game.RunFor(0.2f);

        // Sends queued behind a call in flight travel together, each command once, oldest first.
        var sends = peer.Messages.Select(m => SessionMessageDecoder.Decode(m).Select(a => JsonUtils.Deserialize<CommandData>(a.Data)!.Time).ToList()).ToList();
        // Each message must equal its own times sorted and without repeats, which proves both the
        // order and the absence of duplicates within one send.
        Assert.All(sends, times => Assert.Equal(times.Order().Distinct(), times));
        // Neighbouring sends overlap, as in 1, then 1 2, then 1 2 3, so repeats are removed before
        // checking that no command was lost. How the sends are grouped depends on timing and is
        // not asserted.
        Assert.Equal([1f, 2f, 3f, 4f, 5f], sends.SelectMany(t => t).Distinct());
        Assert.Equal(5f, sends[^1][^1]);
        // Executed once each, when made; the echoes are only recorded.
        Assert.Equal([1f, 2f, 3f, 4f, 5f], race.Crashes.Select(c => c.Time));
        Assert.Equal([1f, 2f, 3f, 4f, 5f], race.Manager.ReceiveList.Select(c => c.Time));
    }

    [Fact]
    public void A_command_received_in_three_sends_runs_once_and_a_second_with_the_same_time_and_type_is_dropped()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var race = new Race(game, humans: 2);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        var x = Crash(2, 1.5f);
        var y = Crash(2, 2.25f);
        var z = Crash(2, 3f);

        // Imitates a sender's sliding window: x travels three times, y twice and z once, yet each
        // may run only once.
        peer.Send(AsAction(x));
        peer.Send(AsAction(x), AsAction(y));
        peer.Send(AsAction(x), AsAction(y), AsAction(z));
        // Same runner, time and type, another position: taken as the same command.
        peer.Send(AsAction(Crash(2, 3f, z: -99f)));
        // No runner, player number 0, an unreadable record, a preparation action: all dropped.
        peer.Send(AsAction(Crash(9, 4f)), AsAction(Crash(0, 4f)),
            ScriptedPeer.Action(SyncProgress.None, ActionDataType.Command, 2, "{not json"),
            ScriptedPeer.Action(SyncProgress.Sync, ActionDataType.PlayerSpec, 2, "[]"));
        // Acts as an end marker. It is sent last, so once it has run the earlier messages have
        // been handled and the absence of the dropped ones means something.
        peer.Send(AsAction(Crash(2, 5f)));

        game.RunUntil(() => race.Crashes.Any(c => c.Time == 5f), what: "the last command");

        // Time 3 appears with z -10, not -99, so the first arrival wins. The receive list holds
        // the same four, which shows that dropped commands are not recorded either.
        Assert.Equal([(2, 1.5f, -10f), (2, 2.25f, -10f), (2, 3f, -10f), (2, 5f, -10f)], race.Crashes);
        Assert.Equal(4, race.Manager.ReceiveList.Count);
    }

    [Fact]
    public void A_solo_race_executes_commands_here_and_sends_nothing()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var race = new Race(game, humans: 1);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        Assert.True(race.Users.IsSinglePlay);

        race.Manager.SendCommand(1, Crash(1, 1f));
        // Runner 3 is a computer runner driven by this host, so its command runs here just like
        // the player's own.
        race.Manager.SendCommand(3, Crash(3, 1f));
        // Solo commands must not even be queued, or they would ride along in the window of the
        // next real send.
        Assert.Empty(race.Manager.SendList);

        // Once the race is not solo, the next send is the first thing the session sees, alone.
        race.Users.IsSinglePlay = false;
        race.Manager.SendCommand(1, Crash(1, 2f));
        game.RunUntil(() => peer.Messages.Count > 0, what: "the marker send");
        // Leaves time for a second message to arrive, without which Assert.Single would prove
        // little.
        game.RunFor(0.2f);

        var only = Assert.Single(peer.Messages);
        Assert.Equal([2f], SessionMessageDecoder.Decode(only).Select(a => JsonUtils.Deserialize<CommandData>(a.Data)!.Time));
        Assert.Equal([(1, 1f, -10f), (3, 1f, -10f), (1, 2f, -10f)], race.Crashes);
    }

    [Fact]
    public void Commands_for_runners_driven_elsewhere_are_sent_but_not_executed_here()
    {
        // No relay is started and no connector joined: this test needs only the send list and the
        // local events.
        using var game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));
        HeadlessGame.Roster(SessionId, humans: 2, own: 2);
        var manager = CommandManager.Instance!;
        var crashes = new List<int>();
        CrashEvent onCrash = c => crashes.Add(c.PlayerNo);
        CommandEvent.OnCrash += onCrash;
        try
        {
            // On a guest the computer runners are driven by the host.
            manager.SendCommand(3, Crash(3, 1f));
            manager.SendCommand(2, Crash(2, 1f));

            // Own number 2 makes this client a guest, so only its own runner's crash runs here.
            // Both commands are still listed for sending, in the order of the calls.
            Assert.Equal([2], crashes);
            Assert.Equal([3, 2], manager.SendList.Select(a => a.PlayNo));
        }
        finally
        {
            CommandEvent.OnCrash -= onCrash;
        }
    }

    [Fact]
    public void A_new_command_manager_starts_with_empty_lists_and_the_old_one_stops_listening()
    {
        using var game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));
        HeadlessGame.Roster(SessionId, humans: 2, own: 1);
        var first = CommandManager.Instance!;
        // Puts one entry into each list of the first manager, so that the empty lists below are a
        // real result.
        first.OnReceiveAction(AsAction(Crash(2, 1f)));
        first.AddSendData(AsAction(Crash(1, 1f)));

        // Destroys at once rather than at the end of a frame, because the next line already
        // expects Instance to make a new manager.
        CatRace.Engine.EngineObject.DestroyImmediate(first.GameObject);
        var second = CommandManager.Instance!;

        Assert.NotSame(first, second);
        Assert.Empty(second.ReceiveList);
        Assert.Empty(second.SendList);
        // The destroyed manager's receive list is emptied as well, not just left behind.
        Assert.Empty(first.ReceiveList);
        Assert.Same(second, CommandManager.Instance);
    }

    /// <summary>
    /// Pairs a command with the text its handler should note down. The Invincible row expects
    /// target 0, the default of a TargetNo left unset, and the undefined type 42 expects "",
    /// meaning that no handler is called.
    /// </summary>
    public static TheoryData<CommandData, string> Dispatch => new()
    {
        { new ChangeLaneData(CommandType.ChangeLane, 2, 1f, Vector3.Zero, 8f) { SwipeType = SwipeType.right }, "lane right" },
        { new CommandData(CommandType.SpeedUpPanel, 2, 1f, Vector3.Zero, 8f), "speed-up" },
        { new ItemData(CommandType.GetItem, 2, 1f, Vector3.Zero, 8f) { ItemType = ItemType.AllAttack }, "item AllAttack" },
        { new ItemData(CommandType.UseItem, 2, 1f, Vector3.Zero, 8f) { ItemType = ItemType.Invincible }, "use Invincible 0" },
        { new ItemData(CommandType.UseItem, 2, 1f, Vector3.Zero, 8f) { ItemType = ItemType.Attack, TargetNo = 3 }, "use Attack 3" },
        { new CommandData(CommandType.Crash, 2, 1f, Vector3.Zero, 8f), "crash" },
        { new CommandData(CommandType.Goal, 2, 1f, Vector3.Zero, 8f), "goal" },
        { new CommandData(CommandType.Disconnect, 2, 1f, Vector3.Zero, 8f), "disconnect" },
        { new CommandData(CommandType.Alive, 2, 1f, Vector3.Zero, 8f), "alive" },
        { new CommandData(CommandType.RequestGoalTime, 2, 1f, Vector3.Zero, 8f), "request goal time" },
        { new CommandData(CommandType.SendGoalTime, 2, 12.5f, Vector3.Zero, 8f), "goal time 12.5" },
        { new CommandData((CommandType)42, 2, 1f, Vector3.Zero, 8f), "" },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void A_command_reaches_exactly_the_list_of_its_type_with_its_own_record(CommandData command, string expected)
    {
        // All ten handlers write to this one list, so a command that reached a second event would
        // add an entry and fail the test.
        var heard = new List<string>();
        ChangeLaneEvent lane = d => heard.Add($"lane {d.SwipeType}");
        SpeedUpPanelEvent speedUp = _ => heard.Add("speed-up");
        ItemEvent item = d => heard.Add($"item {d.ItemType}");
        UseItemEvent use = d => heard.Add($"use {d.ItemType} {d.TargetNo}");
        CrashEvent crash = _ => heard.Add("crash");
        GoalEvent goal = _ => heard.Add("goal");
        DisconnectEvent disconnect = _ => heard.Add("disconnect");
        AliveEvent alive = _ => heard.Add("alive");
        RequestGoalTimeEvent request = _ => heard.Add("request goal time");
        // Formatted with the invariant culture so that 12.5 does not become "12,5" on a machine
        // with other regional settings.
        SendGoalTimeEvent goalTime = d => heard.Add($"goal time {d.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        CommandEvent.OnChangeLane += lane;
        CommandEvent.OnSpeedUpPanel += speedUp;
        CommandEvent.OnItem += item;
        CommandEvent.OnUseItem += use;
        CommandEvent.OnCrash += crash;
        CommandEvent.OnGoal += goal;
        CommandEvent.OnDisconnect += disconnect;
        CommandEvent.OnAlive += alive;
        CommandEvent.OnRequestGoalTime += request;
        CommandEvent.OnSendGoalTime += goalTime;
        try
        {
            // Goes through JSON text rather than passing the object, so the record class has to be
            // found again from the type before SwipeType, ItemType or TargetNo can reach a
            // handler.
            CommandEvent.OnReceiveCommand(JsonUtils.Serialize(command));
        }
        finally
        {
            // Runs even when the dispatch throws, since the events are static and would otherwise
            // keep these handlers for the next case.
            CommandEvent.OnChangeLane -= lane;
            CommandEvent.OnSpeedUpPanel -= speedUp;
            CommandEvent.OnItem -= item;
            CommandEvent.OnUseItem -= use;
            CommandEvent.OnCrash -= crash;
            CommandEvent.OnGoal -= goal;
            CommandEvent.OnDisconnect -= disconnect;
            CommandEvent.OnAlive -= alive;
            CommandEvent.OnRequestGoalTime -= request;
            CommandEvent.OnSendGoalTime -= goalTime;
        }

        Assert.Equal(expected == "" ? [] : [expected], heard);
    }
}
