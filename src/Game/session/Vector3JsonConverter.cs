using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>Writes a vector as {"x":…,"y":…,"z":…}; reads the members in any order, a missing one as 0.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadVector(ref reader);

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        WriteVector(writer, value);

    internal static Vector3 ReadVector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"A vector must be a JSON object, not {reader.TokenType}.");

        var v = Vector3.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("Malformed vector object.");
            if (reader.ValueTextEquals("x"u8)) { reader.Read(); v.X = ReadSingle(ref reader); }
            else if (reader.ValueTextEquals("y"u8)) { reader.Read(); v.Y = ReadSingle(ref reader); }
            else if (reader.ValueTextEquals("z"u8)) { reader.Read(); v.Z = ReadSingle(ref reader); }
            else { reader.Read(); reader.Skip(); }
        }
        return v;
    }

    internal static void WriteVector(Utf8JsonWriter writer, Vector3 value)
    {
        writer.WriteStartObject();
        WriteSingle(writer, "x"u8, value.X);
        WriteSingle(writer, "y"u8, value.Y);
        WriteSingle(writer, "z"u8, value.Z);
        writer.WriteEndObject();
    }

    // Lane offsets and section positions are mostly whole numbers; reading and writing those as
    // integers gives the same value and text as the float routines, at a fraction of their cost.
    private const float WholeNumberLimit = 1_000_000f;

    private static float ReadSingle(ref Utf8JsonReader reader)
    {
        // "-0" is an integer to the reader but a negative zero as a float.
        if (!reader.HasValueSequence && reader.TryGetInt32(out int whole) && Math.Abs(whole) < WholeNumberLimit
            && (whole != 0 || reader.ValueSpan[0] != (byte)'-'))
            return whole;
        return reader.GetSingle();
    }

    private static void WriteSingle(Utf8JsonWriter writer, ReadOnlySpan<byte> name, float value)
    {
        if (MathF.Truncate(value) == value && Math.Abs(value) < WholeNumberLimit && !(value == 0f && float.IsNegative(value)))
            writer.WriteNumber(name, (int)value);
        else
            writer.WriteNumber(name, value);
    }
}
