/*
 * Drives each behaviour through Awake, OnEnable, Start, the update hooks, OnDisable and OnDestroy,
 * and keeps registries of canvases and cameras. Added components enter at OnComponentAdded, which
 * awakens them at once or parks them until the outermost batch ends. Awaken puts a behaviour on
 * the per-frame lists its type needs, and RefreshEnabledState queues its Start. An update hook
 * runs only once Start has been called, so RunStarts has to come before RunUpdates for a new
 * behaviour to update in the same frame. Destroyed behaviours stay on the per-frame lists, skipped
 * by flag, until FlushDestroyed compacts them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CatRace.Engine;

/// <summary>
/// Owns the lifecycle of scene objects and components: awakening, enabling, the per-frame hook lists
/// and deferred destruction.
/// </summary>
internal sealed class World
{
    /// <summary>
    /// Static, so the reflection result for a type is shared by every World; it depends on the type
    /// alone and never goes stale.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();

    private readonly GameEngine engine;
    private readonly List<Behaviour> updaters = new(256);
    private readonly List<Behaviour> lateUpdaters = new(64);
    private readonly List<Behaviour> pendingStart = new(64);
    /// <summary>
    /// Mirrors pendingStart for a constant-time duplicate check; the two are filled and cleared
    /// together.
    /// </summary>
    private readonly HashSet<Behaviour> pendingStartSet = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly HashSet<EngineObject> destroyQueued = new();
    private readonly List<Behaviour> deferredAwake = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Camera> cameras = new();
    private int batchDepth;
    /// <summary>
    /// Set when a behaviour is destroyed, so a flush scans the per-frame lists only when there is
    /// something to remove.
    /// </summary>
    private bool listsDirty;

    public World(GameEngine engine)
    {
        this.engine = engine;
    }

    [Flags]
    private enum HookMask
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
    }

    /// <summary>Defers Awake and OnEnable of everything added until the batch ends, so a built hierarchy is complete first.</summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>Every live canvas, so the UI layout visits only the roots that hold one.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Every live camera, so finding the main one does not search the scenes.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>
    /// Colliders, canvases and cameras are registered straight away, even inside a batch or on an
    /// inactive object; only the behaviour hooks wait. A behaviour added to an inactive object
    /// outside a batch is not queued here: OnHierarchyActiveChanged awakens it when the object
    /// becomes active.
    /// </summary>
    public void OnComponentAdded(Component component)
    {
        if (component is Collider collider)
        {
            engine.Triggers.Register(collider);
        }

        if (component is Canvas canvas)
        {
            canvases.Add(canvas);
        }

        if (component is Camera camera)
        {
            cameras.Add(camera);
        }

        if (component is not Behaviour behaviour)
        {
            return;
        }

        if (batchDepth > 0)
        {
            deferredAwake.Add(behaviour);
        }
        else if (behaviour.GameObject.ActiveInHierarchy)
        {
            Awaken(behaviour);
        }
    }

    /// <summary>
    /// Compares the wanted state with the last one reported to the hooks, so repeated calls without
    /// a change do nothing and OnEnable and OnDisable strictly alternate.
    /// </summary>
    public void RefreshEnabledState(Behaviour behaviour)
    {
        var shouldBeEnabled = behaviour.IsActiveAndEnabled;
        if (shouldBeEnabled == behaviour.EnabledCallbackState)
        {
            return;
        }

        // Stored before the hook runs, so a nested call from inside OnEnable or OnDisable compares
        // against the new state and does not fire the same hook again.
        behaviour.EnabledCallbackState = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            Invoke(behaviour, static b => b.OnEnable());
            // OnEnable may itself destroy the behaviour, hence the check after it. A behaviour
            // that is enabled, disabled and enabled again before RunStarts is still queued once,
            // because the set refuses the second add.
            if (!behaviour.StartCalled && !behaviour.IsDestroyed && pendingStartSet.Add(behaviour))
            {
                pendingStart.Add(behaviour);
            }
        }
        else
        {
            Invoke(behaviour, static b => b.OnDisable());
        }
    }

    public void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        // The affected objects are gathered before any hook runs, and the components are copied
        // per object, since hooks may change the hierarchy or the component list while this loops.
        var changed = new List<GameObject>();
        CollectAffected(root, changed);
        foreach (var go in changed)
        {
            foreach (var component in go.Components.ToArray())
            {
                if (component is not Behaviour behaviour || behaviour.IsDestroyed)
                {
                    continue;
                }

                // Deactivating the object stops its behaviours' routines; RefreshEnabledState on
                // its own leaves them running.
                if (!active)
                {
                    engine.Routines.StopAll(behaviour);
                }

                if (active && !behaviour.AwakeCalled)
                {
                    // Inside a batch the object is awakened when the batch ends.
                    if (batchDepth == 0)
                    {
                        Awaken(behaviour);
                    }
                }
                else if (behaviour.AwakeCalled)
                {
                    RefreshEnabledState(behaviour);
                }
            }
        }
    }

    public void ScheduleDestroy(EngineObject obj)
    {
        // An object scheduled twice before the flush keeps its first place in the queue.
        if (destroyQueued.Add(obj))
        {
            destroyQueue.Add(obj);
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                // A Transform cannot go alone: destroying it takes the whole object and its
                // children.
                DestroyGameObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                // Only a component destroyed by itself is detached; when a whole object goes,
                // DestroyGameObject leaves its component list as it is.
                c.GameObject.DetachComponent(c);
                break;
        }
    }

    public void RunStarts()
    {
        // Loops until the queue is empty, so a behaviour enabled by another's Start gets its own
        // Start in this same call.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            pendingStartSet.Clear();
            foreach (var behaviour in batch)
            {
                // One that was disabled while waiting is dropped here, not lost: StartCalled is
                // still false, so RefreshEnabledState queues it again when it is next enabled.
                if (behaviour.IsDestroyed || behaviour.StartCalled || !behaviour.EnabledCallbackState)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is reported once and not retried,
                // and the behaviour goes on to receive updates.
                behaviour.StartCalled = true;
                Invoke(behaviour, static b => b.Start());
            }
        }
    }

    // The per-frame paths skip tiering: a race is a few thousand frames, over before tier-0 code is replaced.
    public void RunUpdates()
    {
        // The count is fixed up front, so behaviours awakened during the loop wait for the next
        // call. Entries are removed only in FlushDestroyed, which keeps the indexes valid as long
        // as no hook calls it.
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updaters[i];
            if (b.EnabledCallbackState && b.StartCalled && !b.IsDestroyed)
            {
                try
                {
                    b.Update();
                }
                catch (Exception e)
                {
                    engine.ReportHookFailure(b, e);
                }
            }
        }
    }

    public void RunLateUpdates()
    {
        var count = lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = lateUpdaters[i];
            if (b.EnabledCallbackState && b.StartCalled && !b.IsDestroyed)
            {
                try
                {
                    b.LateUpdate();
                }
                catch (Exception e)
                {
                    engine.ReportHookFailure(b, e);
                }
            }
        }
    }

    public void FlushDestroyed()
    {
        // OnDestroy hooks may schedule more objects; clearing the queue and set before the batch
        // lets those collect for another pass.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            destroyQueued.Clear();
            foreach (var obj in batch)
            {
                // If a parent and its child were both queued, destroying the parent has already
                // destroyed the child, which is then skipped.
                if (!obj.IsDestroyed)
                {
                    DestroyNow(obj);
                }
            }
        }

        if (listsDirty)
        {
            updaters.RemoveAll(static b => b.IsDestroyed);
            lateUpdaters.RemoveAll(static b => b.IsDestroyed);
            listsDirty = false;
        }
    }

    public void BroadcastApplicationPause(bool paused) =>
        ForEachActiveBehaviour(b => Invoke(b, x => x.OnApplicationPause(paused)));

    public void BroadcastApplicationQuit() =>
        ForEachActiveBehaviour(b => Invoke(b, static x => x.OnApplicationQuit()));

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public IReadOnlyList<T> FindObjectsOfType<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                result.AddRange(root.GetComponentsInChildren<T>());
            }
        }

        return result;
    }

    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (slash >= 0)
                {
                    // For "A/B/C" the slash is at 1, so the root must be named "A" and "B/C" is
                    // looked up below its transform. Roots sharing the name are tried in turn
                    // until one gives an active hit.
                    var rootName = nameOrPath[..slash];
                    if (root.Name == rootName && root.ActiveInHierarchy)
                    {
                        var hit = root.Transform.Find(nameOrPath[(slash + 1)..]);
                        if (hit is not null && hit.GameObject.ActiveInHierarchy)
                        {
                            return hit.GameObject;
                        }
                    }
                }
                else
                {
                    var hit = FindByName(root, nameOrPath);
                    if (hit is not null)
                    {
                        return hit;
                    }
                }
            }
        }

        return null;
    }

    public IReadOnlyList<GameObject> FindWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                CollectTagged(root, tag, result);
            }
        }

        return result;
    }

    internal void EndBatch()
    {
        // Only the outermost batch awakens anything: with two open, the first end lowers the depth
        // from 2 to 1 and returns.
        if (--batchDepth > 0)
        {
            return;
        }

        // Copied and cleared first, because an Awake hook may open a batch of its own and refill
        // the list. The depth is already 0, so components that hooks add outside such a batch
        // awaken immediately.
        var awaiting = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var behaviour in awaiting)
        {
            // A behaviour may have been destroyed or deactivated since it was added; an inactive
            // one is left for OnHierarchyActiveChanged.
            if (!behaviour.IsDestroyed && !behaviour.AwakeCalled && behaviour.GameObject.ActiveInHierarchy)
            {
                Awaken(behaviour);
            }
        }
    }

    private static void CollectAffected(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children)
        {
            // A child switched off by itself stays inactive whatever its ancestors do, so its
            // subtree sees no change and is left out.
            if (child.GameObject.ActiveSelf)
            {
                CollectAffected(child.GameObject, into);
            }
        }
    }

    /// <summary>
    /// Depth first, an object before its children, and an inactive object hides its whole subtree.
    /// </summary>
    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        foreach (var child in go.Transform.Children)
        {
            var hit = FindByName(child.GameObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (go.Tag == tag)
        {
            into.Add(go);
        }

        foreach (var child in go.Transform.Children)
        {
            CollectTagged(child.GameObject, tag, into);
        }
    }

    private static HookMask HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        if (Overrides(t, nameof(Behaviour.Update)))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(t, nameof(Behaviour.LateUpdate)))
        {
            mask |= HookMask.LateUpdate;
        }

        return mask;
    });

    /// <summary>
    /// Reflection finds the most derived parameterless method, so its declaring type is Behaviour
    /// only when no subclass declares its own.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    private void Awaken(Behaviour behaviour)
    {
        behaviour.AwakeCalled = true;
        var hooks = HooksOf(behaviour.GetType());
        if ((hooks & HookMask.Update) != 0)
        {
            // Joining the list before Awake is harmless, since RunUpdates also demands
            // EnabledCallbackState and StartCalled. Behaviours therefore update in the order they
            // were awakened.
            updaters.Add(behaviour);
        }

        if ((hooks & HookMask.LateUpdate) != 0)
        {
            lateUpdaters.Add(behaviour);
        }

        Invoke(behaviour, static b => b.Awake());
        if (!behaviour.IsDestroyed)
        {
            RefreshEnabledState(behaviour);
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Children go first, so their hooks run while the parent is not yet marked destroyed. The
        // copy is needed because each destroyed child detaches itself from this list.
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyGameObject(child.GameObject);
        }

        var components = go.Components.ToArray();
        // Components go in reverse order, and the Transform is held back so hooks can still use
        // it; it is marked together with the object below.
        for (var i = components.Length - 1; i >= 0; i--)
        {
            if (components[i] is not Transform)
            {
                DestroyComponent(components[i]);
            }
        }

        go.IsDestroyed = true;
        go.Transform.IsDestroyed = true;
        go.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour behaviour)
        {
            if (behaviour.EnabledCallbackState)
            {
                // Cleared before OnDisable, which also makes the update loops skip the behaviour
                // from here on.
                behaviour.EnabledCallbackState = false;
                Invoke(behaviour, static b => b.OnDisable());
            }

            // A behaviour that was never awakened gets no OnDestroy, so the two hooks stay paired.
            if (behaviour.AwakeCalled)
            {
                Invoke(behaviour, static b => b.OnDestroy());
            }

            // After the hooks: a routine they start must not outlive the object.
            engine.Routines.StopAll(behaviour);

            listsDirty = true;
        }

        if (component is Collider collider)
        {
            engine.Triggers.Unregister(collider);
        }

        if (component is Canvas canvas)
        {
            canvases.Remove(canvas);
        }

        if (component is Camera camera)
        {
            cameras.Remove(camera);
        }

        component.IsDestroyed = true;
    }

    private void ForEachActiveBehaviour(Action<Behaviour> action)
    {
        // Scenes and roots are copied because the hooks may load scenes or add and destroy roots
        // during the broadcast.
        foreach (var scene in engine.Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var behaviour in root.GetComponentsInChildren<Behaviour>())
                {
                    // Read just before each call, so a behaviour disabled or destroyed by an
                    // earlier hook in the same broadcast is skipped.
                    if (behaviour.EnabledCallbackState)
                    {
                        action(behaviour);
                    }
                }
            }
        }
    }

    /// <summary>
    /// An exception in a hook goes to the engine and ends there, so one failing behaviour does not
    /// stop the loop or teardown that called it.
    /// </summary>
    private void Invoke(Behaviour behaviour, Action<Behaviour> hook)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception e)
        {
            engine.ReportHookFailure(behaviour, e);
        }
    }

    internal readonly struct BatchScope : IDisposable
    {
        private readonly World world;

        public BatchScope(World world)
        {
            this.world = world;
        }

        /// <summary>
        /// Each scope must be disposed exactly once, since every call lowers the shared batch depth
        /// by one.
        /// </summary>
        public void Dispose() => world.EndBatch();
    }
}
