/*
 * Walks the chunks of a PNG, gathers the image data of the IDAT chunks into one zlib stream,
 * inflates it into filtered rows and turns those into RGBA. Decode drives the work: the header
 * fixes the size and channel count, Inflate fills a rented scratch buffer, and the two Unfilter
 * methods undo the row filters and widen RGB to RGBA. Rows must be handled from the top down,
 * because a row may be stored as differences from the decoded row above it. The scratch buffer
 * goes back to the shared pool in the end, while the returned array belongs to the caller.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace AppPlayerView;

/// <summary>
/// Decodes the PNG frames Chromium sends (8-bit RGB or RGBA, not interlaced) into RGBA rows, top row first,
/// so one texture can be updated in place instead of a new texture per frame.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes into a new array, or into one rented from <paramref name="pool"/> (then possibly longer than
    /// width x height x 4, and the caller returns it).
    /// </summary>
    /// <exception cref="InvalidDataException">Not a PNG of a supported kind.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png, ArrayPool<byte>? pool = null)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG image.");

        // Zero channels also means that no header has been read yet, which is tested after the
        // loop.
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        // A chunk has 12 fixed bytes: length, type and a closing CRC of four bytes each. An empty
        // IEND chunk is therefore exactly 12 bytes long and still enters the loop.
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12 + length > png.Length)
                throw new InvalidDataException("A PNG chunk runs past the end of the image.");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                // Colour type 2 is RGB and 6 is RGBA; the rest map to 0, which the next check
                // refuses.
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                // The product is taken as a long so that it cannot overflow before the comparison.
                // The limit equals 4096 x 4096 pixels, so the later int sizes fit: at most
                // 67,108,864 bytes of RGBA.
                if (depth != 8 || channels == 0 || interlace != 0 || width <= 0 || height <= 0 || (long)width * height > 16_777_216)
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}, {width} x {height}.");
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // An encoder may cut the zlib stream into several IDAT chunks at arbitrary places,
                // so the pieces are joined in file order and inflated only as a whole.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + length;
        }

        if (channels == 0)
            throw new InvalidDataException("The PNG has no header.");

        int stride = width * channels;
        // Each row is preceded by one byte naming its filter. An RGB image of 2 x 3 pixels has a
        // stride of 6 and so inflates to (6 + 1) * 3 = 21 bytes.
        int rawLength = (stride + 1) * height;
        var raw = ArrayPool<byte>.Shared.Rent(rawLength);
        try
        {
            // Writing left the position at the end; without the rewind the inflater would find no
            // data.
            compressed.Position = 0;
            // A rented array may be longer than asked for, and Inflate fills its whole span, so
            // the span is cut to the exact length.
            Inflate(compressed, raw.AsSpan(0, rawLength));
            return (width, height, Unfilter(raw, width, height, channels, pool));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    /// <summary>
    /// Fills the span completely or throws. Running out of data early is reported as
    /// InvalidDataException, so that callers meet the same exception as for other refused images.
    /// </summary>
    private static void Inflate(Stream compressed, Span<byte> raw)
    {
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            inflater.ReadExactly(raw);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("The PNG's image data is cut short.", e);
        }
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels, ArrayPool<byte>? pool)
    {
        int stride = width * channels;
        // A rented array may be longer than the image and hold old bytes past its end; the loop
        // below writes all four bytes of each pixel.
        var rgba = pool?.Rent(width * height * 4) ?? new byte[width * height * 4];
        // Starts as zeros, which is what the PNG filters take as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            raw.AsSpan(rowStart + 1, stride).CopyTo(current);
            // Works in place on the stored channels, before the widening to RGBA, since the
            // filters refer to bytes of the 3- or 4-byte pixel. The decoded row then becomes the
            // row above for the next pass by swapping the two buffers.
            Unfilter(filter, current, previous, channels);
            int o = y * width * 4;
            for (int x = 0, i = 0; x < width; x++, i += channels, o += 4)
            {
                rgba[o] = current[i];
                rgba[o + 1] = current[i + 1];
                rgba[o + 2] = current[i + 2];
                rgba[o + 3] = channels == 4 ? current[i + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Adds the predicted value back to each byte, modulo 256: a stored 10 with a prediction of 250
    /// gives 4. The bpp argument is the distance in bytes to the same channel of the pixel on the
    /// left.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // The first pixel has no left neighbour and stays as stored. Going left to right
                // matters, because row[i - bpp] must already be decoded.
                for (int i = bpp; i < row.Length; i++)
                    row[i] += row[i - bpp];
                return;
            case 2:
                for (int i = 0; i < row.Length; i++)
                    row[i] += above[i];
                return;
            case 3:
                // The sum of left and above is formed as an int and halved before the cast, so 200
                // and 100 give 150 instead of a wrapped value.
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    // The Paeth predictor picks whichever of left (a), above (b) and upper left
                    // (c) is nearest to a + b - c. With a = 100, b = 50 and c = 60, p is 90, the
                    // distances are 10, 40 and 30, and a wins. Ties must go to a, then b, then c,
                    // or the result differs from what the encoder subtracted.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                return;
            default:
                throw new InvalidDataException($"Unknown PNG row filter {filter}.");
        }
    }
}
