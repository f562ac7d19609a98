/*
 * Links a component to its owning scene object and forwards tag, transform and lookup calls to it.
 * Attach sets that link, so it has to run before any forwarding member is used.
 */
namespace CatRace.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>
    /// Throws instead of returning null, so callers need no null check, but a constructor cannot
    /// use it yet.
    /// </summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal virtual void Attach(GameObject owner)
    {
        gameObject = owner;
        // Copies the name as it is at attachment, whereas Tag reads through to the owner on every
        // access.
        Name = owner.Name;
    }
}
