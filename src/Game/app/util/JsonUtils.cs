using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Session;

namespace App;

/// <summary>
/// JSON of plain records: public fields by name, enumerations as integers, vectors as {x, y, z}.
/// Text is culture-invariant. The race session's records go straight through their converters; records
/// with compile-time metadata are fast; any other record is handled by reflection.
/// </summary>
public static class JsonUtils
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>The JSON of the object's runtime type (a derived record writes its own members too).</summary>
    public static string Serialize(object obj) =>
        SessionJson.TryWrite(obj) ?? JsonSerializer.Serialize(obj, obj.GetType(), Options);

    /// <summary>Reads a record; unknown members are ignored and missing ones keep their zero value.</summary>
    /// <exception cref="JsonException">The text is not JSON of that record.</exception>
    public static T? Deserialize<T>(string json) =>
        SessionJson.ConverterOf<T>() is { } converter
            ? SessionJson.Read(json, converter)
            : JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// The list as a bare JSON array: the same text as serializing it as the one member "Items" of an
    /// object and cutting that object's braces off.
    /// </summary>
    public static string SerializeList<T>(List<T> list) =>
        SessionJson.ListConverterOf<T>() is { } converter
            ? SessionJson.Write(list, converter)
            : JsonSerializer.Serialize(list, Options);

    /// <summary>Reads a bare JSON array written by <see cref="SerializeList{T}"/>.</summary>
    /// <exception cref="JsonException">The text is not a JSON array of that record.</exception>
    public static List<T> DeserializeList<T>(string json) =>
        (SessionJson.ListConverterOf<T>() is { } converter
            ? SessionJson.Read(json, converter)
            : JsonSerializer.Deserialize<List<T>>(json, Options)) ?? new();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            // Nested JSON travels inside strings: keep quotes as \" and non-ASCII text as it is.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(SessionJsonContext.Default, AssetJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.Converters.Add(new Vector3JsonConverter());
        options.MakeReadOnly();
        return options;
    }
}
