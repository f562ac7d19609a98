using App;

namespace SignIn;

/// <summary>
/// Keeps the signed-in user across runs in the enciphered preferences, so a returning player needs only a
/// new ID token. Main thread only.
/// </summary>
public static class SignedInUserStore
{
    public const string KEY_SIGNED_IN_USER = "SignInUser";

    private sealed class StoredUser
    {
        public string userId = "";
        public string displayName = "";
        public string refreshToken = "";
    }

    public static void Save(FirebaseUser user)
    {
        var stored = new StoredUser { userId = user.UserId, displayName = user.DisplayName, refreshToken = user.RefreshToken };
        EncryptedPlayerPrefs.SetString(KEY_SIGNED_IN_USER, JsonUtils.Serialize(stored));
        EncryptedPlayerPrefs.Save();
    }

    /// <summary>The user kept from an earlier run; null when none was kept or the kept value is unusable.</summary>
    public static FirebaseUser? Load()
    {
        string text = EncryptedPlayerPrefs.GetString(KEY_SIGNED_IN_USER);
        if (text.Length == 0)
            return null;
        try
        {
            var stored = JsonUtils.Deserialize<StoredUser>(text);
            return stored is { userId.Length: > 0, refreshToken.Length: > 0 }
                ? new FirebaseUser(stored.userId, stored.displayName, stored.refreshToken)
                : null;
        }
        catch (System.Text.Json.JsonException)
        {
            TamselDebug.LogWarning("The kept sign-in is unreadable; the player signs in again.");
            return null;
        }
    }

    public static void Clear()
    {
        EncryptedPlayerPrefs.DeleteKey(KEY_SIGNED_IN_USER);
        EncryptedPlayerPrefs.Save();
    }
}
