using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>
/// Reads template names (ground sections, obstacles) through a small shared cache: a course names
/// the same dozen templates a hundred times, so each distinct name is allocated once.
/// </summary>
public sealed class AssetNameJsonConverter : JsonConverter<string>
{
    private const int MaxCachedNames = 256;
    private const int MaxCachedLength = 64;

    private static readonly ConcurrentDictionary<string, string> s_names = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> s_lookup =
        s_names.GetAlternateLookup<ReadOnlySpan<char>>();

    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadName(ref reader);

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");

    internal static string ReadName(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return "";
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"A template name must be a JSON string, not {reader.TokenType}.");
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > MaxCachedLength)
            return SessionJsonValues.GetString(in reader);

        Span<char> chars = stackalloc char[MaxCachedLength];
        int length = Encoding.UTF8.GetChars(reader.ValueSpan, chars);
        var name = chars[..length];
        if (s_lookup.TryGetValue(name, out var cached))
            return cached;

        string text = name.ToString();
        if (s_names.Count < MaxCachedNames)
            s_names.TryAdd(text, text);
        return text;
    }
}

/// <summary>A list of template names, each read through <see cref="AssetNameJsonConverter"/>.</summary>
public sealed class AssetNameListJsonConverter : JsonConverter<List<string>>
{
    public override bool HandleNull => true;

    public override List<string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadNames(ref reader);

    public override void Write(Utf8JsonWriter writer, List<string> value, JsonSerializerOptions options) =>
        WriteNames(writer, value);

    internal static List<string> ReadNames(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return new();
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"A list of template names must be a JSON array, not {reader.TokenType}.");

        var names = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            names.Add(AssetNameJsonConverter.ReadName(ref reader));
        return names;
    }

    internal static void WriteNames(Utf8JsonWriter writer, List<string>? names)
    {
        writer.WriteStartArray();
        foreach (var name in names ?? [])
            writer.WriteStringValue(name ?? "");
        writer.WriteEndArray();
    }
}
