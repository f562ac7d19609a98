/*
 * Checks account creation, nickname rules, consent and the profile's race history by calling the
 * endpoints as a client would. Where a reply alone would not prove what was stored, the tests read
 * the database directly or ask the matching store. Tests of a class share one platform and its
 * data, so they create their own players and compare against those. The sealed classes at the end
 * repeat the tests on SQLite and on Postgres.
 */
using System.Net;
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api.Endpoints;

public abstract class AccountEndpointTests(PlatformFixture platform)
{
    private const string G = PlatformFixture.GameId;

    [Fact]
    public async Task Payout_id_creates_a_new_player_whose_custom_token_signs_in_and_logs_in()
    {
        var first = await platform.Client.NewPlayerAsync();
        var second = await platform.Client.NewPlayerAsync();

        Assert.True(Guid.TryParseExact(first.UserKey, "D", out _));
        Assert.NotEqual(first.UserKey, second.UserKey);
        // The login reply must name the key handed out at creation, which ties the ID token to
        // that same account.
        var login = await platform.Client.PostAsync("me.login", first.IdToken);
        login.AssertOk();
        Assert.Equal(first.UserKey, login.Payload.GetProperty("user_key").GetString());
    }

    [Fact]
    public async Task Payout_id_needs_no_sign_in_and_ignores_a_bad_token()
    {
        // The endpoint is where accounts begin, so a token that cannot be verified must not block
        // it.
        var reply = await platform.Client.PostAsync("me.payoutId", "not-a-token", ("nickname", "Tama"), ("game_id", G));

        reply.AssertOk();
    }

    /// <summary>
    /// Sixteen letters and sixteen emoji are both accepted. An emoji takes two UTF-16 units, so a
    /// limit based on string.Length would count 32 and refuse the second. The quote and dashes must
    /// come back as plain text.
    /// </summary>
    [Theory]
    [InlineData("  Tama  ", "Tama")]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop")]
    [InlineData("🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱", "🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱")]
    [InlineData("たま Tama", "たま Tama")]
    [InlineData("x'; DROP TABLE--", "x'; DROP TABLE--")]
    public async Task A_nickname_is_trimmed_and_stored_verbatim(string sent, string stored)
    {
        var player = await platform.Client.NewPlayerAsync(sent);

        Assert.Equal(stored, PlatformDatabaseReader.Scalar(platform, "SELECT nickname FROM users WHERE user_key = $k", ("$k", player.UserKey)));
        var token = await platform.Client.GetAsync("battles.matchingToken", player.IdToken, ("game_id", G));
        // Reads the nickname a second way, through the owner of a matching token, so both paths
        // must give the trimmed form.
        var owner = await platform.Get<IMatchingStore>().FindTokenOwnerAsync(token.Payload.GetProperty("matching_token").GetString()!);
        Assert.Equal(new MatchingTokenOwner(player.UserKey, stored), owner);
    }

