using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using GpuTexture = Raylib_cs.Texture2D;

namespace CatRace.Engine.Raylib.Text;

/// <summary>One glyph ready to draw: where it is in its atlas and how it sits on the line, at the atlas size.</summary>
internal readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance, GpuTexture Texture);

/// <summary>
/// The TTF font rasterised once at <see cref="BaseSize"/> pixels with the game's characters, drawn smaller or
/// larger with trilinear filtering. Characters outside that set that the font has are rasterised into a second,
/// small atlas on first use (at the end of the frame that needed them); until then, and for characters the font
/// lacks, '?' stands in.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 56;
    private const int MaxExtraCodepoints = 4096;

    private readonly byte[]? ttf;
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly HashSet<int> extraCodepoints = new();
    private readonly HashSet<int> absent = new();
    private readonly Glyph fallback;
    private Font main;
    private Font extra;
    private bool hasExtra;
    private bool extraPending;

    private FontAtlas(byte[]? ttf, Font main, bool ownsMain)
    {
        this.ttf = ttf;
        this.main = main;
        OwnsMain = ownsMain;
        MainGlyphCount = main.GlyphCount;
        AddGlyphs(main, markAbsent: false);
        fallback = glyphs.TryGetValue('?', out var q) ? q : default;
    }

    /// <summary>Glyphs in the atlas built at start.</summary>
    public int MainGlyphCount { get; }

    /// <summary>Characters rasterised on demand so far.</summary>
    public int ExtraGlyphCount => hasExtra ? extra.GlyphCount : 0;

    /// <summary>Height of the main atlas texture in pixels.</summary>
    public int AtlasHeight => main.Texture.Height;

    public int AtlasWidth => main.Texture.Width;

    private bool OwnsMain { get; }

    /// <summary>Loads the font file; without a readable TTF it falls back to raylib's built-in (Latin only) font.</summary>
    public static FontAtlas Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{path}' could not be read ({e.Message}); using the built-in font.");
            return new FontAtlas(null, RaylibApi.GetFontDefault(), ownsMain: false);
        }

        var codepoints = GameCodepoints.Build();
        var font = LoadFromMemory(bytes, codepoints);
        if (font.GlyphCount != codepoints.Length || font.Texture.Id == RaylibApi.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
            return new FontAtlas(null, RaylibApi.GetFontDefault(), ownsMain: false);
        }

        return new FontAtlas(bytes, font, ownsMain: true);
    }

    /// <summary>Whether the character can be drawn with its own glyph now.</summary>
    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint);

    public Glyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }

        if (ttf is not null && codepoint > 0x20 && !absent.Contains(codepoint) && extraCodepoints.Count < MaxExtraCodepoints
            && extraCodepoints.Add(codepoint))
        {
            extraPending = true;
        }

        return fallback;
    }

    /// <summary>Rasterises the characters first needed this frame.</summary>
    public void EndFrame()
    {
        if (!extraPending || ttf is null)
        {
            return;
        }

        extraPending = false;
        if (hasExtra)
        {
            RemoveGlyphs(extra);
            RaylibApi.UnloadFont(extra);
            hasExtra = false;
        }

        var codepoints = extraCodepoints.ToArray();
        extra = LoadFromMemory(ttf, codepoints);
        if (extra.GlyphCount == 0 || extra.Texture.Id == RaylibApi.GetFontDefault().Texture.Id)
        {
            absent.UnionWith(codepoints);
            extraCodepoints.Clear();
            return;
        }

        hasExtra = true;
        AddGlyphs(extra, markAbsent: true);
    }

    public void Dispose()
    {
        if (hasExtra)
        {
            RaylibApi.UnloadFont(extra);
            hasExtra = false;
        }

        if (OwnsMain)
        {
            RaylibApi.UnloadFont(main);
        }

        glyphs.Clear();
    }

    private static Font LoadFromMemory(byte[] bytes, int[] codepoints)
    {
        Font font;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        fixed (byte* type = ".ttf\0"u8)
        {
            font = RaylibApi.LoadFontFromMemory((sbyte*)type, data, bytes.Length, BaseSize, cps, codepoints.Length);
        }

        if (font.GlyphCount > 0)
        {
            RaylibApi.GenTextureMipmaps(ref font.Texture);
            RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }

        return font;
    }

    private void AddGlyphs(Font font, bool markAbsent)
    {
        var padding = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            if (advance <= 0 && rec.Width <= 0)
            {
                // Not in the font: raylib made an empty glyph for it.
                if (markAbsent)
                {
                    absent.Add(info.Value);
                    extraCodepoints.Remove(info.Value);
                }

                continue;
            }

            var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
            glyphs[info.Value] = new Glyph(source, info.OffsetX - padding, info.OffsetY - padding, advance, font.Texture);
        }
    }

    private void RemoveGlyphs(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            glyphs.Remove(font.Glyphs[i].Value);
        }
    }
}
