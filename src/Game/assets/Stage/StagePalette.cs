/*
 * Holds the colour sets of the four landscapes and the colours that models share whatever the
 * landscape. Being a record, a palette compares by its seven colours, which lets StageTextures use
 * it as a cache key: equal palettes get the same painted road and terrain.
 */
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>The colours of one landscape: its ground, its road, and the accents of its decorations.</summary>
internal sealed record StagePalette(Color Terrain, Color TerrainStripe, Color Road, Color RoadEdge, Color LaneLine, Color Accent, Color AccentDeep)
{
    /// <summary>
    /// Arguments follow the record's parameter order: terrain, stripe, road, road edge, lane line,
    /// accent, deep accent. All are of one type, so the compiler will not notice two being swapped.
    /// </summary>
    public static readonly StagePalette Grassland = new(
        Color.FromHex("#7CCB4F"), Color.FromHex("#6CBB43"), Color.FromHex("#E8C888"), Color.FromHex("#C99E5E"),
        Color.FromHex("#FFF6DC"), Color.FromHex("#FF6F91"), Color.FromHex("#3E8E3A"));

    public static readonly StagePalette Town = new(
        Color.FromHex("#B4BBC6"), Color.FromHex("#A9B0BC"), Color.FromHex("#5A6070"), Color.FromHex("#E9ECF1"),
        Color.FromHex("#FFFFFF"), Color.FromHex("#4FA3FF"), Color.FromHex("#FF8A3D"));

    public static readonly StagePalette Beach = new(
        Color.FromHex("#F2D38A"), Color.FromHex("#EAC77A"), Color.FromHex("#E9A66E"), Color.FromHex("#C77E4A"),
        Color.FromHex("#FFFFFF"), Color.FromHex("#2EC4E6"), Color.FromHex("#1C8FC9"));

    public static readonly StagePalette Wilderness = new(
        Color.FromHex("#E08E4F"), Color.FromHex("#D58043"), Color.FromHex("#B76A3A"), Color.FromHex("#8E4E2A"),
        Color.FromHex("#F4CE8E"), Color.FromHex("#5DB35A"), Color.FromHex("#A6452C"));

    /// <summary>
    /// From here on the colours belong to no single palette; changing one recolours every model and
    /// texture that uses it.
    /// </summary>
    public static readonly Color Sea = Color.FromHex("#3CC0EA");
    public static readonly Color Foam = Color.FromHex("#F2FBFF");
    public static readonly Color Wood = Color.FromHex("#B9804A");
    public static readonly Color WoodDark = Color.FromHex("#8C5A2E");
    public static readonly Color Leaf = Color.FromHex("#3FAE4A");
    public static readonly Color LeafLight = Color.FromHex("#68CC5A");
    public static readonly Color Stone = Color.FromHex("#9C9A98");
    public static readonly Color StoneDark = Color.FromHex("#77736F");
    public static readonly Color White = Color.FromHex("#FFFFFF");
    public static readonly Color Ink = Color.FromHex("#2D2A3A");
}
