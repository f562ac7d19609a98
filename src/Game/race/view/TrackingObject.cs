/*
 * Adds the target's movement since tracking began to this object's own starting position. Both
 * positions are recorded in Initialize, so place the two objects before calling SetTarget.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>Follows a target's movement on the axes that are not fixed (the race camera follows the local runner).</summary>
public sealed class TrackingObject : Behaviour
{
    public GameObject? target;
    public bool fixX;
    public bool fixY;
    public bool fixZ;
    private Vector3 targetPos;
    private Vector3 defaultPos;

    protected override void Start()
    {
        if (target is not null)
            Initialize();
    }

    /// <summary>
    /// Null stops the following and leaves this object where it stands.
    /// </summary>
    public void SetTarget(GameObject? newTarget)
    {
        target = newTarget;
        Initialize();
    }

    public void Initialize()
    {
        if (target is null)
            return;
        targetPos = target.Transform.LocalPosition;
        defaultPos = Transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed)
            return;
        // Measured from the recorded start, not frame to frame: a target gone from z 0 to -10
        // shifts this object by -10, without accumulated error.
        var moved = target.Transform.LocalPosition - targetPos;
        Transform.LocalPosition = new Vector3(
            fixX ? defaultPos.X : defaultPos.X + moved.X,
            fixY ? defaultPos.Y : defaultPos.Y + moved.Y,
            fixZ ? defaultPos.Z : defaultPos.Z + moved.Z);
    }
}
