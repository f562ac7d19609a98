using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CatRace.Engine;

namespace CatRace.Bench.Engine;

/// <summary>
/// One headless frame of a scene the subclass builds in its setup, and the parts both scenes are made of:
/// a UI canvas, routines that wake every frame or on a wait, and a trigger counter.
/// </summary>
public abstract class SceneFrameBenchmark
{
    protected GameEngine Engine { get; private set; } = null!;

    [GlobalCleanup]
    public void Cleanup() => Engine.Dispose();

    [Benchmark]
    public void Frame() => Engine.Step();

    /// <summary>A fixed-step headless engine with a phone-sized screen.</summary>
    protected void CreateEngine() => Engine = GameEngine.Create(HeadlessBackend.FixedStep(1f / 60f, 750, 1334));

    /// <summary>A canvas with a raycaster, and <paramref name="count"/> elements placed on it, each dressed by <paramref name="dress"/>.</summary>
    protected static void BuildCanvas(string name, int count, Func<int, Vector2> anchor, Vector2 size, Action<int, GameObject> dress)
    {
        var canvasObject = new GameObject(name);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        for (var i = 0; i < count; i++)
        {
            var element = new GameObject($"{name}{i}");
            element.Transform.SetParent(canvasObject.Transform, false);
            element.AddComponent<RectTransform>().Place(anchor(i), size);
            dress(i, element);
        }
    }

    /// <summary>Starts <paramref name="count"/> endless routines over the hosts in turn: half wake every frame, half on <paramref name="wait"/>.</summary>
    protected static void StartRoutines(IReadOnlyList<Behaviour> hosts, int count, WaitForSeconds wait)
    {
        for (var i = 0; i < count; i++)
        {
            hosts[i % hosts.Count].StartCoroutine(i % 2 == 0 ? EveryFrame() : Every(wait));
        }
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Every(WaitForSeconds wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    protected sealed class TriggerCounter : Behaviour
    {
        public int Entered { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Entered++;
    }
}
