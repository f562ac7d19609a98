namespace CatRace.Platform.Session.Http2;

/// <summary>
/// The header compression's Huffman code. It is canonical (codes of one length are consecutive, in symbol
/// order, and each length follows on from the one before), so the bit length of each symbol is all it takes.
/// </summary>
internal static class HpackHuffman
{
    private const int EndOfString = 256;
    private const int MaxBits = 30;

    private static ReadOnlySpan<byte> Lengths =>
    [
        13, 23, 28, 28, 28, 28, 28, 28, 28, 24, 30, 28, 28, 30, 28, 28,
        28, 28, 28, 28, 28, 28, 30, 28, 28, 28, 28, 28, 28, 28, 28, 28,
        6, 10, 10, 12, 13, 6, 8, 11, 10, 10, 8, 11, 8, 6, 6, 6,
        5, 5, 5, 6, 6, 6, 6, 6, 6, 6, 7, 8, 15, 6, 12, 10,
        13, 6, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7,
        7, 7, 7, 7, 7, 7, 7, 7, 8, 7, 8, 13, 19, 13, 14, 6,
        15, 5, 6, 5, 6, 5, 6, 6, 6, 5, 7, 7, 6, 6, 6, 5,
        6, 7, 6, 5, 5, 6, 7, 7, 7, 7, 7, 15, 11, 14, 13, 28,
        20, 22, 20, 20, 22, 22, 22, 23, 22, 23, 23, 23, 23, 23, 24, 23,
        24, 24, 22, 23, 24, 23, 23, 23, 23, 21, 22, 23, 22, 23, 23, 24,
        22, 21, 20, 22, 22, 23, 23, 21, 23, 22, 22, 24, 21, 22, 23, 23,
        21, 21, 22, 21, 23, 22, 23, 23, 20, 22, 22, 22, 23, 22, 22, 23,
        26, 26, 20, 19, 22, 23, 22, 25, 26, 26, 26, 27, 27, 26, 24, 25,
        19, 21, 26, 27, 27, 26, 27, 24, 21, 21, 26, 26, 28, 27, 27, 27,
        20, 24, 20, 21, 22, 21, 21, 23, 22, 22, 25, 25, 24, 24, 26, 23,
        26, 27, 26, 26, 27, 27, 27, 27, 27, 28, 27, 27, 27, 27, 27, 26,
        30,
    ];

    // For each bit length: the first code of that length, how many codes have it, and where their symbols
    // start in Symbols (sorted by length, then by value).
    private static readonly int[] FirstCode = new int[MaxBits + 1];
    private static readonly int[] Count = new int[MaxBits + 1];
    private static readonly int[] FirstIndex = new int[MaxBits + 1];
    private static readonly short[] Symbols = new short[EndOfString + 1];

    static HpackHuffman()
    {
        var lengths = Lengths;
        for (var s = 0; s <= EndOfString; s++)
        {
            Count[lengths[s]]++;
        }

        int code = 0, index = 0;
        for (var bits = 1; bits <= MaxBits; bits++)
        {
            FirstCode[bits] = code;
            FirstIndex[bits] = index;
            for (var s = 0; s <= EndOfString; s++)
            {
                if (lengths[s] == bits)
                {
                    Symbols[index++] = (short)s;
                }
            }

            code = (code + Count[bits]) << 1;
        }
    }

    /// <summary>Decodes <paramref name="encoded"/> into <paramref name="output"/>; returns the bytes written.</summary>
    /// <exception cref="ConnectionError">COMPRESSION_ERROR: an end-of-string symbol, padding over 7 bits or not all ones, or no room.</exception>
    public static int Decode(ReadOnlySpan<byte> encoded, Span<byte> output)
    {
        var written = 0;
        int code = 0, bits = 0;
        foreach (var b in encoded)
        {
            for (var i = 7; i >= 0; i--)
            {
                code = code << 1 | (b >> i & 1);
                bits++;
                var offset = code - FirstCode[bits];
                if (offset < Count[bits])
                {
                    var symbol = Symbols[FirstIndex[bits] + offset];
                    if (symbol == EndOfString)
                    {
                        throw Fault("an end-of-string symbol inside a string");
                    }

                    if (written == output.Length)
                    {
                        throw Fault("a string longer than its room");
                    }

                    output[written++] = (byte)symbol;
                    code = 0;
                    bits = 0;
                }
                else if (bits == MaxBits)
                {
                    throw Fault("a code that is none");
                }
            }
        }

        // What is left is padding: fewer than 8 bits, all ones (the start of the end-of-string code).
        if (bits > 7 || code != (1 << bits) - 1)
        {
            throw Fault("bad padding");
        }

        return written;
    }

    /// <summary>The most bytes <paramref name="encodedLength"/> bytes can decode to (the shortest code is 5 bits).</summary>
    public static int MaxDecodedLength(int encodedLength) => encodedLength * 8 / 5;

    private static ConnectionError Fault(string what) => new(ErrorCode.CompressionError, "Huffman: " + what);
}
