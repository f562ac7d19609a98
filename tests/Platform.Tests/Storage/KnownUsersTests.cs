/*
 * Checks how long KnownUsers keeps answering from an earlier lookup, on SQLite and PostgreSQL.
 * Rows are inserted and deleted straight through the database, so no call tells KnownUsers of the
 * change. Time moves only when the test sets the ManualClock, so the lifetime is tested without
 * waiting.
 */
using CatRace.Platform.Api;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Tests.Storage;

public sealed class KnownUsersTests
{
    private static readonly SqlStatement InsertUser = new(
        "INSERT INTO users (user_key, nickname, game_id, created_at) VALUES (@k, 'Tama', 'g', '2026-12-24T00:00:00.000Z');", "@k");

    private static readonly SqlStatement DeleteUser = new("DELETE FROM users WHERE user_key = @k;", "@k");

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_player_is_found_as_soon_as_created_and_refused_once_removed_after_the_lifetime(string engine)
    {
        var (database, cleanup) = await StoreDatabases.CreateAsync(engine);
        await using var _ = database;
        try
        {
            var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddYears(57));
            var lifetime = TimeSpan.FromSeconds(30);
            var known = new KnownUsers(new UserStore(database, clock), Options.Create(new ApiOptions { KnownUserLifetime = lifetime }), clock);
            const string key = "0f0e0d0c-0b0a-4908-8706-050403020100";

            Assert.Null(await known.FindAsync(key));
            await database.WriteAsync(w => w.ExecuteAsync(InsertUser, key));
            // The clock has not moved since the null answer, so this passes only if a miss is not
            // remembered.
            Assert.Equal("Tama", (await known.FindAsync(key))?.Nickname);

            await database.WriteAsync(w => w.ExecuteAsync(DeleteUser, key));
            // At 29 s the deleted player is still found from the lookup at 0 s; at 31 s that
            // answer has expired and null comes back.
            clock.Now += lifetime - TimeSpan.FromSeconds(1);
            Assert.NotNull(await known.FindAsync(key));
            clock.Now += TimeSpan.FromSeconds(2);
            Assert.Null(await known.FindAsync(key));
        }
        finally
        {
            cleanup();
        }
    }
}
