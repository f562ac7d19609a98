namespace CatRace.Platform.Storage;

/// <summary>The platform's players: created by "me.payoutId", found by every signed-in request.</summary>
internal sealed class UserStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement Insert = new(
        "INSERT INTO users (user_key, nickname, game_id, created_at) VALUES ($user_key, $nickname, $game_id, $created_at);",
        "$user_key", "$nickname", "$game_id", "$created_at");

    private static readonly SqlStatement SelectByKey = new(
        "SELECT nickname, coins FROM users WHERE user_key = $user_key;",
        "$user_key");

    private static readonly SqlStatement UpdateConsent = new(
        "UPDATE users SET consented_at = $at WHERE user_key = $user_key;",
        "$at", "$user_key");

    /// <summary>Creates a player with a new key and returns the key.</summary>
    public string Create(string nickname, string gameId)
    {
        var userKey = Guid.NewGuid().ToString("D");
        using var lease = database.Open();
        lease.Command(Insert, userKey, nickname, gameId, StoreTime.Text(clock.GetUtcNow())).ExecuteNonQuery();
        return userKey;
    }

    public UserRecord? Find(string userKey)
    {
        using var lease = database.Open();
        using var reader = lease.Command(SelectByKey, userKey).ExecuteReader();
        return reader.Read() ? new UserRecord(userKey, reader.GetString(0), reader.GetInt64(1)) : null;
    }

    /// <summary>Records that the player accepted the terms now; a later consent replaces the time.</summary>
    public bool RecordConsent(string userKey)
    {
        using var lease = database.Open();
        return lease.Command(UpdateConsent, StoreTime.Text(clock.GetUtcNow()), userKey).ExecuteNonQuery() == 1;
    }
}

internal sealed record UserRecord(string UserKey, string Nickname, long Coins);
