using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>An object on the course: the ground section that holds it and its offset within that section.</summary>
[JsonConverter(typeof(ObjectLocationJsonConverter))]
public sealed class ObjectLocation
{
    public int Index;
    public Vector3 Position;
    /// <summary>The obstacle's template name; empty for item boxes and speed-up panels.</summary>
    public string Name = "";
}

/// <summary>
/// A course carries a hundred or so of these; reading and writing them directly, rather than through
/// member metadata, is a quarter of the cost.
/// </summary>
public sealed class ObjectLocationJsonConverter : JsonConverter<ObjectLocation>
{
    private static readonly JsonEncodedText IndexName = JsonEncodedText.Encode(nameof(ObjectLocation.Index));
    private static readonly JsonEncodedText PositionName = JsonEncodedText.Encode(nameof(ObjectLocation.Position));
    private static readonly JsonEncodedText NameName = JsonEncodedText.Encode(nameof(ObjectLocation.Name));

    internal static ObjectLocationJsonConverter Instance { get; } = new();

    public override ObjectLocation Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        SessionJsonValues.ExpectObject(in reader, "An object location");

        var location = new ObjectLocation();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals(IndexName.EncodedUtf8Bytes)) { reader.Read(); location.Index = SessionJsonValues.GetInt32(in reader); }
            else if (reader.ValueTextEquals(PositionName.EncodedUtf8Bytes)) { reader.Read(); location.Position = Vector3JsonConverter.ReadVector(ref reader); }
            else if (reader.ValueTextEquals(NameName.EncodedUtf8Bytes)) { reader.Read(); location.Name = AssetNameJsonConverter.ReadName(ref reader); }
            else { reader.Read(); reader.Skip(); }
        }
        return location;
    }

    public override void Write(Utf8JsonWriter writer, ObjectLocation value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber(IndexName, value.Index);
        writer.WritePropertyName(PositionName);
        Vector3JsonConverter.WriteVector(writer, value.Position);
        writer.WriteString(NameName, value.Name ?? "");
        writer.WriteEndObject();
    }
}
