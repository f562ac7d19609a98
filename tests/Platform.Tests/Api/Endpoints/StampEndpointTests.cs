/*
 * Tests the stamp catalog and the start and result calls of a race over HTTP, including the coins
 * that a result pays. Races do not come from matchmaking here: RaceOfAsync saves one directly in
 * the matching store with the player as its one member, and the returned id is then passed to
 * battles.start or battles.result. Coin balances are read from the users table, so a payment is
 * checked in the data and not just in the reply. The two sealed classes at the end run the same
 * tests, each with its own fixture.
 */
using System.Net;
using System.Text.Json;
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api.Endpoints;

public abstract class StampEndpointTests(PlatformFixture platform)
{
    private const string G = PlatformFixture.GameId;

    [Fact]
    public async Task The_catalog_lists_squares_with_coin_spots_and_marks_the_one_being_played()
    {
        var player = await platform.Client.NewPlayerAsync();
        var fresh = await CatalogAsync(player);
        // The test starts two different squares below, so the catalog must offer at least two.
        Assert.True(fresh.Count >= 2);
        Assert.All(fresh, square =>
        {
            Assert.Equal(0, square.GetProperty("is_playing").GetInt32());
            Assert.Equal("", square.GetProperty("last_playing_date").GetString());
            Assert.False(string.IsNullOrEmpty(square.GetProperty("stamp_name").GetString()));
            var spot = square.GetProperty("use_coin_spot_list").EnumerateArray().First();
            Assert.True(spot.GetProperty("use_coin_spot").GetInt32() > 0);
            Assert.True(spot.GetProperty("need_coin").GetInt32() > 0);
            Assert.False(string.IsNullOrEmpty(spot.GetProperty("use_coin_name").GetString()));
        });
        var (first, second) = (StampId(fresh[0]), StampId(fresh[1]));

        (await platform.Client.PostAsync("stamp.start", player.IdToken, ("stamp_id", first))).AssertOk();
        (await platform.Client.PostAsync("stamp.start", player.IdToken, ("stamp_id", second))).AssertOk();

        // Both squares were started in turn, and the list must hold just the second: starting a
        // square ends the playing mark of the one before.
        var playing = (await CatalogAsync(player)).Where(s => s.GetProperty("is_playing").GetInt32() == 1).Select(StampId);
        Assert.Equal([second], playing);
        var someoneElse = await platform.Client.NewPlayerAsync();
        // The mark belongs to the player, so a newcomer sees no square as being played.
        Assert.All(await CatalogAsync(someoneElse), s => Assert.Equal(0, s.GetProperty("is_playing").GetInt32()));
    }

    [Fact]
    public async Task A_result_pays_its_reward_once_and_a_retry_gets_the_same_answer()
    {
        var player = await platform.Client.NewPlayerAsync();
        var stampId = StampId((await CatalogAsync(player))[0]);
        var matchingId = await RaceOfAsync(player);

        (await platform.Client.PostAsync("battles.start", player.IdToken, ("stamp_id", stampId), ("matching_id", matchingId))).AssertOk();
        // One race is reported three times: result 1, the same again, then a different one. The
        // first is paid, the second must be answered like the first, and the third must be
        // refused.
        var first = await ResultAsync(player, stampId, matchingId, "1");
        var retry = await ResultAsync(player, stampId, matchingId, "1");
        var changed = await ResultAsync(player, stampId, matchingId, "2");

        first.AssertOk();
        Assert.Equal("1", first.Payload.GetProperty("result_type").GetString());
        Assert.Equal("coin", first.Payload.GetProperty("reward_type").GetString());
        Assert.Equal("3", first.Payload.GetProperty("reward_amount").GetString());
        retry.AssertOk();
        // Compares the payloads as JSON text, so a retry may not differ even in a single field.
        Assert.Equal(first.Payload.ToString(), retry.Payload.ToString());
        changed.AssertRefused(HttpStatusCode.Conflict, "result");
        // Three coins is one payment for result 1. Paying the retry as well would give 6, and
        // paying the changed result, worth 1, would give 4.
        Assert.Equal(3L, PlatformDatabaseReader.Scalar(platform, "SELECT coins FROM users WHERE user_key = $k", ("$k", player.UserKey)));
        var square = (await CatalogAsync(player)).Single(s => StampId(s) == stampId);
        Assert.NotEqual("", square.GetProperty("last_playing_date").GetString());
    }

