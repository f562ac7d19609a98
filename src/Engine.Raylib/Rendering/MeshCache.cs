/*
 * Turns primitive shapes into indexed corner arrays and keeps them for reuse. MeshCache.Get looks
 * a shape up by primitive and segment count, and on a miss has MeshData.From merge the repeated
 * corners of the built geometry.
 */
using System.Numerics;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>A primitive as indexed corners: faces share a corner where position and texture coordinate agree.</summary>
internal sealed class MeshData(Vector3[] positions, Vector2[] texCoords, ushort[] indices)
{
    public Vector3[] Positions { get; } = positions;

    public Vector2[] TexCoords { get; } = texCoords;

    public ushort[] Indices { get; } = indices;

    public static MeshData From(PrimitiveGeometry geometry)
    {
        // Maps each distinct corner to its index. Two triangles forming a square list six corners
        // but share two, so four are stored, with indices such as 0, 1, 2, 0, 2, 3.
        var corners = new Dictionary<(Vector3, Vector2), ushort>();
        var positions = new List<Vector3>();
        var texCoords = new List<Vector2>();
        var indices = new ushort[geometry.Positions.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            var key = (geometry.Positions[i], geometry.TexCoords[i]);
            if (!corners.TryGetValue(key, out var index))
            {
                // Throws OverflowException past 65,536 distinct corners instead of wrapping round
                // to a wrong corner.
                index = checked((ushort)positions.Count);
                corners.Add(key, index);
                positions.Add(key.Item1);
                texCoords.Add(key.Item2);
            }

            indices[i] = index;
        }

        return new MeshData([.. positions], [.. texCoords], indices);
    }
}

/// <summary>The primitives' corner data, built once per (primitive, segments) on first use.</summary>
internal sealed class MeshCache
{
    /// <summary>
    /// Entries are never removed, and callers share the same MeshData, so its arrays must not be
    /// changed.
    /// </summary>
    private readonly Dictionary<(PrimitiveMesh, int), MeshData> meshes = new();

    public int Count => meshes.Count;

    /// <summary><paramref name="segments"/> must already be <see cref="PrimitiveGeometry.EffectiveSegments"/>.</summary>
    public MeshData Get(PrimitiveMesh primitive, int segments)
    {
        if (!meshes.TryGetValue((primitive, segments), out var mesh))
        {
            mesh = MeshData.From(PrimitiveGeometry.Build(primitive, segments));
            meshes.Add((primitive, segments), mesh);
        }

        return mesh;
    }
}