    /// <summary>
    /// Covers names that are empty after trimming, names of seventeen characters and names with a
    /// control character inside, where trimming does not reach.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("\t\n")]
    [InlineData("abcdefghijklmnopq")]
    [InlineData("🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱")]
    [InlineData("Ta\u0007ma")]
    [InlineData("Ta\nma")]
    public async Task A_bad_nickname_creates_nobody(string nickname)
    {
        // xUnit runs the tests of one class one after another, so only this request could change
        // the count in between.
        var before = PlatformDatabaseReader.Scalar(platform, "SELECT COUNT(*) FROM users");

        var reply = await platform.Client.PostAsync("me.payoutId", null, ("nickname", nickname), ("game_id", G));

        reply.AssertRefused(HttpStatusCode.BadRequest, "nickname");
        Assert.Equal(before, PlatformDatabaseReader.Scalar(platform, "SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Consent_is_recorded_for_the_signed_in_player_only()
    {
        var player = await platform.Client.NewPlayerAsync();
        var other = await platform.Client.NewPlayerAsync();

        var reply = await platform.Client.PostAsync("me.consent", player.IdToken);

        reply.AssertOk();
        Assert.Equal(JsonValueKindObject, reply.Payload.ValueKind);
        Assert.NotNull(PlatformDatabaseReader.Scalar(platform, "SELECT consented_at FROM users WHERE user_key = $k", ("$k", player.UserKey)));
        // The second player never consented; a write that missed its user filter would show up
        // here.
        Assert.Null(PlatformDatabaseReader.Scalar(platform, "SELECT consented_at FROM users WHERE user_key = $k", ("$k", other.UserKey)));
    }

    [Fact]
    public async Task The_profile_shows_the_nickname_and_the_players_own_races_newest_first_each_once()
    {
        var player = await platform.Client.NewPlayerAsync("Mike");
        var other = await platform.Client.NewPlayerAsync("Tama");
        var first = "race-" + Guid.NewGuid().ToString("N");
        var second = "race-" + Guid.NewGuid().ToString("N");

        (await platform.Client.PostAsync("battles.record", player.IdToken, ("matching_id", first), ("rank", "2"), ("goal_time", "61.5"))).AssertOk();
        // Keeps the two reports from sharing a timestamp, which would leave the newest-first order
        // undecided.
        await Task.Delay(5);
        (await platform.Client.PostAsync("battles.record", player.IdToken, ("matching_id", second), ("rank", "1"), ("goal_time", "58.25"))).AssertOk();
        // A repeated report of a race keeps the first one.
        (await platform.Client.PostAsync("battles.record", player.IdToken, ("matching_id", first), ("rank", "4"), ("goal_time", "99"))).AssertOk();

        var profile = await platform.Client.GetAsync("me.profile", player.IdToken);
        profile.AssertOk();
        Assert.Equal("Mike", profile.Payload.GetProperty("nickname").GetString());
        Assert.Equal(player.UserKey, profile.Payload.GetProperty("user_key").GetString());
        var races = profile.Payload.GetProperty("races").EnumerateArray()
            .Select(r => (r.GetProperty("matching_id").GetString(), r.GetProperty("rank").GetInt32(), r.GetProperty("goal_time").GetDouble()))
            .ToList();
        // The repeat of the first race came last with rank 4 and time 99, yet neither its values
        // nor its place may change. Both times are exact in binary, so comparing doubles for
        // equality works.
        Assert.Equal([(second, 1, 58.25), (first, 2, 61.5)], races);
        Assert.True(DateTimeOffset.TryParse(profile.Payload.GetProperty("races")[0].GetProperty("finished_at").GetString(), out _));

        var theirs = await platform.Client.GetAsync("me.profile", other.IdToken);
        Assert.Equal("Tama", theirs.Payload.GetProperty("nickname").GetString());
        Assert.Empty(theirs.Payload.GetProperty("races").EnumerateArray());
    }

    /// <summary>
    /// Ranks 0 and 5 lie just outside the accepted range, as do times 0 and 3600.5. The value 1e3
    /// would be 1,000 seconds, within range, and is refused for its exponent notation. The last
    /// column is the parameter the refusal must name.
    /// </summary>
    [Theory]
    [InlineData("race-1", "0", "60", "rank")]
    [InlineData("race-1", "5", "60", "rank")]
    [InlineData("race-1", "first", "60", "rank")]
    [InlineData("race-1", "1", "0", "goal_time")]
    [InlineData("race-1", "1", "-3", "goal_time")]
    [InlineData("race-1", "1", "3600.5", "goal_time")]
    [InlineData("race-1", "1", "NaN", "goal_time")]
    [InlineData("race-1", "1", "1e3", "goal_time")]
    [InlineData("race 1; --", "1", "60", "matching_id")]
    public async Task A_bad_race_report_is_refused_and_stores_nothing(string matchingId, string rank, string goalTime, string param)
    {
        var player = await platform.Client.NewPlayerAsync();

        var reply = await platform.Client.PostAsync("battles.record", player.IdToken, ("matching_id", matchingId), ("rank", rank), ("goal_time", goalTime));

        reply.AssertRefused(HttpStatusCode.BadRequest, param);
        // The player is new, so an empty list proves that the refused report left nothing behind.
        Assert.Empty((await platform.Client.GetAsync("me.profile", player.IdToken)).Payload.GetProperty("races").EnumerateArray());
    }

    private const System.Text.Json.JsonValueKind JsonValueKindObject = System.Text.Json.JsonValueKind.Object;
}

/// <summary>
/// IClassFixture gives this class one platform, shared by all its tests.
/// </summary>
public sealed class AccountEndpointTestsOnSqlite(PlatformFixture platform) : AccountEndpointTests(platform), IClassFixture<PlatformFixture>;

/// <summary>
/// The base constructor takes a PlatformFixture, so the Postgres fixture must derive from it.
/// </summary>
public sealed class AccountEndpointTestsOnPostgres(PostgresPlatformFixture platform) : AccountEndpointTests(platform), IClassFixture<PostgresPlatformFixture>;
