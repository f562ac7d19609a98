/*
 * Checks who may join a race on a relay that demands ID tokens, and which runners a joined member
 * may act for. Each test gets a fresh relay from InitializeAsync, with one stored race in which
 * Alice is player 1, the host, and Bob is player 2. Token and Issue sign in through that relay's
 * own issuer, ForeignToken imitates it with another key, and Actions and Escape build the action
 * lists. Refusals are checked by status and often followed by a good action, which must be the
 * first thing the streams deliver.
 */
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Storage;
using Grpc.Core;
using Microsoft.Extensions.DependencyInjection;

namespace CatRace.Platform.Tests.Session;

/// <summary>
/// A signed-in relay: members join with their ID token as the player number their race gives them, and act
/// only for their own runner (the host also for the race's computer runners).
/// </summary>
public sealed class RelayAuthenticationTests : IAsyncLifetime
{
    // Numbered as every client numbers its roster: by user key in ordinal order.
    private const string Alice = "uid-alice";
    /// <summary>
    /// The values matter: "uid-alice" sorts before "uid-bob", which makes Alice player 1 and Bob
    /// player 2. Changing a key can swap the numbers used throughout the tests.
    /// </summary>
    private const string Bob = "uid-bob";
    private const string Mallory = "uid-mallory";
    private const string Race = "race-0001";

    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body. Token and Issue read it, so
    /// they work from then on.
    /// </summary>
    private RelayServer relay = null!;

    public async Task InitializeAsync()
    {
        relay = await RelayServer.StartAsync(new Dictionary<string, string?> { ["Platform:Session:AllowUnauthenticatedMembers"] = "false" });
        // Bob is stored first and with 1, yet the tests join him as player 2: the order of the
        // user keys decides the number, not the stored order.
        await relay.App.Services.GetRequiredService<IMatchingStore>().SaveRaceAsync(Race,
            [new RaceMember(Bob, "bob", 1), new RaceMember(Alice, "alice", 2)]);
    }

    public async Task DisposeAsync() => await relay.DisposeAsync();

    [Fact]
    public async Task Nobody_takes_a_racers_place_and_the_racer_keeps_its_stream()
    {
        // Bob takes his place before the attempts start, so they are made against a seat in use.
        using var bob = relay.Connect(idToken: Token(Bob));
        using var bobStream = await bob.JoinAsync(Race, 2);

        // Another signed-in user, the other racer asking for the wrong number, and no token at all.
        var attempts = new (string? Token, int Player, StatusCode Status)[]
        {
            (Token(Mallory), 2, StatusCode.PermissionDenied),
            (Token(Mallory), 3, StatusCode.PermissionDenied),
            (Token(Alice), 2, StatusCode.PermissionDenied),
            (null, 2, StatusCode.Unauthenticated),
        };
        foreach (var (token, player, status) in attempts)
        {
            using var intruder = relay.Connect(idToken: token);
            Assert.Equal(status, await RefusedJoinAsync(intruder, Race, player));
        }

        // Bob's older stream must still deliver after the four refusals, which shows that none of
        // them replaced it.
        await bob.SendAsync(Race, 2, ActionTexts.Make(2, 1));
        Assert.Equal([ActionTexts.Make(2, 1)], await bobStream.ReadActionsAsync(1));
    }

    /// <summary>
    /// Each row is a label, the sender's player number and the action text. A runner can be named
    /// twice over: by PlayNo in the list entry and by PlayerNo or PlayNo inside its Data string. In
    /// the third row Bob sends PlayNo 2, his own, but Data holds PlayerNo 1, Alice's, so the whole
    /// action is refused. Sender 1 is the host, who may drive computer runners but neither Bob's
    /// runner 2 nor a runner 7.
    /// </summary>
    public static TheoryData<string, int, string> ForgedRunners => new()
    {
        { "another player's runner", 2, Actions(1, "{}") },
        { "a computer runner, as a guest", 2, Actions(3, "{}") },
        { "own action, another runner's command", 2, Actions(2, Escape("{\"Type\":4,\"PlayerNo\":1}")) },
        { "another runner's command after a space", 2, Actions(2, Escape(" {\"Type\":4,\"PlayerNo\":1}")) },
        { "another runner's command after escaped white space", 2, Actions(2, "\\n\\t" + Escape("[{\"Type\":4,\"PlayerNo\":1}]")) },
        { "own action, a computer's spec in the array", 2, Actions(2, Escape("[{\"PlayNo\":2},{\"PlayNo\":4}]")) },
        { "the runner's name written with an escape", 2, "{\"actionList\":[{\"Play\\u004Eo\":1}]}" },
        { "the runner named twice, the second foreign", 2, "{\"actionList\":[{\"PlayNo\":2,\"PlayNo\":1}]}" },
        { "a runner number no race has", 1, Actions(7, "{}") },
        { "the host acting for the other player", 1, Actions(2, "{}") },
        { "a second list after a good one", 2, "{\"actionList\":[{\"PlayNo\":2}],\"actionList\":[{\"PlayNo\":1}]}" },
    };

