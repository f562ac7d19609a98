namespace App;

/// <summary>A text the player reads, in both languages; <see cref="Current"/> is the one to show now.</summary>
public readonly record struct Words(string En, string Ja)
{
    public string Current => Language.CurrentLanguage == Language.LanguageType.JA ? Ja : En;

    /// <summary>The same in both languages (a name, a number, a symbol).</summary>
    public static implicit operator Words(string text) => new(text, text);

    public bool IsSameInBoth => En == Ja;

    public override string ToString() => Current;
}
