using System.Numerics;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>Chunky 5 x 7 block letters for the few words and digits painted into pictures.</summary>
internal static class BlockText
{
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "#.#..", "..#..", "..#..", "..#..", "#####"],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Paints the text centred on the point, each block `size` pixels, with an outline of half a block.</summary>
    public static void Draw(PixelCanvas canvas, string text, Vector2 centre, float size, Color fill, Color outline)
    {
        float width = (text.Length * 6 - 1) * size;
        var origin = centre - new Vector2(width / 2, 3.5f * size);
        var blocks = new List<Vector2>();
        for (int i = 0; i < text.Length; i++)
        {
            var rows = Glyphs[char.ToUpperInvariant(text[i])];
            for (int y = 0; y < 7; y++)
                for (int x = 0; x < 5; x++)
                    if (rows[y][x] == '#')
                        blocks.Add(origin + new Vector2((i * 6 + x) * size, y * size));
        }
        float pad = size * 0.5f;
        foreach (var b in blocks)
            canvas.RoundBox(b - new Vector2(pad), b + new Vector2(size + pad), size * 0.6f, outline);
        // Square fills that overlap their neighbours by a pixel, so a stroke reads as one solid shape.
        foreach (var b in blocks)
            canvas.RoundBox(b - new Vector2(1f), b + new Vector2(size + 1f), 0f, fill);
    }
}
