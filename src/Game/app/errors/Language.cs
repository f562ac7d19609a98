using System.Globalization;

namespace App;

/// <summary>The language of the texts shown to the player.</summary>
public static class Language
{
    private static LanguageType current = LanguageType.EN;

    public enum LanguageType
    {
        EN = 0,
        JA = 1,
    }

    /// <summary>Raised after <see cref="CurrentLanguage"/> changed: every text on screen follows at once.</summary>
    public static event Action? Changed;

    public static LanguageType CurrentLanguage
    {
        get => current;
        set
        {
            if (current == value)
                return;
            current = value;
            Changed?.Invoke();
        }
    }

    /// <summary>The language the system's culture suggests: Japanese for any "ja" culture, English otherwise.</summary>
    public static LanguageType FromCulture(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName.Equals("ja", StringComparison.OrdinalIgnoreCase) ? LanguageType.JA : LanguageType.EN;

    /// <summary>The player's choice from the preferences, or the system's language when none was made yet.</summary>
    public static void Restore()
    {
        var fallback = FromCulture(CultureInfo.CurrentUICulture);
        int stored = EncryptedPlayerPrefs.GetInt(PreferenceKeys.Language, (int)fallback);
        CurrentLanguage = Enum.IsDefined((LanguageType)stored) ? (LanguageType)stored : fallback;
    }

    /// <summary>The player chose a language: shown at once and kept for the next start.</summary>
    public static void Choose(LanguageType language)
    {
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.Language, (int)language);
        CurrentLanguage = language;
    }
}
