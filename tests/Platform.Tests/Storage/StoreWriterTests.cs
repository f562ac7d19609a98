/*
 * Checks on SQLite and PostgreSQL that writes sharing a batch stay independent and that a repeated
 * battle result is paid once. Both tests start many store calls without awaiting them one by one,
 * so the writes meet in the database's writer, then read the stored rows back. Each run gets its
 * own database from StoreDatabases, and its cleanup runs even when an assertion fails.
 */
using System.Globalization;
using CatRace.Platform.Storage;

namespace CatRace.Platform.Tests.Storage;

public sealed class StoreWriterTests
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_failing_write_in_a_batch_takes_none_of_the_others_with_it(string engine)
    {
        var (database, cleanup) = await StoreDatabases.CreateAsync(engine);
        await using var _ = database;
        try
        {
            var clock = TimeProvider.System;
            var users = new UserStore(database, clock);
            var matching = new MatchingStore(database, clock);
            var keys = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => users.CreateAsync($"p{i}", "g")));
            // Takes the race id "taken" first, so the later save under the same id has something
            // to collide with.
            await matching.SaveRaceAsync("taken", [new RaceMember(keys[0], "p0", 1)]);

            // Hold the writer inside a write, so everything queued meanwhile commits as one batch.
            var gate = new TaskCompletionSource();
            var held = database.WriteAsync(async _ => { await gate.Task; return 0; });
            // Nothing queued from here on may be awaited before the gate opens, since those writes
            // wait behind the held one and the test would hang.
            var before = keys[..10].Select(k => matching.IssueTokenAsync(k, "g")).ToList();
            // Queued between ten token writes and ten more, so a rollback of the whole batch would
            // show in earlier writes and an aborted batch in later ones.
            var duplicate = matching.SaveRaceAsync("taken", [new RaceMember(keys[1], "p1", 1), new RaceMember(keys[2], "p2", 2)]);
            var after = keys[10..].Select(k => matching.IssueTokenAsync(k, "g")).ToList();
            gate.SetResult();
            await held;

            await Assert.ThrowsAsync<InvalidOperationException>(() => duplicate);
            var tokens = await Task.WhenAll(before.Concat(after));
            for (var i = 0; i < keys.Length; i++)
            {
                Assert.Equal(keys[i], (await matching.FindTokenOwnerAsync(tokens[i]))?.UserKey);
            }

            var race = await matching.FindRaceOfAsync("taken", keys[0]);
            // The failed save must leave no partial rows: the race still has its one first member,
            // and keys[1] is in no such race.
            Assert.Equal([keys[0]], race!.Select(m => m.UserKey));
            Assert.Null(await matching.FindRaceOfAsync("taken", keys[1]));
        }
        finally
        {
            cleanup();
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_same_result_sent_at_once_many_times_pays_once(string engine)
    {
        var (database, cleanup) = await StoreDatabases.CreateAsync(engine);
        await using var _ = database;
        try
        {
            var clock = TimeProvider.System;
            var key = await new UserStore(database, clock).CreateAsync("p", "g");
            var battles = new BattleStore(database, clock);
            var reward = new BattleReward("coin", 3);

            var outcomes = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
                battles.RecordResultAsync("race", key, "grassland", 1, reward)));
            // Same race and player but result 2 instead of 1, so it must be reported as a conflict
            // and its one coin must not be paid.
            var other = await battles.RecordResultAsync("race", key, "grassland", 2, new BattleReward("coin", 1));

            Assert.All(outcomes, o => Assert.Equal((1, false), (o.Result, o.Conflict)));
            Assert.True(other.Conflict);
            using var lease = await database.OpenAsync();
            var coins = await lease.Command(new SqlStatement("SELECT coins FROM users WHERE user_key = @k;", "@k"), key).ExecuteScalarAsync();
            // Paying each of the 16 calls would give 48 coins, and paying the conflicting one as
            // well as the first would give 4.
            Assert.Equal(3L, Convert.ToInt64(coins, CultureInfo.InvariantCulture));
        }
        finally
        {
            cleanup();
        }
    }
}
