namespace CatRace.Platform.Storage;

/// <summary>
/// Each player's finished races as the player's game reported them: when, in which place and in what time.
/// Two plain statements on one table, the same in both engines.
/// </summary>
internal sealed class RaceHistoryStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement Insert = new(
        """
        INSERT INTO race_history (user_key, matching_id, finished_at, rank, goal_time_ms) VALUES (@user_key, @matching_id, @at, @rank, @goal_time_ms)
        ON CONFLICT (user_key, matching_id) DO NOTHING;
        """,
        "@user_key", "@matching_id", "@at", "@rank", "@goal_time_ms");

    private static readonly SqlStatement SelectLatest = new(
        "SELECT matching_id, finished_at, rank, goal_time_ms FROM race_history WHERE user_key = @user_key ORDER BY finished_at DESC, matching_id LIMIT @count;",
        "@user_key", "@count");

    /// <summary>Records a finished race once: a repeated report of the same race keeps the first.</summary>
    public Task RecordAsync(string userKey, string matchingId, int rank, int goalTimeMilliseconds)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(write => write.ExecuteAsync(Insert, userKey, matchingId, at, rank, goalTimeMilliseconds));
    }

    /// <summary>The player's latest races, newest first.</summary>
    public async Task<IReadOnlyList<RaceRecord>> LatestAsync(string userKey, int count, CancellationToken cancellationToken = default)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectLatest, userKey, count).ExecuteReaderAsync(cancellationToken);
        var races = new List<RaceRecord>();
        while (await reader.ReadAsync(cancellationToken))
            races.Add(new RaceRecord(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3)));
        return races;
    }
}

/// <summary>One finished race of a player; the time is the goal time in milliseconds.</summary>
internal sealed record RaceRecord(string MatchingId, string FinishedAt, int Rank, int GoalTimeMilliseconds);
