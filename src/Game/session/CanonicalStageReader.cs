using System.Buffers;

namespace Session;

/// <summary>
/// Reads a course in exactly the form <see cref="StageDataJsonConverter"/> writes it: members in their
/// order, no white space, no null entries, whole-number positions of up to six digits, names without
/// escapes. The host sends the course in that form, and matching it byte by byte is several times
/// faster than the general reader. Any other text, valid or not, is left to the general reader.
/// </summary>
internal ref struct CanonicalStageReader
{
    private const int MaxIndexDigits = 9;
    private const int MaxPositionDigits = 6;

    // What ends a plain string: its closing quote, or an escape or a control character that the
    // general reader must see.
    private static readonly SearchValues<byte> s_stringStops = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\']);

    private readonly ReadOnlySpan<byte> text;
    private int position;

    private CanonicalStageReader(ReadOnlySpan<byte> text) => this.text = text;

    /// <summary>The course, or null when the text is not in the written form.</summary>
    public static StageData? TryRead(ReadOnlySpan<byte> utf8)
    {
        var reader = new CanonicalStageReader(utf8);
        var stage = new StageData();
        bool read = reader.Skip("{\"ground\":["u8) && reader.Names(stage.ground)
            && reader.Skip(",\"itembox\":["u8) && reader.Locations(stage.itembox)
            && reader.Skip(",\"speedup\":["u8) && reader.Locations(stage.speedup)
            && reader.Skip(",\"obstacle\":["u8) && reader.Locations(stage.obstacle)
            && reader.Skip("}"u8) && reader.position == utf8.Length;
        return read ? stage : null;
    }

    private bool Skip(ReadOnlySpan<byte> literal)
    {
        if (!text[position..].StartsWith(literal))
            return false;
        position += literal.Length;
        return true;
    }

    // The entries of a list whose "[" is read, up to and including its "]".
    private bool Names(List<string> names)
    {
        if (Skip("]"u8))
            return true;
        do
        {
            if (!String(out string name))
                return false;
            names.Add(name);
        }
        while (Skip(","u8));
        return Skip("]"u8);
    }

    private bool Locations(List<ObjectLocation> locations)
    {
        if (Skip("]"u8))
            return true;
        do
        {
            var location = new ObjectLocation();
            if (!(Skip("{\"Index\":"u8) && Whole(MaxIndexDigits, out location.Index, out _)
                && Skip(",\"Position\":{\"x\":"u8) && Component(out location.Position.X)
                && Skip(",\"y\":"u8) && Component(out location.Position.Y)
                && Skip(",\"z\":"u8) && Component(out location.Position.Z)
                && Skip("},\"Name\":"u8) && String(out location.Name)
                && Skip("}"u8)))
                return false;
            locations.Add(location);
        }
        while (Skip(","u8));
        return Skip("]"u8);
    }

    private bool Component(out float value)
    {
        bool read = Whole(MaxPositionDigits, out int whole, out bool negative);
        // "-0" is a negative zero as a float.
        value = whole == 0 && negative ? -0f : whole;
        return read;
    }

    // A JSON integer: an optional minus, then "0" or a digit other than 0 and more digits. Whatever
    // follows it (a fraction, an exponent) fails the next literal.
    private bool Whole(int maxDigits, out int value, out bool negative)
    {
        value = 0;
        negative = Skip("-"u8);
        int start = position;
        while (position < text.Length && position - start < maxDigits && (uint)(text[position] - '0') <= 9)
            value = value * 10 + (text[position++] - '0');
        int digits = position - start;
        if (negative)
            value = -value;
        return digits > 0 && !(digits > 1 && text[start] == '0')
            && !(position < text.Length && (uint)(text[position] - '0') <= 9);
    }

    private bool String(out string value)
    {
        value = "";
        if (!Skip("\""u8))
            return false;
        int length = text[position..].IndexOfAny(s_stringStops);
        if (length < 0 || text[position + length] != (byte)'"')
            return false;
        value = AssetNameJsonConverter.NameOf(text.Slice(position, length));
        position += length + 1;
        return true;
    }
}
