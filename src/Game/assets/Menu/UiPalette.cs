/*
 * Holds the named colours that the menu and result templates hand to UiKit, so their cards,
 * buttons and labels share one look. The values are fixed hex strings parsed when the type is
 * initialised; transparency is added at the point of use, as in Dim.WithAlpha(0.55f) behind a
 * menu.
 */
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The shell's colours: warm cream panels, orange and teal accents, dark brown type.</summary>
public static class UiPalette
{
    public static readonly Color Cream = Color.FromHex("#FFF5E1");
    public static readonly Color CreamShade = Color.FromHex("#F6E2BF");
    public static readonly Color PanelEdge = Color.FromHex("#E3B67C");
    public static readonly Color Orange = Color.FromHex("#FF8A3D");
    public static readonly Color OrangeDeep = Color.FromHex("#D9662A");
    public static readonly Color Teal = Color.FromHex("#22B8A7");
    public static readonly Color TealDeep = Color.FromHex("#178A7D");
    public static readonly Color Sun = Color.FromHex("#FFC93C");
    public static readonly Color Brown = Color.FromHex("#4A2C1A");
    public static readonly Color BrownSoft = Color.FromHex("#7B5238");
    public static readonly Color Dim = Color.FromHex("#2B1A0F");
}
