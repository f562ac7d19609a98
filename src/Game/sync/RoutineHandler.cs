using System.Collections;
using CatRace.Engine;

namespace App;

/// <summary>The process-wide routine runner: a routine started here outlives the object and scene that asked for it.</summary>
public sealed class RoutineHandler : Behaviour
{
    private static RoutineHandler? s_instance;

    public static RoutineHandler instance
    {
        get
        {
            if (s_instance is null || s_instance.IsDestroyed)
            {
                var go = new GameObject(typeof(RoutineHandler).FullName!);
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<RoutineHandler>();
            }
            return s_instance;
        }
    }

    public static Coroutine StartStaticRoutine(IEnumerator routine) => instance.StartCoroutine(routine);

    protected override void OnDisable() => Destroy(GameObject);
}
