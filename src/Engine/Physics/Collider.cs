using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// A volume that takes part in trigger contacts. A collider whose placement and shape have not changed for a
/// while is treated as still: still colliders are never tested against each other, only against moving ones.
/// Nothing needs marking for that; moving a still collider (or its parent) wakes it up in the next contact pass.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger = true;

    public bool Enabled { get; set; } = true;

    /// <summary>Triggers report overlaps through OnTriggerEnter; at least one of a pair must be a trigger.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ShapeChanged();
        }
    }

    internal int Id { get; set; }

    /// <summary>When a property that shapes the bounds last changed (same clock as the transforms').</summary>
    internal long ShapeStamp { get; private set; } = Transform.NextChangeStamp();

    internal bool Participates => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The contact pass's record of this collider: its state, bounds and what it last saw.</summary>
    internal ContactRecord Contact;

    /// <summary>The world-space axis-aligned bounds.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>
    /// Tells the contact pass that the bounds changed for a reason other than the transforms. A subclass calls it
    /// whenever a property that <see cref="WorldBounds"/> reads changes.
    /// </summary>
    protected void ShapeChanged() => ShapeStamp = Transform.NextChangeStamp();
}

internal enum ContactState
{
    /// <summary>Not taking part: disabled, inactive, destroyed, or not yet seen.</summary>
    Absent,
    Moving,
    Still,
}

internal struct ContactRecord
{
    public ContactState State;

    /// <summary>The latest change stamp of the shape and the transform chain when last looked at.</summary>
    public long SeenStamp;

    /// <summary>Passes in a row without a change.</summary>
    public int QuietPasses;

    public Vector3 Min;

    public Vector3 Max;
}

/// <summary>A box collider: a centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var m = Transform.LocalToWorldMatrix;
        var c = Vector3.Transform(center, m);
        var half = size / 2f;

        // Extents of a rotated box: |M| applied to the half size.
        var extents = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (c - extents, c + extents);
    }
}
