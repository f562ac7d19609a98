using System.Text.Json;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>
/// Reading and writing the plain values of the session records. The readers check the token
/// themselves, so a value of the wrong kind is a <see cref="JsonException"/> also when the records are
/// read directly rather than through the serializer.
/// </summary>
internal static class SessionJsonValues
{
    // Lane offsets, section positions and many speeds are whole numbers; reading and writing those as
    // integers gives the same value and text as the float routines, at a fraction of their cost.
    private const float WholeNumberLimit = 1_000_000f;
    private const int SmallWholeDigits = 6;

    /// <summary>The 32-bit integer (or enumeration value) at the current token.</summary>
    public static int GetInt32(ref readonly Utf8JsonReader reader)
    {
        if (TryGetSmallWhole(in reader, out int small, out _))
            return small;
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
            throw Malformed(in reader, "a 32-bit integer");
        return value;
    }

    /// <summary>The 32-bit float at the current token.</summary>
    public static float GetSingle(ref readonly Utf8JsonReader reader)
    {
        // "-0" is a negative zero as a float.
        if (TryGetSmallWhole(in reader, out int whole, out bool negative))
            return whole == 0 && negative ? -0f : whole;
        if (reader.TokenType != JsonTokenType.Number)
            throw Malformed(in reader, "a number");
        if (!reader.TryGetSingle(out float value))
            throw Malformed(in reader, "a 32-bit float");
        return value;
    }

    /// <summary>The text at the current token; null reads as an empty text.</summary>
    public static string GetText(ref readonly Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => GetString(in reader),
        JsonTokenType.Null => "",
        _ => throw Malformed(in reader, "a string"),
    };

    /// <summary>The string at the current string token.</summary>
    public static string GetString(ref readonly Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate: valid JSON, but not text.
            throw new JsonException($"The string at byte {reader.TokenStartIndex} is not valid text.", e);
        }
    }

    /// <summary>Throws unless the current token opens an object.</summary>
    public static void ExpectObject(ref readonly Utf8JsonReader reader, string record)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"{record} must be a JSON object, not {reader.TokenType}.");
    }

    /// <summary>The list at the current token, each entry read by <paramref name="entry"/>; null reads as an empty list.</summary>
    /// <remarks>A null entry of a list of records is kept as it came; the list's user skips it.</remarks>
    public static List<T> ReadList<T>(ref Utf8JsonReader reader, JsonConverter<T> entry, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return new();
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"A list of {typeof(T).Name} must be a JSON array, not {reader.TokenType}.");

        var entries = ScratchList<T>.Take();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            entries.Add((reader.TokenType == JsonTokenType.Null && !typeof(T).IsValueType ? default : entry.Read(ref reader, typeof(T), options))!);
        return ScratchList<T>.CopyAndReturn(entries);
    }

    /// <summary>
    /// One list per thread that a list is read into before it is copied to one of exactly its size: a
    /// course's lists would otherwise grow by doubling, allocating twice what they keep.
    /// </summary>
    internal static class ScratchList<T>
    {
        private const int KeptCapacity = 1024;

        [ThreadStatic]
        private static List<T>? t_list;

        /// <summary>The thread's scratch list, taken out so that a nested read gets a list of its own.</summary>
        public static List<T> Take()
        {
            var list = t_list ?? new List<T>();
            t_list = null;
            return list;
        }

        public static List<T> CopyAndReturn(List<T> scratch)
        {
            var copy = new List<T>(scratch);
            if (scratch.Capacity <= KeptCapacity)
            {
                scratch.Clear();
                t_list = scratch;
            }
            return copy;
        }
    }

    /// <summary>Writes the list as a JSON array (a null list, or a null entry, as null).</summary>
    public static void WriteList<T>(Utf8JsonWriter writer, List<T>? list, JsonConverter<T> entry, JsonSerializerOptions options)
    {
        if (list is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartArray();
        foreach (var item in list)
        {
            if (item is null)
                writer.WriteNullValue();
            else
                entry.Write(writer, item, options);
        }
        writer.WriteEndArray();
    }

    public static void WriteSingle(Utf8JsonWriter writer, JsonEncodedText name, float value)
    {
        if (MathF.Truncate(value) == value && Math.Abs(value) < WholeNumberLimit && !(value == 0f && float.IsNegative(value)))
            writer.WriteNumber(name, (int)value);
        else
            writer.WriteNumber(name, value);
    }

    /// <summary>
    /// A whole number of up to six digits, the bulk of a course's numbers, read without the general
    /// number parser. The reader has already checked the number's syntax.
    /// </summary>
    private static bool TryGetSmallWhole(ref readonly Utf8JsonReader reader, out int value, out bool negative)
    {
        value = 0;
        negative = false;
        if (reader.TokenType != JsonTokenType.Number || reader.HasValueSequence)
            return false;
        var digits = reader.ValueSpan;
        negative = digits[0] == (byte)'-';
        if (negative)
            digits = digits[1..];
        if (digits.Length > SmallWholeDigits)
            return false;
        foreach (byte digit in digits)
        {
            uint d = (uint)(digit - '0');
            if (d > 9)
                return false;
            value = value * 10 + (int)d;
        }
        if (negative)
            value = -value;
        return true;
    }

    private static JsonException Malformed(ref readonly Utf8JsonReader reader, string expected) =>
        new($"Expected {expected} at byte {reader.TokenStartIndex}, not {reader.TokenType}.");
}
