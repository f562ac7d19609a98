/*
 * Runs the connector against live brokers on loopback ports, from connecting to the reply or the
 * refusal. Network set-up and teardown go to worker threads and are waited for, while the test
 * thread plays the engine's main thread and steps frames so that replies can be delivered to it. A
 * test starts a platform, points the static connector settings at a broker, creates players with
 * tokens, connects and then steps until the expected replies are in. Replies from every connector
 * in a test land in one shared list through a static event.
 */
using Api;
using CatRace.Engine;
using CatRace.Platform.Tests.Support;
using CatRace.PlatformTestSupport;
using MQTTnet;
using Matching;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Matching;

/// <summary>The broker connector against the platform's real broker and matcher over WebSocket.</summary>
public sealed class MatchingConnectorTests : GameTestBase
{
    /// <summary>
    /// Used on both sides: the Mosquitto broker gets it as the matcher's login, and the platform's
    /// matcher logs in with it.
    /// </summary>
    private const string MosquittoMatcherPassword = "matcher-on-mosquitto";

    /// <summary>
    /// Filled and read without a lock, which holds only as long as replies are raised on the main
    /// thread; the thread id is stored with each message so that a test can check this.
    /// </summary>
    private readonly List<(string Message, int Thread)> received = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public MatchingConnectorTests()
    {
        // The event is static and would keep this object alive and listening during later tests,
        // so Dispose has to take the handler off again.
        MatchingConnector.MessageReceived += OnReceived;
    }

    public override void Dispose()
    {
        MatchingConnector.MessageReceived -= OnReceived;
        // The API options are static too, so they go back to defaults for the tests that follow.
        ConfigApi.Configure(new ApiOptions());
        base.Dispose();
    }

    private void OnReceived(string message) => received.Add((message, Environment.CurrentManagedThreadId));

    private static void UseBroker(BrokerPlatform platform, string password = BrokerPlatform.BrokerPassword) =>
        UseBroker(platform.Broker, password);

    private static void UseBroker(Uri broker, string password = BrokerPlatform.BrokerPassword)
    {
        // The game id must match the one the players' tokens were issued for; the connector takes
        // both settings when it is used, so this has to run before Connect.
        ConfigApi.Configure(new ApiOptions { GameId = BrokerPlatform.GameId });
        MatchingConnector.Configure(new MatchingBrokerOptions
        {
            BrokerUri = broker.ToString(),
            UserName = BrokerPlatform.BrokerUser,
            Password = password,
        });
    }

    /// <summary>
    /// Network set-up off the engine's thread: the engine's dispatcher is this thread's context, so an
    /// awaited continuation here would wait for a frame that never comes.
    /// </summary>
    private static T OffMainThread<T>(Func<Task<T>> work) => Task.Run(work).WaitAsync(BrokerPlatform.NetworkTimeout).GetAwaiter().GetResult();

    /// <summary>
    /// Without a Mosquitto broker the matcher uses the platform's own, and the password passed
    /// along has no effect. The platform is taken down even when the test body throws.
    /// </summary>
    private static void WithPlatform(TimeSpan matcherWindow, Action<BrokerPlatform> test, MosquittoBroker? mosquitto = null)
    {
        var platform = OffMainThread(() => BrokerPlatform.StartAsync(matcherWindow, mosquitto?.WebSocket, MosquittoMatcherPassword));
        try
        {
            test(platform);
        }
        finally
        {
            // The helper needs a result type, so the disposal returns a dummy 0.
            OffMainThread(async () =>
            {
                await platform.DisposeAsync();
                return 0;
            });
        }
    }

