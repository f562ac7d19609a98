namespace CatRace.Engine;

/// <summary>
/// Packaged assets by path ("Prefabs/Player", "Materials/Player/Cat3", "Sounds/se/ok"). Assets are
/// registered by the game at start-up, process-wide; a lazy registration is created on first load.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Lazy<object>> Assets = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Register(path, () => asset);
    }

    /// <summary>Registers an asset made on first load (generated sounds, textures).</summary>
    public static void Register(string path, Func<object> create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(create);
        lock (Gate)
        {
            Assets[Normalize(path)] = new Lazy<object>(create, LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>Registers a template built by a factory; it loads as a <see cref="Prefab"/>.</summary>
    public static Prefab RegisterPrefab(string path, Func<GameObject> build)
    {
        var prefab = new Prefab(path[(path.LastIndexOf('/') + 1)..], build);
        Register(path, prefab);
        return prefab;
    }

    /// <summary>The asset at the path, or null when nothing is there. A different type is the caller's error.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var asset = Load(path);
        return asset is null ? null : (T)asset;
    }

    public static object? Load(string path)
    {
        Lazy<object>? entry;
        lock (Gate)
        {
            Assets.TryGetValue(Normalize(path), out entry);
        }

        return entry?.Value;
    }

    /// <summary>Every asset directly or indirectly under the folder, in path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        KeyValuePair<string, Lazy<object>>[] matches;
        lock (Gate)
        {
            matches = Assets.Where(a => a.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(a => a.Key, StringComparer.Ordinal).ToArray();
        }

        return matches.Select(m => m.Value.Value).OfType<T>().ToArray();
    }

    public static bool Exists(string path)
    {
        lock (Gate)
        {
            return Assets.ContainsKey(Normalize(path));
        }
    }

    /// <summary>Forgets every asset (tests).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Assets.Clear();
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
