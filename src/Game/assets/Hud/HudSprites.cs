/*
 * Draws each picture on a PixelCanvas and hands it out as a Sprite through Resources. RegisterAll
 * ties resource paths to painters, so it has to run before the HUD loads any of those paths. The
 * symbol painters take a canvas instead of returning a sprite, which lets ItemIcon and Caution put
 * the same glove or bolt into different frames. Coordinates are canvas pixels with y growing
 * downwards, and later shapes cover earlier ones, so the order of the calls is part of each
 * picture.
 */
using System.Numerics;
using System.Globalization;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>
/// The race HUD's pictures, painted in code as bold flat shapes: item icons and empty slots, minimap
/// cat heads, the countdown, the warnings and the goal banner. Registered lazily under "Images/".
/// </summary>
public static class HudSprites
{
    public const string MINIMAP_ICON_PATH = "Images/MiniMap/Icon";
    public const string COUNTDOWN_PATH = "Images/Hud/CountDown";
    public const string PUNCH_CAUTION_PATH = "Images/Hud/PunchCaution";
    public const string LIGHTNING_CAUTION_PATH = "Images/Hud/LightningCaution";
    public const string GOAL_PATH = "Images/Hud/Goal";
    public const string MINIMAP_BAR_PATH = "Images/Hud/MiniMapBar";
    public const string LOCAL_ARROW_PATH = "Images/Hud/LocalArrow";
    public const string STAR_RING_PATH = "Images/Hud/StarRing";

    internal static readonly Color Outline = Color.FromHex("#2D2A3A");
    private static readonly Color Gold = Color.FromHex("#FFD23F");
    private static readonly Color Red = Color.FromHex("#F2473F");

    public static void RegisterAll()
    {
        Register(ItemManager.ICON_PATH + ItemType.Attack, () => ItemIcon(Punch));
        Register(ItemManager.ICON_PATH + ItemType.AllAttack, () => ItemIcon(Bolt));
        Register(ItemManager.ICON_PATH + ItemType.Invincible, () => ItemIcon(Star));
        for (int slot = 1; slot <= 2; slot++)
        {
            // The painter runs after the loop has moved on, and a for loop shares one variable
            // among its lambdas. Without this copy both slots would be painted with the final
            // value 3. The path needs no copy because it is built at once.
            int number = slot;
            Register(ItemManager.EMPTY_ICON_PATH + slot, () => EmptySlot(number));
        }
        for (int skin = 1; skin <= 9; skin++)
        {
            int no = skin;
            Register(MINIMAP_ICON_PATH + no, () => CatHead(no));
        }
        Register(COUNTDOWN_PATH + 0, () => Word("GO!", Gold, 300, 128));
        for (int digit = 1; digit <= 3; digit++)
        {
            int d = digit;
            Register(COUNTDOWN_PATH + d, () => Word(d.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, 128, 128));
        }
        Register(GOAL_PATH, () => Word("GOAL!", Gold, 400, 112));
        Register(PUNCH_CAUTION_PATH, () => Caution(Red, Punch));
        Register(LIGHTNING_CAUTION_PATH, () => Caution(Color.FromHex("#7A3BC2"), Bolt));
        Register(MINIMAP_BAR_PATH, MiniMapBar);
        Register(LOCAL_ARROW_PATH, LocalArrow);
        Register(STAR_RING_PATH, StarRing);
    }

    private static void Register(string path, Func<Sprite> paint) => Resources.Register(path, () => paint());

    private static Sprite ItemIcon(Action<PixelCanvas> symbol)
    {
        var c = new PixelCanvas(96, 96);
        c.Circle(new Vector2(48), 46, Outline).Circle(new Vector2(48), 41, Color.FromHex("#FFF5E1"));
        symbol(c);
        return c.ToSprite("ItemIcon");
    }

