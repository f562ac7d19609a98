/*
 * Holds an object's components and its own active flag, and tells the engine's World when a
 * component is added or the effective activity changes. Construction makes the Transform, puts it
 * first in the component list and enters the object in a scene as a root. Lookups by type scan
 * that list in order of adding and pass over destroyed components; hierarchy searches repeat the
 * scan along the Transform's parent or child links.
 */
namespace CatRace.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;

    /// <summary>
    /// Places the object among the active scene's roots; without a running engine
    /// GameEngine.Current throws.
    /// </summary>
    public GameObject(string name = "GameObject")
        : this(name, GameEngine.Current.Scenes.Active)
    {
    }

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        // Added straight to the list, so World.OnComponentAdded is not called for the transform as
        // it is for components that go through AttachComponent.
        components.Add(Transform);
        scene.AddRoot(this);
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>The scene holding the root of this object.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && !IsDestroyed;

    internal IReadOnlyList<Component> Components => components;

    /// <summary>The components as a list, so engine loops walk them without allocating an enumerator.</summary>
    internal List<Component> ComponentList => components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's own. A type
        // without a public parameterless constructor passes this test and fails in
        // Activator.CreateInstance below.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type} is not a component type that can be added.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // The copy lets the caller add or remove components while enumerating. This is an
        // iterator, so the copy is taken at the first step of the enumeration, not at the call; a
        // component destroyed midway is still skipped.
        foreach (var c in components.ToArray())
        {
            if (c is T t && !c.IsDestroyed)
            {
                yield return t;
            }
        }
    }

    /// <summary>Depth-first: this object, then its children in order. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags, unlike the searches through
        // children.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // World is told only when the effective state flips. Under an inactive parent,
        // SetActive(false) stores the flag but both readings are false, so no notice goes out; the
        // object then stays off when the parent is switched on again.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            GameEngine.Current.World.OnHierarchyActiveChanged(this, isActive);
        }
    }

    /// <summary>Finds an active object by name, or by a slash-separated path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => GameEngine.Current.World.Find(nameOrPath);

    /// <summary>Every active object with the tag.</summary>
    public static IReadOnlyList<GameObject> FindGameObjectsWithTag(string tag) => GameEngine.Current.World.FindWithTag(tag);

    internal void AttachComponent(Component component)
    {
        // The order matters: the component has its owner and is in the list before World hears of
        // it, so GetComponent can already find it from there.
        component.Attach(this);
        components.Add(component);
        GameEngine.Current.World.OnComponentAdded(component);
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        // The whole branch can be dropped here, because ActiveInHierarchy is false for every
        // descendant of an inactive object.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }
}
