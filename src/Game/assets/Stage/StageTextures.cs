using System.Numerics;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>The pictures on the lane objects, painted once.</summary>
internal static class StageTextures
{
    private static readonly Lazy<Texture2D> Question = new(PaintQuestion);
    private static readonly Lazy<Texture2D> ChevronTexture = new(PaintChevrons);
    private static readonly Lazy<Texture2D> CheckerTexture = new(PaintChecker);
    private static readonly Lazy<Texture2D> Banner = new(PaintBanner);

    public static Texture2D QuestionFace => Question.Value;

    public static Texture2D Chevrons => ChevronTexture.Value;

    public static Texture2D Checker => CheckerTexture.Value;

    public static Texture2D GoalBanner => Banner.Value;

    private static readonly Dictionary<(StagePalette, bool), Texture2D> Roads = new();
    private static readonly Dictionary<StagePalette, Texture2D> Terrains = new();
    private static readonly Dictionary<(Color, Color), Texture2D> Facades = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The road seen from above, one section long: its edges and the dashed lines between the lanes
    /// (lanes one unit apart on a road of <paramref name="width"/>), on asphalt, dirt or planks.
    /// Painted into one picture so a section costs one draw instead of seven.
    /// </summary>
    public static Texture2D Road(StagePalette palette, float width, bool planks) => Cached(Roads, (palette, planks), () =>
    {
        const int w = 128, h = 256;
        var c = new PixelCanvas(w, h).Fill(palette.Road);
        if (planks)
            for (int y = 0; y < h; y += 16)
                c.RoundBox(new Vector2(0, y + 13), new Vector2(w, y + 16), 0, StagePalette.WoodDark);
        float unit = w / width;
        float edge = 0.16f * unit;
        c.RoundBox(new Vector2(0, 0), new Vector2(edge, h), 0, palette.RoadEdge);
        c.RoundBox(new Vector2(w - edge, 0), new Vector2(w, h), 0, palette.RoadEdge);
        foreach (float x in new[] { w / 2f - 0.5f * unit, w / 2f + 0.5f * unit })
            foreach (float y in new[] { h * 0.12f, h * 0.62f })
                c.RoundBox(new Vector2(x - 2.5f, y), new Vector2(x + 2.5f, y + h * 0.26f), 2, palette.LaneLine);
        return c.ToTexture("Road");
    });

    /// <summary>The landscape one section long with a mown band across it, which shows the speed.</summary>
    public static Texture2D Terrain(StagePalette palette) => Cached(Terrains, palette, () =>
    {
        var c = new PixelCanvas(8, 64).Fill(palette.Terrain);
        c.RoundBox(new Vector2(0, 8), new Vector2(8, 24), 0, palette.TerrainStripe);
        return c.ToTexture("Terrain");
    });

    /// <summary>A wall with a grid of lit windows, for the town's buildings.</summary>
    public static Texture2D Facade(Color wall, Color window) => Cached(Facades, (wall, window), () =>
    {
        var c = new PixelCanvas(64, 128).Fill(wall);
        for (int y = 10; y < 118; y += 22)
            for (int x = 8; x < 56; x += 26)
                c.RoundBox(new Vector2(x, y), new Vector2(x + 22, y + 14), 2, window);
        return c.ToTexture("Facade");
    });

    private static Texture2D Cached<TKey>(Dictionary<TKey, Texture2D> cache, TKey key, Func<Texture2D> paint) where TKey : notnull
    {
        lock (Gate)
        {
            if (!cache.TryGetValue(key, out var texture))
                cache[key] = texture = paint();
            return texture;
        }
    }

    /// <summary>A mystery box face: a white sparkle star in a light frame, readable from any side and any way up.</summary>
    private static Texture2D PaintQuestion()
    {
        var c = new PixelCanvas(64, 64).Fill(Color.FromHex("#FFB020"));
        c.RoundFrame(new Vector2(2), new Vector2(62), 10, 5, Color.FromHex("#FFF1B0"));
        var star = Enumerable.Range(0, 8).Select(i =>
        {
            float angle = MathF.PI * i / 4;
            float r = i % 2 == 0 ? 22f : 7f;
            return new Vector2(32 + MathF.Cos(angle) * r, 32 + MathF.Sin(angle) * r);
        }).ToArray();
        c.OutlinedPolygon(star, Color.White, Color.FromHex("#E07A10"), 2.5f);
        return c.ToTexture("ItemBoxFace");
    }

    private static Texture2D PaintChevrons()
    {
        var c = new PixelCanvas(64, 96).Fill(Color.FromHex("#1C8FC9"));
        c.RoundFrame(new Vector2(1), new Vector2(63, 95), 8, 4, Color.FromHex("#FFFFFF"));
        for (int i = 0; i < 3; i++)
        {
            float top = 12 + i * 26;
            Vector2[] chevron = [new(10, top + 18), new(32, top), new(54, top + 18), new(54, top + 28), new(32, top + 10), new(10, top + 28)];
            c.Polygon(chevron, i == 0 ? Color.FromHex("#FFE14D") : Color.FromHex("#FFF6C0"));
        }
        return c.ToTexture("SpeedUpPanel");
    }

    private static Texture2D PaintChecker()
    {
        const int cell = 8;
        var c = new PixelCanvas(cell * 11, cell * 4);
        c.Shape(_ => true, Color.White);
        c.Shape(p => ((int)(p.X / cell) + (int)(p.Y / cell)) % 2 == 0, StagePalette.Ink);
        var texture = c.ToTexture("GoalChecker");
        texture.Smooth = false;
        return texture;
    }

    /// <summary>
    /// The arch's banner. The runners' camera looks down the course (towards -z), so the quad's texture runs from
    /// the screen's right to its left: the word is painted mirrored to read the right way round from behind the cats.
    /// </summary>
    private static Texture2D PaintBanner()
    {
        var c = new PixelCanvas(160, 24).Fill(Color.FromHex("#FF5A7A"));
        BlockText.Draw(c, "GOAL", new Vector2(80, 12), 4f, Color.White, Color.FromHex("#B8304F"));
        var painted = c.ToTexture("GoalBanner");
        var mirrored = new Texture2D(painted.Width, painted.Height, "GoalBanner");
        for (int y = 0; y < painted.Height; y++)
        {
            for (int x = 0; x < painted.Width; x++)
                mirrored.SetPixel(painted.Width - 1 - x, y, painted.GetPixel(x, y));
        }

        mirrored.Apply();
        return mirrored;
    }
}
