namespace CatRace.Engine;

/// <summary>Base of everything the engine owns and can destroy: scene objects and components.</summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists (neither null nor destroyed).</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            GameEngine.Current.World.ScheduleDestroy(obj!);
        }
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            GameEngine.Current.World.DestroyNow(obj!);
        }
    }

    /// <summary>Moves a root object (or the root of a component's object) into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can survive scene loads.", nameof(obj)),
        };
        GameEngine.Current.Scenes.MakePersistent(go.Transform.Root.GameObject);
    }

    /// <summary>The first active component of type T among the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => GameEngine.Current.World.FindObjectOfType<T>();

    /// <summary>Every active component of type T among the loaded scenes.</summary>
    public static IReadOnlyList<T> FindObjectsOfType<T>() where T : Component => GameEngine.Current.World.FindObjectsOfType<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
