/*
 * Runs spectators against a relay that demands sign-in, covering late arrival, ordering, refused
 * sends, the spectator bound, admission rules and the size limit of the race record.
 * InitializeAsync starts a default relay before each test, and tests that need other settings
 * start a second one through the same StartAsync helper. That helper also records the race of Bob
 * and Alice, without which the relay would not admit a spectator to it. Tests sign clients in with
 * tokens from the server they connect to, let the players join first, and only then start
 * watching.
 */
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Storage;
using Grpc.Core;
using Microsoft.Extensions.DependencyInjection;

namespace CatRace.Platform.Tests.Session;

/// <summary>
/// Spectators of a signed-in relay: they read the race from its first action whenever they come in, hold no
/// player's seat, never send, and come in only signed in and up to the session's bound.
/// </summary>
public sealed class RelayWatcherTests : IAsyncLifetime
{
    // Numbered by user key in ordinal order: Bob is player 1, Alice player 2.
    private const string Bob = "uid-1-bob";
    private const string Alice = "uid-2-alice";
    /// <summary>
    /// Signed in but absent from the recorded race, so this user can get in only as a spectator.
    /// </summary>
    private const string Watcher = "uid-watcher";
    private const string Race = "race-0001";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method; a new instance of the
    /// class per test means no race carries over.
    /// </summary>
    private RelayServer relay = null!;

    public async Task InitializeAsync() => relay = await StartAsync(relaySettings: []);

    public async Task DisposeAsync() => await relay.DisposeAsync();

    [Fact]
    public async Task A_spectator_who_comes_late_reads_the_race_from_its_first_action_and_holds_no_seat()
    {
        await using var full = await StartAsync(new() { ["Platform:Session:MaxMembers"] = "2" });
        using var bob = full.Connect(idToken: Token(full, Bob));
        using var alice = full.Connect(idToken: Token(full, Alice));
        using var bobStream = await bob.JoinAsync(Race, 1);
        using var aliceStream = await alice.JoinAsync(Race, 2);
        // The player is 1 + n % 2, so Alice sends the odd numbers and Bob the even ones: n = 1
        // gives player 2, n = 2 gives player 1. Each send is awaited before the next, which makes
        // this list the expected order.
        var early = Enumerable.Range(1, 40).Select(n => ActionTexts.Make(1 + n % 2, n)).ToList();
        foreach (var action in early)
        {
            await (action.Contains("\"PlayNo\":1", StringComparison.Ordinal) ? bob.SendAsync(Race, 1, action) : alice.SendAsync(Race, 2, action));
        }

        // The members have read it all, so the relay's own log has let it go: the spectator reads the record.
        await bobStream.ReadActionsAsync(early.Count);
        await aliceStream.ReadActionsAsync(early.Count);
        using var watcher = full.Connect(idToken: Token(full, Watcher));
        using var watching = await watcher.WatchAsync(Race);
        Assert.Equal(early, await watching.ReadActionsAsync(early.Count));

        // A live action after the recorded ones: the spectator has to go from record to live feed
        // with no gap and no repeat, giving 41 actions in total.
        await alice.SendAsync(Race, 2, ActionTexts.Make(2, 100));
        Assert.Equal([.. early, ActionTexts.Make(2, 100)], await watching.ReadActionsAsync(early.Count + 1));
        // Both seats are still the players': a reconnect takes its own back, nobody is refused for the spectator.
        using var bobAgain = full.Connect(idToken: Token(full, Bob));
        using var bobAgainStream = await bobAgain.JoinAsync(Race, 1);
        Assert.Equal(StatusCode.Aborted, (await bobStream.ReadToEndAsync()).StatusCode);
    }

