/*
 * Drives rooms.create, rooms.join and rooms.start over HTTP as signed-in players, then reads the
 * room and matching stores directly to see what the calls left behind. The tests sit in an
 * abstract class, and the two sealed classes at the end run the same set against their own
 * fixture, named for SQLite and PostgreSQL. A class fixture is shared by the tests of its class,
 * so rooms and players of earlier tests are still in the store; tests therefore make their own
 * players and look for their own rooms. Most begin with CreateAsync, whose payload gives the room
 * code and the owner's matching token.
 */
using System.Net;
using CatRace.Platform.Rooms;
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api.Endpoints;

public abstract class RoomEndpointTests(PlatformFixture platform)
{
    /// <summary>
    /// Has to stay a compile-time constant, because an InlineData attribute below takes it as an
    /// argument.
    /// </summary>
    private const string G = PlatformFixture.GameId;

    private IRoomStore Rooms => platform.Get<IRoomStore>();

    private IMatchingStore Matching => platform.Get<IMatchingStore>();

    [Fact]
    public async Task A_made_room_hands_its_owner_a_code_and_a_token_bound_to_it_and_a_friend_joins_with_the_code_as_typed()
    {
        var owner = await platform.Client.NewPlayerAsync("Tama");
        var friend = await platform.Client.NewPlayerAsync("Mike");

        var made = await CreateAsync(owner);
        var code = made.GetProperty("room_code").GetString()!;
        var ownerToken = made.GetProperty("matching_token").GetString()!;
        // Six characters from capitals without I, L and O and digits without 0 and 1, so no code
        // holds a pair that is easily misread.
        Assert.Matches("^[A-HJKMNP-Z2-9]{6}$", code);
        Assert.Matches("^[0-9a-f]{32}$", ownerToken);
        // A range, because the remaining time may already have dropped by a few seconds when the
        // reply is built; up to ten seconds of delay pass.
        Assert.InRange(made.GetProperty("expires_in").GetInt32(), 590, 600);

        // For a code such as ABC234 this sends abc-234. The join must ignore case and the hyphen,
        // and the reply must give back the stored form rather than the typed one.
        var typed = code[..3].ToLowerInvariant() + "-" + code[3..];
        var joined = await platform.Client.PostAsync("rooms.join", friend.IdToken, ("room_code", typed));
        joined.AssertOk();
        Assert.Equal(code, joined.Payload.GetProperty("room_code").GetString());
        var friendToken = joined.Payload.GetProperty("matching_token").GetString()!;

        // The tokens are the players' current matching tokens, and the matcher finds the room through them.
        Assert.Equal(new IssuedMatchingToken(friendToken, friend.UserKey, "Mike", code), Assert.Single(await Matching.FindIssuedTokensAsync([friend.UserKey])));
        Assert.Equal(code, await Rooms.FindRoomOfTokenAsync(ownerToken));
        Assert.Equal(code, await Rooms.FindRoomOfTokenAsync(friendToken));
        // Compares sequences, so the order counts too: the owner comes before the friend who
        // joined later.
        Assert.Equal([owner.UserKey, friend.UserKey], (await Rooms.ListMembersAsync(code)).Select(m => m.UserKey));

        // A public token afterwards takes the player out of the room.
        var reissued = await platform.Client.GetAsync("battles.matchingToken", friend.IdToken, ("game_id", G));
        reissued.AssertOk();
        Assert.Equal([owner.UserKey], (await Rooms.ListMembersAsync(code)).Select(m => m.UserKey));
        // The last value, the room code, is now null, and Assert.Single shows that the new token
        // replaced the room token instead of standing beside it.
        Assert.Equal(new IssuedMatchingToken(reissued.Payload.GetProperty("matching_token").GetString()!, friend.UserKey, "Mike", null),
            Assert.Single(await Matching.FindIssuedTokensAsync([friend.UserKey])));
    }

    /// <summary>
    /// ABC23 is one character short. ABC0O1 has the right length but uses 0, O and 1, which are
    /// outside the code alphabet. These are format errors with status 400, unlike a well-formed
    /// code of no room, which gets 404 in the next test.
    /// </summary>
    [Theory]
    [InlineData("ABC23", HttpStatusCode.BadRequest, "invalid_parameter")]
    [InlineData("ABC0O1", HttpStatusCode.BadRequest, "invalid_parameter")]
    [InlineData("' OR 1=1 --", HttpStatusCode.BadRequest, "invalid_parameter")]
    [InlineData("", HttpStatusCode.BadRequest, "invalid_parameter")]
    public async Task A_malformed_code_is_refused_as_such(string typed, HttpStatusCode status, string envelope)
    {
        var player = await platform.Client.NewPlayerAsync();

        var reply = await platform.Client.PostAsync("rooms.join", player.IdToken, ("room_code", typed));

        reply.AssertRefused(status, "room_code");
        Assert.Equal(envelope, reply.EnvelopeStatus);
    }

