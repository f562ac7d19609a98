/*
 * Checks GrpcConnector, the client's end of a session, over real connections. Most tests use
 * PeerSession, where the connector is player 1 and a scripted peer is player 2 on a fresh relay;
 * those that need exact stream messages use a scripted server instead. Received actions are posted
 * to the main thread and reach subscribers only while frames run, so each test sends, runs frames
 * until a condition holds, then compares. Where something must not happen, it runs some frames
 * more before it looks.
 */
using System.Globalization;
using App;
using GameScene;
using Grpc.Core;
using Session;

namespace CatRace.Game.Tests.Session;

public class GrpcConnectorTests : SessionTestBase
{
    private const string SessionId = "connector-race";

    private static ActionData Command(int playNo, string data) =>
        ScriptedPeer.Action(SyncProgress.None, ActionDataType.Command, playNo, data);

    [Fact]
    public void A_burst_of_sends_reaches_every_member_once_in_the_order_it_was_sent()
    {
        using var session = new PeerSession();
        // The relay echoes a member's own sends, so one burst can be checked twice: as it comes
        // back here and as the peer gets it.
        using var delivered = new ReceivedActions();
        // Queued at once, before the join is even confirmed: nothing may be refused or reordered.
        var sent = Enumerable.Range(1, 40).Select(i => $"c{i}").ToList();
        foreach (var data in sent)
            session.Connector.UserActionAsync(SessionId, 1, [Command(1, data)]);

        session.Game.RunUntil(() => delivered.Data.Count >= sent.Count && session.Peer.Received.Count >= sent.Count, what: "every echo");
        // Extra frames give a duplicate time to show up, since the wait above ends as soon as the
        // counts are reached.
        session.Game.RunFor(0.2f);

        Assert.Equal(sent, delivered.Data);
        Assert.Equal(sent, session.Peer.Received.Select(a => a.Data));
    }

    [Fact]
    public void One_send_carries_its_whole_list_oldest_first_copied_when_queued()
    {
        using var session = new PeerSession();

        var list = new List<ActionData> { Command(1, "A"), Command(1, "B"), Command(1, "C") };
        session.Connector.UserActionAsync(SessionId, 4, list);
        // The send may not have gone out yet. Had the connector kept a reference to the list
        // instead of a copy, the message would now be empty.
        list.Clear();

        session.Game.RunUntil(() => session.Peer.Messages.Count >= 1, what: "the send");
        var only = Assert.Single(session.Peer.Messages);
        Assert.Equal(["A", "B", "C"], SessionMessageDecoder.Decode(only).Select(a => a.Data));
    }

    [Fact]
    public void Lists_of_two_actions_arrive_flattened_in_send_and_list_order()
    {
        using var session = new PeerSession();
        using var delivered = new ReceivedActions();
        // The condition itself runs the probe, with its own frames, inside this wait. The recorder
        // above is already open by then, and the exact comparison below holds because a recorder
        // leaves probes out unless asked for them.
        session.Game.RunUntil(() => session.Connector is not null && session.Peer.Received.Count == 0 && Joined(session.Game, session.Connector), what: "join");

        // Sent back to back, the relay may join them into one array message; the order holds either way.
        session.Peer.Send(Command(2, "1a"), Command(2, "1b"));
        session.Peer.Send(Command(2, "2a"), Command(2, "2b"));
        session.Peer.Send(Command(2, "3a"), Command(2, "3b"));

        session.Game.RunUntil(() => delivered.Data.Count >= 6, what: "six actions");
        Assert.Equal(["1a", "1b", "2a", "2b", "3a", "3b"], delivered.Data);
    }

    [Fact]
    public void Every_shape_of_stream_message_is_read_in_order_and_broken_ones_are_skipped()
    {
        // Builds one message in the plain object form; the script below also puts such objects
        // into arrays of one and of three.
        static string List(params string[] data) =>
            JsonUtils.Serialize(new ActionList { actionList = data.Select(d => Command(2, d)).ToList() });

        // The blank texts and the empty array carry no action. The cut-off object and the plain
        // words are the two broken messages. The final message serves as a marker: once it is
        // delivered, all before it has been dealt with.
        using var server = ScriptedStreamServer.Start(
        [
            "",
            "   \n",
            List("object"),
            "[" + List("one-element array") + "]",
            "[" + List("1a", "1b") + "," + List("2a", "2b") + "," + List("3a", "3b") + "]",
            "{\"actionList\":[",
            "not json at all",
            "[]",
            List("last"),
        ]);
        using var game = new HeadlessGame(server.Address);
        using var delivered = new ReceivedActions();
        using var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);

