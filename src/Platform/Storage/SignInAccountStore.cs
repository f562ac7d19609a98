namespace CatRace.Platform.Storage;

/// <summary>Accounts of the sign-in service and their refresh tokens, kept as SHA-256 hashes only.</summary>
internal sealed class SignInAccountStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement InsertAccount = new(
        "INSERT INTO auth_accounts (uid, created_at, last_sign_in_at) VALUES (@uid, @at, @at) ON CONFLICT (uid) DO NOTHING;",
        "@uid", "@at");

    private static readonly SqlStatement TouchAccount = new(
        "UPDATE auth_accounts SET last_sign_in_at = @at WHERE uid = @uid;",
        "@at", "@uid");

    private static readonly SqlStatement InsertRefreshToken = new(
        "INSERT INTO auth_refresh_tokens (token_hash, uid, auth_time, issued_at, developer_claims) VALUES (@hash, @uid, @auth_time, @at, @claims);",
        "@hash", "@uid", "@auth_time", "@at", "@claims");

    private static readonly SqlStatement SelectRefreshToken = new(
        "SELECT uid, auth_time, developer_claims FROM auth_refresh_tokens WHERE token_hash = @hash;",
        "@hash");

    /// <summary>
    /// Signs an account in (creating it on its first sign-in) and keeps its new refresh token, with the developer
    /// claims (JSON text, or null) that every ID token refreshed from it carries again.
    /// </summary>
    public Task<bool> SignInAsync(string uid, byte[] refreshTokenHash, DateTimeOffset authTime, string? developerClaims)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(async write =>
        {
            var isNew = await write.ExecuteAsync(InsertAccount, uid, at) == 1;
            if (!isNew)
            {
                await write.ExecuteAsync(TouchAccount, at, uid);
            }

            await write.ExecuteAsync(InsertRefreshToken, refreshTokenHash, uid, authTime.ToUnixTimeSeconds(), at, developerClaims);
            return isNew;
        });
    }

    /// <summary>The account, sign-in time and developer claims a refresh token belongs to, or null.</summary>
    public async Task<(string Uid, DateTimeOffset AuthTime, string? DeveloperClaims)?> FindRefreshTokenAsync(byte[] refreshTokenHash)
    {
        using var lease = await database.OpenAsync();
        await using var reader = await lease.Command(SelectRefreshToken, refreshTokenHash).ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }

        return (reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.IsDBNull(2) ? null : reader.GetString(2));
    }
}
