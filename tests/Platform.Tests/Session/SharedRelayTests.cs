/*
 * Runs several relay nodes against one real Redis server and checks that they act as a single
 * relay: one order of actions, shared seats, limits and ownership, and spectators on any node.
 * InitializeAsync starts Redis in a temporary folder for each test, and NodeAsync starts nodes
 * that share that Redis and one key folder. Some tests put HAProxy in front to check how races are
 * routed to nodes. Others stop Redis midway to see how streams end. Where another node's change
 * takes time to arrive, tests poll up to a deadline or first read an action that must have come
 * after it.
 */
using CatRace.LocalCluster;
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Session;
using CatRace.Platform.Session.Http2;
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;
using Google.Protobuf;
using Microsoft.Extensions.DependencyInjection;
using Grpc.Core;
using StackExchange.Redis;

namespace CatRace.Platform.Tests.Session;

/// <summary>Two relay nodes on one Redis are one relay to the members of a race, whichever node each sits on.</summary>
public sealed class SharedRelayTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the Redis data, the nodes' key folder and the HAProxy files, so one recursive delete
    /// clears up after a test.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("catrace-redis-");
    private RedisService redis = null!;

    public async Task InitializeAsync() => redis = await RedisService.StartAsync(folder.FullName);

    public async Task DisposeAsync()
    {
        // Redis is stopped before its folder is deleted. Tests that cut Redis off have already
        // disposed it, so this has to work a second time.
        await redis.DisposeAsync();
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// The defaults suit most tests; a lower member limit or key lifetime brings those limits
    /// within reach of a short test. Nodes that are to act as one relay need the same values.
    /// Members may join without a token here, and many tests do.
    /// </summary>
    private Task<RelayServer> NodeAsync(int maxMembers = 4, int keyLifetimeSeconds = 3600) => RelayServer.StartAsync(new Dictionary<string, string?>
    {
        ["Platform:Session:Redis"] = redis.Configuration,
        ["Platform:Session:MaxMembers"] = maxMembers.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Platform:Session:RedisKeyLifetimeSeconds"] = keyLifetimeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        // The nodes share their sign-in keys, as every node of a cluster does.
        ["Platform:Auth:KeyFolder"] = Path.Combine(folder.FullName, "keys"),
    });

    /// <summary>
    /// Any node accepts the token whichever node issued it, because they share a key folder. Tests
    /// rely on this when they issue on nodeA and connect to nodeB.
    /// </summary>
    private static string Token(RelayServer node, string uid) =>
        node.App.Services.GetRequiredService<IdTokenIssuer>().Issue(uid, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow);

    [Fact]
    public async Task Members_on_two_nodes_see_every_action_once_in_one_order()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        // Players 1 and 2 sit on nodeA, 3 and 4 on nodeB, so an action has to cross between nodes
        // to reach everyone.
        var clients = new[] { nodeA.Connect(), nodeA.Connect(), nodeB.Connect(), nodeB.Connect() };
        var streams = new List<MemberStream>();
        for (var player = 1; player <= 4; player++)
        {
            streams.Add(await clients[player - 1].JoinAsync("race-x", player));
        }

        // A second session on the same Redis, there to show that actions do not leak between
        // races.
        using var outsider = nodeB.Connect();
        using var elsewhere = await outsider.JoinAsync("race-y", 1);
        const int perSender = 40;
        // The four senders run at once, but each awaits its own sends, so only the order within
        // one sender is known beforehand.
        await Task.WhenAll(Enumerable.Range(1, 4).Select(async player =>
        {
            for (var i = 0; i < perSender; i++)
            {
                await clients[player - 1].SendAsync("race-x", player, ActionTexts.Make(player, i));
            }
        }));
        await outsider.SendAsync("race-y", 1, ActionTexts.Make(1, 999));

        var seen = new List<List<string>>();
        foreach (var stream in streams)
        {
            seen.Add(await stream.ReadActionsAsync(4 * perSender));
        }

        // These three checks belong together: equal lists give one order, 160 entries give
        // completeness, and 160 distinct ones rule out an action that stands in twice for one that
        // was lost.
        Assert.All(seen, s => Assert.Equal(seen[0], s));
        Assert.Equal(4 * perSender, seen[0].Count);
        Assert.Equal(4 * perSender, seen[0].Distinct().Count());
        foreach (var sender in Enumerable.Range(1, 4))
        {
            // Picks one sender's actions out of the common order by the start of their Data text,
            // and expects them as sent, 0 to 39.
            Assert.Equal(Enumerable.Range(0, perSender).Select(i => ActionTexts.Make(sender, i)),
                seen[0].Where(t => t.Contains($"\"Data\":\"{sender}:")));
        }

        Assert.Equal([ActionTexts.Make(1, 999)], await elsewhere.ReadActionsAsync(1));
        foreach (var disposable in streams.Cast<IDisposable>().Concat(clients))
        {
            disposable.Dispose();
        }
    }

    [Fact]
    public async Task The_member_limit_and_a_rejoin_hold_across_nodes()
    {
        await using var nodeA = await NodeAsync(maxMembers: 2);
        await using var nodeB = await NodeAsync(maxMembers: 2);
        using var first = nodeA.Connect();
        using var second = nodeB.Connect();
        using var third = nodeA.Connect();
        using var comeback = nodeB.Connect();
        using var firstStream = await first.JoinAsync("race-z", 1);
        using var secondStream = await second.JoinAsync("race-z", 2);

        // nodeA has only one member of its own at this point, so it can refuse the third only by
        // counting the one on nodeB.
        using var refused = third.StartJoin("race-z", "3");
        var full = await refused.ReadToEndAsync();
        // Accepted although the race is full, because number 1 is already held and gets taken
        // over. The old stream is on the other node, which has to hear of this and end it as
        // Aborted.
        using var again = await comeback.JoinAsync("race-z", 1);
        var replaced = await firstStream.ReadToEndAsync();
        await second.SendAsync("race-z", 2, ActionTexts.Make(2, 0));

        Assert.Equal(StatusCode.ResourceExhausted, full.StatusCode);
        Assert.Equal(StatusCode.Aborted, replaced.StatusCode);
        Assert.Equal([ActionTexts.Make(2, 0)], await again.ReadActionsAsync(1));
        Assert.Equal([ActionTexts.Make(2, 0)], await secondStream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_race_no_matcher_recorded_belongs_to_its_first_signed_in_member_on_every_node()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        using var owner = nodeA.Connect(idToken: Token(nodeA, "uid-alice"));
        // No record exists for this race, so this join on nodeA claims it for Alice. The refusals
        // below come from nodeB, which has no member of the race.
        using var ownerStream = await owner.JoinAsync("solo-s", 1);

        // Another signed-in player as either number, and an unauthenticated one in the owner's place, on the other node.
        var bob = Token(nodeA, "uid-bob");
        // Bob is refused even as number 2, which is free, so ownership covers the whole race and
        // not just the owner's seat.
        foreach (var (token, player) in new (string?, string)[] { (bob, "1"), (bob, "2"), (null, "1") })
        {
            using var intruder = nodeB.Connect(idToken: token);
            using var join = intruder.StartJoin("solo-s", player);
            Assert.Equal(StatusCode.PermissionDenied, (await join.ReadToEndAsync()).StatusCode);
        }

        // Nor is a race against computer runners anybody else's to watch, on either node.
        foreach (var node in new[] { nodeA, nodeB })
        {
            using var watcher = node.Connect(idToken: bob);
            Assert.Equal(StatusCode.NotFound, (await watcher.WatchStatusAsync("solo-s")).StatusCode);
        }

        await owner.SendAsync("solo-s", 1, ActionTexts.Make(1, 0));
        Assert.Equal([ActionTexts.Make(1, 0)], await ownerStream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task Behind_haproxy_every_member_of_a_race_reaches_the_one_node_that_holds_it()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var haproxy = await HaproxyService.StartAsync(Path.Combine(folder.FullName, "haproxy"), [], [nodeA.Address, nodeB.Address]);
        // The relay's default limit on an action.
        const int MaxActionBytes = 64 * 1024;
        string[] races = ["race-p", "race-q", "race-s"];
        // Twelve members with a connection each, so members of one race meet on a node only if the
        // proxy routes by session. The list is parallel to streams: index i is the same member in
        // both.
        var members = races.SelectMany(race => Enumerable.Range(1, 4).Select(player => (Race: race, Player: player,
            Client: new RelayConnection(haproxy.Grpc, keepAlivePing: null)))).ToList();
        var streams = new List<MemberStream>();
        foreach (var (race, player, client) in members)
        {
            streams.Add(await client.JoinAsync(race, player));
        }

        // Big actions go where their session is too, however much of one HAProxy holds when it picks the node.
        foreach (var (race, player, client) in members)
        {
            // The largest action the relay takes, so the routing has to work although the request
            // may not have arrived in full when the node is picked. Sends go one by one, which
            // fixes the order within a race as players 1 to 4.
            await client.SendAsync(race, player, ActionTexts.Make(player, 0, size: MaxActionBytes));
        }

        for (var i = 0; i < members.Count; i++)
        {
            Assert.Equal(Enumerable.Range(1, 4).Select(p => ActionTexts.Make(p, 0, size: MaxActionBytes)), await streams[i].ReadActionsAsync(4));
        }

        foreach (var race in races)
        {
            // Exactly one of the two hubs may know the race; a race split over both nodes would
            // fail here even if its actions were delivered.
            Assert.Single(new[] { nodeA, nodeB }, node => node.App.Services.GetRequiredService<SessionHub>().Find(race) is not null);
        }

        foreach (var disposable in streams.Cast<IDisposable>().Concat(members.Select(m => m.Client)))
        {
            disposable.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Behind_haproxy_a_member_whose_connection_closes_before_its_reset_leaves_the_race(bool goAwayFirst)
    {
        await using var node = await NodeAsync();
        await using var haproxy = await HaproxyService.StartAsync(Path.Combine(folder.FullName, "haproxy"), [], [node.Address]);
        var hub = node.App.Services.GetRequiredService<SessionHub>();
        // Raw frames are used because a normal gRPC client would reset its stream on leaving, and
        // this test is about a connection that closes without that.
        var raw = await RawHttp2.ConnectAsync(haproxy.Grpc);
        await raw.SendFrameAsync(FrameType.Headers, FrameFlags.EndHeaders, 1, RawHttp2.Request("JoinSession"));
        // EndStream finishes the request only. The response side stays open, and that open stream
        // is the membership.
        await raw.SendFrameAsync(FrameType.Data, FrameFlags.EndStream, 1,
            RawHttp2.Message(new GameSession.SessionRequest { SessionID = "race-c", UserID = "1", Mode = 1 }.ToByteArray()));
        // Response headers show that the join went through, so the hub can be asked for the race
        // without waiting.
        Assert.NotNull(await raw.NextAsync(f => f.Type == FrameType.Headers && f.StreamId == 1));
        Assert.NotNull(hub.Find("race-c"));

        // The game going away: its connection closes with no reset of the stream, as when a process ends.
        if (goAwayFirst)
        {
            // In HTTP/2 a GOAWAY goes on stream 0 and carries at least eight bytes, the last
            // stream id and an error code.
            await raw.SendFrameAsync(FrameType.GoAway, 0, 0, new byte[8]);
        }

        await raw.DisposeAsync();

        // The close reaches the node through the proxy with some delay. The loop ends on success
        // or at the deadline, and the assertion after it decides which it was.
        var deadline = DateTime.UtcNow + RelayServer.Timeout;
        while (hub.Find("race-c") is not null && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        Assert.Null(hub.Find("race-c"));
    }

    [Fact]
    public async Task Behind_haproxy_races_spread_evenly_over_the_nodes()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var haproxy = await HaproxyService.StartAsync(Path.Combine(folder.FullName, "haproxy"), [], [nodeA.Address, nodeB.Address]);
        using var client = new RelayConnection(haproxy.Grpc, keepAlivePing: null);

        // One call for each of many races, named as a batch of races often is; each node refuses the ones it holds
        // (nobody joined), which is enough to count where each went.
        const int races = 2000;
        // One client makes all the calls and only the race name differs, so the spread has to come
        // from the session id. The throw is expected: nobody has joined these races.
        await Task.WhenAll(Enumerable.Range(0, races).Select(async n =>
            await Assert.ThrowsAsync<RpcException>(() => client.SendAsync($"race-{n}", 1, ActionTexts.Make(1, n)))));
        var calls = await haproxy.RelayCallsAsync();

        // The sum shows that no call was lost or counted twice. The bounds are 940 and 1,060 calls
        // per node; if one node took everything, its 2,000 would fall outside them.
        Assert.Equal(races, calls.Values.Sum());
        Assert.All(calls.Values, given => Assert.InRange(given, races * 47 / 100, races * 53 / 100));
    }

    [Fact]
    public async Task A_race_on_one_node_skips_redis_until_a_member_joins_elsewhere_and_keeps_one_order()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var listener = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        // Raised on the subscriber's callback thread and read by the test, hence Interlocked and
        // Volatile.
        var batches = 0;
        await listener.GetSubscriber().SubscribeAsync(RedisChannel.Literal("catrace:session:race-m"), (_, message) =>
        {
            // Only messages that begin with # count as batches of actions; others on the channel
            // are ignored. The list pattern also passes over a null or empty message.
            if (((byte[]?)message) is [(byte)'#', ..])
            {
                Interlocked.Increment(ref batches);
            }
        });
        using var first = nodeA.Connect();
        using var second = nodeA.Connect();
        using var firstStream = await first.JoinAsync("race-m", 1);
        using var secondStream = await second.JoinAsync("race-m", 2);
        await second.SendAsync("race-m", 2, ActionTexts.Make(2, 0));
        Assert.Equal([ActionTexts.Make(2, 0)], await firstStream.ReadActionsAsync(1));
        // Taken once the action has been delivered and while both members are on nodeA, so it must
        // still be zero when it is checked at the end.
        var batchesWhileAlone = Volatile.Read(ref batches);

        // The first member keeps sending while a third joins on the other node, so the switch falls among its actions.
        const int sent = 300;
        var sending = Task.Run(async () =>
        {
            for (var i = 1; i <= sent; i++)
            {
                await first.SendAsync("race-m", 1, ActionTexts.Make(1, i));
            }
        });
        using var third = nodeB.Connect();
        using var thirdStream = await third.JoinAsync("race-m", 3);
        await third.SendAsync("race-m", 3, ActionTexts.Make(3, 0));
        await sending;
        await second.SendAsync("race-m", 2, ActionTexts.Make(2, 1));

        // 300 actions from the sending loop and three single ones, two of player 2 and one of
        // player 3, make 303.
        var order = await firstStream.ReadActionsAsync(sent + 3);
        Assert.Equal(order, await secondStream.ReadActionsAsync(sent + 3));
        Assert.Equal(sent + 3, order.Distinct().Count());
        // The third member joins at an unknown point, so its first action is looked up in the full
        // order. From there on it must have everything: if it starts at index 50, the remaining
        // 253 actions have to match.
        var joinedAt = order.IndexOf((await thirdStream.ReadActionsAsync(1))[0]);
        Assert.Equal(order[joinedAt..], await thirdStream.ReadActionsAsync(order.Count - joinedAt));
        Assert.Contains(ActionTexts.Make(3, 0), order[joinedAt..]);
        Assert.Equal(0, batchesWhileAlone);
        Assert.True(Volatile.Read(ref batches) > 0);
    }

    [Fact]
    public async Task A_seat_freed_on_one_node_is_free_again_on_every_node()
    {
        await using var nodeA = await NodeAsync(maxMembers: 2);
        await using var nodeB = await NodeAsync(maxMembers: 2);
        using var host = nodeA.Connect();
        using var hostStream = await host.JoinAsync("race-f", 1);
        // The block ends the guest's visit: its stream is disposed first, then its connection.
        using (var guest = nodeB.Connect())
        {
            using var guestStream = await guest.JoinAsync("race-f", 2);
            await guest.SendAsync("race-f", 2, ActionTexts.Make(2, 0));
            // Once the host has this action, nodeA also knows of the guest's seat, so the refusal
            // that follows does not depend on timing.
            Assert.Equal([ActionTexts.Make(2, 0)], await hostStream.ReadActionsAsync(1));
            // The host sends under its own number 1, but the action is for runner 2. The relay has
            // to look at the runner named in the action, not just at the sender.
            var forged = await Assert.ThrowsAsync<RpcException>(() => host.SendAsync("race-f", 1, ActionTexts.Make(2, 1)));
            Assert.Equal(StatusCode.PermissionDenied, forged.StatusCode);
        }

        // The guest's node frees its seat once it sees the stream end: the host drives runner 2 again, and the
        // race of two takes a new member.
        await AcceptedWithinTimeoutAsync(() => host.SendAsync("race-f", 1, ActionTexts.Make(2, 2)));
        using var newcomer = nodeB.Connect();
        using var newcomerStream = await newcomer.JoinAsync("race-f", 3);
        await host.SendAsync("race-f", 1, ActionTexts.Make(1, 3));

        // The newcomer's stream begins with this action: what was sent for runner 2 before it
        // joined is not replayed to a member.
        Assert.Equal([ActionTexts.Make(1, 3)], await newcomerStream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_race_longer_than_the_keys_lifetime_keeps_its_owner_and_seats()
    {
        const int lifetime = 3;
        await using var nodeA = await NodeAsync(maxMembers: 2, keyLifetimeSeconds: lifetime);
        await using var nodeB = await NodeAsync(maxMembers: 2, keyLifetimeSeconds: lifetime);
        using var owner = nodeA.Connect(idToken: Token(nodeA, "uid-alice"));
        using var ownerStream = await owner.JoinAsync("solo-l", 1);
        using var guest = nodeA.Connect();
        using var guestStream = await guest.JoinAsync("solo-l", 2);

        // Two full lifetimes, six seconds, with no action sent, so the keys survive only if the
        // node holding the members renews them.
        await Task.Delay(TimeSpan.FromSeconds(2 * lifetime));
        using var intruder = nodeB.Connect(idToken: Token(nodeA, "uid-bob"));
        // If the owner's key had run out, Bob would be the first signed-in member and would get
        // the race. If the seats had run out, the next join would find room. nodeB has no member
        // of this race, so it depends on what the nodes share.
        using var claim = intruder.StartJoin("solo-l", "1");
        using var third = nodeB.Connect();
        using var crowd = third.StartJoin("solo-l", "3");

        Assert.Equal(StatusCode.PermissionDenied, (await claim.ReadToEndAsync()).StatusCode);
        Assert.Equal(StatusCode.ResourceExhausted, (await crowd.ReadToEndAsync()).StatusCode);
        await owner.SendAsync("solo-l", 1, ActionTexts.Make(1, 0));
        Assert.Equal([ActionTexts.Make(1, 0)], await ownerStream.ReadActionsAsync(1));
    }

    [Theory]
    // All members on the one node (its actions never went through Redis), or on two nodes (they all did); the
    // spectator on a node with no member, or on the node whose member came after the race began elsewhere.
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task A_spectator_on_another_node_reads_the_race_from_its_first_action_in_the_members_order(bool membersOnTwoNodes, bool besideALaterMember)
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var nodeC = await NodeAsync();
        const string race = "race-w";
        // Has to come before the joins: an unrecorded race belongs to its first signed-in member,
        // so Alice would be turned away and no spectator admitted.
        await RecordRaceAsync(race, nodeA, nodeB, nodeC);
        using var bobClient = nodeA.Connect(idToken: Token(nodeA, Bob));
        using var aliceClient = (membersOnTwoNodes ? nodeC : nodeA).Connect(idToken: Token(nodeA, Alice));
        using var bobStream = await bobClient.JoinAsync(race, 1);
        var early = Enumerable.Range(0, 30).Select(n => ActionTexts.Make(1, n)).ToList();
        foreach (var action in early)
        {
            await bobClient.SendAsync(race, 1, action);
        }

        // Alice comes once the race has begun (her node did not hear its start), and Bob hears her before going on.
        Assert.Equal(early, await bobStream.ReadActionsAsync(early.Count));
        using var aliceStream = await aliceClient.JoinAsync(race, 2);
        // Marks the point where Alice came in. It lands at index 30, right after Bob's thirty
        // actions, and the slice further down relies on that.
        await aliceClient.SendAsync(race, 2, ActionTexts.Make(2, 999));
        early.Add(ActionTexts.Make(2, 999));
        Assert.Equal(early, await bobStream.ReadActionsAsync(early.Count));

        // Both keep sending while the spectator comes in, so its ask falls among their actions.
        const int later = 150;
        var sending = Task.WhenAll(
            Task.Run(async () => { for (var n = 0; n < later; n++) await bobClient.SendAsync(race, 1, ActionTexts.Make(1, 100 + n)); }),
            Task.Run(async () => { for (var n = 0; n < later; n++) await aliceClient.SendAsync(race, 2, ActionTexts.Make(2, n)); }));
        // nodeB has no member in any row. nodeC is chosen only in the row where Alice sits there,
        // on a node that missed the start of the race.
        using var watcher = (besideALaterMember ? nodeC : nodeB).Connect(idToken: Token(nodeA, "uid-watcher"));
        using var watching = await watcher.WatchAsync(race);
        await sending;

        // 31 early actions and 150 from each player make 331.
        var order = await bobStream.ReadActionsAsync(early.Count + 2 * later);
        // Alice's stream starts with her own first action at index 30, so she has 301 actions,
        // while the spectator must have all 331.
        Assert.Equal(order[(early.Count - 1)..], await aliceStream.ReadActionsAsync(2 * later + 1));
        Assert.Equal(order, await watching.ReadActionsAsync(order.Count));

        // The race ends when its last member leaves, on whichever node: the spectator then has all of it, once.
        bobStream.Dispose();
        aliceStream.Dispose();
        Assert.Equal(StatusCode.OK, (await watching.ReadToEndAsync()).StatusCode);
        Assert.Equal(order, watching.Actions);
    }

    [Fact]
    public async Task A_spectator_on_a_node_that_loses_redis_is_told_to_watch_again()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await RecordRaceAsync("race-v", nodeA, nodeB);
        using var bobClient = nodeA.Connect(idToken: Token(nodeA, Bob));
        using var bobStream = await bobClient.JoinAsync("race-v", 1);
        await bobClient.SendAsync("race-v", 1, ActionTexts.Make(1, 0));
        using var watcher = nodeB.Connect(idToken: Token(nodeA, "uid-watcher"));
        using var watching = await watcher.WatchAsync("race-v");
        // Reading one action first proves that the feed from the other node works, so the end of
        // the stream can be put down to the loss of Redis.
        Assert.Equal([ActionTexts.Make(1, 0)], await watching.ReadActionsAsync(1));

        await redis.DisposeAsync();

        Assert.Equal(StatusCode.Unavailable, (await watching.ReadToEndAsync()).StatusCode);
    }

    // Numbered by user key in ordinal order: Bob is player 1, Alice player 2.
    private const string Bob = "uid-1-bob";
    private const string Alice = "uid-2-alice";

    /// <summary>A race the matcher formed of Bob and Alice, in every node's store (one store behind them all, in a cluster).</summary>
    private static async Task RecordRaceAsync(string race, params RelayServer[] nodes)
    {
        // These nodes have a store each, so the race is saved in all of them; a node left out
        // would treat it as unrecorded.
        foreach (var node in nodes)
        {
            await node.App.Services.GetRequiredService<IMatchingStore>().SaveRaceAsync(race, [new RaceMember(Bob, "bob", 1), new RaceMember(Alice, "alice", 2)]);
        }
    }

    /// <summary>Retries a send refused for now until it is accepted, within the relay tests' timeout.</summary>
    private static async Task AcceptedWithinTimeoutAsync(Func<Task> send)
    {
        // Only PermissionDenied before the deadline is retried. Any other status, or a refusal
        // after the deadline, goes through to the test and fails it. Repeating the send is fine
        // because a refused action is not relayed.
        var deadline = DateTime.UtcNow + RelayServer.Timeout;
        while (true)
        {
            try
            {
                await send();
                return;
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.PermissionDenied && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    [Fact]
    public async Task An_unauthenticated_host_drives_only_the_runners_no_member_on_any_node_holds()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        using var host = nodeA.Connect();
        using var guest = nodeB.Connect();
        using var hostStream = await host.JoinAsync("race-h", 1);
        using var guestStream = await guest.JoinAsync("race-h", 3);
        // Once the host has the guest's action, its node has heard of the guest's seat, which came first.
        await guest.SendAsync("race-h", 3, ActionTexts.Make(3, 0));
        Assert.Equal([ActionTexts.Make(3, 0)], await hostStream.ReadActionsAsync(1));

        // Runner 3 belongs to the guest on the other node, so the host may not move it. Runner 4
        // is nobody's, so the next send is accepted under the host's number 1.
        var forged = await Assert.ThrowsAsync<RpcException>(() => host.SendAsync("race-h", 1, ActionTexts.Make(3, 1)));
        await host.SendAsync("race-h", 1, ActionTexts.Make(4, 1));

        Assert.Equal(StatusCode.PermissionDenied, forged.StatusCode);
        // The forged action would stand between these two if it had been relayed.
        Assert.Equal([ActionTexts.Make(3, 0), ActionTexts.Make(4, 1)], await guestStream.ReadActionsAsync(2));
    }

    [Fact]
    public async Task Members_are_told_to_join_again_when_their_node_loses_redis()
    {
        await using var node = await NodeAsync();
        using var client = node.Connect();
        using var stream = await client.JoinAsync("race-r", 1);

        // The only member sits on this node, so its actions would not need Redis. The stream must
        // end all the same, since the node can no longer tell who joins elsewhere.
        await redis.DisposeAsync();
        var ended = await stream.ReadToEndAsync();

        Assert.Equal(StatusCode.Unavailable, ended.StatusCode);
    }
}
