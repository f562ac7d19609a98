using System.Text;

namespace CatRace.Platform.Session.Http2;

/// <summary>
/// Encodes a response's header block the simple way: every field a literal that is never added to the peer's
/// dynamic table, with the static table's name where it has one, and no Huffman coding.
/// </summary>
internal sealed class HeaderBlockWriter
{
    /// <summary>Static table entries of the names the relay answers with.</summary>
    public const int AllowIndex = 22;
    public const int ContentLengthIndex = 28;
    public const int ContentTypeIndex = 31;

    private const int StatusIndex = 8;
    private byte[] bytes = new byte[128];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, Length);

    public HeaderBlockWriter Status(int status)
    {
        if (status == 200)
        {
            // Indexed: ":status: 200" is entry 8.
            Room(1);
            bytes[Length++] = 0x80 | StatusIndex;
            return this;
        }

        return Field(StatusIndex, status.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A field whose name is static table entry <paramref name="nameIndex"/>.</summary>
    public HeaderBlockWriter Field(int nameIndex, string value)
    {
        Integer(nameIndex, 4, 0x00);
        Text(value);
        return this;
    }

    public HeaderBlockWriter Field(string name, string value)
    {
        Room(1);
        bytes[Length++] = 0x00;
        Text(name);
        Text(value);
        return this;
    }

    public byte[] ToArray() => Written.ToArray();

    private void Text(string text)
    {
        var count = Encoding.Latin1.GetByteCount(text);
        Integer(count, 7, 0x00);
        Room(count);
        Length += Encoding.Latin1.GetBytes(text, bytes.AsSpan(Length));
    }

    private void Integer(int value, int prefixBits, byte pattern)
    {
        Room(6);
        var max = (1 << prefixBits) - 1;
        if (value < max)
        {
            bytes[Length++] = (byte)(pattern | value);
            return;
        }

        bytes[Length++] = (byte)(pattern | max);
        value -= max;
        while (value >= 0x80)
        {
            bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        bytes[Length++] = (byte)value;
    }

    private void Room(int count)
    {
        if (Length + count > bytes.Length)
        {
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, Length + count));
        }
    }
}
