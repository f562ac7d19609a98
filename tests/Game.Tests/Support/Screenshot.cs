/*
 * Loads an image file through raylib and answers colour queries on it, by single pixel or by
 * counting matches in a rectangle. The image stays loaded until Dispose unloads it.
 */
using System.Numerics;

using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Game.Tests.Support;

/// <summary>A screenshot read back, addressed in screen pixels with the origin bottom-left.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Raylib_cs.Image image;
    private readonly int height;

    private Screenshot(Raylib_cs.Image image, int height)
    {
        this.image = image;
        this.height = height;
    }

    public static Screenshot Load(string path, int height) => new(RaylibApi.LoadImage(path), height);

    public CatRace.Engine.Color At(Vector2 p)
    {
        // Image rows run from the top down, so y is flipped: with height 750, y = 0 reads row 749
        // and y = 749 reads row 0.
        var c = RaylibApi.GetImageColor(image, (int)p.X, height - 1 - (int)p.Y);
        return CatRace.Engine.Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    public int CountNear(CatRace.Engine.Color colour, Vector2 min, Vector2 max, int tolerance)
    {
        int count = 0;
        // The min edges are included and the max edges are not: 10 to 12 covers pixels 10 and 11.
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var c = At(new Vector2(x, y));
                // The largest red, green or blue difference in 0-255 steps decides; alpha is
                // ignored.
                int d = new[] { colour.R - c.R, colour.G - c.G, colour.B - c.B }.Max(v => (int)MathF.Abs(v * 255));
                if (d <= tolerance)
                    count++;
            }
        }

        return count;
    }

    public void Dispose() => RaylibApi.UnloadImage(image);
}
