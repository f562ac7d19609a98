/*
 * Checks how matching tokens are issued, looked up and deleted, and how races are saved and shown
 * to their members. Tokens are issued and deleted through the endpoints, then verified in the
 * store of the same platform; races go the other way, saved in the store and read through the
 * endpoint. Issuing a token replaces the player's earlier one, and several tests rest on that. The
 * sealed classes run everything on SQLite and on Postgres.
 */
using System.Net;
using CatRace.Platform.Storage;
using Microsoft.Extensions.DependencyInjection;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api.Endpoints;

public abstract class MatchingEndpointTests(PlatformFixture platform)
{
    private const string G = PlatformFixture.GameId;

    private IMatchingStore Store => platform.Get<IMatchingStore>();

    [Fact]
    public async Task Only_the_latest_issued_matching_token_has_an_owner()
    {
        var player = await platform.Client.NewPlayerAsync("Mike");

        var first = await IssueAsync(player);
        var second = await IssueAsync(player);

        Assert.NotEqual(first, second);
        Assert.Matches("^[0-9a-f]{32}$", second);
        // The first token must stop working as soon as the second exists, so a player has one
        // valid token at a time.
        Assert.Null(await Store.FindTokenOwnerAsync(first));
        Assert.Equal(new MatchingTokenOwner(player.UserKey, "Mike"), await Store.FindTokenOwnerAsync(second));
    }