    [Fact]
    public async Task A_well_formed_code_of_no_room_is_refused_as_wrong_and_changes_nothing()
    {
        var player = await platform.Client.NewPlayerAsync();
        var before = await platform.Client.GetAsync("battles.matchingToken", player.IdToken, ("game_id", G));
        var token = before.Payload.GetProperty("matching_token").GetString()!;
        string unused;
        // A random code could belong to a room left in the shared store by another test, so codes
        // are drawn until the store knows none by that name.
        do
        {
            unused = RoomCode.New();
        }
        while (await Rooms.FindAsync(unused) is not null);

        var reply = await platform.Client.PostAsync("rooms.join", player.IdToken, ("room_code", unused));

        reply.AssertRefused(HttpStatusCode.NotFound, "room_code");
        Assert.Equal("room_not_found", reply.EnvelopeStatus);
        // The player still holds the token fetched before the attempt, so a failed join must
        // neither withdraw it nor issue another.
        Assert.Equal(token, Assert.Single(await Matching.FindIssuedTokensAsync([player.UserKey])).Token);
    }

    [Fact]
    public async Task A_room_takes_four_players_and_a_member_may_join_again_but_a_fifth_is_refused()
    {
        var owner = await platform.Client.NewPlayerAsync("Owner");
        var code = (await CreateAsync(owner)).GetProperty("room_code").GetString()!;
        // The owner already holds one of the four places, so three friends fill the room.
        for (var i = 0; i < 3; i++)
        {
            var friend = await platform.Client.NewPlayerAsync("Friend" + i);
            (await platform.Client.PostAsync("rooms.join", friend.IdToken, ("room_code", code))).AssertOk();
        }

        var fifth = await platform.Client.NewPlayerAsync("Fifth");
        var refused = await platform.Client.PostAsync("rooms.join", fifth.IdToken, ("room_code", code));
        refused.AssertRefused(HttpStatusCode.Conflict, "room_code");
        Assert.Equal("room_full", refused.EnvelopeStatus);

        (await platform.Client.PostAsync("rooms.join", owner.IdToken, ("room_code", code))).AssertOk();
        // The owner has just joined the full room again and was accepted. The count stays at four
        // because a member's second join takes no further place.
        Assert.Equal(4, (await Rooms.ListMembersAsync(code)).Count);
    }

    [Fact]
    public async Task Only_the_owner_starts_and_only_with_a_friend_in_the_room_and_a_started_room_takes_nobody_new()
    {
        var owner = await platform.Client.NewPlayerAsync("Owner");
        var friend = await platform.Client.NewPlayerAsync("Friend");
        var made = await CreateAsync(owner);
        var code = made.GetProperty("room_code").GetString()!;
        // The owner is marked as entered before the first start, so when that start is refused the
        // friend is the one still absent.
        await Rooms.MarkEnteredAsync(made.GetProperty("matching_token").GetString()!);

        var alone = await platform.Client.PostAsync("rooms.start", owner.IdToken, ("room_code", code));
        alone.AssertRefused(HttpStatusCode.Conflict, "room_code");
        Assert.Equal("room_not_ready", alone.EnvelopeStatus);

        var joined = await platform.Client.PostAsync("rooms.join", friend.IdToken, ("room_code", code));
        await Rooms.MarkEnteredAsync(joined.Payload.GetProperty("matching_token").GetString()!);
        (await platform.Client.PostAsync("rooms.start", friend.IdToken, ("room_code", code))).AssertRefused(HttpStatusCode.NotFound, "room_code");
        // The friend was a member and marked as entered, yet got 404 because the room is not
        // theirs to start. The refused call must also leave the flag unset, or the owner's start
        // below would prove nothing.
        Assert.False((await Rooms.FindAsync(code))!.Started);

        (await platform.Client.PostAsync("rooms.start", owner.IdToken, ("room_code", code))).AssertOk();
        Assert.True((await Rooms.FindAsync(code))!.Started);
        // Looks for this code among the results instead of comparing the whole list, so other
        // started rooms in the shared store do no harm.
        Assert.Contains(code, await Rooms.FindStartedOpenAsync());

        var late = await platform.Client.NewPlayerAsync("Late");
        var refused = await platform.Client.PostAsync("rooms.join", late.IdToken, ("room_code", code));
        // Two of four places are taken here, so room_full comes from the room having started and
        // not from its member count.
        Assert.Equal("room_full", refused.EnvelopeStatus);
    }