    [Fact]
    public async Task A_spectator_sees_every_action_in_the_order_the_players_see_it_and_its_stream_ends_with_the_race()
    {
        using var bob = relay.Connect(idToken: Token(relay, Bob));
        using var alice = relay.Connect(idToken: Token(relay, Alice));
        using var bobStream = await bob.JoinAsync(Race, 1);
        using var aliceStream = await alice.JoinAsync(Race, 2);
        using var watcher = relay.Connect(idToken: Token(relay, Watcher));
        using var watching = await watcher.WatchAsync(Race);

        // Both players at once: the spectator's order must be the members' one order.
        await Task.WhenAll(
            Task.Run(async () => { for (var n = 0; n < 60; n++) await bob.SendAsync(Race, 1, ActionTexts.Make(1, n)); }),
            Task.Run(async () => { for (var n = 0; n < 60; n++) await alice.SendAsync(Race, 2, ActionTexts.Make(2, n)); }));
        // 60 actions from each of two players. How they interleave is not known beforehand, so the
        // order Bob sees serves as the reference.
        var seen = await bobStream.ReadActionsAsync(120);
        Assert.Equal(seen, await watching.ReadActionsAsync(120));

        // A race ends when its last member leaves, so both streams are closed here. The using
        // declarations dispose them once more at the end, so a second Dispose has to be harmless.
        bobStream.Dispose();
        aliceStream.Dispose();
        Assert.Equal(StatusCode.OK, (await watching.ReadToEndAsync()).StatusCode);
        Assert.Equal(seen, watching.Actions);
    }

    /// <summary>
    /// The columns are a label for the failure message, whether the send declares itself a
    /// spectator's, and the user watching. In the last row Bob holds seat 1 through another
    /// connection and is still refused on the one he watches on.
    /// </summary>
    public static TheoryData<string, bool, string> SpectatorSends => new()
    {
        { "says it is a spectator", true, Watcher },
        { "on the connection it watches on", false, Watcher },
        { "a player of the race, on the connection it watches on", false, Bob },
    };

