using System.Numerics;
using CatRace.Engine;

namespace App;

/// <summary>Loads packaged assets and clones templates; a miss is logged and gives null, never an exception.</summary>
public static class ResourceUtil
{
    public static object? LoadSafe(string path, bool doNotLogError = false) => LoadSafe<object>(path, doNotLogError);

    public static T? LoadSafe<T>(string path, bool doNotLogError = false) where T : class
    {
        var asset = Resources.Load<T>(path);
        if (asset is null && Application.IsPlaying)
        {
            string message = "Cannot load resource at path: '" + path + "'.";
            if (doNotLogError)
                TamselDebug.LogWarning(message);
            else
                TamselDebug.LogError(message);
        }
        return asset;
    }

    public static object? LoadUnsafe(string path) => Resources.Load(path);

    public static T? LoadUnsafe<T>(string path) where T : class => Resources.Load<T>(path);

    public static bool Exists(string path) => Resources.Load(path) is not null;

    public static bool Exists(string path, Type type) => Resources.Load(path)?.GetType() == type;

    public static object[] LoadResourcesAtPath(string path) => Resources.LoadAll<object>(path);

    public static T[] LoadResourcesAtPath<T>(string path) where T : class => Resources.LoadAll<T>(path);

    /// <summary>A clone of the template, named as the template (no suffix).</summary>
    public static GameObject Instantiate(Prefab resource, Transform? parent = null)
    {
        var clone = resource.Instantiate(parent);
        clone.Name = resource.Name;
        return clone;
    }

    /// <summary>A clone of the template at the path: the clone itself, or its component of type T.</summary>
    public static T? Instantiate<T>(string path, Transform? parent = null) where T : class
    {
        var template = Resources.Load(path) as Prefab;
        if (template is null)
        {
            TamselDebug.LogError("Cannot instantiate resource at path: '" + path + "'.");
            return null;
        }
        var clone = Instantiate(template, parent);
        return clone as T ?? clone.GetComponent<T>();
    }

    /// <summary>A clone of the scene-object template at the path, placed at a world position and rotation.</summary>
    public static GameObject? InstantiateSceneObject(string path, Vector3 position, Quaternion rotation)
    {
        var template = Resources.Load(path) as Prefab;
        if (template is null)
        {
            TamselDebug.LogError("Cannot instantiate scene object at path: '" + path + "'.");
            return null;
        }
        var clone = template.Instantiate(position, rotation);
        clone.Name = template.Name;
        return clone;
    }
}