        game.RunUntil(() => delivered.Data.Contains("last"), what: "the last message");
        Assert.Equal(["object", "one-element array", "1a", "1b", "2a", "2b", "3a", "3b", "last"], delivered.Data);
        // Both broken messages are noted in one line: a flood of them must not flood the log.
        Assert.Single(LogLines, l => l.Text.StartsWith("Skipped session messages (1 since the last note)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_subscriber_removed_after_a_batch_was_posted_gets_none_of_it()
    {
        using var server = ScriptedStreamServer.Start([JsonUtils.Serialize(new ActionList { actionList = [Command(2, "a"), Command(2, "b")] })]);
        using var game = new HeadlessGame(server.Address);
        using var removed = new ReceivedActions();
        // This second subscriber proves that the batch was delivered, so the empty list of the
        // first one means something.
        using var stayed = new ReceivedActions();
        using var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);

        // No frame runs, so the batch waits in the main thread's queue.
        Assert.True(SpinWait.SpinUntil(() => game.Engine.Dispatcher.PendingCount > 0, Relay.Timeout));
        // Removal comes after posting but before any frame, so the subscribers must be looked up
        // when the batch runs, not when it is queued.
        removed.Dispose();
        game.RunUntil(() => stayed.Data.Count == 2, what: "the batch");

        Assert.Empty(removed.Data);
        Assert.Equal(["a", "b"], stayed.Data);
    }

    [Fact]
    public void A_message_that_is_not_an_action_list_is_logged_and_skipped_and_reading_goes_on()
    {
        using var session = new PeerSession();
        using var delivered = new ReceivedActions();
        // Without this wait the peer could send before the connector is a member, and the first
        // action might never reach it.
        session.WaitJoined();

        session.Peer.Send(Command(2, "before"));
        // Valid JSON of the wrong shape: the list is an object, not an array, so parsing the text
        // alone does not reveal the problem.
        session.Peer.SendText("""{"actionList":{"PlayNo":2}}""");
        session.Peer.Send(Command(2, "after"));

        session.Game.RunUntil(() => delivered.Data.Contains("after"), what: "the action after the bad message");
        Assert.Equal(["before", "after"], delivered.Data);
        Assert.Contains(LogLines, l => l.Text.StartsWith("Skipped session messages", StringComparison.Ordinal));
    }

    [Fact]
    public void Actions_that_arrive_while_nobody_listens_are_not_kept_for_later_subscribers()
    {
        using var session = new PeerSession();
        session.WaitJoined();

        session.Peer.Send(Command(2, "unheard"));
        session.Peer.Flush();
        // These frames let the action arrive and be dispatched with no subscriber. The recorder
        // that WaitJoined used is disposed by now.
        session.Game.RunFor(0.3f);

        using var delivered = new ReceivedActions();
        session.Peer.Send(Command(2, "heard"));
        session.Game.RunUntil(() => delivered.Data.Count > 0, what: "the second action");
        // Leaves time for the unheard action to turn up late, should it have been kept.
        session.Game.RunFor(0.2f);
        Assert.Equal(["heard"], delivered.Data);
    }

    [Fact]
    public void Sends_queued_before_dispose_still_go_out_and_later_ones_are_refused()
    {
        using var session = new PeerSession();
        session.WaitJoined();

        // As on pause: the last command (a disconnect) is sent, and the session is closed at once.
        session.Connector.UserActionAsync(SessionId, 1, [Command(1, "last words")]);
        session.Connector.Dispose();
        session.Connector.UserActionAsync(SessionId, 1, [Command(1, "too late")]);

        session.Game.RunUntil(() => session.Peer.Received.Any(a => a.Data == "last words"), what: "the last send");
        // The refused action was queued last, so it gets some time to arrive before its absence is
        // checked.
        session.Game.RunFor(0.3f);
        Assert.DoesNotContain(session.Peer.Received, a => a.Data == "too late");
        Assert.Contains(LogLines, l => l.Text == "The session connection is closed; an action was not sent.");
    }

    [Fact]
    public void The_channel_reports_connecting_then_ready_and_after_dispose_nothing_more()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        var changes = new List<(ConnectivityState, ConnectivityState)>();
        ChannelStateChangedEvent collect = (last, current) => changes.Add((last, current));
        // The event is static and outlives the connector, so the handler has to come off in the
        // finally block or it would go on collecting during other tests.
        GrpcConnector.OnChannelStateChanged += collect;
        try
        {
            var connector = new GrpcConnector();
            connector.JoinSession(SessionId, 1);
            game.RunUntil(() => changes.Count > 0 && changes[^1].Item2 == ConnectivityState.Ready, what: "Ready");
            Assert.Equal(ConnectivityState.Idle, changes[0].Item1);
            // No change may start from Ready: once connected, the channel stays so until the
            // connector is disposed.
            Assert.All(changes, c => Assert.NotEqual(ConnectivityState.Ready, c.Item1));

            connector.Dispose();
            // A second Dispose must do nothing, which the single log line below confirms.
            connector.Dispose();
            int seen = changes.Count;
            // Stopping the relay would change the state of a channel still being watched, so an
            // unchanged count shows that reporting has ended.
            relay.Stop();
            game.RunFor(0.5f);

            Assert.Equal(seen, changes.Count);
            Assert.Single(LogLines, l => l.Text == "Session Dispose");
        }
        finally
        {
            GrpcConnector.OnChannelStateChanged -= collect;
        }
    }