    /// <summary>A red boxing glove.</summary>
    private static void Punch(PixelCanvas c)
    {
        // Each part is a dark box with a smaller coloured box on top, and the inset becomes its
        // border. The cuff and thumb come after the glove so that they overlap it.
        c.RoundBox(new Vector2(22, 24), new Vector2(74, 66), 20, Outline);
        c.RoundBox(new Vector2(26, 28), new Vector2(70, 62), 16, Red);
        c.RoundBox(new Vector2(30, 60), new Vector2(66, 80), 5, Outline);
        c.RoundBox(new Vector2(34, 62), new Vector2(62, 76), 3, Color.White);
        c.RoundBox(new Vector2(20, 36), new Vector2(36, 56), 8, Outline);
        c.RoundBox(new Vector2(23, 39), new Vector2(34, 53), 5, Color.FromHex("#FF7A6B"));
        c.Circle(new Vector2(56, 36), 5, Color.FromHex("#FFB0A8"));
    }

    private static readonly Vector2[] BoltShape = [new(56, 10), new(26, 52), new(46, 52), new(38, 86), new(70, 40), new(50, 40), new(62, 10)];

    private static void Bolt(PixelCanvas c) => c.OutlinedPolygon(BoltShape, Gold, Outline, 4);

    /// <summary>The thunder's bolt alone, for pictures that explain the item.</summary>
    public static Sprite BoltMark()
    {
        var c = new PixelCanvas(96, 96);
        Bolt(c);
        return c.ToSprite("BoltMark");
    }

    private static void Star(PixelCanvas c) => c.OutlinedPolygon(StarPoints(new Vector2(48, 50), 36, 15), Gold, Outline, 4);