    /// <summary>Runs frames in real time, so posts from the network threads are delivered, until the condition holds.</summary>
    private bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        // The condition is tested before the deadline, so a condition that already holds returns
        // true without a single frame. Passing one that never holds simply runs frames for the
        // given time and returns false.
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                return false;
            Engine.Step();
            // The pause gives the network threads time to work and keeps the loop from using a
            // whole core.
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void Two_entrants_get_the_same_matching_id_on_the_main_thread()
    {
        // Both players must enter within the matcher's window of 800 ms to be put in one match, so
        // the accounts are made first and the two connects follow each other directly.
        WithPlatform(TimeSpan.FromMilliseconds(800), platform =>
        {
            UseBroker(platform);
            var tama = OffMainThread(() => platform.NewPlayerAsync("Tama"));
            var kuro = OffMainThread(() => platform.NewPlayerAsync("Kuro"));
            var first = new MatchingConnector(tama.UserKey, tama.MatchingToken);
            var second = new MatchingConnector(kuro.UserKey, kuro.MatchingToken);

            first.Connect();
            second.Connect();

            Assert.True(RunUntil(() => received.Count == 2, BrokerPlatform.NetworkTimeout), "both replies arrive");
            Assert.All(received, r => Assert.Equal(mainThread, r.Thread));
            // A reply that cannot be read or carries an error becomes null. Checking the first id
            // for null is therefore needed, since two failed replies would also be equal.
            var ids = received.Select(r => MatchingManager.TryReadMatchingData(r.Message, out var id, out var error) && !error ? id : null).ToList();
            Assert.NotNull(ids[0]);
            Assert.Equal(ids[0], ids[1]);
            Assert.NotEqual(first.ClientId, second.ClientId);
            first.FinishConnect();
            second.FinishConnect();
        });
    }

    [MosquittoFact]
    public void On_mosquitto_with_the_shipped_access_list_each_player_reads_its_own_reply_and_no_other()
    {
        // The broker knows just two logins, one shared by the players and one for the matcher, so
        // the access list has to tell players apart by something other than the user name.
        var mosquitto = OffMainThread(() => MosquittoBroker.StartAsync(
            new Dictionary<string, string> { [BrokerPlatform.BrokerUser] = BrokerPlatform.BrokerPassword, [BrokerPlatform.MatcherUser] = MosquittoMatcherPassword },
            Path.Combine(AppContext.BaseDirectory, "mosquitto", "catrace.acl")));
        try
        {
            WithPlatform(TimeSpan.FromMilliseconds(500), platform =>
            {
                UseBroker(mosquitto.WebSocket);
                var tama = OffMainThread(() => platform.NewPlayerAsync("Tama"));
                var kuro = OffMainThread(() => platform.NewPlayerAsync("Kuro"));
                // Another player on the shared login, connected as the game connects, tries every topic it could name.
                var nosy = OffMainThread(() => platform.NewPlayerAsync("Nosy"));
                var overheard = new List<string>();
                // The snooper subscribes before either player connects, so a reply that leaked to
                // it could not be missed for coming too early. It uses its own token as client id,
                // and asks for everything, for one level of wildcard and for both players' exact
                // topics.
                using var snooper = OffMainThread(() => SubscribeAsync(mosquitto.WebSocket, nosy.MatchingToken, overheard,
                    "#", "Client/+", "Client/" + tama.MatchingToken, "Client/" + kuro.MatchingToken));
                var first = new MatchingConnector(tama.UserKey, tama.MatchingToken);
                var second = new MatchingConnector(kuro.UserKey, kuro.MatchingToken);

                first.Connect();
                second.Connect();

                Assert.True(RunUntil(() => received.Count == 2, BrokerPlatform.NetworkTimeout), "both replies arrive");
                var ids = received.Select(r => MatchingManager.TryReadMatchingData(r.Message, out var id, out var error) && !error ? id : null).ToList();
                Assert.NotNull(ids[0]);
                Assert.Equal(ids[0], ids[1]);
                // The client id has to be the matching token, because the snooper's attempt is
                // only a fair one if real players connect in the same way.
                Assert.Equal(tama.MatchingToken, first.ClientId);
                // Waits a further 300 ms in which a stray third reply or a late leak could still
                // arrive, before the counts are taken as final.
                RunUntil(() => false, TimeSpan.FromMilliseconds(300));
                Assert.Equal(2, received.Count);
                // The snooper's handler adds to this list on a network thread, so both sides take
                // the same lock.
                lock (overheard)
                    Assert.Empty(overheard);
                first.FinishConnect();
                second.FinishConnect();
            }, mosquitto);
        }
        finally
        {
            OffMainThread(async () =>
            {
                await mosquitto.DisposeAsync();
                return 0;
            });
        }
    }

