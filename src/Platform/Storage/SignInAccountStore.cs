namespace CatRace.Platform.Storage;

/// <summary>Accounts of the sign-in service and their refresh tokens, kept as SHA-256 hashes only.</summary>
internal sealed class SignInAccountStore(PlatformDatabase database, TimeProvider clock)
{
    private static readonly SqlStatement InsertAccount = new(
        "INSERT INTO auth_accounts (uid, created_at, last_sign_in_at) VALUES ($uid, $at, $at) ON CONFLICT (uid) DO NOTHING;",
        "$uid", "$at");

    private static readonly SqlStatement TouchAccount = new(
        "UPDATE auth_accounts SET last_sign_in_at = $at WHERE uid = $uid;",
        "$at", "$uid");

    private static readonly SqlStatement InsertRefreshToken = new(
        "INSERT INTO auth_refresh_tokens (token_hash, uid, auth_time, issued_at) VALUES ($hash, $uid, $auth_time, $at);",
        "$hash", "$uid", "$auth_time", "$at");

    private static readonly SqlStatement SelectRefreshToken = new(
        "SELECT uid, auth_time FROM auth_refresh_tokens WHERE token_hash = $hash;",
        "$hash");

    /// <summary>Signs an account in (creating it on its first sign-in) and keeps its new refresh token.</summary>
    public bool SignIn(string uid, byte[] refreshTokenHash, DateTimeOffset authTime)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        using var lease = database.Open();
        using var transaction = lease.BeginWrite();
        var isNew = lease.Command(InsertAccount, transaction, uid, at).ExecuteNonQuery() == 1;
        if (!isNew)
        {
            lease.Command(TouchAccount, transaction, at, uid).ExecuteNonQuery();
        }

        lease.Command(InsertRefreshToken, transaction, refreshTokenHash, uid, authTime.ToUnixTimeSeconds(), at).ExecuteNonQuery();
        transaction.Commit();
        return isNew;
    }

    /// <summary>The account and sign-in time a refresh token belongs to, or null.</summary>
    public (string Uid, DateTimeOffset AuthTime)? FindRefreshToken(byte[] refreshTokenHash)
    {
        using var lease = database.Open();
        using var reader = lease.Command(SelectRefreshToken, refreshTokenHash).ExecuteReader();
        return reader.Read() ? (reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1))) : null;
    }
}
