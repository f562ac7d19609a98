/*
 * Hosts coroutines on one object, created on first use, that survives scene changes.
 */
using System.Collections;
using CatRace.Engine;

namespace App;

/// <summary>Runs routines that must outlive the object or scene that started them.</summary>
public sealed class RoutineHandler : Behaviour
{
    private static RoutineHandler? s_instance;

    public static RoutineHandler instance
    {
        get
        {
            // A destroyed component leaves a non-null reference behind, so liveness is tested
            // instead of null, and a dead host is replaced on the next access.
            if (!IsAlive(s_instance))
            {
                var go = new GameObject(typeof(RoutineHandler).FullName!);
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<RoutineHandler>();
            }
            return s_instance!;
        }
    }

    public static Coroutine StartStaticRoutine(IEnumerator routine) => instance.StartCoroutine(routine);

    protected override void OnDisable() => Destroy(GameObject);
}
