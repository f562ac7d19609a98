using System.Collections;
using CatRace.Engine;

namespace App;

/// <summary>
/// A long-lived service context: it survives scene loads, creates its services under its own
/// transform and fills its locator's slots step by step (<see cref="mapBindings"/>).
/// </summary>
public abstract class Context : SingletonComponent<Context>
{
    protected readonly List<IGenericObjectPool> m_persistentObjectPools = new();

    /// <summary>The context's own transform; its services are placed under it.</summary>
    public Transform Tm { get; private set; } = null!;

    // Contexts do not take the singleton slot: each guards against a duplicate through its own locator.
    protected override void Awake()
    {
        if (HasInstance)
        {
            DestroyImmediate(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        Tm = Transform;
        onCreated();
    }

    /// <summary>Fills the locator's slots; yields one frame between steps.</summary>
    protected abstract IEnumerator mapBindings(bool allocatePersistentObjectPools);

    protected virtual void onCreated()
    {
    }

    protected virtual void onInitialize()
    {
    }

    protected abstract void onCleanup();

    protected virtual void onPostInitialize()
    {
    }

    public IEnumerator initialize(bool allocateObjectPools)
    {
        yield return mapBindings(allocateObjectPools);
        onInitialize();
    }

    public void cleanup() => onCleanup();

    public void postInitialize() => onPostInitialize();

    public void forceResetObjectPools()
    {
        foreach (var pool in m_persistentObjectPools)
            pool.forceReturnAll();
    }

    public void deactivateChildren()
    {
        foreach (var child in GetComponentsInChildren<Transform>(includeInactive: true))
            child.GameObject.SetActive(false);
    }

    protected T createPersistentObject<T>(Transform parentTm) where T : Component, new()
    {
        var go = new GameObject(typeof(T).FullName!);
        DontDestroyOnLoad(go);
        go.Transform.SetParent(parentTm, worldPositionStays: true);
        return go.AddComponent<T>();
    }

    protected T? createPersistentObject<T>(GameObject preInstantiatedObject, Transform parentTm) where T : class
    {
        DontDestroyOnLoad(preInstantiatedObject);
        preInstantiatedObject.Transform.SetParent(parentTm);
        return preInstantiatedObject.GetComponent<T>();
    }

    protected void destroyPersistentObject<T>(T? obj) where T : Component
    {
        if (obj is null)
            return;
        var go = obj.GameObject;
        Destroy(obj);
        Destroy(go);
    }
}
