namespace CatRace.Platform.Storage;

/// <summary>
/// The public races formed lately that some player has not finished yet: the races a spectator may still find
/// running. A private room's race is never listed.
/// </summary>
internal sealed class LiveRaceStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement SelectLive = new(
        """
        SELECT r.matching_id, r.created_at, m.user_key, m.nickname FROM races r
        JOIN race_members m ON m.matching_id = r.matching_id
        WHERE r.matching_id IN (
            SELECT l.matching_id FROM races l
            WHERE l.created_at >= @since
              AND NOT EXISTS (SELECT 1 FROM rooms o WHERE o.matching_id = l.matching_id)
              AND EXISTS (SELECT 1 FROM race_members w WHERE w.matching_id = l.matching_id
                          AND NOT EXISTS (SELECT 1 FROM race_history h WHERE h.matching_id = w.matching_id AND h.user_key = w.user_key))
            ORDER BY l.created_at DESC, l.matching_id LIMIT @count)
        ORDER BY r.created_at DESC, r.matching_id;
        """,
        "@since", "@count");

    /// <summary>At most <paramref name="count"/> races formed within <paramref name="window"/>, newest first.</summary>
    public async Task<IReadOnlyList<LiveRace>> RunningAsync(TimeSpan window, int count, CancellationToken cancellationToken = default)
    {
        var since = StoreTime.Text(clock.GetUtcNow() - window);
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectLive, since, count).ExecuteReaderAsync(cancellationToken);
        var races = new List<LiveRace>();
        while (await reader.ReadAsync(cancellationToken))
        {
            var matchingId = reader.GetString(0);
            if (races.Count == 0 || races[^1].MatchingId != matchingId)
            {
                races.Add(new LiveRace(matchingId, reader.GetString(1), []));
            }

            races[^1].Players.Add(new LivePlayer(reader.GetString(2), reader.GetString(3)));
        }

        return races;
    }
}

/// <summary>A race formed at <paramref name="FormedAt"/> (store time text) with its players.</summary>
internal sealed record LiveRace(string MatchingId, string FormedAt, List<LivePlayer> Players);

internal sealed record LivePlayer(string UserKey, string Nickname);
