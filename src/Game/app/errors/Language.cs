namespace App;

/// <summary>The language of the texts shown to the player.</summary>
public static class Language
{
    public enum LanguageType
    {
        EN = 0,
        JA = 1,
    }

    public static LanguageType CurrentLanguage { get; set; } = LanguageType.EN;
}
