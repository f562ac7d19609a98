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

    // Open addressing over the names' UTF-8 bytes, so a hit costs one hash and one comparison and
    // decodes nothing. Slots are only ever filled, never changed, so readers need no lock.
    private const int TableSize = 2 * MaxCachedNames;
    private const int MaxProbes = 8;
    private static readonly CachedName?[] s_table = new CachedName?[TableSize];
    private static int s_count;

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
        if (reader.ValueIsEscaped || reader.HasValueSequence)
            return SessionJsonValues.GetString(in reader);
        return NameOf(reader.ValueSpan);
    }

    /// <summary>The name written as these UTF-8 bytes (no escapes), from the cache where it is known.</summary>
    internal static string NameOf(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            return "";
        if (utf8.Length > MaxCachedLength)
            return Encoding.UTF8.GetString(utf8);

        int slot = (int)Hash(utf8) & (TableSize - 1);
        for (int probe = 0; probe < MaxProbes; probe++, slot = (slot + 1) & (TableSize - 1))
        {
            var cached = Volatile.Read(ref s_table[slot]);
            if (cached is null)
                return Add(slot, utf8);
            if (utf8.SequenceEqual(cached.Utf8))
                return cached.Name;
        }
        return Encoding.UTF8.GetString(utf8);
    }

    // FNV-1a: names are short, and a weak hash only costs a probe more.
    private static uint Hash(ReadOnlySpan<byte> utf8)
    {
        uint hash = 2166136261;
        foreach (byte b in utf8)
            hash = (hash ^ b) * 16777619;
        return hash ^ (hash >> 16);
    }

    private static string Add(int slot, ReadOnlySpan<byte> utf8)
    {
        if (Volatile.Read(ref s_count) >= MaxCachedNames)
            return Encoding.UTF8.GetString(utf8);
        var name = new CachedName(utf8.ToArray(), Encoding.UTF8.GetString(utf8));
        // Another thread may take the slot first; this name is then simply read again next time.
        if (Interlocked.CompareExchange(ref s_table[slot], name, null) is null)
            Interlocked.Increment(ref s_count);
        return name.Name;
    }

    private sealed record CachedName(byte[] Utf8, string Name);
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

        var names = SessionJsonValues.ScratchList<string>.Take();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            names.Add(AssetNameJsonConverter.ReadName(ref reader));
        return SessionJsonValues.ScratchList<string>.CopyAndReturn(names);
    }

    internal static void WriteNames(Utf8JsonWriter writer, List<string>? names)
    {
        writer.WriteStartArray();
        foreach (var name in names ?? [])
            writer.WriteStringValue(name ?? "");
        writer.WriteEndArray();
    }
}