    /// <summary>A client on the game's shared login with <paramref name="clientId"/>, recording whatever reaches it on <paramref name="topics"/>.</summary>
    private static async Task<IMqttClient> SubscribeAsync(Uri broker, string clientId, List<string> heard, params string[] topics)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        // The handler is attached before connecting, so no message can come in unheard between the
        // subscription and the return.
        client.ApplicationMessageReceivedAsync += e =>
        {
            lock (heard)
                heard.Add(e.ApplicationMessage.Topic);
            return Task.CompletedTask;
        };
        await client.ConnectAsync(new MqttClientOptionsBuilder()
            .WithClientId(clientId)
            .WithWebSocketServer(o => o.WithUri(broker.ToString()))
            .WithCredentials(BrokerPlatform.BrokerUser, BrokerPlatform.BrokerPassword)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V311)
            .Build());
        var subscribe = new MqttClientSubscribeOptionsBuilder();
        // All filters go into one subscribe request. Its result is not examined, so a filter that
        // the broker refuses does not fail the test; what counts is that nothing is heard.
        foreach (var topic in topics)
            subscribe = subscribe.WithTopicFilter(topic);
        await client.SubscribeAsync(subscribe.Build());
        return client;
    }

    [Fact]
    public void The_reply_topic_is_read_before_the_entry_is_published()
    {
        // The window is 30 seconds, so a reply that comes at once is the refusal and not the end
        // of a matching round.
        WithPlatform(TimeSpan.FromSeconds(30), platform =>
        {
            UseBroker(platform);
            var tama = OffMainThread(() => platform.NewPlayerAsync("Tama"));
            // An entry in another player's name is refused at once, with the refusal sent to the reply topic:
            // it can only be heard by a client already subscribed when it published.
            var connector = new MatchingConnector("not-" + tama.UserKey, tama.MatchingToken);

            connector.Connect();

            Assert.True(RunUntil(() => received.Count == 1, BrokerPlatform.NetworkTimeout), "the refusal arrives");
            Assert.True(MatchingManager.TryReadMatchingData(received[0].Message, out _, out bool hasError));
            Assert.True(hasError);
            // The log stands in for the order on the wire: the line with the reply topic has to
            // come before the line with the published entry. The topic is looked up with its token
            // masked, as the full token must not appear in any line.
            var lines = LogLines.Select(l => l.Text).ToList();
            Assert.DoesNotContain(lines, l => l.Contains(tama.MatchingToken, StringComparison.Ordinal));
        Assert.True(lines.IndexOf("Client/" + global::Api.CredentialMask.MaskToken(tama.MatchingToken)) < lines.IndexOf("--payload : {\"user_key\": \"not-" + tama.UserKey + "\"}"));
            connector.FinishConnect();
        });
    }

    [Fact]
    public void A_refused_login_only_logs_and_finish_connect_then_drops_the_client_once()
    {
        WithPlatform(TimeSpan.FromSeconds(1), platform =>
        {
            // Only the password is wrong, so the client reaches the broker and is turned away at
            // login.
            UseBroker(platform, password: "wrong");
            var tama = OffMainThread(() => platform.NewPlayerAsync("Tama"));
            var connector = new MatchingConnector(tama.UserKey, tama.MatchingToken);

            connector.Connect();
            // A failed login sends no reply to wait for, so the end of the connect sequence is the
            // signal; frames must run meanwhile, as its continuations may need the main thread.
            Assert.True(RunUntil(() => connector.ConnectSequence.IsCompleted, BrokerPlatform.NetworkTimeout));

            Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("MatchingConnector.Connect: ", StringComparison.Ordinal));
            connector.FinishConnect();
            // The second call finds the client already dropped and must do nothing, not throw.
            connector.FinishConnect();
            RunUntil(() => false, TimeSpan.FromMilliseconds(300));
            Assert.Empty(received);
        });
    }

    [Theory]
    [InlineData("{\"matching_id\":\"m1\",\"matching_type\":\"random\"}", true, "m1", false)]
    [InlineData("{\"error\":\"\"}", true, null, true)]
    [InlineData("{\"error\":null,\"matching_id\":\"m2\"}", true, "m2", true)]
    [InlineData("{\"matching_type\":\"random\"}", true, null, false)]
    [InlineData("[1,2]", false, null, false)]
    [InlineData("not json", false, null, false)]
    public void A_reply_with_an_error_member_counts_as_failed_whatever_its_value(string message, bool readable, string? id, bool error)
    {
        // The presence of the error member decides, so even null counts as failed, and an id
        // beside it is still read. An object with neither member is readable with no id and no
        // error, while an array or broken text is not readable at all.
        Assert.Equal(readable, MatchingManager.TryReadMatchingData(message, out var matchingId, out bool hasError));
        Assert.Equal(id, matchingId);
        Assert.Equal(error, hasError);
    }
}
