using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>Writes a vector as {"x":…,"y":…,"z":…}; reads the members in any order, a missing one as 0.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"A vector must be a JSON object, not {reader.TokenType}.");

        var v = Vector3.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("Malformed vector object.");
            if (reader.ValueTextEquals("x"u8)) { reader.Read(); v.X = reader.GetSingle(); }
            else if (reader.ValueTextEquals("y"u8)) { reader.Read(); v.Y = reader.GetSingle(); }
            else if (reader.ValueTextEquals("z"u8)) { reader.Read(); v.Z = reader.GetSingle(); }
            else { reader.Read(); reader.Skip(); }
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x"u8, value.X);
        writer.WriteNumber("y"u8, value.Y);
        writer.WriteNumber("z"u8, value.Z);
        writer.WriteEndObject();
    }
}
