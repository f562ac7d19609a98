/*
 * A small software painter that fills an array of colours and copies it into a texture at the end.
 * Every drawing method reduces its figure to an inside test and hands it to Shape, which runs the
 * test on each pixel and blends the colour in. Calls return the canvas for chaining, and their
 * order matters, as later shapes cover earlier ones. Coordinates are in pixels.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>Paints bold flat shapes into a texture: polygons, circles, rounded boxes, each with an outline.</summary>
internal sealed class PixelCanvas(int width, int height)
{
    /// <summary>
    /// Stored row by row, with pixel (x, y) at y * width + x. Until something is painted, the
    /// entries are zero and so transparent.
    /// </summary>
    private readonly Color[] pixels = new Color[width * height];

    public int Width => width;

    public int Height => height;

    /// <summary>
    /// Overwrites without blending, so it erases earlier painting and belongs first.
    /// </summary>
    public PixelCanvas Fill(Color color)
    {
        Array.Fill(pixels, color);
        return this;
    }

    /// <summary>Every pixel inside the shape (by its centre) takes the colour, blended over what is there.</summary>
    public PixelCanvas Shape(Func<Vector2, bool> inside, Color color)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Tests the middle of the pixel: pixel 0 is judged at 0.5. A pixel is either in or
                // out, so edges are not smoothed.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (inside(p))
                    Blend(x, y, color);
            }
        return this;
    }

    public PixelCanvas Circle(Vector2 centre, float radius, Color color) =>
        Shape(p => Vector2.DistanceSquared(p, centre) <= radius * radius, color);

    public PixelCanvas Ring(Vector2 centre, float radius, float thickness, Color color) =>
        Shape(p => Vector2.Distance(p, centre) is var d && d <= radius && d >= radius - thickness, color);

    public PixelCanvas RoundBox(Vector2 min, Vector2 max, float radius, Color color) =>
        Shape(p => InRoundBox(p, min, max, radius), color);

    /// <summary>
    /// Inside the outer box but outside one inset by the thickness. A frame from 2 to 62 with
    /// radius 10 and thickness 5 leaves a hole from 7 to 57 with radius 5. The floor of 0 keeps a
    /// thick frame from getting a negative inner radius.
    /// </summary>
    public PixelCanvas RoundFrame(Vector2 min, Vector2 max, float radius, float thickness, Color color) =>
        Shape(p => InRoundBox(p, min, max, radius) && !InRoundBox(p, min + new Vector2(thickness), max - new Vector2(thickness), MathF.Max(radius - thickness, 0)), color);

    public PixelCanvas Polygon(IReadOnlyList<Vector2> points, Color color) => Shape(p => InPolygon(p, points), color);

    /// <summary>The polygon grown outwards by the outline width in the outline colour, then the polygon itself.</summary>
    public PixelCanvas OutlinedPolygon(IReadOnlyList<Vector2> points, Color fill, Color outline, float width)
    {
        // The outline colour also covers the interior, so a translucent fill would let it show
        // through.
        Shape(p => InPolygon(p, points) || DistanceToEdges(p, points) <= width, outline);
        return Polygon(points, fill);
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, pixels[y * width + x]);
        texture.Apply();
        return texture;
    }

    public Sprite ToSprite(string name) => new(ToTexture(name), name);

    private void Blend(int x, int y, Color color)
    {
        ref var dst = ref pixels[y * width + x];
        // Source-over blending with colours not premultiplied by alpha, hence the division by the
        // resulting alpha. Half-opaque white over opaque black gives alpha 1 and grey 0.5. When
        // both are transparent the division is skipped.
        float a = color.A + dst.A * (1 - color.A);
        dst = a <= 0 ? Color.Clear : new Color(
            (color.R * color.A + dst.R * dst.A * (1 - color.A)) / a,
            (color.G * color.A + dst.G * dst.A * (1 - color.A)) / a,
            (color.B * color.A + dst.B * dst.A * (1 - color.A)) / a,
            a);
    }

    private static bool InRoundBox(Vector2 p, Vector2 min, Vector2 max, float r)
    {
        // Finds the nearest point of the box shrunk by r; only near corners can that be farther
        // than r. For a box from 0 to 10 with r = 2, (0.5, 0.5) is 2.12 from (2, 2) and falls
        // outside. The box must measure at least 2r each way.
        var q = Vector2.Clamp(p, min + new Vector2(r), max - new Vector2(r));
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && Vector2.DistanceSquared(p, q) <= r * r;
    }

    private static bool InPolygon(Vector2 p, IReadOnlyList<Vector2> pts)
    {
        bool inside = false;
        // Even-odd rule: each edge crossed to the right of p flips the result. Starting j at the
        // last point closes the polygon. Horizontal edges fail the first test, so the division
        // never meets zero, and an empty list yields false.
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        return inside;
    }

    private static float DistanceToEdges(Vector2 p, IReadOnlyList<Vector2> pts)
    {
        float best = float.MaxValue;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[j];
            var ab = pts[i] - a;
            // Projects p onto the edge and clamps to its ends. For an edge from (0, 0) to (10, 0)
            // and p = (13, 4), t is cut from 1.3 to 1 and the distance is 5. The tiny minimum
            // covers two equal points in a row.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
