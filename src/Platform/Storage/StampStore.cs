namespace CatRace.Platform.Storage;

/// <summary>Each player's progress on the stamp board: the square being played and when each was last played.</summary>
internal sealed class StampStore(PlatformDatabase database)
{
    private static readonly SqlStatement SelectProgress = new(
        "SELECT stamp_id, is_playing, last_playing_at FROM stamp_progress WHERE user_key = @user_key;",
        "@user_key");

    private static readonly SqlStatement LockPlayer = new(
        "UPDATE users SET coins = coins WHERE user_key = @user_key;",
        "@user_key");

    private static readonly SqlStatement StopPlaying = new(
        "UPDATE stamp_progress SET is_playing = 0 WHERE user_key = @user_key AND is_playing <> 0;",
        "@user_key");

    private static readonly SqlStatement StartPlaying = new(
        """
        INSERT INTO stamp_progress (user_key, stamp_id, is_playing) VALUES (@user_key, @stamp_id, 1)
        ON CONFLICT (user_key, stamp_id) DO UPDATE SET is_playing = 1;
        """,
        "@user_key", "@stamp_id");

    public async Task<IReadOnlyDictionary<string, StampProgress>> ProgressAsync(string userKey)
    {
        using var lease = await database.OpenAsync();
        await using var reader = await lease.Command(SelectProgress, userKey).ExecuteReaderAsync();
        var progress = new Dictionary<string, StampProgress>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            progress[reader.GetString(0)] = new StampProgress(reader.GetInt32(1) != 0, reader.IsDBNull(2) ? null : reader.GetString(2));
        }

        return progress;
    }

    /// <summary>Makes <paramref name="stampId"/> the one square the player is playing.</summary>
    public Task StartAsync(string userKey, string stampId) =>
        database.WriteAsync(async write =>
        {
            // Two nodes starting squares of one player at once queue on the player's row, so one square stays.
            await write.ExecuteAsync(LockPlayer, userKey);
            await write.ExecuteAsync(StopPlaying, userKey);
            return await write.ExecuteAsync(StartPlaying, userKey, stampId);
        });
}

internal sealed record StampProgress(bool IsPlaying, string? LastPlayingAt);
