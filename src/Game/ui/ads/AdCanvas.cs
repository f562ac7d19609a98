using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>Builds the canvases ads are drawn on; sizes of the SDKs are in density-independent points.</summary>
internal static class AdCanvas
{
    /// <summary>Reference units per point: the 750-unit-wide layout stands for a 360-point-wide phone.</summary>
    public const float UNITS_PER_POINT = 750f / 360f;

    /// <summary>Banners over the menus and under the web view; interstitials over everything.</summary>
    public const int BANNER_ORDER = 1400;
    public const int INTERSTITIAL_ORDER = 3000;

    /// <summary>The label every creative carries.</summary>
    public const string AD_LABEL = "Ad";

    private const string DRESS_NAME = "Dress";

    public static GameObject Create(string name, int sortingOrder)
    {
        var root = UiKit.CanvasRoot(name, sortingOrder);
        root.GetComponent<RectTransform>()!.Stretch();
        EngineObject.DontDestroyOnLoad(root);
        return root;
    }

    public static Sprite SpriteOf(HouseCreative creative) =>
        new(Texture2D.FromPng(creative.Png, $"{creative.UnitId}/{creative.Format}"), creative.UnitId);

    public static Vector2 Points(float width, float height) => new Vector2(width, height) * UNITS_PER_POINT;

    /// <summary>
    /// Writes the creative's title and line over its picture, beside the cat of a wide banner or under the
    /// cat of a taller one, and marks it with an "Ad" badge. <paramref name="size"/> is the picture's size in
    /// reference units; what was written by an earlier load is replaced.
    /// </summary>
    public static void Dress(Transform picture, HouseCreative creative, Vector2 size)
    {
        if (picture.Find(DRESS_NAME) is { } earlier)
            EngineObject.Destroy(earlier.GameObject);
        var dress = UiKit.Node(picture, DRESS_NAME);
        dress.Stretch();

        bool wide = size.X >= 2 * size.Y;
        float titleSize = wide ? MathF.Min(size.Y * 0.32f, size.X * 0.06f) : size.X * 0.085f;
        if (creative.Title.Length > 0)
        {
            var title = Text(dress, "Title", creative.Title, titleSize, FontStyle.Bold);
            title.OutlineWidth = 2f;
            title.OutlineColor = UiPalette.Brown.WithAlpha(0.6f);
            if (wide)
                title.RectTransform.Stretch(size.Y * 1.15f, size.Y * 0.5f, size.Y * 0.15f, size.Y * 0.1f);
            else
                title.RectTransform.Stretch(size.X * 0.08f, size.Y * 0.34f, size.X * 0.08f, size.Y * 0.48f);
        }

        if (creative.Text.Length > 0)
        {
            var line = Text(dress, "Line", creative.Text, titleSize * 0.68f, FontStyle.Normal);
            if (wide)
                line.RectTransform.Stretch(size.Y * 1.15f, size.Y * 0.1f, size.Y * 0.15f, size.Y * 0.52f);
            else
                line.RectTransform.Stretch(size.X * 0.1f, size.Y * 0.2f, size.X * 0.1f, size.Y * 0.66f);
        }

        // Every creative says what it is.
        float badge = Math.Clamp(MathF.Min(size.X, size.Y) * 0.2f, 28f, 56f);
        var label = UiKit.Panel(dress.Transform, "AdLabel", UiPalette.Brown.WithAlpha(0.85f), badge * 0.25f);
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(1f, 1f), new Vector2(badge * 1.5f, badge), new Vector2(-badge * 0.2f, -badge * 0.2f));
        var adText = UiKit.Label(label.Transform, "Text", AD_LABEL, badge * 0.62f, Color.White, FontStyle.Bold);
        adText.RaycastTarget = false;
        adText.RectTransform.Stretch();
    }

    private static Text Text(RectTransform parent, string name, string content, float fontSize, FontStyle style)
    {
        var text = UiKit.Label(parent.Transform, name, content, fontSize, Color.White, style);
        text.RaycastTarget = false;
        return text;
    }
}
