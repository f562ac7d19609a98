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

    private static Texture2D PaintQuestion()
    {
        var c = new PixelCanvas(64, 64).Fill(Color.FromHex("#FFB020"));
        c.RoundFrame(new Vector2(2), new Vector2(62), 10, 5, Color.FromHex("#FFF1B0"));
        var white = Color.White;
        var centre = new Vector2(32, 23);
        c.Shape(p => Vector2.Distance(p, centre) is var d && d is >= 6 and <= 13 && !(p.X < 32 && p.Y > 23), white);
        c.RoundBox(new Vector2(28, 30), new Vector2(36, 42), 2, white);
        c.Circle(new Vector2(32, 50), 4.5f, white);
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

    private static Texture2D PaintBanner()
    {
        var c = new PixelCanvas(160, 24).Fill(Color.FromHex("#FF5A7A"));
        BlockText.Draw(c, "GOAL", new Vector2(80, 12), 4f, Color.White, Color.FromHex("#B8304F"));
        return c.ToTexture("GoalBanner");
    }
}