    [Theory]
    [MemberData(nameof(ForgedRunners))]
    public async Task An_action_for_a_runner_the_sender_does_not_drive_is_refused_and_relayed_to_no_one(string forgery, int sender, string action)
    {
        using var alice = relay.Connect(idToken: Token(Alice));
        using var bob = relay.Connect(idToken: Token(Bob));
        using var aliceStream = await alice.JoinAsync(Race, 1);
        using var bobStream = await bob.JoinAsync(Race, 2);
        var from = sender == 1 ? alice : bob;

        // The sender gives its true player number and holds a joined stream, so the refusal can
        // only come from the runners named in the action.
        var refused = await Assert.ThrowsAsync<RpcException>(() => from.SendAsync(Race, sender, action));
        // Assert.True is used for its message, which puts the forgery's label and the full status
        // in the failure.
        Assert.True(refused.StatusCode == StatusCode.PermissionDenied, $"{forgery}: {refused.Status}");

        // The next good action is the first thing either stream sees.
        await alice.SendAsync(Race, 1, ActionTexts.Make(1, 9));
        Assert.Equal([ActionTexts.Make(1, 9)], await bobStream.ReadActionsAsync(1));
        Assert.Equal([ActionTexts.Make(1, 9)], await aliceStream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task Members_sharing_one_connection_each_act_only_as_themselves()
    {
        using var bob = relay.Connect(idToken: Token(Bob));
        // SharedWith keeps Bob's connection and changes the token. The relay therefore cannot go
        // by the connection alone and has to match each call's token to a member.
        using var alice = bob.SharedWith(Token(Alice));
        using var nobody = bob.SharedWith(null);
        using var bobStream = await bob.JoinAsync(Race, 2);
        using var aliceStream = await alice.JoinAsync(Race, 1);

        var asBob = await Assert.ThrowsAsync<RpcException>(() => alice.SendAsync(Race, 2, ActionTexts.Make(2, 5)));
        var asAlice = await Assert.ThrowsAsync<RpcException>(() => bob.SendAsync(Race, 1, ActionTexts.Make(1, 5)));
        // PermissionDenied, not Unauthenticated as for a join without a token: on a connection
        // with joined streams the tokenless call is refused as a non-member.
        var tokenless = await Assert.ThrowsAsync<RpcException>(() => nobody.SendAsync(Race, 1, ActionTexts.Make(1, 5)));

        Assert.Equal(StatusCode.PermissionDenied, asBob.StatusCode);
        Assert.Equal(StatusCode.PermissionDenied, asAlice.StatusCode);
        Assert.Equal(StatusCode.PermissionDenied, tokenless.StatusCode);
        await alice.SendAsync(Race, 1, ActionTexts.Make(1, 9));
        await bob.SendAsync(Race, 2, ActionTexts.Make(2, 9));
        // The sends are awaited one after the other, so both streams hold Alice's action before
        // Bob's. A refused action 5 that had slipped through would come first.
        Assert.Equal([ActionTexts.Make(1, 9), ActionTexts.Make(2, 9)], await bobStream.ReadActionsAsync(2));
        Assert.Equal([ActionTexts.Make(1, 9), ActionTexts.Make(2, 9)], await aliceStream.ReadActionsAsync(2));
    }

    [Fact]
    public async Task The_host_acts_for_the_races_computer_runners_in_one_list()
    {
        using var alice = relay.Connect(idToken: Token(Alice));
        using var aliceStream = await alice.JoinAsync(Race, 1);
        // The race has two members, so 3 and 4 are computer runners. The list mixes them with the
        // host's own runner 1 and leaves out 2, which belongs to Bob.
        var hosted = Actions([1, 3, 4], Escape("{\"Type\":0,\"PlayerNo\":4}"));

        // Alice joined as player 1 but sends as player 4, which the host may do for a computer
        // runner. The list must come back as one unchanged action.
        await alice.SendAsync(Race, 4, hosted);

        Assert.Equal([hosted], await aliceStream.ReadActionsAsync(1));
    }

    [Theory]
    [InlineData("foreign key")]
    [InlineData("expired")]
    [InlineData("not a token")]
    public async Task A_token_the_sign_in_service_did_not_issue_or_that_expired_is_refused(string kind)
    {
        // The foreign token names the relay's real key ID, so it cannot be turned away merely for
        // an unknown key; its signature has to be checked.
        var keyId = relay.App.Services.GetRequiredService<SigningKeys>().SecureToken.KeyId;
        var token = kind switch
        {
            "foreign key" => ForeignToken(keyId, Bob),
            "expired" => Issue(Bob, DateTimeOffset.UtcNow.AddHours(-2)),
            _ => "Bearer-less garbage",
        };
        using var intruder = relay.Connect(idToken: token);

        using var join = intruder.StartJoin(Race, "2");
        var joined = await join.ReadToEndAsync();
        // This connection has no joined stream either, yet the expected status is Unauthenticated
        // rather than PermissionDenied: a bad token is refused ahead of any question of
        // membership.
        var send = await Assert.ThrowsAsync<RpcException>(() => intruder.SendAsync(Race, 2, ActionTexts.Make(2, 0)));

        Assert.Equal(StatusCode.Unauthenticated, joined.StatusCode);
        Assert.Equal(StatusCode.Unauthenticated, send.StatusCode);
        if (kind == "expired")
        {
            // The expired token must be refused with a reason that says so; for the other kinds
            // the status is enough.
            Assert.Contains("expired", joined.Detail);
        }
    }

    [Fact]
    public async Task The_same_user_reconnects_and_its_older_stream_ends_with_aborted()
    {
        // Two separate connections for the same user. Unlike the intruders above, the second one
        // may take over the seat because its token names the same member.
        using var first = relay.Connect(idToken: Token(Bob));
        using var second = relay.Connect(idToken: Token(Bob));
        using var alice = relay.Connect(idToken: Token(Alice));
        using var oldStream = await first.JoinAsync(Race, 2);
        using var aliceStream = await alice.JoinAsync(Race, 1);

        using var newStream = await second.JoinAsync(Race, 2);

        // Read after the second join, which is what ends the old stream; before it, this would
        // wait for an end that had not come.
        Assert.Equal(StatusCode.Aborted, (await oldStream.ReadToEndAsync()).StatusCode);
        await second.SendAsync(Race, 2, ActionTexts.Make(2, 5));
        Assert.Equal([ActionTexts.Make(2, 5)], await newStream.ReadActionsAsync(1));
        // Alice's stream is untouched by Bob's change of connection and gets the action he sends
        // from the new one.
        Assert.Equal([ActionTexts.Make(2, 5)], await aliceStream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_race_against_computer_runners_belongs_to_the_player_who_opened_it()
    {
        // No race is stored under this ID, so there is no roster to number players by; the first
        // signed-in player to join becomes its owner.
        const string solo = "solo-0001";
        using var alice = relay.Connect(idToken: Token(Alice));
        using var aliceStream = await alice.JoinAsync(solo, 1);
        // Here runner 2 is a computer as well, so the owner may act for 2, 3 and 4. In the stored
        // race the same list would be refused, as 2 is Bob's.
        var computers = Actions([2, 3, 4], "{}");
        await alice.SendAsync(solo, 4, computers);
        Assert.Equal([computers], await aliceStream.ReadActionsAsync(1));

        // Both the owner's number and a computer runner's number are closed to another signed-in
        // user.
        foreach (var player in new[] { 1, 2 })
        {
            using var bob = relay.Connect(idToken: Token(Bob));
            Assert.Equal(StatusCode.PermissionDenied, await RefusedJoinAsync(bob, solo, player));
        }

        // Nor does a signed-in stranger's send from outside reach the owner.
        using var mallory = relay.Connect(idToken: Token(Mallory));
        var outside = await Assert.ThrowsAsync<RpcException>(() => mallory.SendAsync(solo, 2, Actions(2, "{}")));
        Assert.Equal(StatusCode.PermissionDenied, outside.StatusCode);
    }

    [Fact]
    public async Task Where_unauthenticated_members_are_allowed_they_still_cannot_replace_a_signed_in_one()
    {
        // Started without the setting that InitializeAsync passes, this relay admits members
        // without a token. It is a second relay, so the race is saved again in its store.
        await using var open = await RelayServer.StartAsync();
        await open.App.Services.GetRequiredService<IMatchingStore>().SaveRaceAsync(Race,
            [new RaceMember(Bob, "bob", 1), new RaceMember(Alice, "alice", 2)]);
        // Issued by this relay's own issuer; the Token helper would ask the one from
        // InitializeAsync.
        var token = open.App.Services.GetRequiredService<IdTokenIssuer>().Issue(Bob, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow);
        using var bob = open.Connect(idToken: token);
        using var bobStream = await bob.JoinAsync(Race, 2);
        using var anonymous = open.Connect();

        // The anonymous join is refused for the seat it asks for, not for lacking a token, hence
        // PermissionDenied where the stricter relay gives Unauthenticated.
        Assert.Equal(StatusCode.PermissionDenied, await RefusedJoinAsync(anonymous, Race, 2));
        // Number 3 belongs to neither stored member, so an anonymous guest may take it and act for
        // runner 3, and Bob receives the action.
        using var guest = await anonymous.JoinAsync(Race, 3);
        await anonymous.SendAsync(Race, 3, Actions(3, "{}"));
        Assert.Equal([Actions(3, "{}")], await bobStream.ReadActionsAsync(1));
    }

    /// <summary>The status a join ends with; a refused join ends at once.</summary>
    private static async Task<StatusCode> RefusedJoinAsync(RelayConnection client, string session, int player)
    {
        // Reads until the stream ends, so it suits joins that are refused; an accepted one would
        // stay open and keep the read waiting.
        using var join = client.StartJoin(session, player.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (await join.ReadToEndAsync()).StatusCode;
    }

    private string Token(string uid) => Issue(uid, DateTimeOffset.UtcNow);

    /// <summary>
    /// The one instant is passed for both of the issuer's times, so moving it two hours back yields
    /// a token that has already expired.
    /// </summary>
    private string Issue(string uid, DateTimeOffset at) => relay.App.Services.GetRequiredService<IdTokenIssuer>().Issue(uid, at, at);

    private static string ForeignToken(string keyId, string uid)
    {
        // A fresh RSA key under the borrowed key ID: the token is well formed and in date, but its
        // signature does not match the relay's key.
        var key = new Microsoft.IdentityModel.Tokens.RsaSecurityKey(System.Security.Cryptography.RSA.Create(2048)) { KeyId = keyId };
        return new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler().CreateToken(new Microsoft.IdentityModel.Tokens.SecurityTokenDescriptor
        {
            Issuer = "https://securetoken.google.com/catrace-local",
            Audience = "catrace-local",
            IssuedAt = DateTime.UtcNow,
            Expires = DateTime.UtcNow.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = uid },
            SigningCredentials = new Microsoft.IdentityModel.Tokens.SigningCredentials(key, "RS256"),
        });
    }

    /// <summary>
    /// Shorthand for a list with one runner. Actions(3, "{}") gives one entry with PlayNo 3 and the
    /// Data string {}.
    /// </summary>
    private static string Actions(int runner, string data) => Actions([runner], data);

    /// <summary>An <c>ActionList</c> of one command action per runner, each carrying <paramref name="data"/> (already JSON-escaped).</summary>
    private static string Actions(int[] runners, string data) =>
        "{\"actionList\":[" + string.Join(",", runners.Select(r => $"{{\"SyncProgress\":0,\"DataType\":6,\"PlayNo\":{r},\"Data\":\"{data}\"}}")) + "]}";

    /// <summary>
    /// Escapes quotes and nothing else, so that JSON can sit inside the Data string: {"Type":4}
    /// becomes {\"Type\":4}. Text with backslashes of its own has to be escaped by the caller, as
    /// the row with escaped white space does by adding its \n\t outside this call.
    /// </summary>
    private static string Escape(string json) => json.Replace("\"", "\\\"");
}
