using System.Globalization;

namespace CatRace.Platform.Storage;

/// <summary>Analytics events as they arrive: the event token, the signed-in player if any, the time.</summary>
internal sealed class AnalyticsEventStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement Insert = new(
        "INSERT INTO analytics_events (event_token, user_key, received_at) VALUES (@event_token, @user_key, @at) RETURNING id;",
        "@event_token", "@user_key", "@at");

    /// <summary>Stores one event and returns its id.</summary>
    public Task<long> RecordAsync(string eventToken, string? userKey)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(async write => Convert.ToInt64(await write.Command(Insert, eventToken, userKey, at).ExecuteScalarAsync(), CultureInfo.InvariantCulture));
    }
}
