using System.Numerics;
using CatRace.Engine;

namespace App;

public static class ExtensionMethodUtil
{
    /// <summary>The object's component of type T, added when there is none.</summary>
    public static T SafeGetComponent<T>(this GameObject self) where T : Component, new() =>
        self.GetComponent<T>() ?? self.AddComponent<T>();

    public static T SafeGetComponent<T>(this Component self) where T : Component, new() => self.GameObject.SafeGetComponent<T>();

    /// <summary>Destroys the object's component of type T, if any, at the end of the frame.</summary>
    public static void SafeRemoveComponent<T>(this GameObject self) where T : Component
    {
        if (self.GetComponent<T>() is { } component)
            EngineObject.Destroy(component);
    }

    public static void SafeRemoveComponent<T>(this Component self) where T : Component => self.GameObject.SafeRemoveComponent<T>();

    /// <summary>Destroys the object's component of type T, if any, now.</summary>
    public static void SafeRemoveComponentImmediate<T>(this GameObject self) where T : Component
    {
        if (self.GetComponent<T>() is { } component)
            EngineObject.DestroyImmediate(component);
    }

    public static void SafeRemoveComponentImmediate<T>(this Component self) where T : Component =>
        self.GameObject.SafeRemoveComponentImmediate<T>();

    /// <summary>Depth-first search: a direct child (or slash path) first, then each child's subtree in order.</summary>
    public static Transform? FindTransform(this Transform self, string childName)
    {
        if (self.Find(childName) is { } direct)
            return direct;
        foreach (var child in self.Children)
            if (child.FindTransform(childName) is { } found)
                return found;
        return null;
    }

    public static Transform? FindTransform(this GameObject self, string childName) => self.Transform.FindTransform(childName);

    public static Transform? FindTransform(this Component self, string childName) => self.Transform.FindTransform(childName);

    /// <summary>
    /// The position in the root's local space, ignoring rotations; a canvas contributes its position but
    /// not its scale.
    /// </summary>
    public static Vector3 GetRootLocalPosition(this Transform self)
    {
        var position = self.LocalPosition;
        for (var ancestor = self.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor.GetComponent<Canvas>() is null)
                position *= ancestor.LocalScale;
            position += ancestor.LocalPosition;
        }
        return position;
    }

    public static Vector3 GetRootLocalPosition(this GameObject self) => self.Transform.GetRootLocalPosition();

    public static Vector3 GetRootLocalPosition(this Component self) => self.Transform.GetRootLocalPosition();
}
