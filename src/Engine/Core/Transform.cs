using System.Numerics;

namespace CatRace.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public class Transform : Component
{
    private static long changeClock;

    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix;
    private long worldStamp;

    internal Transform(GameObject owner)
    {
        Attach(owner);
    }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as a list, so engine loops walk them without allocating an enumerator.</summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    /// <summary>
    /// When this transform's own position, rotation, scale or parent last changed, on a clock that only moves
    /// forward. The latest stamp up the parent chain tells whether the world placement may have changed.
    /// </summary>
    internal long ChangeStamp { get; private set; } = NextChangeStamp();

    /// <summary>The latest change stamp from here to the root: it moves whenever the world placement may have moved.</summary>
    internal long ChainStamp()
    {
        var stamp = ChangeStamp;
        for (var t = Parent; t is not null; t = t.Parent)
        {
            stamp = Math.Max(stamp, t.ChangeStamp);
        }

        return stamp;
    }

    public Transform Root => Parent?.Root ?? this;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            ChangeStamp = NextChangeStamp();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            ChangeStamp = NextChangeStamp();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            ChangeStamp = NextChangeStamp();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Scale, then rotation, then translation; composed directly rather than by two matrix products.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            m.M11 *= localScale.X;
            m.M12 *= localScale.X;
            m.M13 *= localScale.X;
            m.M21 *= localScale.Y;
            m.M22 *= localScale.Y;
            m.M23 *= localScale.Y;
            m.M31 *= localScale.Z;
            m.M32 *= localScale.Z;
            m.M33 *= localScale.Z;
            m.M41 = localPosition.X;
            m.M42 = localPosition.Y;
            m.M43 = localPosition.Z;
            return m;
        }
    }

    /// <summary>Kept until something up the chain changes: a parent's matrix is shared by all its children.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var stamp = ChainStamp();
            if (stamp != worldStamp)
            {
                worldMatrix = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                worldStamp = stamp;
            }

            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Product of the local scales up to the root (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
            }
        }

        var wasActive = GameObject.ActiveInHierarchy;
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        if (Parent is null)
        {
            GameObject.Scene.RemoveRoot(GameObject);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        ChangeStamp = NextChangeStamp();
        if (parent is null)
        {
            // A detached object stays in the scene it was in (a child of a surviving object keeps surviving).
            GameObject.Scene.AddRoot(GameObject);
        }
        else
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            GameEngine.Current.World.OnHierarchyActiveChanged(GameObject, isActive);
        }
    }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);

    public void SetAsLastSibling()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
        }
        else
        {
            GameObject.Scene.MoveRootToEnd(GameObject);
        }
    }

    public void SetAsFirstSibling()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent.children.Insert(0, this);
        }
    }

    /// <summary>A direct child by name, or a descendant by a slash-separated path.</summary>
    public Transform? Find(string nameOrPath)
    {
        var current = this;
        foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current == this ? null : current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void Translate(Vector3 delta) => LocalPosition = localPosition + delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns the transform so that its forward (+z) points at the target.</summary>
    public void LookAt(Vector3 target)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    // A plain increment: scene objects belong to the one running engine and change on its main thread.
    internal static long NextChangeStamp() => ++changeClock;

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            GameObject.Scene.RemoveRoot(GameObject);
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }
}
