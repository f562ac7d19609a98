using System.Runtime.InteropServices;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using GpuTexture = Raylib_cs.Texture2D;

namespace CatRace.Engine.Raylib.Text;

/// <summary>
/// One texture of the glyph cache: white with the glyphs' coverage in alpha (as raylib's own font atlases are),
/// filled shelf by shelf. Glyphs go straight into the texture, so no copy of the page stays in CPU memory.
/// </summary>
/// <remarks>
/// On a software renderer every upload costs far more than its pixels, and rebuilding the mipmaps costs most
/// of all (the first time it compiles a shader), so glyphs are uploaded one shelf at a time and the mipmaps are
/// rebuilt once, after the frame that added glyphs was shown. Until then the page is sampled without them.
/// </remarks>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int Size = 1024;

    // Fully transparent white, so filtering at a glyph's edge blends towards its own colour, never towards black.
    private const ushort Blank = 0x00FF;

    private readonly List<StagedGlyph> staged = new();
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool mipmapsStale;

    private GlyphPage(GpuTexture texture) => Texture = texture;

    public GpuTexture Texture { get; }

    public static GlyphPage Create()
    {
        var pixels = (ushort*)NativeMemory.Alloc((nuint)(Size * Size), sizeof(ushort));
        try
        {
            new Span<ushort>(pixels, Size * Size).Fill(Blank);
            var image = new Raylib_cs.Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var page = new GlyphPage(RaylibApi.LoadTextureFromImage(image)) { mipmapsStale = true };
            RaylibApi.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
            return page;
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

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
    /// Keeps a glyph's coverage (one byte per pixel, <paramref name="glyphWidth"/> wide) for its cell, to be
    /// drawn <paramref name="margin"/> pixels in from the cell's corner at the next <see cref="Upload"/>.
    /// </summary>
    public void Stage(Rectangle cell, int margin, byte* coverage, int glyphWidth, int glyphHeight) =>
        staged.Add(new StagedGlyph(cell, margin, glyphWidth, new ReadOnlySpan<byte>(coverage, glyphWidth * glyphHeight).ToArray()));

    /// <summary>Writes the staged glyphs into the texture, one upload per shelf (cells placed in a row).</summary>
    public void Upload()
    {
        var first = 0;
        while (first < staged.Count)
        {
            var end = first + 1;
            while (end < staged.Count && staged[end].Cell.Y == staged[first].Cell.Y)
            {
                end++;
            }

            UploadShelf(first, end);
            first = end;
        }

        if (staged.Count > 0)
        {
            staged.Clear();
            if (!mipmapsStale)
            {
                mipmapsStale = true;
                RaylibApi.SetTextureFilter(Texture, TextureFilter.Bilinear);
            }
        }
    }

    /// <summary>Rebuilds the smaller levels after glyphs were added, so text drawn small is smooth again.</summary>
    public void RefreshMipmaps()
    {
        if (!mipmapsStale)
        {
            return;
        }

        mipmapsStale = false;
        var texture = Texture;
        RaylibApi.GenTextureMipmaps(ref texture);
        RaylibApi.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    public void Dispose() => RaylibApi.UnloadTexture(Texture);

    private void UploadShelf(int first, int end)
    {
        var left = (int)staged[first].Cell.X;
        var right = left;
        var height = 0;
        for (var i = first; i < end; i++)
        {
            right = Math.Max(right, (int)(staged[i].Cell.X + staged[i].Cell.Width));
            height = Math.Max(height, (int)staged[i].Cell.Height);
        }

        var width = right - left;
        var pixels = new ushort[width * height];
        pixels.AsSpan().Fill(Blank);
        for (var i = first; i < end; i++)
        {
            var glyph = staged[i];
            var rows = glyph.Coverage.Length / Math.Max(glyph.Width, 1);
            for (var y = 0; y < rows; y++)
            {
                var row = pixels.AsSpan(((y + glyph.Margin) * width) + (int)glyph.Cell.X - left + glyph.Margin, glyph.Width);
                var source = glyph.Coverage.AsSpan(y * glyph.Width, glyph.Width);
                for (var x = 0; x < source.Length; x++)
                {
                    row[x] = (ushort)(Blank | (source[x] << 8));
                }
            }
        }

        fixed (ushort* data = pixels)
        {
            RaylibApi.UpdateTextureRec(Texture, new Rectangle(left, staged[first].Cell.Y, width, height), data);
        }
    }

    private readonly record struct StagedGlyph(Rectangle Cell, int Margin, int Width, byte[] Coverage);
}