    [Theory]
    [MemberData(nameof(SpectatorSends))]
    public async Task A_spectator_cannot_send_and_nobody_receives_what_it_tried(string attempt, bool saysSpectator, string uid)
    {
        using var bob = relay.Connect(idToken: Token(relay, Bob));
        using var bobStream = await bob.JoinAsync(Race, 1);
        using var watcher = relay.Connect(idToken: Token(relay, uid));
        using var watching = await watcher.WatchAsync(Race);

        // Numbered 7 where the later good action is 8, so a leaked forgery would be told apart as
        // the first action on either stream.
        var forged = ActionTexts.Make(uid == Bob ? 1 : 2, 7);
        var refused = await Assert.ThrowsAsync<RpcException>(() => saysSpectator
            ? watcher.SendAsSpectatorAsync(Race, 2, forged)
            : watcher.SendAsync(Race, uid == Bob ? 1 : 2, forged));
        Assert.True(refused.StatusCode == StatusCode.PermissionDenied, $"{attempt}: {refused.Status}");
        // PermissionDenied is also the answer to a sender who never joined, so the detail text has
        // to show that spectating was the reason.
        Assert.Contains("spectator", refused.Status.Detail, StringComparison.Ordinal);

        await bob.SendAsync(Race, 1, ActionTexts.Make(1, 8));
        Assert.Equal([ActionTexts.Make(1, 8)], await bobStream.ReadActionsAsync(1));
        Assert.Equal([ActionTexts.Make(1, 8)], await watching.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_session_takes_spectators_up_to_its_bound_and_a_place_that_frees_up_is_taken_again()
    {
        await using var small = await StartAsync(new() { ["Platform:Session:MaxSpectators"] = "2" });
        using var bob = small.Connect(idToken: Token(small, Bob));
        using var bobStream = await bob.JoinAsync(Race, 1);
        // Two connections of one user fill both places, so the bound counts watching streams and
        // not users.
        using var first = small.Connect(idToken: Token(small, Watcher));
        using var second = small.Connect(idToken: Token(small, Watcher));
        using var third = small.Connect(idToken: Token(small, Alice));
        // Not a using declaration, because the test closes this stream midway to free its place.
        var firstStream = await first.WatchAsync(Race);
        using var secondStream = await second.WatchAsync(Race);

        Assert.Equal(StatusCode.ResourceExhausted, (await third.WatchStatusAsync(Race)).StatusCode);

        firstStream.Dispose();
        // The relay learns of the closed stream some time after Dispose returns, so the test asks
        // again until a place is free.
        await WaitUntilAsync(async () => (await third.WatchStatusAsync(Race)).StatusCode == StatusCode.OK);
    }

    [Fact]
    public async Task A_spectator_comes_in_only_signed_in_and_only_to_a_matched_race_that_runs()
    {
        using var bob = relay.Connect(idToken: Token(relay, Bob));
        using var bobStream = await bob.JoinAsync(Race, 1);
        // Alice's race against computer runners: the matcher formed no race of it.
        using var alice = relay.Connect(idToken: Token(relay, Alice));
        using var soloStream = await alice.JoinAsync("solo-0001", 1);
        var now = DateTimeOffset.UtcNow;
        // Bob's race is running, so the token rows can fail only for their token. The race against
        // computer runners is running too, yet gives the same NotFound as one that does not exist.
        var attempts = new (string What, string? Token, string Session, StatusCode Status)[]
        {
            ("no token", null, Race, StatusCode.Unauthenticated),
            ("an expired token", Issue(relay, Watcher, now.AddHours(-2)), Race, StatusCode.Unauthenticated),
            ("a token that is no token", "not-a-token", Race, StatusCode.Unauthenticated),
            ("a race nobody runs", Token(relay, Watcher), "race-9999", StatusCode.NotFound),
            ("a race against computer runners", Token(relay, Watcher), "solo-0001", StatusCode.NotFound),
            ("a session id out of the alphabet", Token(relay, Watcher), "race/../x", StatusCode.InvalidArgument),
        };
        foreach (var (what, token, session, status) in attempts)
        {
            // The token belongs to the connection, so each attempt needs a new one.
            using var watcher = relay.Connect(idToken: token);
            var refused = await watcher.WatchStatusAsync(session);
            Assert.True(status == refused.StatusCode, $"{what}: {refused}");
        }
    }

    [Fact]
    public async Task A_race_longer_than_the_record_ends_its_spectators_and_takes_no_new_one()
    {
        await using var tight = await StartAsync(new()
        {
            ["Platform:Session:MaxSpectatorRecordBytes"] = "4096",
            ["Platform:Session:MaxActionBytes"] = "1024",
        });
        using var bob = tight.Connect(idToken: Token(tight, Bob));
        using var bobStream = await bob.JoinAsync(Race, 1);
        using var watcher = tight.Connect(idToken: Token(tight, Watcher));
        using var watching = await watcher.WatchAsync(Race);
        // Each action stays under the 1,024 limit and is accepted. Six come to 3,600 bytes and the
        // seventh to 4,200, which passes the record's 4,096.
        for (var n = 0; n < 10; n++)
        {
            await bob.SendAsync(Race, 1, ActionTexts.Make(1, n, 600));
        }

        Assert.Equal(StatusCode.ResourceExhausted, (await watching.ReadToEndAsync()).StatusCode);
        Assert.Equal(StatusCode.ResourceExhausted, (await watcher.WatchStatusAsync(Race)).StatusCode);
        // The players' race goes on.
        Assert.Equal(10, (await bobStream.ReadActionsAsync(10)).Count);
    }

    /// <summary>
    /// Writes the sign-in setting into the caller's dictionary, so pass a new one for each call.
    /// The race goes into the store of the started host, and has to be there before anyone joins or
    /// watches.
    /// </summary>
    private static async Task<RelayServer> StartAsync(Dictionary<string, string?> relaySettings)
    {
        relaySettings["Platform:Session:AllowUnauthenticatedMembers"] = "false";
        var started = await RelayServer.StartAsync(relaySettings);
        await started.App.Services.GetRequiredService<IMatchingStore>().SaveRaceAsync(Race,
            [new RaceMember(Bob, "bob", 1), new RaceMember(Alice, "alice", 2)]);
        return started;
    }

    /// <summary>
    /// Tests the condition at once, then every 20 ms. When time runs out the delay throws and fails
    /// the test; a condition that hangs is not interrupted.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        using var limit = new CancellationTokenSource(RelayServer.Timeout);
        while (!await condition())
        {
            await Task.Delay(20, limit.Token);
        }
    }

    private static string Token(RelayServer server, string uid) => Issue(server, uid, DateTimeOffset.UtcNow);

    /// <summary>
    /// Uses the same moment for both time arguments, so a moment two hours back yields a token the
    /// relay must treat as expired.
    /// </summary>
    private static string Issue(RelayServer server, string uid, DateTimeOffset at) =>
        server.App.Services.GetRequiredService<IdTokenIssuer>().Issue(uid, at, at);
}
