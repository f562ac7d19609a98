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
}
