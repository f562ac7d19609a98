using System.Text.RegularExpressions;

namespace Api;

/// <summary>Hides credentials in log texts: form values and JSON string members that hold tokens.</summary>
public static partial class CredentialMask
{
    public const string MASK = "********";

    private static readonly HashSet<string> CredentialNames = new(StringComparer.Ordinal)
    {
        "line_token", "token", "idToken", "refreshToken", "id_token", "refresh_token", "access_token",
    };

    public static bool IsCredential(string name) => CredentialNames.Contains(name);

    /// <summary>The parameters with credential values replaced, in their order.</summary>
    public static Dictionary<string, string> MaskParameters(Dictionary<string, string> parameters) =>
        parameters.ToDictionary(p => p.Key, p => IsCredential(p.Key) ? MASK : p.Value);

    /// <summary>A JSON text with the string values of credential members replaced.</summary>
    public static string MaskJson(string json) =>
        JsonStringMember().Replace(json, m => IsCredential(m.Groups["name"].Value)
            ? m.Groups["head"].Value + "\"" + MASK + "\""
            : m.Value);

    /// <summary>A token as the log may show it: its length only.</summary>
    public static string MaskToken(string? token) => $"{MASK} ({token?.Length ?? 0} characters)";

    [GeneratedRegex("(?<head>\"(?<name>[A-Za-z_]+)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex JsonStringMember();
}
