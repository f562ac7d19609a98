/*
 * Tests the path from GrpcConnector's send queue to the other players, and the inbox that brings
 * received actions back to the main thread. Most cases run a headless game against a real relay,
 * two of them through a latency proxy, with a ScriptedPeer connected directly to the relay as the
 * witness of what arrived. The first case uses a scripted server instead, and the last needs no
 * network, only a context whose posts run on demand. Frames must be stepped with RunUntil or
 * RunFor, since the game advances only on the test thread.
 */
using System.Collections.Concurrent;
using System.Net;
using App;
using CatRace.Engine;
using CatRace.Game.Tests.Sync;
using CatRace.TestSupport;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Session;

/// <summary>
/// The connector's sends never wait on the network: over a slow link the sends queued behind a call in
/// flight go out together, in order, and nothing queued is lost when the race ends.
/// </summary>
public class SessionSendPathTests : SessionTestBase
{
    private const string SessionId = "send-path";

    // A slow link: at 200 ms a send per round trip would take 6 s for the 30 sends below.
    private static readonly LatencyProfile SlowLink = LatencyProfile.RoundTrip(200, jitterMs: 40);

    private static ActionData Command(int playNo, string data) =>
        ScriptedPeer.Action(SyncProgress.None, ActionDataType.Command, playNo, data);

    [Fact]
    public void Sends_go_out_against_a_relay_that_sends_its_headers_only_with_its_first_message()
    {
        // With no texts the server never sends response headers, so a connector that held its
        // sends until the headers came would time out below.
        using var server = ScriptedStreamServer.Start([]);
        using var game = new HeadlessGame(server.Address);
        using var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);

        // Called right after the join without stepping a frame, so both sends are made before the
        // join can be known to have succeeded.
        connector.UserActionAsync(SessionId, 1, [Command(1, "a")]);
        connector.UserActionAsync(SessionId, 1, [Command(1, "b")]);

