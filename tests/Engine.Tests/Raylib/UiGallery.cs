/*
 * Builds a hidden tree of UI objects, one for each drawing case a window test looks at: sliced,
 * filled, aspect-keeping, rotated, masked, decoded from PNG, repaintable, and text. The
 * constructor does all the work: Top computes a placement, Add creates and parents the object, and
 * Image attaches the picture, whose component is then kept in a property. Colours are public
 * constants in effect, so that a test can compare pixels with the same values used here. Root ends
 * up inactive, and a test has to activate it to see anything.
 */
using System.Numerics;

namespace CatRace.Engine.Tests.Raylib;

/// <summary>A canvas over the scene with one of each kind of UI drawing, shown only while its test runs.</summary>
public sealed class UiGallery
{
    public static readonly Color Panel = new(0.16f, 0.17f, 0.22f);
    public static readonly Color SliceBorder = new(1f, 1f, 1f);
    public static readonly Color SliceCentre = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Fill = new(1f, 0.85f, 0.1f);
    public static readonly Color Encoded = new(0.2f, 0.9f, 0.9f);
    public static readonly Color Edited = new(0.9f, 0.3f, 0.9f);

    public UiGallery()
    {
        Root = new GameObject("Gallery");
        var canvas = Root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;

        // Stretches over the canvas and comes first, as the backdrop for the siblings added after
        // it.
        var panel = Add(Root, "Panel", rt => rt.Stretch());
        panel.AddComponent<Image>().Color = Panel;

        var sliceTexture = new Texture2D(32, 32, "slice");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // A ring 8 pixels wide: columns 0 to 7 and 24 to 31 are border, 8 to 23 centre,
                // and rows likewise. It matches the sprite's border of 8 on each side, so the
                // slices meet exactly where the colour changes.
                var border = x < 8 || y < 8 || x >= 24 || y >= 24;
                sliceTexture.SetPixel(x, y, border ? SliceBorder : SliceCentre);
            }
        }

        sliceTexture.Apply();
        Sliced = Image(Add(Root, "Sliced", Top(new Vector2(560, 140), 40)), new Sprite(sliceTexture, "slice", new Vector4(8, 8, 8, 8)), ImageType.Sliced);

        Horizontal = Image(Add(Root, "Horizontal", Top(new Vector2(560, 50), 220)), null, ImageType.Filled);
        Horizontal.FillAmount = 0.5f;

        Vertical = Image(Add(Root, "Vertical", Top(new Vector2(60, 200), 300, x: -250)), null, ImageType.Filled);
        Vertical.FillMethod = FillMethod.Vertical;
        Vertical.FillAmount = 0.3f;

        Radial = Image(Add(Root, "Radial", Top(new Vector2(200, 200), 300, x: -20)), null, ImageType.Filled);
        Radial.FillMethod = FillMethod.Radial360;
        Radial.FillAmount = 0.25f;

        var wide = new Texture2D(64, 32, "wide");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                wide.SetPixel(x, y, Fill);
            }
        }

        wide.Apply();
        Aspect = Image(Add(Root, "Aspect", Top(new Vector2(200, 200), 300, x: 230)), new Sprite(wide, "wide"), ImageType.Simple);
        // The texture is 2:1 and the box square, so in proportion the picture covers 200 by 100
        // and leaves the backdrop visible in the rest.
        Aspect.PreserveAspect = true;

        var rotated = Add(Root, "Rotated", Top(new Vector2(150, 150), 560, x: -200));
        // Turned by 45 degrees, the 150 square spans its diagonal of about 212, from roughly 529
        // to 741 below the top, which keeps it clear of its neighbours at 500 and 780.
        rotated.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Rotated = Image(rotated, null, ImageType.Simple);

        var mask = Add(Root, "Mask", Top(new Vector2(200, 120), 575, x: 150));
        mask.AddComponent<Mask>();
        // At 420 wide the child sticks out 110 on either side of the 200 wide mask, but at 80 high
        // it fits within 120, so clipping shows at the left and right.
        Masked = Image(Add(mask, "Masked", rt => rt.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 80))), null, ImageType.Simple);

        Png = Image(Add(Root, "Png", Top(new Vector2(60, 60), 1262, x: 290)), new Sprite(Texture2D.FromPng(TestPng.Solid(8, 8, Encoded), "png"), "png"), ImageType.Simple);

        EditableTexture = new Texture2D(4, 4, "editable");
        Paint(EditableTexture, Fill);
        Editable = Image(Add(Root, "Editable", Top(new Vector2(60, 60), 1262, x: 200)), new Sprite(EditableTexture, "editable"), ImageType.Simple);

        var wrapped = Add(Root, "Wrapped", Top(new Vector2(620, 170), 780));
        var frame = wrapped.AddComponent<Image>();
        frame.Color = new Color(1, 1, 1, 0.08f);
        frame.CornerRadius = 16;
        frame.OutlineWidth = 3;
        frame.OutlineColor = new Color(1, 1, 1, 0.5f);
        Wrapped = Add(wrapped, "Text", rt => rt.Stretch(16, 16, 16, 16)).AddComponent<CatRace.Engine.Text>();
        // Mixes Latin and Japanese without spaces, which tests line breaking, with a snowman and a
        // private-use code point that has no standard glyph.
        Wrapped.Content = "Wrapped text: 吾輩は猫である。名前はまだ無い。どこで生れたかとんと見当がつかぬ。 Rare: \u2603 Missing: \U0010FFFD";
        Wrapped.FontSize = 34;
        Wrapped.Alignment = TextAnchor.UpperLeft;
        Wrapped.LineSpacing = 1.3f;

        var corner = Add(Root, "Corner", Top(new Vector2(620, 160), 1080));
        corner.AddComponent<Image>().Color = new Color(0.3f, 0.35f, 0.5f);
        // Both labels fill the same inset box, so alignment alone decides where each one lands.
        var right = Add(corner, "LowerRight", rt => rt.Stretch(10, 10, 10, 10)).AddComponent<CatRace.Engine.Text>();
        right.Content = "右下 LowerRight";
        right.Alignment = TextAnchor.LowerRight;
        right.FontSize = 30;
        var left = Add(corner, "UpperLeft", rt => rt.Stretch(10, 10, 10, 10)).AddComponent<CatRace.Engine.Text>();
        left.Content = "左上 UpperLeft";
        left.Alignment = TextAnchor.UpperLeft;
        left.FontSize = 30;
        left.Color = Fill;
        left.OutlineWidth = 3;

        Root.SetActive(false);
    }

    public GameObject Root { get; }

    public Image Sliced { get; }

    public Image Horizontal { get; }

    public Image Vertical { get; }

    public Image Radial { get; }

    public Image Aspect { get; }

    public Image Rotated { get; }

    public Image Masked { get; }

    public CatRace.Engine.Text Wrapped { get; }

    public Image Png { get; }

    public Image Editable { get; }

    public Texture2D EditableTexture { get; }

    /// <summary>
    /// Fills the texture, then calls Apply once for the whole change. It is public, as is
    /// EditableTexture, so a caller can repaint the texture that the Editable sprite already uses.
    /// </summary>
    public static void Paint(Texture2D texture, Color color)
    {
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        texture.Apply();
    }

    /// <summary>
    /// Turns a distance from the top edge into an offset for a centred pivot. Sliced, 140 high at
    /// 40, gets y = -40 - 70 = -110 and so spans 40 to 180 below the top.
    /// </summary>
    private static Action<RectTransform> Top(Vector2 size, float fromTop, float x = 0) =>
        rt => rt.Place(new Vector2(0.5f, 1), size, new Vector2(x, -fromTop - size.Y / 2), pivot: new Vector2(0.5f, 0.5f));

    private static GameObject Add(GameObject parent, string name, Action<RectTransform> place)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        place(go.AddComponent<RectTransform>());
        return go;
    }

    /// <summary>
    /// Without a sprite the tint is the sole colour, hence Fill; with one, white leaves the
    /// texture's own colours unchanged.
    /// </summary>
    private static Image Image(GameObject go, Sprite? sprite, ImageType type)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        image.Color = sprite is null ? Fill : Color.White;
        return image;
    }
}