    /// <summary>
    /// Alternates the outer and inner radius over ten points, 36 degrees apart. Subtracting a
    /// quarter turn puts point 0 straight up: with centre (48, 50) and outer radius 36 it lands at
    /// (48, 14), and the points then run clockwise.
    /// </summary>
    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner) =>
        Enumerable.Range(0, 10).Select(i =>
        {
            float angle = MathF.PI * i / 5 - MathF.PI / 2;
            float r = i % 2 == 0 ? outer : inner;
            return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }).ToArray();

    private static Sprite EmptySlot(int number)
    {
        var c = new PixelCanvas(96, 96);
        c.Circle(new Vector2(48), 46, Outline.WithAlpha(0.55f)).Circle(new Vector2(48), 41, Color.White.WithAlpha(0.35f));
        BlockText.Draw(c, number.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(48), 5, Color.White.WithAlpha(0.9f), Outline.WithAlpha(0.5f));
        return c.ToSprite("EmptySlot" + number);
    }

    /// <summary>A cat head in the skin's fur colour, ears up, with a bold outline.</summary>
    private static Sprite CatHead(int skinNo)
    {
        // Loaded while painting, so the skin must be available by the time the icon is first
        // requested. If the load gives null, the two orange fallback colours are used.
        var skin = Resources.Load<CatSkin>(string.Format(CultureInfo.InvariantCulture, BasePlayer.SKIN_PATH_FORMAT, skinNo));
        var fur = skin?.Fur.Color ?? Color.FromHex("#F5A04A");
        var marking = skin?.Marking.Color ?? Color.FromHex("#D0662A");
        var c = new PixelCanvas(64, 64);
        Vector2[] left = [new(8, 30), new(14, 4), new(30, 18)];
        Vector2[] right = [new(56, 30), new(50, 4), new(34, 18)];
        c.OutlinedPolygon(left, fur, Outline, 3).OutlinedPolygon(right, fur, Outline, 3);
        // The head goes over the lower edges of the ears, and the inner ear patches follow it so
        // that the head does not hide them.
        c.Circle(new Vector2(32, 37), 25, Outline).Circle(new Vector2(32, 37), 22, fur);
        c.Polygon([new(13, 25), new(15, 11), new(24, 19)], marking).Polygon([new(51, 25), new(49, 11), new(40, 19)], marking);
        c.Circle(new Vector2(23, 36), 3.5f, Outline).Circle(new Vector2(41, 36), 3.5f, Outline);
        c.Polygon([new(29, 43), new(35, 43), new(32, 47)], Color.FromHex("#FF8FA8"));
        return c.ToSprite("MiniMapIcon" + skinNo);
    }

    private static Sprite Word(string text, Color fill, int width, int height)
    {
        var c = new PixelCanvas(width, height);
        // The block size follows the height alone: 128 gives about 14.2 and 112 about 12.4, so GO!
        // and the digits match. A longer word needs a wider canvas from the caller.
        BlockText.Draw(c, text, new Vector2(width / 2f, height / 2f), height / 9f, fill, Outline);
        return c.ToSprite(text);
    }

    private static Sprite Caution(Color accent, Action<PixelCanvas> symbol)
    {
        var c = new PixelCanvas(96, 96);
        Vector2[] triangle = [new(48, 4), new(92, 88), new(4, 88)];
        c.OutlinedPolygon(triangle, Gold, Outline, 5);
        c.Circle(new Vector2(48, 60), 24, accent);
        var inner = new PixelCanvas(96, 96);
        symbol(inner);
        // The symbol, shrunk into the triangle's disc.
        var icon = inner.ToTexture("symbol");
        c.Shape(p =>
        {
            // Maps a canvas point back into the 96 pixel symbol picture. The disc's centre (48,
            // 60) reads (48, 50) and its right edge (72, 60) reads (93.6, 50), so multiplying by
            // 1.9 here shrinks the symbol by that factor.
            var s = (p - new Vector2(48, 60)) * 1.9f + new Vector2(48, 50);
            // The range test comes first to keep GetPixel inside the picture. Red above 0.9 keeps
            // the glove (F2, about 0.95) and the gold bolt but drops the dark outline (2D, about
            // 0.18), so the accent disc shows there.
            return s.X is >= 0 and < 96 && s.Y is >= 0 and < 96 && icon.GetPixel((int)s.X, (int)s.Y).A > 0.5f && icon.GetPixel((int)s.X, (int)s.Y).R > 0.9f;
        }, Color.White);
        return c.ToSprite("Caution");
    }

    private static Sprite MiniMapBar()
    {
        var c = new PixelCanvas(32, 256);
        c.RoundBox(new Vector2(4, 0), new Vector2(28, 256), 12, Outline.WithAlpha(0.6f));
        c.RoundBox(new Vector2(8, 4), new Vector2(24, 252), 8, Color.White.WithAlpha(0.85f));
        // Paints a checker of 8 pixel cells in three rows from y 4. Integer division numbers the
        // cells: (8, 4) gives 12 / 8 = 1 and is skipped, (16, 4) gives 20 / 8 = 2 and is filled.
        for (int y = 4; y < 24; y += 8)
            for (int x = 8; x < 24; x += 8)
                if (((x + y) / 8) % 2 == 0)
                    c.RoundBox(new Vector2(x, y), new Vector2(x + 8, y + 8), 0, Outline);
        return c.ToSprite("MiniMapBar");
    }

    private static Sprite LocalArrow()
    {
        var c = new PixelCanvas(48, 48);
        c.OutlinedPolygon([new(40, 24), new(8, 6), new(16, 24), new(8, 42)], Gold, Outline, 3);
        return c.ToSprite("LocalArrow");
    }

    private static Sprite StarRing()
    {
        var c = new PixelCanvas(80, 80);
        c.Ring(new Vector2(40), 38, 7, Gold);
        // Keeps the even points, which lie at the outer radius: five dots 72 degrees apart, the
        // first at (40, 2). The inner radius of 30 has no effect here.
        foreach (var p in StarPoints(new Vector2(40), 38, 30).Where((_, i) => i % 2 == 0))
            c.Circle(p, 5, Color.White);
        return c.ToSprite("StarRing");
    }
}
