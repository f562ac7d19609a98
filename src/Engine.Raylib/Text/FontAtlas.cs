using System.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using GpuTexture = Raylib_cs.Texture2D;

namespace CatRace.Engine.Raylib.Text;

/// <summary>One glyph ready to draw: where it is in its atlas and how it sits on the line, at the atlas size.</summary>
internal readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance, GlyphPage? Page, GpuTexture FixedTexture)
{
    /// <summary>The texture it is in now (a page is uploaded anew when glyphs are added to it).</summary>
    public GpuTexture Texture => Page?.Texture ?? FixedTexture;
}

/// <summary>
/// The TTF font as a glyph cache: rasterised at <see cref="BaseSize"/> pixels and drawn smaller or larger with
/// trilinear filtering. Only the Latin characters are rasterised when the window opens; any other character
/// the font has is rasterised the first time a frame's texts need it, before they are drawn, into pages of
/// <see cref="GlyphPage.Size"/> pixels, so Japanese costs neither the opening's time nor memory for the
/// thousands of kanji a game never shows. For characters the font lacks, '?' stands in.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 56;

    // Blank pixels around each glyph, so filtering and the smaller mipmap levels do not bleed in a neighbour.
    private const int Margin = 4;

    // Bounds the cache whatever text comes in (a player's name, a page of the platform).
    private const int MaxGlyphs = 8192;

    private readonly FontFile? ttf;
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly HashSet<int> absent = new();
    private readonly HashSet<int> pending = new();
    private readonly List<GlyphPage> pages = new();
    private Glyph fallback;

    private FontAtlas(FontFile ttf) => this.ttf = ttf;

    private FontAtlas(Font builtIn)
    {
        var padding = builtIn.GlyphPadding;
        for (var i = 0; i < builtIn.GlyphCount; i++)
        {
            var info = builtIn.Glyphs[i];
            var rec = builtIn.Recs[i];
            var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            glyphs[info.Value] = new Glyph(source, info.OffsetX - padding, info.OffsetY - padding, advance, null, builtIn.Texture);
        }

        fallback = glyphs.GetValueOrDefault('?');
    }

    /// <summary>Characters rasterised so far.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>Textures the cached glyphs fill.</summary>
    public int PageCount => pages.Count;

    /// <summary>Loads the font file; without a readable TTF it falls back to raylib's built-in (Latin only) font.</summary>
    public static FontAtlas Load(string path)
    {
        FontFile file;
        try
        {
            file = FontFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{path}' could not be read ({e.Message}); using the built-in font.");
            return new FontAtlas(RaylibApi.GetFontDefault());
        }

        var atlas = new FontAtlas(file);
        foreach (var codepoint in GameCodepoints.Start())
        {
            atlas.Request(codepoint);
        }

        atlas.Flush();
        if (!atlas.glyphs.TryGetValue('?', out atlas.fallback))
        {
            atlas.Dispose();
            Log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
            return new FontAtlas(RaylibApi.GetFontDefault());
        }

        return atlas;
    }

    /// <summary>Whether the character can be drawn with its own glyph now.</summary>
    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>The character's glyph, or '?' when it is not cached (yet).</summary>
    public Glyph Get(int codepoint) => glyphs.TryGetValue(codepoint, out var glyph) ? glyph : fallback;

    /// <summary>Notes the characters of a text that are not cached yet; <see cref="Flush"/> rasterises them.</summary>
    public void Request(string content)
    {
        for (var i = 0; i < content.Length;)
        {
            if (Rune.DecodeFromUtf16(content.AsSpan(i), out var rune, out var length) == System.Buffers.OperationStatus.Done)
            {
                Request(rune.Value);
            }

            i += Math.Max(length, 1);
        }
    }

    /// <summary>Rasterises the characters requested since the last flush; false when there were none.</summary>
    public bool Flush()
    {
        if (pending.Count == 0 || ttf is null)
        {
            return false;
        }

        var codepoints = pending.ToArray();
        pending.Clear();
        GlyphInfo* infos;
        fixed (int* cps = codepoints)
        {
            infos = RaylibApi.LoadFontData(ttf.Data, ttf.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }

        if (infos is null)
        {
            absent.UnionWith(codepoints);
            return false;
        }

        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                Add(codepoints[i], infos[i]);
            }
        }
        finally
        {
            RaylibApi.UnloadFontData(infos, codepoints.Length);
        }

        foreach (var page in pages)
        {
            page.Upload();
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var page in pages)
        {
            page.Dispose();
        }

        pages.Clear();
        glyphs.Clear();
        ttf?.Dispose();
    }

    private void Request(int codepoint)
    {
        if (ttf is not null && codepoint >= 0x20 && !glyphs.ContainsKey(codepoint) && !absent.Contains(codepoint)
            && glyphs.Count + pending.Count < MaxGlyphs)
        {
            pending.Add(codepoint);
        }
    }

    private void Add(int codepoint, in GlyphInfo info)
    {
        var image = info.Image;
        var coverage = (byte*)image.Data;
        var hasInk = coverage is not null && image.Format == PixelFormat.UncompressedGrayscale
            && new ReadOnlySpan<byte>(coverage, image.Width * image.Height).ContainsAnyExcept((byte)0);
        var advance = info.AdvanceX != 0 ? info.AdvanceX : image.Width;
        if (advance <= 0 && !hasInk)
        {
            // The font does not have it.
            absent.Add(codepoint);
            return;
        }

        if (!hasInk)
        {
            // A space of some width: nothing to draw.
            glyphs[codepoint] = new Glyph(default, 0, 0, advance, null, default);
            return;
        }

        // An even width keeps every row of the upload on a 4-byte boundary.
        var width = (image.Width + 2 * Margin + 1) & ~1;
        var height = image.Height + 2 * Margin;
        if (!TryPlace(width, height, out var page, out var cell))
        {
            absent.Add(codepoint);
            return;
        }

        page.Write(cell, Margin, new ReadOnlySpan<byte>(coverage, image.Width * image.Height), image.Width);
        glyphs[codepoint] = new Glyph(cell, info.OffsetX - Margin, info.OffsetY - Margin, advance, page, default);
    }

    private bool TryPlace(int width, int height, out GlyphPage page, out Rectangle cell)
    {
        if (pages.Count > 0 && pages[^1].TryPlace(width, height, out cell))
        {
            page = pages[^1];
            return true;
        }

        page = new GlyphPage();
        pages.Add(page);
        return page.TryPlace(width, height, out cell);
    }
}
