/*
 * Stateless helpers for creating objects that carry a component, running coroutines and changing
 * enabled or active flags. Whether a routine counts as running rests on the handle the caller
 * keeps: StartRoutine returns it, StopRoutine clears it and RoutineRunning tests it.
 */
using System.Collections;
using System.Numerics;
using CatRace.Engine;

namespace App;

public static class SceneUtils
{
    /// <summary>A new object named after the component type, at the parent's origin, carrying a new T.</summary>
    public static T InstantiateSceneObjectWithComponent<T>(Transform? parent) where T : Component, new()
    {
        var go = new GameObject(typeof(T).FullName!);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = Vector3.Zero;
        return go.AddComponent<T>();
    }

    public static Coroutine StartRoutine(Behaviour owner, IEnumerator routine) => owner.StartCoroutine(routine);

    /// <summary>
    /// Takes the handle by reference so it can be nulled after the stop; a second call, or one
    /// before any start, then does nothing.
    /// </summary>
    public static void StopRoutine(Behaviour owner, ref Coroutine? handle)
    {
        if (handle is null)
            return;
        owner.StopCoroutine(handle);
        handle = null;
    }

    /// <summary>
    /// Tests the handle alone: after a routine ends by itself this stays true until the owner nulls
    /// its variable.
    /// </summary>
    public static bool RoutineRunning(ref Coroutine? handle) => handle is not null;

    public static void SetEnabledStateIfDifferent(Behaviour component, bool enabled)
    {
        if (component.Enabled != enabled)
            component.Enabled = enabled;
    }

    /// <summary>Compares with the object's own active flag, not its hierarchy's.</summary>
    public static void SetActiveStateIfDifferent(GameObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
            obj.SetActive(active);
    }

    public static void QuitApplication() => Application.Quit();
}