    [Fact]
    public async Task A_player_makes_a_limited_number_of_rooms_while_others_still_can()
    {
        var flooder = await platform.Client.NewPlayerAsync();
        // Read from default options, so the test agrees with the server as long as the fixture
        // leaves this limit at its default.
        var limit = new RoomOptions().MaxCreatedPerWindow;
        for (var i = 0; i < limit; i++)
        {
            await CreateAsync(flooder);
        }

        var refused = await platform.Client.PostAsync("rooms.create", flooder.IdToken, ("game_id", G));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("too_many_rooms", refused.EnvelopeStatus);
        // Counts rows as well as replies: the refused request must not have stored a room. The
        // cast brings the limit to the type of the count.
        Assert.Equal((long)limit, platform.Scalar("SELECT COUNT(*) FROM rooms WHERE owner_key = $o", ("$o", flooder.UserKey)));

        await CreateAsync(await platform.Client.NewPlayerAsync());
    }

    [Fact]
    public async Task A_player_who_keeps_trying_wrong_codes_is_stopped_for_a_while_but_nobody_else_is()
    {
        var owner = await platform.Client.NewPlayerAsync("Owner");
        var code = (await CreateAsync(owner)).GetProperty("room_code").GetString()!;
        var guesser = await platform.Client.NewPlayerAsync("Guesser");
        var wrong = new List<string>();
        // The wrong codes are gathered and checked before any is sent, so each request below is a
        // certain miss and the number of misses equals the limit exactly.
        while (wrong.Count < new RoomOptions().MaxWrongCodesPerWindow)
        {
            var guess = RoomCode.New();
            if (await Rooms.FindAsync(guess) is null)
            {
                wrong.Add(guess);
            }
        }

        // Misses up to and including the limit still get the ordinary answer; the block shows from
        // the next request on.
        foreach (var guess in wrong)
        {
            Assert.Equal("room_not_found", (await platform.Client.PostAsync("rooms.join", guesser.IdToken, ("room_code", guess))).EnvelopeStatus);
        }

        // Even the right code now: a guess that hits is no different from one that misses.
        var stopped = await platform.Client.PostAsync("rooms.join", guesser.IdToken, ("room_code", code));
        Assert.Equal(HttpStatusCode.TooManyRequests, stopped.Status);
        Assert.Equal("too_many_attempts", stopped.EnvelopeStatus);
        // The one member is the owner, so the stopped request did not slip the guesser into the
        // room.
        Assert.Single(await Rooms.ListMembersAsync(code));

        var friend = await platform.Client.NewPlayerAsync("Friend");
        (await platform.Client.PostAsync("rooms.join", friend.IdToken, ("room_code", code))).AssertOk();
    }

    /// <summary>
    /// No room is made for ABC234, and none is needed: the refusal names Authorization, so the
    /// missing sign-in is reported ahead of anything about the code.
    /// </summary>
    [Theory]
    [InlineData("rooms.create", "game_id", G)]
    [InlineData("rooms.join", "room_code", "ABC234")]
    [InlineData("rooms.start", "room_code", "ABC234")]
    public async Task Rooms_need_a_signed_in_player(string endpoint, string param, string value)
    {
        var reply = await platform.Client.PostAsync(endpoint, null, (param, value));

        reply.AssertRefused(HttpStatusCode.Unauthorized, "Authorization");
    }

    /// <summary>
    /// Asserts success before returning, so a failed set-up shows up here and not as a missing
    /// property in the calling test.
    /// </summary>
    private async Task<System.Text.Json.JsonElement> CreateAsync(SignedInPlayer player)
    {
        var reply = await platform.Client.PostAsync("rooms.create", player.IdToken, ("game_id", G));
        reply.AssertOk();
        return reply.Payload;
    }
}

public sealed class RoomEndpointTestsOnSqlite(PlatformFixture platform) : RoomEndpointTests(platform), IClassFixture<PlatformFixture>;

/// <summary>
/// The PostgreSQL fixture goes to the base constructor as a PlatformFixture, so a test added to the
/// base class runs on both without further work.
/// </summary>
public sealed class RoomEndpointTestsOnPostgres(PostgresPlatformFixture platform) : RoomEndpointTests(platform), IClassFixture<PostgresPlatformFixture>;
