namespace CatRace.Engine.Raylib.Text;

/// <summary>
/// The characters rasterised when the window opens, enough for the logo and every English screen: ASCII,
/// Latin-1, common punctuation and the arrows. Everything else (kana, kanji, full-width forms) is rasterised
/// on first use.
/// </summary>
internal static class GameCodepoints
{
    private static readonly (int First, int Last)[] StartRanges =
    [
        (0x20, 0x7E),
        (0xA0, 0xFF),
        (0x2010, 0x2027),
        (0x2030, 0x203B),
        (0x2190, 0x2193),
    ];

    public static IEnumerable<int> Start() => StartRanges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1));
}
