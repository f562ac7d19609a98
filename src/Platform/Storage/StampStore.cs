namespace CatRace.Platform.Storage;

/// <summary>Each player's progress on the stamp board: the square being played and when each was last played.</summary>
internal sealed class StampStore(PlatformDatabase database)
{
    private static readonly SqlStatement SelectProgress = new(
        "SELECT stamp_id, is_playing, last_playing_at FROM stamp_progress WHERE user_key = $user_key;",
        "$user_key");

    private static readonly SqlStatement StopPlaying = new(
        "UPDATE stamp_progress SET is_playing = 0 WHERE user_key = $user_key AND is_playing <> 0;",
        "$user_key");

    private static readonly SqlStatement StartPlaying = new(
        """
        INSERT INTO stamp_progress (user_key, stamp_id, is_playing) VALUES ($user_key, $stamp_id, 1)
        ON CONFLICT (user_key, stamp_id) DO UPDATE SET is_playing = 1;
        """,
        "$user_key", "$stamp_id");

    public IReadOnlyDictionary<string, StampProgress> Progress(string userKey)
    {
        using var lease = database.Open();
        using var reader = lease.Command(SelectProgress, userKey).ExecuteReader();
        var progress = new Dictionary<string, StampProgress>(StringComparer.Ordinal);
        while (reader.Read())
        {
            progress[reader.GetString(0)] = new StampProgress(reader.GetInt32(1) != 0, reader.IsDBNull(2) ? null : reader.GetString(2));
        }

        return progress;
    }

    /// <summary>Makes <paramref name="stampId"/> the one square the player is playing.</summary>
    public void Start(string userKey, string stampId)
    {
        using var lease = database.Open();
        using var transaction = lease.BeginWrite();
        lease.Command(StopPlaying, transaction, userKey).ExecuteNonQuery();
        lease.Command(StartPlaying, transaction, userKey, stampId).ExecuteNonQuery();
        transaction.Commit();
    }
}

internal sealed record StampProgress(bool IsPlaying, string? LastPlayingAt);
