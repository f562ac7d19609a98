namespace CatRace.Platform.Storage;

/// <summary>Analytics events as they arrive: the event token, the signed-in player if any, the time.</summary>
internal sealed class AnalyticsEventStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement Insert = new(
        "INSERT INTO analytics_events (event_token, user_key, received_at) VALUES ($event_token, $user_key, $at) RETURNING id;",
        "$event_token", "$user_key", "$at");

    /// <summary>Stores one event and returns its id.</summary>
    public long Record(string eventToken, string? userKey)
    {
        using var lease = database.Open();
        return (long)lease.Command(Insert, eventToken, userKey, StoreTime.Text(clock.GetUtcNow())).ExecuteScalar()!;
    }
}
