using System.Globalization;
using System.Text;
using CatRace.Engine;

namespace App;

/// <summary>
/// Preferences whose names and values are both enciphered in the engine's store. A value carries a
/// suffix ("-1234567…") that marks where it ends inside the zero-padded plaintext; a stored value
/// that cannot be deciphered into a suffixed text is damaged and reads as the caller's default.
/// </summary>
public static class EncryptedPlayerPrefs
{
    private const string PaddingMarker = "-1234567";

    private static string? s_Key;
    private static string? s_Iv;

    /// <summary>Sets the cipher key and IV (from <see cref="GameConfiguration"/> at start-up).</summary>
    /// <exception cref="InvalidOperationException">The settings are unusable.</exception>
    public static void Configure(PreferencesOptions options)
    {
        if (options.Validate() is { } problem)
            throw new InvalidOperationException(problem);
        s_Key = options.Key;
        s_Iv = options.Iv;
    }

    public static void SetString(string key, string value) =>
        PlayerPrefs.SetString(StoreKey(key), Encrypt.encryptData(GetPaddingString(value), CipherKey, CipherIv));

    public static string GetString(string key, string defaultValue = "")
    {
        string stored = PlayerPrefs.GetString(StoreKey(key), "");
        if (stored.Length == 0)
            return defaultValue;

        string? value = GetPaddingRemoveString(Encrypt.decryptData(stored, CipherKey, CipherIv));
        if (value is null)
        {
            TamselDebug.LogWarning($"The stored preference \"{key}\" is damaged; its default is used.");
            return defaultValue;
        }
        return value;
    }

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetBool(string key, bool value) => SetString(key, value.ToString());

    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)),
            NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defaultValue;

    public static bool GetBool(string key, bool defaultValue = false) =>
        bool.TryParse(GetString(key, defaultValue.ToString()), out bool value) ? value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, defaultValue.ToString("R", CultureInfo.InvariantCulture)),
            NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : defaultValue;

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(StoreKey(key));

    /// <summary>Empties the whole store, plain preferences included.</summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    public static void Save() => PlayerPrefs.Save();

    /// <summary>The value with its end marker: "-" and (length mod 8) + 7 digits 1, 2, … 9, 0, 1, ….</summary>
    public static string GetPaddingString(string text)
    {
        int digits = text.Length % 8 + 7;
        var padded = new StringBuilder(text, text.Length + 1 + digits).Append('-');
        for (int i = 1; i <= digits; i++)
            padded.Append((char)('0' + i % 10));
        return padded.ToString();
    }

    /// <summary>The text before the last end marker, or null when there is none (a damaged value).</summary>
    public static string? GetPaddingRemoveString(string text)
    {
        int end = text.LastIndexOf(PaddingMarker, StringComparison.Ordinal);
        return end < 0 ? null : text[..end];
    }

    private static string StoreKey(string key) => Encrypt.encryptData(key, CipherKey, CipherIv);

    private static string CipherKey => s_Key ?? throw NotConfigured();

    private static string CipherIv => s_Iv ?? throw NotConfigured();

    private static InvalidOperationException NotConfigured() =>
        new("The preference cipher is not configured: call GameConfiguration.Initialize at start-up.");
}
