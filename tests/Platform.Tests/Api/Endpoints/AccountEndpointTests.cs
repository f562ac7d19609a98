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
        var login = await platform.Client.PostAsync("me.login", first.IdToken);
        login.AssertOk();
        Assert.Equal(first.UserKey, login.Payload.GetProperty("user_key").GetString());
    }

    [Fact]
    public async Task Payout_id_needs_no_sign_in_and_ignores_a_bad_token()
    {
        var reply = await platform.Client.PostAsync("me.payoutId", "not-a-token", ("nickname", "Tama"), ("game_id", G));

        reply.AssertOk();
    }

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
        var owner = await platform.Get<IMatchingStore>().FindTokenOwnerAsync(token.Payload.GetProperty("matching_token").GetString()!);
        Assert.Equal(new MatchingTokenOwner(player.UserKey, stored), owner);
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("\t\n")]
    [InlineData("abcdefghijklmnopq")]
    [InlineData("🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱🐱")]
    [InlineData("Ta\u0007ma")]
    [InlineData("Ta\nma")]
    public async Task A_bad_nickname_creates_nobody(string nickname)
    {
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
        Assert.Null(PlatformDatabaseReader.Scalar(platform, "SELECT consented_at FROM users WHERE user_key = $k", ("$k", other.UserKey)));
    }

    private const System.Text.Json.JsonValueKind JsonValueKindObject = System.Text.Json.JsonValueKind.Object;
}

public sealed class AccountEndpointTestsOnSqlite(PlatformFixture platform) : AccountEndpointTests(platform), IClassFixture<PlatformFixture>;

public sealed class AccountEndpointTestsOnPostgres(PostgresPlatformFixture platform) : AccountEndpointTests(platform), IClassFixture<PostgresPlatformFixture>;
