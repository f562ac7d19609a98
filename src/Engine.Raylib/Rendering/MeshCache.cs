using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>GPU meshes for the primitives, built once per (primitive, segments) on first use.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<(PrimitiveMesh, int), Mesh> meshes = new();

    public int Count => meshes.Count;

    public Mesh Get(PrimitiveMesh primitive, int segments)
    {
        var key = (primitive, PrimitiveGeometry.EffectiveSegments(primitive, segments));
        if (!meshes.TryGetValue(key, out var mesh))
        {
            mesh = Upload(PrimitiveGeometry.Build(primitive, key.Item2));
            meshes.Add(key, mesh);
        }

        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            RaylibApi.UnloadMesh(mesh);
        }

        meshes.Clear();
    }

    private static Mesh Upload(PrimitiveGeometry geometry)
    {
        var mesh = new Mesh(geometry.Positions.Count, geometry.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var texCoords = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < geometry.Positions.Count; i++)
        {
            positions[i] = geometry.Positions[i];
            normals[i] = geometry.Normals[i];
            texCoords[i] = geometry.TexCoords[i];
        }

        RaylibApi.UploadMesh(ref mesh, false);
        return mesh;
    }
}
