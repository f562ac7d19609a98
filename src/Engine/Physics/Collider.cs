using System.Numerics;

namespace CatRace.Engine;

/// <summary>A volume that takes part in trigger contacts.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Triggers report overlaps through OnTriggerEnter; at least one of a pair must be a trigger.</summary>
    public bool IsTrigger { get; set; } = true;

    internal int Id { get; set; }

    internal bool Participates => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The world-space axis-aligned bounds.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();
}

/// <summary>A box collider: a centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var m = Transform.LocalToWorldMatrix;
        var center = Vector3.Transform(Center, m);
        var half = Size / 2f;

        // Extents of a rotated box: |M| applied to the half size.
        var extents = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (center - extents, center + extents);
    }
}
