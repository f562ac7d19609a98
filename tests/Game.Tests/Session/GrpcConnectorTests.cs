/*
 * Exercises GrpcConnector, which carries player actions between the game and a session stream,
 * against a relay with a scripted second member or a server that plays back fixed messages. The
 * connector takes no address, so the HeadlessGame built with the server's address has to exist
 * first. Received actions come back through the game's main-thread queue, so they reach
 * subscribers only while the game runs frames. The connector's events are static, so each test
 * that subscribes must unsubscribe in a finally block, or its handler would also hear later tests.
 */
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
        // Using declarations dispose in reverse order, so the peer leaves and the game ends before
        // the relay stops.
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        var delivered = new List<string>();
        ReceiveActionEvent collect = a =>
        {
            // Joined sends an action whose data is "probe"; this filter keeps such an echo out of
            // the counted results.
            if (a.Data != "probe")
                delivered.Add(a.Data);
        };
        GrpcConnector.OnReceiveAction += collect;
        try
        {
            using var connector = new GrpcConnector();
            connector.JoinSession(SessionId, 1);
            // Queued at once, before the join is even confirmed: nothing may be refused or reordered.
            var sent = Enumerable.Range(1, 40).Select(i => $"c{i}").ToList();
            // Each command is a separate send, which makes order between sends observable, unlike
            // one send with a long list.
            foreach (var data in sent)
                connector.UserActionAsync(SessionId, 1, [Command(1, data)]);

            game.RunUntil(() => delivered.Count >= sent.Count && peer.Received.Count >= sent.Count, what: "every echo");
            // Running on after the expected count is reached gives a duplicate echo time to
            // arrive; the exact comparison below would then fail.
            game.RunFor(0.2f);

            Assert.Equal(sent, delivered);
            Assert.Equal(sent, peer.Received.Select(a => a.Data));
        }
        finally
        {
            GrpcConnector.OnReceiveAction -= collect;
        }
    }

    [Fact]
    public void One_send_carries_its_whole_list_oldest_first_copied_when_queued()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        using var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);

        // The caller's list is cleared right after the call. All three commands must still go out,
        // so the connector may not read the list later.
        var list = new List<ActionData> { Command(1, "A"), Command(1, "B"), Command(1, "C") };
        connector.UserActionAsync(SessionId, 4, list);
        list.Clear();

        game.RunUntil(() => peer.Messages.Count >= 1, what: "the send");
        // A single raw message proves the list was not split into one message per action.
        var only = Assert.Single(peer.Messages);
        Assert.Equal(["A", "B", "C"], SessionMessageDecoder.Decode(only).Select(a => a.Data));
    }

    [Fact]
    public void Lists_of_two_actions_arrive_flattened_in_send_and_list_order()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        var delivered = new List<string>();
        ReceiveActionEvent collect = a =>
        {
            if (a.Data != "probe")
                delivered.Add(a.Data);
        };
        GrpcConnector.OnReceiveAction += collect;
        try
        {
            using var connector = new GrpcConnector();
            connector.JoinSession(SessionId, 1);
            // Joined runs the game itself until its probe comes back and returns only true, so
            // this wait ends as soon as that call completes.
            game.RunUntil(() => connector is not null && peer.Received.Count == 0 && Joined(game, connector), what: "join");

            // Sent back to back, the relay may join them into one array message; the order holds either way.
            peer.Send(Command(2, "1a"), Command(2, "1b"));
            peer.Send(Command(2, "2a"), Command(2, "2b"));
            peer.Send(Command(2, "3a"), Command(2, "3b"));

            // Six actions are three sends of two, and the comparison covers order within each list
            // and between lists.
            game.RunUntil(() => delivered.Count >= 6, what: "six actions");
            Assert.Equal(["1a", "1b", "2a", "2b", "3a", "3b"], delivered);
        }
        finally
        {
            GrpcConnector.OnReceiveAction -= collect;
        }
    }

    [Fact]
    public void Every_shape_of_stream_message_is_read_in_order_and_broken_ones_are_skipped()
    {
        // Builds one serialized action list with a command per argument, so the cases below differ
        // only in how lists are wrapped.
        static string List(params string[] data) =>
            JsonUtils.Serialize(new ActionList { actionList = data.Select(d => Command(2, d)).ToList() });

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
        var delivered = new List<string>();
        ReceiveActionEvent collect = a => delivered.Add(a.Data);
        GrpcConnector.OnReceiveAction += collect;
        try
        {
            using var connector = new GrpcConnector();
            connector.JoinSession(SessionId, 1);

            game.RunUntil(() => delivered.Contains("last"), what: "the last message");
            // A bare object, an array holding one list and an array holding several all yield
            // their actions in order. The blank, empty and broken messages between them must not
            // stop the reading.
            Assert.Equal(["object", "one-element array", "1a", "1b", "2a", "2b", "3a", "3b", "last"], delivered);
            // Only the truncated JSON and the plain text count as broken. The empty message, the
            // whitespace and the empty array yield no actions and are not logged as skipped.
            Assert.Equal(2, LogLines.Count(l => l.Text.StartsWith("Skipped a session message", StringComparison.Ordinal)));
        }
        finally
        {
            GrpcConnector.OnReceiveAction -= collect;
        }
    }

    [Fact]
    public void A_subscriber_removed_after_a_batch_was_posted_gets_none_of_it()
    {
        // Both actions travel in one message, so they are posted as one batch.
        using var server = ScriptedStreamServer.Start([JsonUtils.Serialize(new ActionList { actionList = [Command(2, "a"), Command(2, "b")] })]);
        using var game = new HeadlessGame(server.Address);
        var removed = new List<string>();
        var stayed = new List<string>();
        ReceiveActionEvent leaves = a => removed.Add(a.Data);
        ReceiveActionEvent stays = a => stayed.Add(a.Data);
        GrpcConnector.OnReceiveAction += leaves;
        GrpcConnector.OnReceiveAction += stays;
        try
        {
            using var connector = new GrpcConnector();
            connector.JoinSession(SessionId, 1);

            // No frame runs, so the batch waits in the main thread's queue.
            Assert.True(SpinWait.SpinUntil(() => game.Engine.Dispatcher.PendingCount > 0, Relay.Timeout));
            // The handler leaves after the batch is queued but before it is delivered. Subscribers
            // must therefore be looked up at delivery, not when the batch was posted.
            GrpcConnector.OnReceiveAction -= leaves;
            game.RunUntil(() => stayed.Count == 2, what: "the batch");

            Assert.Empty(removed);
            Assert.Equal(["a", "b"], stayed);
        }
        finally
        {
            // Removing a handler that has already gone is harmless for a C# event, so this also
            // covers a failure before the removal above.
            GrpcConnector.OnReceiveAction -= leaves;
            GrpcConnector.OnReceiveAction -= stays;
        }
    }

    [Fact]
    public void A_message_that_is_not_an_action_list_is_logged_and_skipped_and_reading_goes_on()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        var delivered = new List<string>();
        ReceiveActionEvent collect = a =>
        {
            if (a.Data != "probe")
                delivered.Add(a.Data);
        };
        GrpcConnector.OnReceiveAction += collect;
        try
        {
            using var connector = new GrpcConnector();
            connector.JoinSession(SessionId, 1);
            // The peer sends only after the connector is a confirmed member; otherwise "before"
            // could go out before the connector is there to receive it.
            game.RunUntil(() => Joined(game, connector), what: "join");

            peer.Send(Command(2, "before"));
            // This is valid JSON, but actionList holds an object where a list is expected, so the
            // failure is one of shape, not syntax.
            peer.SendText("""{"actionList":{"PlayNo":2}}""");
            peer.Send(Command(2, "after"));

            game.RunUntil(() => delivered.Contains("after"), what: "the action after the bad message");
            Assert.Equal(["before", "after"], delivered);
            // The skipped message leaves a log line, so the loss can be noticed.
            Assert.Contains(LogLines, l => l.Text.StartsWith("Skipped a session message", StringComparison.Ordinal));
        }
        finally
        {
            GrpcConnector.OnReceiveAction -= collect;
        }
    }

    [Fact]
    public void Actions_that_arrive_while_nobody_listens_are_not_kept_for_later_subscribers()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        using var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);
        game.RunUntil(() => Joined(game, connector), what: "join");

        peer.Send(Command(2, "unheard"));
        peer.Flush();
        // Frames run while nothing is subscribed, giving "unheard" time to arrive and be dropped
        // before the handler below is added.
        game.RunFor(0.3f);

        var delivered = new List<string>();
        ReceiveActionEvent collect = a =>
        {
            if (a.Data != "probe")
                delivered.Add(a.Data);
        };
        GrpcConnector.OnReceiveAction += collect;
        try
        {
            peer.Send(Command(2, "heard"));
            game.RunUntil(() => delivered.Count > 0, what: "the second action");
            // A late "unheard" would show up in this extra time and break the exact comparison.
            game.RunFor(0.2f);
            Assert.Equal(["heard"], delivered);
        }
        finally
        {
            GrpcConnector.OnReceiveAction -= collect;
        }
    }

    [Fact]
    public void Sends_queued_before_dispose_still_go_out_and_later_ones_are_refused()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        // There is no using here because the moment of disposal is what the test is about.
        var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);
        game.RunUntil(() => Joined(game, connector), what: "join");

        // As on pause: the last command (a disconnect) is sent, and the session is closed at once.
        connector.UserActionAsync(SessionId, 1, [Command(1, "last words")]);
        // Dispose follows the send with no frame between them, so the queued command must survive
        // the closing of the session.
        connector.Dispose();
        // Sending after Dispose must not throw; the action is dropped with a log line, checked at
        // the end.
        connector.UserActionAsync(SessionId, 1, [Command(1, "too late")]);

        game.RunUntil(() => peer.Received.Any(a => a.Data == "last words"), what: "the last send");
        // The peer gets extra time to receive "too late", so its absence means more than an early
        // look.
        game.RunFor(0.3f);
        Assert.DoesNotContain(peer.Received, a => a.Data == "too late");
        Assert.Contains(LogLines, l => l.Text == "The session connection is closed; an action was not sent.");
    }

    [Fact]
    public void The_channel_reports_connecting_then_ready_and_after_dispose_nothing_more()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        var changes = new List<(ConnectivityState, ConnectivityState)>();
        ChannelStateChangedEvent collect = (last, current) => changes.Add((last, current));
        GrpcConnector.OnChannelStateChanged += collect;
        try
        {
            var connector = new GrpcConnector();
            connector.JoinSession(SessionId, 1);
            // The wait looks at the newest transition, since the channel may pass through several
            // states before Ready.
            game.RunUntil(() => changes.Count > 0 && changes[^1].Item2 == ConnectivityState.Ready, what: "Ready");
            // The first reported transition must start from Idle, so no early change is missed.
            Assert.Equal(ConnectivityState.Idle, changes[0].Item1);
            // No change may start from Ready, meaning the channel did not drop out of it up to
            // this point.
            Assert.All(changes, c => Assert.NotEqual(ConnectivityState.Ready, c.Item1));

            connector.Dispose();
            // A second Dispose must do nothing, which the single "Session Dispose" log line
            // confirms.
            connector.Dispose();
            int seen = changes.Count;
            // Stopping the relay would disturb a live channel. The unchanged count shows that a
            // disposed connector no longer reports.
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
        // The exception is recorded inside the thread, because one that escaped there would end
        // the test process and not just fail the test.
        var worker = new Thread(() => offThread = Record.Exception(() => new GrpcConnector()));
        worker.Start();
        // Join makes the worker's write to offThread visible here before it is checked.
        worker.Join();
        Assert.IsType<InvalidOperationException>(offThread);

        // This address has a host and port but no scheme. The constructor must refuse it at once,
        // with a message naming the setting to correct.
        HeadlessGame.Configure("relay.example:5081");
        var badSetting = Assert.Throws<InvalidOperationException>(() => new GrpcConnector());
        Assert.Contains(ConfigGrpc.SettingName, badSetting.Message);
    }

    /// <summary>Sends a probe through the connector and waits for its echo: from then on the stream is a member.</summary>
    private static bool Joined(HeadlessGame game, GrpcConnector connector)
    {
        // The flag only ever turns on, so other actions arriving after the echo cannot reset it.
        bool echoed = false;
        ReceiveActionEvent probe = a => echoed |= a.Data == "probe";
        GrpcConnector.OnReceiveAction += probe;
        try
        {
            // The relay echoes a member's own actions back, so the probe's return shows that both
            // sending and receiving work. The peer in the session receives the probe too, so tests
            // that check its received actions must allow for it.
            connector.UserActionAsync(SessionId, 1, [Command(1, "probe")]);
            game.RunUntil(() => echoed, what: "the probe's echo");
            return true;
        }
        finally
        {
            GrpcConnector.OnReceiveAction -= probe;
        }
    }
}
