/*
 * Checks generated shapes and the starting character set as plain data, so no window is needed.
 * PrimitiveGeometry.Build returns positions and normals as a flat list with three entries per
 * triangle, and the tests walk it triangle by triangle. The closed shapes must be watertight,
 * wound one way and inside their bounds; the flat ones are checked for two sides. One further test
 * covers the indexed form made by MeshData.From.
 */
using System.Numerics;
using CatRace.Engine.Raylib.Rendering;
using CatRace.Engine.Raylib.Text;

namespace CatRace.Engine.Tests.Raylib;

/// <summary>The window backend's mesh and character tables, checked without a window.</summary>
public sealed class PrimitiveGeometryTests
{
    /// <summary>
    /// Pairs six shapes with four segment counts, 24 cases in all. Three is the coarsest ring that
    /// still encloses a volume, where mistakes at a seam or cap show most easily.
    /// </summary>
    public static TheoryData<PrimitiveMesh, int> ClosedMeshes()
    {
        var data = new TheoryData<PrimitiveMesh, int>();
        foreach (var mesh in new[] { PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Capsule, PrimitiveMesh.Torus })
        {
            foreach (var segments in new[] { 3, 6, 10, 24 })
            {
                data.Add(mesh, segments);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_have_no_holes_and_one_consistent_winding(PrimitiveMesh mesh, int segments)
    {
        var g = PrimitiveGeometry.Build(mesh, segments);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < g.TriangleCount; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                // Triangle t owns entries 3t to 3t + 2, and the modulo closes it: for k = 2 the
                // edge runs from the third corner back to the first. Corners are snapped so that
                // those computed separately for neighbouring faces still match as keys.
                var edge = (Snap(g.Positions[t * 3 + k]), Snap(g.Positions[t * 3 + (k + 1) % 3]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        // Each directed edge appears once and its reverse once: closed, and neighbours wound the same way.
        Assert.All(edges, e => Assert.Equal((1, 1), (e.Value, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)))));
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Triangles_face_outwards_and_fit_the_culling_sphere(PrimitiveMesh mesh, int segments)
    {
        var g = PrimitiveGeometry.Build(mesh, segments);
        var radius = PrimitiveGeometry.BoundingRadius(mesh);
        var outward = 0;
        for (var t = 0; t < g.TriangleCount; t++)
        {
            var (a, b, c) = (g.Positions[t * 3], g.Positions[t * 3 + 1], g.Positions[t * 3 + 2]);
            Assert.All(new[] { a, b, c }, p => Assert.True(p.Length() <= radius + 1e-4f && MathF.Abs(p.Y) <= 0.5f + 1e-5f, $"{p} is outside the bounds"));

            // Clockwise in a right-handed sense when seen from outside: anticlockwise on screen in our x-flipped view.
            var winding = Vector3.Cross(b - a, c - a);
            var stored = g.Normals[t * 3];
            // The comparison is strict, so a triangle with no area fails too: its cross product is
            // zero.
            Assert.True(Vector3.Dot(winding, stored) < 0, "winding and normal disagree");
            // The centroid serves as a direction from the shape's centre, which works for shapes
            // without a hole. On the inner side of a torus the correct normal points towards the
            // centre, so the torus is left out here and in the final count.
            if (mesh != PrimitiveMesh.Torus && Vector3.Dot(stored, (a + b + c) / 3) > 0)
            {
                outward++;
            }
        }

        if (mesh != PrimitiveMesh.Torus)
        {
            Assert.Equal(g.TriangleCount, outward);
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Plane, 0, 1, 0)]
    [InlineData(PrimitiveMesh.Quad, 0, 0, 1)]
    public void Flat_meshes_are_two_sided_unit_squares(PrimitiveMesh mesh, float nx, float ny, float nz)
    {
        var g = PrimitiveGeometry.Build(mesh, 10);
        var normal = new Vector3(nx, ny, nz);
        // Two triangles make the square and two more its back. Taking the normal at i % 3 == 0
        // counts a triangle once, so two must face along the normal and two against it.
        Assert.Equal(4, g.TriangleCount);
        Assert.Equal(2, g.Normals.Where((n, i) => i % 3 == 0 && n == normal).Count());
        Assert.Equal(2, g.Normals.Where((n, i) => i % 3 == 0 && n == -normal).Count());
        Assert.All(g.Positions, p => Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f));
    }

    [Fact]
    public void Corners_are_shared_between_faces_of_a_mesh()
    {
        var g = PrimitiveGeometry.Build(PrimitiveMesh.Sphere, 10);
        var data = MeshData.From(g);
        // Indices keep the order of the flat list, so index i must lead back to position i.
        // Without sharing there would be three corners per triangle; fewer than one per triangle
        // shows that neighbours really use the same ones.
        Assert.Equal(g.TriangleCount * 3, data.Indices.Length);
        Assert.True(data.Positions.Length < g.Positions.Count / 3, $"{data.Positions.Length} corners for {g.TriangleCount} triangles");
        for (var i = 0; i < data.Indices.Length; i++)
        {
            Assert.Equal(g.Positions[i], data.Positions[data.Indices[i]]);
        }
    }

    [Fact]
    public void Font_start_characters_cover_Latin_and_leave_Japanese_to_first_use()
    {
        var codepoints = GameCodepoints.Start().ToList();
        Assert.InRange(codepoints.Count, 150, 400);
        Assert.Equal(codepoints.Count, codepoints.Distinct().Count());
        // Going through the string char by char is enough, as these characters each fit in one
        // UTF-16 unit and the cast gives the code point.
        foreach (var c in "AZaz09 !?~éü×÷–—‘’“”…‰→←")
        {
            Assert.Contains((int)c, codepoints);
        }

        foreach (var c in "、。あアＡｱ猫")
        {
            Assert.DoesNotContain((int)c, codepoints);
        }
    }

    /// <summary>
    /// Rounds to four decimals, so corners that differ only by floating-point error become equal
    /// dictionary keys.
    /// </summary>
    private static Vector3 Snap(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
}
