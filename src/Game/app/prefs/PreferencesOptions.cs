namespace App;

/// <summary>
/// The cipher settings of the enciphered preferences (section "Game:Preferences"). Both are texts of
/// ASCII letters and digits; changing either makes every stored preference unreadable (they fall back
/// to their defaults).
/// </summary>
public sealed record PreferencesOptions
{
    public const string SectionName = "Game:Preferences";

    /// <summary>The cipher key: 16, 20, 24, 28 or 32 characters (32 gives a 256-bit key).</summary>
    public string Key { get; init; } = "";

    /// <summary>The initialisation vector; its length sets the block size (32 gives the 256-bit block).</summary>
    public string Iv { get; init; } = "";

    private static readonly int[] ValidLengths = [16, 20, 24, 28, 32];

    /// <summary>What is wrong with the settings, or null when they are usable. Never mentions the values.</summary>
    public string? Validate()
    {
        if (!IsValid(Key))
            return $"{SectionName}:Key must be 16, 20, 24, 28 or 32 ASCII letters and digits.";
        if (!IsValid(Iv))
            return $"{SectionName}:Iv must be 16, 20, 24, 28 or 32 ASCII letters and digits.";
        return null;
    }

    private static bool IsValid(string? text) =>
        text is not null &&
        ValidLengths.Contains(text.Length) && text.All(char.IsAsciiLetterOrDigit);
}
