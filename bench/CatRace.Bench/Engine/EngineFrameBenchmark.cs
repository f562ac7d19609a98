/*
 * Times one engine step over a scene that Setup fills once, before measuring starts. Setup creates
 * the engine, adds the moving objects and a canvas, starts the routines and runs a few frames. The
 * inherited Frame method then steps that same engine, so each measured frame continues from the
 * state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CatRace.Engine;

namespace CatRace.Bench.Engine;

/// <summary>
/// One headless frame of a busy scene: 2,000 active objects (movers, some with colliders, a canvas of UI)
/// and 200 running routines. The target is at most 0.5 ms per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark : SceneFrameBenchmark
{
    /// <summary>
    /// The total covers 1,900 movers, the canvas object itself and the 99 elements on it.
    /// </summary>
    private const int Objects = 2_000;
    private const int UiElements = 100;
    private const int ColliderEvery = 8;
    private const int Routines = 200;

    [GlobalSetup]
    public void Setup()
    {
        CreateEngine();
        var random = new Random(7);
        var routineHosts = new List<Behaviour>();

        for (var i = 0; i < Objects - UiElements; i++)
        {
            var go = new GameObject($"Mover{i}");
            go.Transform.Position = new Vector3(random.Next(-1, 2), 0, random.NextSingle() * 500);
            var mover = go.AddComponent<Mover>();
            mover.Speed = 2 + random.NextSingle() * 8;
            // Indexes 0, 8, 16 and so on get a collider, 238 of the movers; multiples of 16 are
            // triggers and the rest are not, so both kinds occur.
            if (i % ColliderEvery == 0)
            {
                go.AddComponent<BoxCollider>().IsTrigger = i % (ColliderEvery * 2) == 0;
                go.AddComponent<TriggerCounter>();
            }

            if (routineHosts.Count < Routines)
            {
                routineHosts.Add(mover);
            }
        }

        BuildCanvas("Ui", UiElements - 1, i => new Vector2(i % 10 / 10f, i / 10 / 10f), new Vector2(60, 40), (i, element) =>
        {
            element.AddComponent<Image>();
            if (i % 3 == 0)
            {
                element.AddComponent<Button>();
            }
            else if (i % 3 == 1)
            {
                element.AddComponent<Text>().Content = "label";
            }
        });

        StartRoutines(routineHosts, Routines, new WaitForSeconds(0.1f));

        // Warm: Start has run, the trigger pairs exist.
        Engine.Run(maxFrames: 5);
    }

    private sealed class Mover : Behaviour
    {
        public float Speed { get; set; }

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            p.Z += Speed * Time.DeltaTime;
            // One subtraction is enough, as a step at under 10 units per second and 1/60 s adds
            // less than 0.17. It keeps the overshoot: 500.1 becomes 0.1.
            if (p.Z > 500)
            {
                p.Z -= 500;
            }

            Transform.LocalPosition = p;
        }
    }
}
