namespace CatRace.Engine;

public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    Capsule,
    Torus,

    /// <summary>A flat quad facing +z, as for signs and pictures in the world.</summary>
    Quad,
}

/// <summary>Something the window draws in 3D. Disabled or on an inactive object: not drawn.</summary>
public abstract class Renderer : Component
{
    public bool Enabled { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>A primitive mesh drawn with a material, scaled by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    public Material Material { get; set; } = new("Default", Color.White);

    /// <summary>Segments around round meshes; low counts give the faceted, low-poly look.</summary>
    public int Segments { get; set; } = 10;
}

/// <summary>A picture in the world, optionally turned to face the camera.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool Billboard { get; set; } = true;

    /// <summary>World size of the picture (before the transform's scale).</summary>
    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;
}
