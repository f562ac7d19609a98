using System.Numerics;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>
/// Triangle lists for the primitive meshes, each centred on the origin and fitting a unit box: cube 1 x 1 x 1,
/// sphere of diameter 1, cylinder and cone of diameter 1 and height 1 (along y), capsule of diameter 0.5 and
/// height 1, torus of outer diameter 1 lying in the xz plane, plane 1 x 1 facing +y and quad 1 x 1 facing +z
/// (both two-sided). Every triangle has its own face normal, so shading is flat and low segment counts look faceted.
/// </summary>
internal sealed class PrimitiveGeometry
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> texCoords = new();

    private PrimitiveGeometry()
    {
    }

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<Vector2> TexCoords => texCoords;

    public int TriangleCount => positions.Count / 3;

    /// <summary>Radius of the sphere around the origin that holds the mesh (for culling).</summary>
    public static float BoundingRadius(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Plane or PrimitiveMesh.Quad => 0.7072f,
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Torus => 0.5f,
        _ => 0.8661f,
    };

    /// <summary>The segment count actually used: flat meshes ignore it, round ones need at least three.</summary>
    public static int EffectiveSegments(PrimitiveMesh mesh, int segments) =>
        mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane or PrimitiveMesh.Quad ? 0 : Math.Clamp(segments, 3, 64);

    public static PrimitiveGeometry Build(PrimitiveMesh mesh, int segments)
    {
        var g = new PrimitiveGeometry();
        var n = EffectiveSegments(mesh, segments);
        switch (mesh)
        {
            case PrimitiveMesh.Cube:
                g.Cube();
                break;
            case PrimitiveMesh.Sphere:
                g.Lathe(n, Math.Max(2, n / 2), t => SpherePoint(t, 0.5f, 0f, 0f));
                break;
            case PrimitiveMesh.Cylinder:
                g.Cylinder(n, 0.5f, 0.5f);
                break;
            case PrimitiveMesh.Cone:
                g.Cylinder(n, 0.5f, 0f);
                break;
            case PrimitiveMesh.Capsule:
                g.Capsule(n);
                break;
            case PrimitiveMesh.Torus:
                g.Torus(n);
                break;
            case PrimitiveMesh.Plane:
                g.TwoSidedQuad(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
                break;
            case PrimitiveMesh.Quad:
                g.TwoSidedQuad(new Vector3(-0.5f, -0.5f, 0), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mesh), mesh, "Unknown primitive.");
        }

        return g;
    }

    // A point on a profile that is turned around the y axis: t in [0, 1] from bottom to top.
    private static (float Radius, float Y) SpherePoint(float t, float radius, float bottomY, float topY)
    {
        var angle = MathF.PI * (t - 0.5f);
        return (radius * MathF.Cos(angle), radius * MathF.Sin(angle) + (t < 0.5f ? bottomY : topY));
    }

    private void Cube()
    {
        // Each face: origin corner, two edges, outward normal.
        Face(new Vector3(-0.5f, -0.5f, 0.5f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(new Vector3(0.5f, -0.5f, -0.5f), -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(new Vector3(0.5f, -0.5f, 0.5f), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(new Vector3(-0.5f, -0.5f, -0.5f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        Face(new Vector3(-0.5f, 0.5f, 0.5f), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(new Vector3(-0.5f, -0.5f, -0.5f), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY);
    }

    private void TwoSidedQuad(Vector3 origin, Vector3 u, Vector3 v, Vector3 normal)
    {
        Face(origin, u, v, normal);
        Face(origin + u, -u, v, -normal);
    }

    // A quad from origin along u (texture x) and v (texture up).
    private void Face(Vector3 origin, Vector3 u, Vector3 v, Vector3 outward)
    {
        var a = origin;
        var b = origin + u;
        var c = origin + u + v;
        var d = origin + v;
        Triangle(a, b, c, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), outward);
        Triangle(a, c, d, new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, 0), outward);
    }

    /// <summary>A surface of revolution: the profile gives (radius, y) for t from 0 (bottom) to 1 (top).</summary>
    private void Lathe(int slices, int rings, Func<float, (float Radius, float Y)> profile)
    {
        for (var r = 0; r < rings; r++)
        {
            var t0 = (float)r / rings;
            var t1 = (float)(r + 1) / rings;
            var (r0, y0) = profile(t0);
            var (r1, y1) = profile(t1);
            Band(slices, r0, y0, r1, y1, 1 - t0, 1 - t1);
        }
    }

    private void Band(int slices, float r0, float y0, float r1, float y1, float v0, float v1)
    {
        for (var s = 0; s < slices; s++)
        {
            var u0 = (float)s / slices;
            var u1 = (float)(s + 1) / slices;
            var a0 = Around(u0);
            var a1 = Around(u1);
            var p00 = new Vector3(a0.X * r0, y0, a0.Y * r0);
            var p10 = new Vector3(a1.X * r0, y0, a1.Y * r0);
            var p01 = new Vector3(a0.X * r1, y1, a0.Y * r1);
            var p11 = new Vector3(a1.X * r1, y1, a1.Y * r1);
            var mid = (p00 + p10 + p01 + p11) / 4;
            var outward = new Vector3(mid.X, 0, mid.Z);
            if (r0 > 1e-5f)
            {
                Triangle(p00, p10, p11, new(u0, v0), new(u1, v0), new(u1, v1), outward + Slope(r0, y0, r1, y1, mid));
            }

            if (r1 > 1e-5f)
            {
                Triangle(p00, p11, p01, new(u0, v0), new(u1, v1), new(u0, v1), outward + Slope(r0, y0, r1, y1, mid));
            }
        }
    }

    // The y part of a band's outward direction: a band that narrows upwards faces up, and so on.
    private static Vector3 Slope(float r0, float y0, float r1, float y1, Vector3 mid)
    {
        var radial = MathF.Sqrt(mid.X * mid.X + mid.Z * mid.Z);
        var dy = y1 - y0;
        var dr = r1 - r0;
        return MathF.Abs(dy) < 1e-6f ? new Vector3(0, dr < 0 ? 1 : -1, 0) : new Vector3(0, -dr / dy * radial, 0);
    }

    private static Vector2 Around(float u)
    {
        var angle = u * MathF.Tau;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private void Cylinder(int slices, float bottomRadius, float topRadius)
    {
        Band(slices, bottomRadius, -0.5f, topRadius, 0.5f, 1, 0);
        Cap(slices, bottomRadius, -0.5f, -Vector3.UnitY);
        if (topRadius > 0)
        {
            Cap(slices, topRadius, 0.5f, Vector3.UnitY);
        }
    }

    private void Cap(int slices, float radius, float y, Vector3 outward)
    {
        var centre = new Vector3(0, y, 0);
        for (var s = 0; s < slices; s++)
        {
            var a0 = Around((float)s / slices);
            var a1 = Around((float)(s + 1) / slices);
            Triangle(
                centre,
                new Vector3(a0.X * radius, y, a0.Y * radius),
                new Vector3(a1.X * radius, y, a1.Y * radius),
                new Vector2(0.5f, 0.5f),
                new Vector2(0.5f + a0.X / 2, 0.5f + a0.Y / 2),
                new Vector2(0.5f + a1.X / 2, 0.5f + a1.Y / 2),
                outward);
        }
    }

    private void Capsule(int slices)
    {
        const float radius = 0.25f;
        const float half = 0.5f - radius;
        var capRings = Math.Max(1, slices / 4);
        Lathe(slices, capRings, t => SpherePoint(t / 2, radius, -half, -half));
        Band(slices, radius, -half, radius, half, 0.75f, 0.25f);
        Lathe(slices, capRings, t => SpherePoint(0.5f + t / 2, radius, half, half));
    }

    private void Torus(int segments)
    {
        const float ring = 0.375f;
        const float tube = 0.125f;
        var sides = Math.Max(3, segments / 2 + 1);
        for (var s = 0; s < segments; s++)
        {
            var u0 = (float)s / segments;
            var u1 = (float)(s + 1) / segments;
            for (var k = 0; k < sides; k++)
            {
                var v0 = (float)k / sides;
                var v1 = (float)(k + 1) / sides;
                var p00 = TorusPoint(u0, v0, ring, tube);
                var p10 = TorusPoint(u1, v0, ring, tube);
                var p01 = TorusPoint(u0, v1, ring, tube);
                var p11 = TorusPoint(u1, v1, ring, tube);
                // The tube's own normal at the middle of the patch (coarse patches are far from the tube).
                var around = Around((u0 + u1) / 2);
                var outward = TorusPoint((u0 + u1) / 2, (v0 + v1) / 2, ring, tube) - new Vector3(around.X * ring, 0, around.Y * ring);
                Triangle(p00, p10, p11, new(u0, v0), new(u1, v0), new(u1, v1), outward);
                Triangle(p00, p11, p01, new(u0, v0), new(u1, v1), new(u0, v1), outward);
            }
        }
    }

    private static Vector3 TorusPoint(float u, float v, float ring, float tube)
    {
        var around = Around(u);
        var tubeAngle = v * MathF.Tau;
        var r = ring + tube * MathF.Cos(tubeAngle);
        return new Vector3(around.X * r, tube * MathF.Sin(tubeAngle), around.Y * r);
    }

    /// <summary>
    /// Adds a triangle facing <paramref name="outward"/>: wound clockwise as seen from there in a right-handed
    /// sense, which is anticlockwise on screen in our +z-forward, +x-right world (the view flips x).
    /// </summary>
    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, Vector3 outward)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }

        if (Vector3.Dot(normal, outward) > 0)
        {
            (b, c) = (c, b);
            (tb, tc) = (tc, tb);
        }
        else
        {
            normal = -normal;
        }

        normal = Vector3.Normalize(normal);
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        texCoords.Add(ta);
        texCoords.Add(tb);
        texCoords.Add(tc);
        normals.Add(normal);
        normals.Add(normal);
        normals.Add(normal);
    }
}
