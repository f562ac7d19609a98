/*
 * Times one engine step over a long, mostly still scene in which a few objects move. Setup lays
 * out the sections first, because the lane objects are parented to them, then adds the goal, the
 * runners, a camera that follows the first runner, the HUD and the routines. After two simulated
 * seconds of warm-up the inherited Frame method steps the same engine again and again, and the
 * runners loop so that the load does not run out.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CatRace.Engine;

namespace CatRace.Bench.Engine;

/// <summary>
/// One headless frame of a scene shaped like a race, built from engine parts only: four runners moving down
/// an 810-unit course (each with a trigger box), 120 still trigger boxes along it, about 1,500 meshes on
/// still objects, a HUD canvas of 40 elements and 20 routines. A 60-second race is 3,600 of these frames;
/// running it 2,000 times faster than real time leaves about 8 µs per frame for engine and game together.
/// </summary>
[MemoryDiagnoser]
public class RaceLikeFrameBenchmark : SceneFrameBenchmark
{
    private const int Sections = 81;
    private const float SectionLength = 10f;
    private const float CourseLength = Sections * SectionLength;
    private const int Runners = 4;
    private const int LaneObjects = 120;
    private const int DecorationsPerSection = 17;
    private const int HudElements = 40;
    private const int Routines = 20;

    [GlobalSetup]
    public void Setup()
    {
        CreateEngine();
        // The fixed seed repeats the same layout on each run. The loops below share this one
        // sequence, so an extra draw in an earlier loop moves everything placed after it and makes
        // timings hard to compare.
        var random = new Random(11);

        var course = new GameObject("Course");
        var sections = new Transform[Sections];
        for (var i = 0; i < Sections; i++)
        {
            var section = new GameObject($"Section{i}");
            section.Transform.SetParent(course.Transform, false);
            section.Transform.LocalPosition = new Vector3(0, 0, -i * SectionLength);
            section.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Plane;
            for (var d = 0; d < DecorationsPerSection; d++)
            {
                var decoration = new GameObject($"Decoration{d}");
                decoration.Transform.SetParent(section.Transform, false);
                decoration.Transform.LocalPosition = new Vector3(random.Next(2) == 0 ? -4 : 4, 0, random.NextSingle() * SectionLength);
                // Next(7) yields 0 to 6 and C# does not range-check the cast, so the bound must
                // stay within the values PrimitiveMesh defines.
                decoration.AddComponent<MeshRenderer>().Mesh = (PrimitiveMesh)random.Next(7);
            }

            sections[i] = section.Transform;
        }

        for (var i = 0; i < LaneObjects; i++)
        {
            // A distance down the course, from 5 to about 805, which keeps both ends clear and the
            // section index within 0 to 80. It is split into section and remainder: 237 goes to
            // section 23, placed at -230, with a local z of -7.
            var z = 5 + random.NextSingle() * (CourseLength - 10);
            var laneObject = new GameObject($"LaneObject{i}");
            laneObject.Transform.SetParent(sections[(int)(z / SectionLength)], false);
            laneObject.Transform.LocalPosition = new Vector3(random.Next(-1, 2), 0.5f, -(z % SectionLength));
            laneObject.AddComponent<MeshRenderer>();
            laneObject.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1, 0.8f);
            laneObject.AddComponent<TriggerCounter>();
        }

        var goal = new GameObject("Goal");
        goal.Transform.Position = new Vector3(0, 1, -CourseLength);
        goal.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 1);

        var runners = new List<Runner>();
        for (var i = 0; i < Runners; i++)
        {
            var go = new GameObject($"Runner{i}");
            // The lanes are -1, 0, 1 and -1 again; the 2-unit stagger puts the fourth runner 6
            // units ahead of the first, with which it shares a lane.
            go.Transform.Position = new Vector3(i % 3 - 1, 0.5f, -i * 2);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1, 0.6f);
            var runner = go.AddComponent<Runner>();
            runner.Speed = 13 + i * 0.25f;
            go.AddComponent<TriggerCounter>();
            var body = new GameObject("Body");
            body.Transform.SetParent(go.Transform, false);
            body.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Capsule;
            runners.Add(runner);
        }

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<Follow>().Target = runners[0].Transform;
        new GameObject("Sun").AddComponent<Light>();

        BuildHud();

        // With four hosts, the routine's index picks both host and kind: runners 0 and 2 get five
        // every-frame routines each, runners 1 and 3 five waiting ones each. The 0.25 s wait spans
        // 15 fixed steps.
        StartRoutines(runners, Routines, new WaitForSeconds(0.25f));

        // Warm: Start has run, the contacts exist.
        Engine.Run(maxFrames: 120);
    }

    /// <summary>
    /// Fills a grid of 8 columns and 5 rows by integer division: element 13 is anchored at (0.625,
    /// 0.2). Elements 0 and 1 are buttons, and their test must come first or 0 would become a
    /// label. The rest alternate, 19 texts on even indexes and 19 images on odd ones.
    /// </summary>
    private static void BuildHud() =>
        BuildCanvas("Hud", HudElements, i => new Vector2(i % 8 / 8f, i / 8 / 5f), new Vector2(80, 40), (i, element) =>
        {
            if (i < 2)
            {
                element.AddComponent<Image>();
                element.AddComponent<Button>();
            }
            else if (i % 2 == 0)
            {
                element.AddComponent<Text>().Content = $"label {i}";
            }
            else
            {
                element.AddComponent<Image>().RaycastTarget = false;
            }
        });

    /// <summary>Runs down the course (-z) and starts over at the line, so the benchmark can run for ever.</summary>
    private sealed class Runner : Behaviour
    {
        public float Speed { get; set; }

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            p.Z -= Speed * Time.DeltaTime;
            // The 2 extra units carry the runner beyond the goal at -810 before it restarts.
            // Setting 0 drops the overshoot, so the starting stagger is not restored on later
            // laps.
            if (p.Z < -CourseLength - 2)
            {
                p.Z = 0;
            }

            Transform.LocalPosition = p;
        }
    }

    private sealed class Follow : Behaviour
    {
        public Transform? Target { get; set; }

        protected override void LateUpdate()
        {
            // Without a target the camera stays where it is. Runners move towards -z, so the +6
            // offset keeps it behind them.
            if (Target is not null)
            {
                Transform.Position = Target.Position + new Vector3(0, 3, 6);
            }
        }
    }
}