    /// <summary>
    /// The sizes go from a single key up to the largest lookup the store declares.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(IMatchingStore.MaxTokenLookup)]
    public async Task The_current_tokens_of_several_users_are_read_at_once_leaving_out_users_without_one(int users)
    {
        // Every other user holds a token; the first holds an older one too, and one key is asked for twice.
        var players = await Task.WhenAll(Enumerable.Range(0, users).Select(i => platform.Client.NewPlayerAsync("P" + i)));
        var current = new List<IssuedMatchingToken>();
        for (var i = 0; i < users; i += 2)
        {
            await IssueAsync(players[i]);
            // The token from the call above is replaced at once by this one, so only this one
            // belongs in the expected list.
            current.Add(new IssuedMatchingToken(await IssueAsync(players[i]), players[i].UserKey, "P" + i));
        }

        List<string> asked = [.. players.Select(p => p.UserKey)];
        if (users > 1)
        {
            // Overwrites the last key with the first. With 5 users, tokens go to 0, 2 and 4 and
            // the keys asked for are 0, 1, 2, 3, 0, so the answer is 0 and 2: user 0 once, 1 and 3
            // left out for lack of a token, 4 not asked for.
            asked[^1] = asked[0];
        }

        var found = await Store.FindIssuedTokensAsync(asked);

        // Both sides are sorted by user key because the order of the store's answer is not part of
        // what is tested.
        Assert.Equal(current.Where(t => asked.Contains(t.UserKey)).OrderBy(t => t.UserKey, StringComparer.Ordinal),
            found.OrderBy(t => t.UserKey, StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_deleted_matching_token_has_no_owner_and_deleting_again_succeeds()
    {
        var player = await platform.Client.NewPlayerAsync();
        var other = await platform.Client.NewPlayerAsync();
        var token = await IssueAsync(player);
        var othersToken = await IssueAsync(other);

        (await platform.Client.PostAsync("battles.matchingTokenDelete", player.IdToken)).AssertOk();
        (await platform.Client.PostAsync("battles.matchingTokenDelete", player.IdToken)).AssertOk();

        Assert.Null(await Store.FindTokenOwnerAsync(token));
        // Deletion is tied to the signed-in player, so another player's token must survive it.
        Assert.NotNull(await Store.FindTokenOwnerAsync(othersToken));
    }

    [Fact]
    public async Task The_matching_list_shows_every_member_of_the_race_to_each_member_only()
    {
        var a = await platform.Client.NewPlayerAsync("A");
        var b = await platform.Client.NewPlayerAsync("B");
        var outsider = await platform.Client.NewPlayerAsync("C");
        var matchingId = Guid.NewGuid().ToString("N");
        // Player A's nickname here differs from the one on the account, so the list must show the
        // name saved with the race.
        await Store.SaveRaceAsync(matchingId, [new RaceMember(b.UserKey, "B", 1), new RaceMember(a.UserKey, "Robert'); DROP TABLE users;--", 2)]);

        foreach (var member in new[] { a, b })
        {
            var reply = await platform.Client.GetAsync("battles.matchingList", member.IdToken, ("matching_id", matchingId));
            reply.AssertOk();
            var entries = reply.Payload.EnumerateArray()
                .Select(e => (e.GetProperty("user_key").GetString(), e.GetProperty("nickname").GetString(), e.GetProperty("team_no").GetString()))
                .ToList();
            // Team numbers arrive as strings, and the entries follow those numbers: B is 1 and A
            // is 2.
            Assert.Equal([(b.UserKey, "B", "1"), (a.UserKey, "Robert'); DROP TABLE users;--", "2")], entries);
        }

        // A non-member gets not found, the same kind of answer as for something that does not
        // exist.
        var refused = await platform.Client.GetAsync("battles.matchingList", outsider.IdToken, ("matching_id", matchingId));
        refused.AssertRefused(HttpStatusCode.NotFound, "matching_id");
    }

    [Fact]
    public async Task A_race_is_recorded_once_with_valid_members()
    {
        var matchingId = Guid.NewGuid().ToString("N");
        await Store.SaveRaceAsync(matchingId, [new RaceMember("k1", "One", 1)]);

        // A used race id gives InvalidOperationException, while a bad member list gives
        // ArgumentException: a number taken twice, the number 5, a user listed twice, or no
        // members.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Store.SaveRaceAsync(matchingId, [new RaceMember("k2", "Two", 1)]));
        await Assert.ThrowsAsync<ArgumentException>(() => Store.SaveRaceAsync("r2", [new RaceMember("k1", "One", 1), new RaceMember("k2", "Two", 1)]));
        await Assert.ThrowsAsync<ArgumentException>(() => Store.SaveRaceAsync("r3", [new RaceMember("k1", "One", 5)]));
        await Assert.ThrowsAsync<ArgumentException>(() => Store.SaveRaceAsync("r4", [new RaceMember("k1", "One", 1), new RaceMember("k1", "One", 2)]));
        await Assert.ThrowsAsync<ArgumentException>(() => Store.SaveRaceAsync("r5", []));
        // One row means the rejected second save added no member to the existing race.
        Assert.Equal(1L, PlatformDatabaseReader.Scalar(platform, "SELECT COUNT(*) FROM race_members WHERE matching_id = $m", ("$m", matchingId)));
        // Nothing may remain of the rejected races, not even a race row without members.
        Assert.Equal(0L, PlatformDatabaseReader.Scalar(platform, "SELECT COUNT(*) FROM races WHERE matching_id IN ('r2','r3','r4','r5')"));
    }

    [Fact]
    public void Registering_the_store_twice_registers_it_once()
    {
        // Only the registrations are counted; no provider is built, so no database is opened.
        var services = new ServiceCollection().AddPlatformStore().AddPlatformStore();

        Assert.Single(services, d => d.ServiceType == typeof(IMatchingStore));
        Assert.Single(services, d => d.ServiceType == typeof(PlatformDatabase));
    }

    /// <summary>
    /// Goes through the endpoint and makes any token issued earlier to the same player invalid, so
    /// callers must keep the latest result.
    /// </summary>
    private async Task<string> IssueAsync(SignedInPlayer player)
    {
        var reply = await platform.Client.GetAsync("battles.matchingToken", player.IdToken, ("game_id", G));
        reply.AssertOk();
        return reply.Payload.GetProperty("matching_token").GetString()!;
    }
}

/// <summary>
/// xUnit does not run the abstract base itself; its tests run through the sealed classes.
/// </summary>
public sealed class MatchingEndpointTestsOnSqlite(PlatformFixture platform) : MatchingEndpointTests(platform), IClassFixture<PlatformFixture>;

public sealed class MatchingEndpointTestsOnPostgres(PostgresPlatformFixture platform) : MatchingEndpointTests(platform), IClassFixture<PostgresPlatformFixture>;
