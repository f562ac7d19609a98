using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using GpuTexture = Raylib_cs.Texture2D;

namespace CatRace.Engine.Raylib.Text;

/// <summary>
/// One texture of the glyph cache, filled shelf by shelf: white, with the glyphs' coverage in alpha (as raylib's
/// own font atlases are), and every mipmap level, so text drawn small stays smooth.
/// </summary>
/// <remarks>
/// The mipmaps are averaged here from a one-byte-per-pixel copy of the coverage (1 MB) and the page is uploaded
/// whole, in one call, whenever glyphs were added. Letting OpenGL build them is no cheaper on a software renderer,
/// where the first rebuild also compiles a shader (0.1-0.3 s, right when the window opens).
/// </remarks>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int Size = 1024;

    private static readonly int Levels = 1 + BitOperations.Log2(Size);

    private readonly byte[] coverage = new byte[Size * Size];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool changed;

    /// <summary>The page as uploaded last; none before the first <see cref="Upload"/>.</summary>
    public GpuTexture Texture { get; private set; }

    /// <summary>Finds room for a cell of this size; false when the page is full.</summary>
    public bool TryPlace(int width, int height, out Rectangle cell)
    {
        if (shelfX + width > Size)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (width > Size || shelfY + height > Size)
        {
            cell = default;
            return false;
        }

        cell = new Rectangle(shelfX, shelfY, width, height);
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    /// <summary>
    /// Copies a glyph's coverage (one byte per pixel, <paramref name="glyphWidth"/> wide) into its cell,
    /// <paramref name="margin"/> pixels in from the cell's corner; it shows from the next <see cref="Upload"/>.
    /// </summary>
    public void Write(Rectangle cell, int margin, ReadOnlySpan<byte> glyph, int glyphWidth)
    {
        var rows = glyph.Length / glyphWidth;
        for (var y = 0; y < rows; y++)
        {
            glyph.Slice(y * glyphWidth, glyphWidth).CopyTo(coverage.AsSpan(((int)cell.Y + margin + y) * Size + (int)cell.X + margin));
        }

        changed = true;
    }

    /// <summary>Uploads the page with its mipmaps if glyphs were written since the last upload.</summary>
    public void Upload()
    {
        if (!changed)
        {
            return;
        }

        changed = false;
        var total = 0;
        for (var level = 0; level < Levels; level++)
        {
            total += (Size >> level) * (Size >> level);
        }

        var pixels = (ushort*)NativeMemory.Alloc((nuint)total, sizeof(ushort));
        try
        {
            // Level 0 from the coverage, each further level the average of the four texels above it.
            var level0 = new Span<ushort>(pixels, Size * Size);
            for (var i = 0; i < coverage.Length; i++)
            {
                level0[i] = Texel(coverage[i]);
            }

            var above = pixels;
            for (int level = 1, side = Size / 2; level < Levels; level++, side /= 2)
            {
                var current = above + (side * 2) * (side * 2);
                for (var y = 0; y < side; y++)
                {
                    var top = above + (2 * y) * (2 * side);
                    var bottom = top + 2 * side;
                    for (var x = 0; x < side; x++)
                    {
                        var sum = (top[2 * x] >> 8) + (top[2 * x + 1] >> 8) + (bottom[2 * x] >> 8) + (bottom[2 * x + 1] >> 8);
                        current[y * side + x] = Texel((byte)((sum + 2) / 4));
                    }
                }

                above = current;
            }

            var id = Rlgl.LoadTexture(pixels, Size, Size, PixelFormat.UncompressedGrayAlpha, Levels);
            if (Texture.Id != 0)
            {
                RaylibApi.UnloadTexture(Texture);
            }

            Texture = new GpuTexture { Id = id, Width = Size, Height = Size, Mipmaps = Levels, Format = PixelFormat.UncompressedGrayAlpha };
            RaylibApi.SetTextureFilter(Texture, TextureFilter.Trilinear);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    public void Dispose()
    {
        if (Texture.Id != 0)
        {
            RaylibApi.UnloadTexture(Texture);
            Texture = default;
        }
    }

    // White, with the coverage as alpha: filtering at a glyph's edge blends towards its own colour, never black.
    private static ushort Texel(byte alpha) => (ushort)(0xFF | (alpha << 8));
}