        game.RunUntil(() => Data(server.Actions).Count >= 2, what: "both sends at the server");
        Assert.Equal(["a", "b"], Data(server.Actions));
    }

    [Fact]
    public void While_a_call_is_in_flight_the_sends_behind_it_go_out_together_in_order()
    {
        using var relay = Relay.Start();
        using var proxy = LatencyProxy.Start(new IPEndPoint(IPAddress.Loopback, relay.Address.Port), SlowLink);
        using var game = new HeadlessGame(proxy.Rewrite(relay.Address));
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        using var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);

        // As the command manager sends: each send repeats the two commands before it.
        var sent = Enumerable.Range(1, 30).Select(i => Command(1, $"c{i}")).ToList();
        // A sliding window of up to three commands: i = 0 sends c1, i = 1 sends c1 and c2, i = 2
        // sends c1 to c3, and i = 29 sends c28 to c30.
        for (var i = 0; i < sent.Count; i++)
            connector.UserActionAsync(SessionId, 1, sent.GetRange(Math.Max(0, i - 2), Math.Min(i + 1, 3)));

        game.RunUntil(() => peer.Received.Count(a => a.PlayNo == 1) >= sent.Count, what: "every command at the peer");
        // Leaves time for a late duplicate to arrive, which the exact comparison below would then
        // catch.
        game.RunFor(0.3f);

        // Though most commands were handed over three times, each must reach the peer once and in
        // order.
        Assert.Equal(sent.Select(a => a.Data), peer.Received.Where(a => a.PlayNo == 1).Select(a => a.Data));
        // The loop queues all 30 sends without stepping a frame, far faster than one 200 ms round
        // trip, so they must share a few calls.
        Assert.True(connector.SendCalls <= 5, $"{connector.SendCalls} calls for {sent.Count} sends");
        Assert.Equal(0, connector.DroppedSends);
    }

    [Fact]
    public void Every_send_queued_when_the_race_ends_goes_out_before_the_connection_closes()
    {
        using var relay = Relay.Start();
        using var proxy = LatencyProxy.Start(new IPEndPoint(IPAddress.Loopback, relay.Address.Port), SlowLink);
        using var game = new HeadlessGame(proxy.Rewrite(relay.Address));
        using var peer = ScriptedPeer.Join(relay.Address, SessionId, 2);
        // Not a using declaration, because disposing it in the middle of the test is the step
        // under test.
        var connector = new GrpcConnector();
        connector.JoinSession(SessionId, 1);
        // The probe coming back proves that both the stream and the send path work, so the burst
        // below tests closing and not joining. ReceivedActions leaves probes out unless asked.
        using (var echoes = new ReceivedActions(withProbes: true))
        {
            connector.UserActionAsync(SessionId, 1, [Command(1, "probe")]);
            game.RunUntil(() => echoes.Data.Contains("probe"), what: "the join");
        }

        var sent = Enumerable.Range(1, 60).Select(i => $"last-{i}").ToList();
        foreach (var data in sent)
            connector.UserActionAsync(SessionId, 1, [Command(1, data)]);
        // Disposed straight after queuing 60 sends over the slow link, so sends are still waiting
        // when the connector closes.
        connector.Dispose();

        // The peer has its own connection to the relay, so closing the connector does not cut off
        // the witness.
        game.RunUntil(() => peer.Received.Count(a => a.Data.StartsWith("last-", StringComparison.Ordinal)) >= sent.Count, what: "every queued send");
        Assert.Equal(sent, peer.Received.Select(a => a.Data).Where(d => d.StartsWith("last-", StringComparison.Ordinal)));
        // Nothing given up as the session closed (an earlier test's connector may still report its own end).
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("dropped as the session closed", StringComparison.Ordinal)
                                             || l.Text.Contains("not taken: Cancelled", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stream_replaced_under_a_ready_channel_ends_in_the_disconnect_dialog()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        game.CaptureDialogs();
        // Also places the roster in the Binder, so it has to come before the manager is created
        // and started.
        HeadlessGame.Roster("replaced", humans: 1, own: 1);
        var runner = new GameObject("Matching").AddComponent<RoutineRunner>();
        var started = 0;
        OnFinishPreparationEvent count = () => started++;
        // A static event: the finally block must remove the handler, or it would go on counting in
        // later tests.
        GameSyncManager.OnFinishPreparation += count;
        try
        {
            var manager = GameSyncManager.Create();
            runner.StartCoroutine(manager.StartSync());
            game.RunUntil(() => started == 1, what: "the end of the preparation");

            // Someone joins as this player: the relay ends this game's stream, while its channel stays up.
            using var usurper = ScriptedPeer.Join(relay.Address, "replaced", 1);
            game.RunUntil(() => game.Dialogs.Count > 0, what: "the disconnect dialog");
            // One more second of game time, in which a second dialog for the same loss would show
            // up and break the single-entry check.
            game.RunFor(1f);

            Assert.Equal([ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.SessionDisconnect) + "(Ready)"], game.Dialogs);
            // The channel is still ready, so the dialog can only come from noticing that the
            // stream ended, not from a failed connection.
            Assert.Equal(Grpc.Core.ConnectivityState.Ready, manager.CurrentChannelState);
        }
        finally
        {
            GameSyncManager.OnFinishPreparation -= count;
        }
    }

    [Fact]
    public void The_main_thread_gets_one_post_for_all_that_waits_and_a_flood_beyond_the_bound_is_dropped_and_counted()
    {
        // Nothing posted here runs until RunAll, which imitates a main thread that is stuck while
        // messages keep coming.
        var main = new QueuedContext();
        var delivered = new List<string>();
        var inbox = new ReceivedActionInbox<object>(main, (_, actions) => delivered.AddRange(actions.Select(a => a.Data)));
        var source = new object();
        var flood = ReceivedActionInbox<object>.MaxWaitingActions + 500;

        // Count calls Add once per number in rising order and counts the accepted ones, so the
        // refused 500 are the last.
        var taken = Enumerable.Range(0, flood).Count(i => inbox.Add(source, [Command(2, i.ToString(System.Globalization.CultureInfo.InvariantCulture))]));

        Assert.Equal(ReceivedActionInbox<object>.MaxWaitingActions, taken);
        Assert.Equal(500, inbox.DroppedActions);
        // Thousands of accepted actions share one pending post, so a flood cannot also flood the
        // main thread's queue.
        Assert.Equal(1, main.Pending);
        // The 500 drops produce one log line between them, not one each.
        Assert.Single(LogLines, l => l.Text.StartsWith("The game fell behind the session stream", StringComparison.Ordinal));

        main.RunAll();
        // Since the newest were refused, what is delivered is an unbroken run from 0.
        Assert.Equal(Enumerable.Range(0, taken).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), delivered);

        // Once drained there is room again, and the next message is posted anew.
        Assert.True(inbox.Add(source, [Command(2, "after")]));
        main.RunAll();
        Assert.Equal("after", delivered[^1]);
    }

    /// <summary>
    /// Flattens action list texts into their Data values in arrival order, so tests need not care
    /// how sends were grouped into calls.
    /// </summary>
    private static List<string> Data(IEnumerable<string> sends) =>
        sends.SelectMany(SessionMessageDecoder.Decode).Select(a => a.Data).ToList();

    /// <summary>A main thread that runs its posts only when told.</summary>
    private sealed class QueuedContext : SynchronizationContext
    {
        private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posts = new();

        public int Pending => posts.Count;

        public override void Post(SendOrPostCallback d, object? state) => posts.Enqueue((d, state));

        /// <summary>
        /// Also runs posts that a callback adds meanwhile, since the loop ends only when the queue
        /// is empty.
        /// </summary>
        public void RunAll()
        {
            while (posts.TryDequeue(out var post))
                post.Callback(post.State);
        }
    }
}
