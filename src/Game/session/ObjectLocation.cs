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
    public override ObjectLocation Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"An object location must be a JSON object, not {reader.TokenType}.");

        var location = new ObjectLocation();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Index"u8)) { reader.Read(); location.Index = reader.GetInt32(); }
            else if (reader.ValueTextEquals("Position"u8)) { reader.Read(); location.Position = Vector3JsonConverter.ReadVector(ref reader); }
            else if (reader.ValueTextEquals("Name"u8)) { reader.Read(); location.Name = AssetNameJsonConverter.ReadName(ref reader); }
            else { reader.Read(); reader.Skip(); }
        }
        return location;
    }

    public override void Write(Utf8JsonWriter writer, ObjectLocation value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("Index"u8, value.Index);
        writer.WritePropertyName("Position"u8);
        Vector3JsonConverter.WriteVector(writer, value.Position);
        writer.WriteString("Name"u8, value.Name ?? "");
        writer.WriteEndObject();
    }
}
