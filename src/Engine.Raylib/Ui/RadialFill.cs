using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using GpuTexture = Raylib_cs.Texture2D;

namespace CatRace.Engine.Raylib.Ui;

/// <summary>
/// A radially filled image: a fan from the centre, starting at twelve o'clock and running clockwise, cut
/// exactly along the rect's edges (the fan has a vertex at every corner it passes).
/// </summary>
internal static class RadialFill
{
    public static void Draw(GpuTexture texture, Rectangle source, Rectangle rect, float amount, RlColor color)
    {
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var hw = rect.Width / 2;
        var hh = rect.Height / 2;
        var corner = MathF.Atan2(hw, hh);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        var end = amount * MathF.Tau;

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var from = 0f;
        var previous = Edge(centre, hw, hh, from);
        foreach (var angle in corners)
        {
            if (angle >= end)
            {
                break;
            }

            var next = Edge(centre, hw, hh, angle);
            Triangle(texture, source, rect, centre, previous, next);
            previous = next;
        }

        Triangle(texture, source, rect, centre, previous, Edge(centre, hw, hh, end));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Where the ray from the centre at this angle (0 up, clockwise on screen, y down) leaves the rect.
    private static Vector2 Edge(Vector2 centre, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
        return centre + d * MathF.Min(tx, ty);
    }

    private static void Triangle(GpuTexture texture, Rectangle source, Rectangle rect, Vector2 a, Vector2 b, Vector2 c)
    {
        // Listed anticlockwise as seen on screen, the winding raylib's 2D drawing keeps.
        Vertex(texture, source, rect, a);
        Vertex(texture, source, rect, c);
        Vertex(texture, source, rect, b);
    }

    private static void Vertex(GpuTexture texture, Rectangle source, Rectangle rect, Vector2 p)
    {
        var u = (source.X + (p.X - rect.X) / rect.Width * source.Width) / texture.Width;
        var v = (source.Y + (p.Y - rect.Y) / rect.Height * source.Height) / texture.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