    /// <summary>
    /// The reward does not rise or fall steadily with the result number: 1 pays 3, 2 pays 1 and 3
    /// pays 2. No battles.start is sent first, so a result is accepted for a saved race without
    /// one.
    /// </summary>
    [Theory]
    [InlineData("1", "3")]
    [InlineData("2", "1")]
    [InlineData("3", "2")]
    public async Task Each_result_pays_its_own_reward(string result, string reward)
    {
        var player = await platform.Client.NewPlayerAsync();
        var matchingId = await RaceOfAsync(player);

        var reply = await ResultAsync(player, "grassland", matchingId, result);

        reply.AssertOk();
        Assert.Equal(result, reply.Payload.GetProperty("result_type").GetString());
        Assert.Equal(reward, reply.Payload.GetProperty("reward_amount").GetString());
    }

    [Fact]
    public async Task Results_and_starts_are_taken_only_for_the_players_own_races()
    {
        var player = await platform.Client.NewPlayerAsync();
        var other = await platform.Client.NewPlayerAsync();
        // The race exists but has the other player as its sole member, so the 404 replies below
        // depend on who is asking and not on an unknown id.
        var othersRace = await RaceOfAsync(other);

        var start = await platform.Client.PostAsync("battles.start", player.IdToken, ("stamp_id", "grassland"), ("matching_id", othersRace));
        var result = await ResultAsync(player, "grassland", othersRace, "1");

        start.AssertRefused(HttpStatusCode.NotFound, "matching_id");
        result.AssertRefused(HttpStatusCode.NotFound, "matching_id");
        // The refused result must not have paid anything either.
        Assert.Equal(0L, PlatformDatabaseReader.Scalar(platform, "SELECT coins FROM users WHERE user_key = $k", ("$k", player.UserKey)));
    }

    /// <summary>
    /// Membership saved here is what makes a race the player's own. A fresh GUID keeps races apart
    /// in the shared store.
    /// </summary>
    private async Task<string> RaceOfAsync(SignedInPlayer player)
    {
        var matchingId = Guid.NewGuid().ToString("N");
        await platform.Get<IMatchingStore>().SaveRaceAsync(matchingId, [new RaceMember(player.UserKey, "P", 1)]);
        return matchingId;
    }

    /// <summary>
    /// Returns the reply unchecked, because some callers expect a refusal.
    /// </summary>
    private Task<ApiReply> ResultAsync(SignedInPlayer player, string stampId, string matchingId, string result) =>
        platform.Client.PostAsync("battles.result", player.IdToken, ("stamp_id", stampId), ("matching_id", matchingId), ("result", result));

    /// <summary>
    /// Puts the squares in a list because callers index and count them.
    /// </summary>
    private async Task<List<JsonElement>> CatalogAsync(SignedInPlayer player)
    {
        var reply = await platform.Client.GetAsync("stamp.catalog", player.IdToken, ("game_id", G));
        reply.AssertOk();
        return reply.Payload.GetProperty("squares").EnumerateArray().ToList();
    }

    private static string StampId(JsonElement square) => square.GetProperty("stamp_id").GetString()!;
}

public sealed class StampEndpointTestsOnSqlite(PlatformFixture platform) : StampEndpointTests(platform), IClassFixture<PlatformFixture>;

public sealed class StampEndpointTestsOnPostgres(PostgresPlatformFixture platform) : StampEndpointTests(platform), IClassFixture<PostgresPlatformFixture>;
