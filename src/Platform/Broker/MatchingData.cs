using System.Text.Json;
using System.Text.Json.Serialization;

namespace CatRace.Platform.Broker;

/// <summary>The broker's reply on a client's topic: a matching id, or an error.</summary>
public sealed record MatchingData
{
    /// <summary>Every race formed here is a random match of up to four entrants.</summary>
    public const string RandomMatchType = "random";

    [JsonPropertyName("matching_id")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? MatchingId { get; init; }

    [JsonPropertyName("matching_type")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? MatchingType { get; init; }

    [JsonPropertyName("error")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Error { get; init; }

    public static MatchingData Matched(string matchingId) => new() { MatchingId = matchingId, MatchingType = RandomMatchType };

    public static MatchingData Failed(string error) => new() { Error = error };

    public string ToJson() => JsonSerializer.Serialize(this);

    public static MatchingData? Parse(string json) => JsonSerializer.Deserialize<MatchingData>(json);
}
