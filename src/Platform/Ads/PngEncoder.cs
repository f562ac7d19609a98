/*
 * Builds a PNG in memory from RGBA rows: signature, then a header chunk, one chunk with all the
 * compressed pixels, and an empty end chunk. WriteChunk frames each of them with a length and a
 * checksum, for which Crc uses a table computed once per process.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace CatRace.Platform.Ads;

/// <summary>Writes 8-bit RGBA pixels as a PNG file.</summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Expects rows from the top down without padding, four bytes per pixel; a buffer of another
    /// length is refused.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }

        using var png = new MemoryStream();
        png.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            // The compressor must be disposed before its output is measured, since closing it
            // writes the last block and the zlib checksum. The output stream is left open so that
            // it can still be read.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba.Slice(y * stride, stride));
                }
            }

            // GetBuffer avoids a copy but returns the whole backing array, spare capacity
            // included, so it is cut to the written length.
            WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// The length field counts the data only, while the checksum covers type and data but not the
    /// length.
    /// </summary>
    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(type);
        png.Write(data);
        // CRC-32 starts from all ones and is inverted at the end. The first call's result feeds
        // the second, as if type and data were one run of bytes.
        BinaryPrimitives.WriteUInt32BigEndian(number, ~Crc(Crc(0xFFFFFFFFu, type), data));
        png.Write(number);
    }

    /// <summary>
    /// Carries the running value on without the final inversion, so calls can be chained.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for each byte value, so Crc needs one
    /// lookup per byte. For n = 128, seven plain shifts lead to 1 and the eighth step yields
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
