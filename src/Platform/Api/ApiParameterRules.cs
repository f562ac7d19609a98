/*
 * Checks raw parameter text and returns the value a handler may use, or throws a 400 ApiException
 * naming the parameter. Handlers pass in what ApiParameters.Required returned, so absent and empty
 * values are normally refused before these rules run. Nickname is the one rule that alters the
 * text, by trimming it.
 */
using System.Text;

namespace CatRace.Platform.Api;

/// <summary>What the API accepts as each kind of parameter value.</summary>
internal static class ApiParameterRules
{
    public const int MaxMatchingIdLength = 64;
    public const int MaxStampIdLength = 32;

    /// <summary>Trimmed; 1 to <paramref name="maxLength"/> Unicode characters; no control characters.</summary>
    public static string Nickname(string name, string raw, int maxLength)
    {
        var nickname = raw.Trim();
        var length = 0;
        // Counts runes rather than UTF-16 units: an emoji stored as a surrogate pair counts once,
        // so 16 of them (32 chars) fit a limit of 16. A letter followed by a combining accent
        // counts as two.
        foreach (var rune in nickname.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                throw ApiException.MalformedParameter(name, "The nickname must not contain control characters.");
            }

            length++;
        }

        // Zero is reached by a value of spaces alone, which passes Required but is empty after
        // trimming.
        if (length == 0 || length > maxLength)
        {
            throw ApiException.MalformedParameter(name, $"The nickname must be 1 to {maxLength} characters long.");
        }

        return nickname;
    }

    /// <summary>A game id is a UUID in canonical lower-case form.</summary>
    public static string GameId(string name, string raw)
    {
        // Parsing accepts upper-case hex digits, so the id is formatted again and compared; "A" in
        // place of "a" fails there.
        var valid = raw.Length == 36 && Guid.TryParseExact(raw, "D", out var id) && id.ToString("D") == raw;
        return valid ? raw : throw ApiException.MalformedParameter(name, "The game id must be a lower-case UUID.");
    }

    public static string MatchingId(string name, string raw) =>
        IsIdentifier(raw, MaxMatchingIdLength)
            ? raw
            : throw ApiException.MalformedParameter(name, $"The matching id must be 1 to {MaxMatchingIdLength} letters, digits, '-' or '_'.");

    public static string StampId(string name, string raw) =>
        IsIdentifier(raw, MaxStampIdLength)
            ? raw
            : throw ApiException.MalformedParameter(name, $"The stamp id must be 1 to {MaxStampIdLength} letters, digits, '-' or '_'.");

    /// <summary>A race result: 1 (win), 2 (lose) or 3 (draw).</summary>
    public static int Result(string name, string raw) => raw switch
    {
        "1" => 1,
        "2" => 2,
        "3" => 3,
        _ => throw ApiException.MalformedParameter(name, "The result must be 1 (win), 2 (lose) or 3 (draw)."),
    };

    /// <summary>
    /// The length test is needed because All is true for an empty string. Letters and digits are
    /// ASCII, so "é" is refused.
    /// </summary>
    public static bool IsIdentifier(string value, int maxLength) =>
        value.Length is > 0 && value.Length <= maxLength && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
