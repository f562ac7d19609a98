/*
 * Converts a vector to and from a JSON object with one number per axis. The overrides only forward
 * to static methods, so other code in the assembly can read or write a vector in the middle of its
 * own JSON without a converter instance. Reading reduces each member name to one byte and switches
 * on it.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>Writes a vector as {"x":…,"y":…,"z":…}; reads the members in any order, a missing one as 0.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x");
    private static readonly JsonEncodedText Y = JsonEncodedText.Encode("y");
    private static readonly JsonEncodedText Z = JsonEncodedText.Encode("z");

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadVector(ref reader);

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        WriteVector(writer, value);

    internal static Vector3 ReadVector(ref Utf8JsonReader reader)
    {
        SessionJsonValues.ExpectObject(in reader, "A vector");

        // Starting from zero gives absent members their value: {"y":2} reads as (0, 2, 0). A
        // repeated member overwrites the earlier one.
        var v = Vector3.Zero;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Taken before the next Read, which replaces the name with the value token.
            byte member = MemberLetter(in reader);
            reader.Read();
            switch (member)
            {
                case (byte)'x': v.X = SessionJsonValues.GetSingle(in reader); break;
                case (byte)'y': v.Y = SessionJsonValues.GetSingle(in reader); break;
                case (byte)'z': v.Z = SessionJsonValues.GetSingle(in reader); break;
                // Skip jumps over a nested value. Without it, {"w":{"x":5}} would have its inner x
                // read as the vector's own.
                default: reader.Skip(); break;
            }
        }
        return v;
    }

    // A course holds a few hundred components: telling the one-letter names apart by their byte is
    // cheaper than comparing each name in turn. An escaped name is compared unescaped.
    private static byte MemberLetter(ref readonly Utf8JsonReader reader)
    {
        // ValueSpan holds the whole name only when it is not split across buffer segments. Names
        // that are not exactly one byte long give 0, which the switch ignores.
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
            return reader.ValueSpan is [byte letter] ? letter : (byte)0;
        if (reader.ValueTextEquals(X.EncodedUtf8Bytes)) return (byte)'x';
        if (reader.ValueTextEquals(Y.EncodedUtf8Bytes)) return (byte)'y';
        if (reader.ValueTextEquals(Z.EncodedUtf8Bytes)) return (byte)'z';
        return 0;
    }

    internal static void WriteVector(Utf8JsonWriter writer, Vector3 value)
    {
        writer.WriteStartObject();
        SessionJsonValues.WriteSingle(writer, X, value.X);
        SessionJsonValues.WriteSingle(writer, Y, value.Y);
        SessionJsonValues.WriteSingle(writer, Z, value.Z);
        writer.WriteEndObject();
    }
}
