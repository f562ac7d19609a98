namespace CatRace.Platform.Storage;

/// <summary>The platform's players: created by "me.payoutId", found by every signed-in request.</summary>
internal sealed class UserStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement Insert = new(
        "INSERT INTO users (user_key, nickname, game_id, created_at) VALUES (@user_key, @nickname, @game_id, @created_at);",
        "@user_key", "@nickname", "@game_id", "@created_at");

    private static readonly SqlStatement SelectByKey = new(
        "SELECT nickname FROM users WHERE user_key = @user_key;",
        "@user_key");

    private static readonly SqlStatement UpdateConsent = new(
        "UPDATE users SET consented_at = @at WHERE user_key = @user_key;",
        "@at", "@user_key");

    /// <summary>Creates a player with a new key and returns the key.</summary>
    public async Task<string> CreateAsync(string nickname, string gameId)
    {
        var userKey = Guid.NewGuid().ToString("D");
        var at = StoreTime.Text(clock.GetUtcNow());
        await database.WriteAsync(write => write.ExecuteAsync(Insert, userKey, nickname, gameId, at));
        return userKey;
    }

    public async Task<UserRecord?> FindAsync(string userKey, CancellationToken cancellationToken = default)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectByKey, userKey).ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new UserRecord(userKey, reader.GetString(0)) : null;
    }

    /// <summary>Records that the player accepted the terms now; a later consent replaces the time.</summary>
    public async Task<bool> RecordConsentAsync(string userKey)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        return await database.WriteAsync(write => write.ExecuteAsync(UpdateConsent, at, userKey)) == 1;
    }
}

/// <summary>Who a player is; never changes once created, so it may be remembered.</summary>
internal sealed record UserRecord(string UserKey, string Nickname);
