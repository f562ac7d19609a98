/*
 * Pins down the order in which the engine calls behaviours within a frame and over an object's
 * life. Recorder components write "name.callback" entries to a journal, a test runs frames with
 * Step, and the journal is then compared with the expected sequence. Many tests clear the journal
 * after their setup, so only the calls of the frames under test remain. The small behaviours at
 * the end create, destroy or inspect objects from inside a callback.
 */
using System.Collections;
using System.Numerics;

namespace CatRace.Engine.Tests.Core;

public sealed class FrameOrderTests : EngineTest
{
    private readonly List<string> journal = new();

    public FrameOrderTests()
    {
        // The journal is reached through a static member, so each test has to point it at its own
        // list before it adds a Recorder.
        Recorder.Journal = journal;
    }

    [Fact]
    public void A_frame_runs_posts_start_update_routines_late_update_then_triggers()
    {
        var a = Spawn("A", Vector3.Zero);
        Spawn("B", Vector3.Zero);
        a.GetComponent<Host>()!.StartCoroutine(EveryFrame("A.routine"));
        Engine.Dispatcher.Post(() => journal.Add("post"));
        // Drops the Awake and OnEnable entries of the setup. The posted action has not run yet, so
        // its entry still comes with the frame.
        journal.Clear();

        Step();

        // Each stage runs for A and then B before the next stage begins. Both boxes sit at the
        // origin and overlap, so each object reports entering the other.
        Assert.Equal(
            ["post", "A.Start", "B.Start", "A.Update", "B.Update", "A.routine", "A.LateUpdate", "B.LateUpdate", "A.Enter(B)", "B.Enter(A)"],
            journal);

        journal.Clear();
        Step();
        // The post and Start happen once, and a continuing overlap is not a new Enter.
        Assert.Equal(["A.Update", "B.Update", "A.routine", "A.LateUpdate", "B.LateUpdate"], journal);
    }

    [Fact]
    public void Awake_and_OnEnable_run_when_added_and_Start_once_before_the_first_Update()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(["A.Awake", "A.OnEnable"], journal);

        Step(5);

        Assert.Equal(1, journal.Count(e => e == "A.Start"));
        Assert.Equal(5, journal.Count(e => e == "A.Update"));
        Assert.True(journal.IndexOf("A.Start") < journal.IndexOf("A.Update"));
    }

    [Fact]
    public void An_object_created_during_Update_starts_next_frame()
    {
        new GameObject("Spawner").AddComponent<SpawnOnUpdate>();
        Step();
        // Awake and OnEnable run inside AddComponent, even in the middle of an Update, while Start
        // and the updates wait for the next frame.
        Assert.Equal(["Child.Awake", "Child.OnEnable"], journal);

        Step();
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update", "Child.LateUpdate"], journal);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_awakes_when_the_object_is_activated()
    {
        var go = new GameObject("A");
        // The object is made inactive before the component is added; otherwise Awake would run at
        // once.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Step();
        Assert.Empty(journal);

        go.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable"], journal);
        Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], journal);
    }

    [Fact]
    public void Disabling_a_behaviour_pauses_its_updates_and_enabling_resumes_them_without_a_second_Start()
    {
        var recorder = new GameObject("A").AddComponent<Recorder>();
        Step();
        journal.Clear();

        recorder.Enabled = false;
        Step();
        recorder.Enabled = true;
        Step();

        // The frame spent disabled leaves no update entries, only the OnDisable from the switch
        // itself.
        Assert.Equal(["A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate"], journal);
    }

    [Fact]
    public void Toggling_an_object_before_its_first_frame_still_starts_it_once()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        // Enables the behaviour a second time while its Start is still pending, which must not
        // lead to two Starts.
        go.SetActive(false);
        go.SetActive(true);
        Step(2);

        Assert.Equal(1, journal.Count(e => e == "A.Start"));
        Assert.Equal(2, journal.Count(e => e == "A.Update"));
    }

    [Fact]
    public void A_stall_is_cut_to_the_longest_frame_but_real_time_runs_on()
    {
        Step();
        // The clock jumps 5 s, but both deltas of the next frame stop at 0.1 s. Real time counts
        // the whole jump plus the two ordinary steps.
        Backend.AdvanceClock(5);
        Step();

        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(5 + 2 * StepSeconds, Time.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Destroy_runs_OnDisable_and_OnDestroy_at_the_end_of_the_frame()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        go.AddComponent<DestroySelfOnUpdate>();
        journal.Clear();

        Step();

        // Destroy is called in Update, yet LateUpdate still runs, since the object is only taken
        // down when the frame ends.
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], journal);
        Assert.True(go.IsDestroyed);
        journal.Clear();
        Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void A_routine_started_by_a_destroy_hook_does_not_outlive_the_object()
    {
        var go = new GameObject("A");
        go.AddComponent<StartsRoutineOnDestroy>();
        Step();

        // Teardown calls OnDisable and OnDestroy, and each starts an endless routine on the dying
        // object. None may be left in the engine's count.
        EngineObject.Destroy(go);
        Step(3);

        Assert.Equal(0, Engine.RunningRoutines);
    }

    [Fact]
    public void A_prefab_hierarchy_is_complete_before_its_Awake()
    {
        // The probe is added before the child exists, so an Awake run during building would count
        // 0 children. The clone takes its name from the last part of the path, not from "Root".
        var prefab = Resources.RegisterPrefab("Prefabs/Probe", () =>
        {
            var root = new GameObject("Root");
            root.AddComponent<HierarchyProbe>();
            var child = new GameObject("Child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<Recorder>();
            return root;
        });

        var clone = prefab.Instantiate();

        var probe = clone.GetComponent<HierarchyProbe>()!;
        Assert.Equal("Probe(Clone)", clone.Name);
        Assert.Equal(1, probe.ChildrenAtAwake);
        Assert.True(probe.SawChildBehaviour);
        // A single Awake for the child shows that building the prefab's own objects woke nothing.
        Assert.Equal(["Child.Awake", "Child.OnEnable"], journal);
    }

    private static IEnumerator EveryFrame(string entry)
    {
        while (true)
        {
            // Yields before the first entry, so starting the routine writes nothing and each entry
            // belongs to a frame's routine stage.
            yield return null;
            Recorder.Journal.Add(entry);
        }
    }

    private static GameObject Spawn(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<Recorder>();
        go.AddComponent<Host>();
        go.AddComponent<BoxCollider>();
        return go;
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        /// <summary>
        /// Limits the spawner to one child; without it the second frame would add another and its
        /// entries.
        /// </summary>
        private bool spawned;

        protected internal override void Update()
        {
            if (!spawned)
            {
                spawned = true;
                new GameObject("Child").AddComponent<Recorder>();
            }
        }
    }

    private sealed class DestroySelfOnUpdate : Behaviour
    {
        protected internal override void Update() => Destroy(GameObject);
    }

    private sealed class StartsRoutineOnDestroy : Behaviour
    {
        protected internal override void OnDisable() => StartCoroutine(EveryFrame("disable"));

        protected internal override void OnDestroy() => StartCoroutine(EveryFrame("destroy"));
    }

    private sealed class HierarchyProbe : Behaviour
    {
        /// <summary>
        /// The -1 tells an Awake that never ran from one that saw no children.
        /// </summary>
        public int ChildrenAtAwake { get; private set; } = -1;

        public bool SawChildBehaviour { get; private set; }

        protected internal override void Awake()
        {
            ChildrenAtAwake = Transform.ChildCount;
            SawChildBehaviour = GetComponentInChildren<Recorder>() is not null;
        }
    }
}
