/*
 * Turns primitive meshes into coloured, textured or shadow parts under a given parent. Box, Ball,
 * Post and Cone only choose a mesh and pass on to Part; Decal builds its own object because it
 * needs a textured material. Materials come from two static caches, one keyed by colour and one by
 * texture, both guarded by the same lock. A part's material is therefore shared: to change one
 * part, assign it a new material and leave the cached one untouched.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>Builds low-poly models out of primitive meshes; parts of one colour share one material.</summary>
internal static class ModelKit
{
    /// <summary>
    /// Keyed by colour and unlit flag, since the same colour lit and unlit needs two materials.
    /// Entries are never removed.
    /// </summary>
    private static readonly Dictionary<(Color, bool), Material> Materials = new();
    private static readonly object Gate = new();

    public static GameObject Root(string name, string tag = "Untagged")
    {
        var root = new GameObject(name) { Tag = tag };
        return root;
    }

    /// <summary>
    /// Position, scale and angles are local to the parent. The segment count sets how finely round
    /// meshes are divided, so low values give the faceted look.
    /// </summary>
    public static GameObject Part(Transform parent, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale,
        Vector3 euler = default, int segments = 8, bool unlit = false, bool shadows = true)
    {
        var part = new GameObject(mesh.ToString());
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        // Without an angle the new transform's rotation is left as it is.
        if (euler != Vector3.Zero)
            part.Transform.LocalEulerAngles = euler;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Segments = segments;
        renderer.Material = Shared(color, unlit);
        renderer.CastShadows = shadows;
        return part;
    }

    public static GameObject Box(Transform parent, Color color, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Part(parent, PrimitiveMesh.Cube, color, position, scale, euler);

    public static GameObject Ball(Transform parent, Color color, Vector3 position, Vector3 scale, int segments = 7) =>
        Part(parent, PrimitiveMesh.Sphere, color, position, scale, segments: segments);

    public static GameObject Post(Transform parent, Color color, Vector3 position, Vector3 scale, int segments = 7) =>
        Part(parent, PrimitiveMesh.Cylinder, color, position, scale, segments: segments);

    public static GameObject Cone(Transform parent, Color color, Vector3 position, Vector3 scale, int segments = 7) =>
        Part(parent, PrimitiveMesh.Cone, color, position, scale, segments: segments);

    /// <summary>A flat picture lying on the ground (a plane with a texture), unlit unless asked.</summary>
    public static GameObject Decal(Transform parent, Texture2D texture, Vector3 position, Vector2 size, bool lit = false)
    {
        var part = new GameObject("Decal");
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = position;
        // The plane lies flat, so the picture's height, size.Y, becomes the scale along z.
        part.Transform.LocalScale = new Vector3(size.X, 1, size.Y);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Plane;
        renderer.Material = SharedTextured(texture, !lit);
        renderer.CastShadows = false;
        return part;
    }

    /// <summary>A trigger box on the object, which the runners' contacts find by the object's tag.</summary>
    public static void Trigger(GameObject go, Vector3 center, Vector3 size)
    {
        var collider = go.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Center = center;
        collider.Size = size;
    }

    /// <summary>A soft round shadow on the ground under an object.</summary>
    public static void Shadow(Transform parent, float radius, float height = 0.03f)
    {
        // Takes a radius, but scale is a full width, hence the doubling: 0.4 gives a disc 0.8
        // across. It casts no shadow because it stands in for one. The fixed colour means all
        // these discs use one material.
        var shadow = Part(parent, PrimitiveMesh.Cylinder, new Color(0.1f, 0.1f, 0.15f, 0.3f), new Vector3(0, height, 0),
            new Vector3(radius * 2, 0.01f, radius * 2), segments: 12, unlit: true, shadows: false);
        shadow.Name = "Shadow";
        // Receives the same height as the disc's own offset, so the two must change together.
        shadow.AddComponent<PlanarShadow>().planeHeight = height;
    }

    private static readonly Dictionary<(Texture2D, bool), Material> TexturedMaterials = new();

    /// <summary>
    /// Reuse depends on callers passing the same texture again, as StageTextures does by keeping
    /// its pictures.
    /// </summary>
    public static Material SharedTextured(Texture2D texture, bool unlit)
    {
        lock (Gate)
        {
            if (!TexturedMaterials.TryGetValue((texture, unlit), out var material))
                TexturedMaterials[(texture, unlit)] = material = new Material(texture.Name, Color.White) { Texture = texture, Unlit = unlit };
            return material;
        }
    }

    private static Material Shared(Color color, bool unlit)
    {
        // Lookup and insertion sit under one lock, so two threads asking for the same colour
        // cannot each create a material or corrupt the dictionary.
        lock (Gate)
        {
            if (!Materials.TryGetValue((color, unlit), out var material))
            {
                material = new Material(color.ToString(), color) { Unlit = unlit };
                Materials[(color, unlit)] = material;
            }
            return material;
        }
    }
}
