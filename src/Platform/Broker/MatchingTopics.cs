using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace CatRace.Platform.Broker;

/// <summary>The topics and the entry text that game clients, the broker and the matcher agree on.</summary>
public static partial class MatchingTopics
{
    public const string ClientTopicPrefix = "Client/";

    /// <summary>The topic every entry is published to.</summary>
    public static string EntryTopic(string gameId) => "Matching/" + gameId + "/2/1";

    /// <summary>The topic a client reads its matching result on.</summary>
    public static string ClientTopic(string matchingToken) => ClientTopicPrefix + matchingToken;

    /// <summary>The entry text exactly as clients send it: one space after the colon, no other spaces.</summary>
    public static string FormatEntry(string userKey) => "{\"user_key\": \"" + userKey + "\"}";

    public static bool TryParseEntry(string text, [NotNullWhen(true)] out string? userKey)
    {
        var match = EntryPattern().Match(text);
        userKey = match.Success ? match.Groups[1].Value : null;
        return match.Success;
    }

    /// <summary>The token a client topic names, when the topic is exactly "Client/" + one plain level.</summary>
    public static bool TryReadClientToken(string topic, [NotNullWhen(true)] out string? token)
    {
        token = null;
        if (!topic.StartsWith(ClientTopicPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = topic[ClientTopicPrefix.Length..];
        if (rest.Length == 0 || rest.AsSpan().IndexOfAny('/', '+', '#') >= 0)
        {
            return false;
        }

        token = rest;
        return true;
    }

    // A user key is a plain JSON string without escapes or control characters.
    // \z, not $: a trailing line break is not part of an entry.
    [GeneratedRegex("""^\{"user_key": "([^"\\\u0000-\u001f]{1,128})"\}\z""", RegexOptions.CultureInvariant)]
    private static partial Regex EntryPattern();
}
