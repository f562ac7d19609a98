namespace CatRace.Engine;

/// <summary>
/// Scenes registered by name with a builder. A load swaps the active scene at the end of the frame:
/// every object of the old scene is destroyed, objects marked to survive stay in the persistent scene.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<string> RegistrationOrder = new();

    private readonly GameEngine engine;
    private readonly Scene[] loaded = new Scene[2];
    private readonly List<AsyncOperation> pendingOperations = new();
    private string? pendingName;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Persistent = new Scene(PersistentSceneName);
        loaded[1] = Persistent;
        Active = new Scene("Untitled");
    }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => GameEngine.Current.Scenes.Active;

    /// <summary>The names registered so far, in registration order.</summary>
    public static IReadOnlyList<string> RegisteredScenes => RegistrationOrder;

    internal Scene Active
    {
        get => loaded[0];
        private set => loaded[0] = value;
    }

    internal Scene Persistent { get; }

    /// <summary>The active scene, then the persistent one.</summary>
    internal IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Registers (or replaces) a scene's builder; the builder creates the scene's objects.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!Builders.ContainsKey(name))
        {
            RegistrationOrder.Add(name);
        }

        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Forgets every registration (tests).</summary>
    public static void ClearRegistrations()
    {
        Builders.Clear();
        RegistrationOrder.Clear();
        SceneLoaded = null;
    }

    /// <summary>Requests a scene; it replaces the active scene at the end of this frame. A later request in the same frame wins.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        }

        // A superseded request's operation still completes with the swap, so nothing waits on it forever.
        var manager = GameEngine.Current.Scenes;
        var operation = new AsyncOperation();
        manager.pendingName = name;
        manager.pendingOperations.Add(operation);
        return operation;
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.Scene == Persistent)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.Transform.SetSceneRecursive(Persistent);
    }

    /// <summary>Runs a pending load: destroys the old scene, builds the new one.</summary>
    internal void ProcessPendingLoad()
    {
        if (pendingName is { } name)
        {
            pendingName = null;
            Swap(name);
        }
    }

    // Apart from the check above: its failure handler captures the name, and a capture allocates on entry.
    private void Swap(string name)
    {
        var operations = pendingOperations.ToArray();
        pendingOperations.Clear();
        var old = Active;
        old.IsLoaded = false;

        // Objects made by the old scene's destroy hooks land in the old scene too; they go with it (a few rounds at most).
        for (var round = 0; round < 4 && old.Roots.Count > 0; round++)
        {
            foreach (var root in old.Roots.ToArray())
            {
                engine.World.DestroyNow(root);
            }
        }

        var scene = new Scene(name);
        Active = scene;
        try
        {
            using (engine.World.Batch())
            {
                Builders[name](scene);
            }

            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            // A faulty builder leaves a partly built scene; the game keeps running, as with any failing hook.
            engine.ReportHookFailure(null, e, $"Scene '{name}' failed to build");
        }

        foreach (var operation in operations)
        {
            operation.Complete(e => engine.ReportHookFailure(null, e, $"A handler of the load of scene '{name}' failed"));
        }
    }
}
