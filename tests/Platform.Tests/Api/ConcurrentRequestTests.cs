/*
 * Runs 48 players through sign-up, token issue, race storage and result reporting, with the calls
 * of each stage in parallel and each stage awaited before the next. The abstract class holds the
 * test, and the two sealed classes run it on SQLite and on Postgres.
 */
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api;

/// <summary>Many players writing at once: every request succeeds and every write lands.</summary>
public abstract class ConcurrentRequestTests(PlatformFixture platform)
{
    private const int Players = 48;

    [Fact]
    public async Task Parallel_players_each_get_their_own_account_token_and_reward()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => platform.Client.NewPlayerAsync("P" + i)));
        // A fresh prefix for the race ids lets the final query pick out this run's battles.
        var matchingId = Guid.NewGuid().ToString("N");
        var store = platform.Get<IMatchingStore>();

        var tokens = await Task.WhenAll(players.Select(async player =>
        {
            var issued = await platform.Client.GetAsync("battles.matchingToken", player.IdToken, ("game_id", PlatformFixture.GameId));
            issued.AssertOk();
            return issued.Payload.GetProperty("matching_token").GetString()!;
        }));
        // Chunk index and i / 4 must agree: players 12 to 15 form race 3, and player 13 reports to
        // 13 / 4 = 3.
        await Task.WhenAll(players.Chunk(4).Select((race, i) =>
            store.SaveRaceAsync(matchingId + i, race.Select((p, n) => new RaceMember(p.UserKey, "P", n + 1)).ToList())));
        var results = await Task.WhenAll(players.Select((player, i) => platform.Client.PostAsync("battles.result", player.IdToken,
            ("stamp_id", "grassland"), ("matching_id", matchingId + (i / 4)), ("result", "1"))));

        Assert.All(results, r => r.AssertOk());
        Assert.Equal(Players, players.Select(p => p.UserKey).Distinct().Count());
        // Task.WhenAll keeps input order, so tokens[i] was issued to players[i].
        for (var i = 0; i < Players; i++)
        {
            Assert.Equal(players[i].UserKey, (await store.FindTokenOwnerAsync(tokens[i]))?.UserKey);
        }

        // A win is expected to add 3 coins, so 48 players hold 144; a lost or doubled reward
        // changes the sum.
        Assert.Equal((long)Players * 3, PlatformDatabaseReader.Scalar(platform,
            "SELECT SUM(coins) FROM users WHERE user_key IN (SELECT user_key FROM battles WHERE matching_id LIKE $m)", ("$m", matchingId + "%")));
    }
}

public sealed class ConcurrentRequestTestsOnSqlite(PlatformFixture platform) : ConcurrentRequestTests(platform), IClassFixture<PlatformFixture>;

public sealed class ConcurrentRequestTestsOnPostgres(PostgresPlatformFixture platform) : ConcurrentRequestTests(platform), IClassFixture<PostgresPlatformFixture>;
