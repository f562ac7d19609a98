namespace CatRace.Platform.Storage;

/// <summary>Battles on the stamp board: their start and their result with the reward paid for it.</summary>
internal sealed class BattleStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement UpsertStart = new(
        """
        INSERT INTO battles (matching_id, user_key, stamp_id, started_at) VALUES (@matching_id, @user_key, @stamp_id, @at)
        ON CONFLICT (matching_id, user_key) DO UPDATE SET stamp_id = excluded.stamp_id, started_at = excluded.started_at
        WHERE battles.result IS NULL;
        """,
        "@matching_id", "@user_key", "@stamp_id", "@at");

    private static readonly SqlStatement SelectResult = new(
        "SELECT result, reward_type, reward_amount FROM battles WHERE matching_id = @matching_id AND user_key = @user_key AND result IS NOT NULL;",
        "@matching_id", "@user_key");

    private static readonly SqlStatement UpsertResult = new(
        """
        INSERT INTO battles (matching_id, user_key, stamp_id, result, reward_type, reward_amount, result_at)
        VALUES (@matching_id, @user_key, @stamp_id, @result, @reward_type, @reward_amount, @at)
        ON CONFLICT (matching_id, user_key) DO UPDATE SET stamp_id = excluded.stamp_id, result = excluded.result,
            reward_type = excluded.reward_type, reward_amount = excluded.reward_amount, result_at = excluded.result_at
        WHERE battles.result IS NULL;
        """,
        "@matching_id", "@user_key", "@stamp_id", "@result", "@reward_type", "@reward_amount", "@at");

    private static readonly SqlStatement AddCoins = new(
        "UPDATE users SET coins = coins + @amount WHERE user_key = @user_key;",
        "@amount", "@user_key");

    private static readonly SqlStatement TouchStamp = new(
        """
        INSERT INTO stamp_progress (user_key, stamp_id, last_playing_at) VALUES (@user_key, @stamp_id, @at)
        ON CONFLICT (user_key, stamp_id) DO UPDATE SET last_playing_at = excluded.last_playing_at;
        """,
        "@user_key", "@stamp_id", "@at");

    /// <summary>Records that the player started the race on a square. A race with a result keeps it.</summary>
    public Task RecordStartAsync(string matchingId, string userKey, string stampId)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(async write =>
        {
            await write.ExecuteAsync(UpsertStart, matchingId, userKey, stampId, at);
            return await write.ExecuteAsync(TouchStamp, userKey, stampId, at);
        });
    }

    /// <summary>
    /// Records the player's result of a race once and pays its reward once. Sending the same result again
    /// (a retried request) returns the recorded outcome; a different result is refused.
    /// </summary>
    public Task<BattleOutcome> RecordResultAsync(string matchingId, string userKey, string stampId, int result, BattleReward reward)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(async write =>
        {
            // The upsert writes only where no result is recorded yet, so two nodes taking the same result at
            // once still pay it once: the second finds the first's row and reads it back.
            if (await write.ExecuteAsync(UpsertResult, matchingId, userKey, stampId, result, reward.Type, reward.Amount, at) == 1)
            {
                await write.ExecuteAsync(AddCoins, reward.Amount, userKey);
                await write.ExecuteAsync(TouchStamp, userKey, stampId, at);
                return new BattleOutcome(result, reward, Conflict: false);
            }

            await using var reader = await write.Command(SelectResult, matchingId, userKey).ExecuteReaderAsync();
            await reader.ReadAsync();
            var recordedResult = reader.GetInt32(0);
            return new BattleOutcome(recordedResult, new BattleReward(reader.GetString(1), reader.GetInt32(2)), Conflict: recordedResult != result);
        });
    }
}

internal sealed record BattleReward(string Type, int Amount);

internal sealed record BattleOutcome(int Result, BattleReward Reward, bool Conflict);