    [Fact]
    public void A_connector_needs_the_main_thread_and_a_usable_session_setting()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);

        Exception? offThread = null;
        // The exception is caught on the worker and handed over, because one left unhandled on a
        // thread would end the test process. Join makes the result visible before it is checked.
        var worker = new Thread(() => offThread = Record.Exception(() => new GrpcConnector()));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(offThread);

        // This setting has a host and a port but no scheme. The error must name the setting, so
        // that whoever runs the game knows what to correct.
        HeadlessGame.Configure("relay.example:5081");
        var badSetting = Assert.Throws<InvalidOperationException>(() => new GrpcConnector());
        Assert.Contains(ConfigGrpc.SettingName, badSetting.Message);
    }

    [Fact]
    public void A_finished_session_closes_its_connection_to_the_relay()
    {
        using var session = new PeerSession();
        session.WaitJoined();
        var relayPort = session.RelayAddress.Port;
        // The connector's and the scripted peer's.
        var open = GameConnectionsTo(relayPort).Count;
        Assert.True(open >= 2, $"{open} connection(s) to the relay");

        // Only the connector is closed. The peer keeps its connection, so the count must fall by
        // exactly one and not to zero.
        session.Connector.Dispose();
        // A connection the game leaves open stays open, pinging, for as long as the game runs: one more to the
        // relay (or the proxy in front of it) for every race played.
        session.Game.RunUntil(() => GameConnectionsTo(relayPort).Count == open - 1, TimeSpan.FromSeconds(10), what: "the game to close its connection");
    }

    /// <summary>This process's established TCP connections to <paramref name="port"/> (its sockets are dual-stack: tcp6).</summary>
    private static List<string> GameConnectionsTo(int port)
    {
        const string established = "01";
        // The kernel's tables write ports as four upper-case hex digits, so port 5000 is looked
        // for as ":1388".
        var remote = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        // Linux only, as it reads /proc. The first line of each table is a header; after
        // splitting, field 1 is the local address, 2 the remote one and 3 the state. Matching on
        // the remote port counts the client's end of a connection and leaves out the relay's end,
        // which has that port as its local one.
        return File.ReadLines("/proc/net/tcp").Skip(1).Concat(File.ReadLines("/proc/net/tcp6").Skip(1))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f[2].EndsWith(remote, StringComparison.Ordinal) && f[3] == established)
            .Select(f => f[1])
            .ToList();
    }

    /// <summary>A fresh relay, the game, a scripted peer as player 2 and this client's connector joining as player 1.</summary>
    private sealed class PeerSession : IDisposable
    {
        private readonly Relay relay = Relay.Start();

        /// <summary>
        /// The game must exist before the connector, which can only be created on its main thread.
        /// JoinSession returns before the join is confirmed, so a test that depends on membership
        /// calls WaitJoined first.
        /// </summary>
        public PeerSession()
        {
            Game = new HeadlessGame(relay.Address);
            Peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
            Connector = new GrpcConnector();
            Connector.JoinSession(SessionId, 1);
        }

        public HeadlessGame Game { get; }

        public ScriptedPeer Peer { get; }

        public GrpcConnector Connector { get; }

        public Uri RelayAddress => relay.Address;

        /// <summary>Runs frames until the connector's stream is a member of the session.</summary>
        public void WaitJoined() => Game.RunUntil(() => Joined(Game, Connector), what: "join");

        /// <summary>
        /// The relay goes last, so the connector and the peer close while it is still there. Tests
        /// that have already disposed the connector rely on a second Dispose being harmless.
        /// </summary>
        public void Dispose()
        {
            Connector.Dispose();
            Peer.Dispose();
            Game.Dispose();
            relay.Dispose();
        }
    }

    /// <summary>Sends a probe through the connector and waits for its echo: from then on the stream is a member.</summary>
    private static bool Joined(HeadlessGame game, GrpcConnector connector)
    {
        // The recorder opens before the probe is sent, so the echo cannot be missed. One probe is
        // enough, because sends made before the join are queued and not lost.
        using var echoes = new ReceivedActions(withProbes: true);
        connector.UserActionAsync(SessionId, 1, [Command(1, "probe")]);
        game.RunUntil(() => echoes.Data.Contains("probe"), what: "the probe's echo");
        return true;
    }
}
