/*
 * Tests how loading a scene replaces the current objects at the end of a frame. LoadSceneAsync
 * only records the request and returns an operation; the following Step runs the frame, destroys
 * what is not persistent, runs the registered builder and completes the operation. Things made by
 * the helper carry a marker type, by which tests find them, and a Recorder, which logs their
 * callbacks to the shared journal. Errors thrown by builders or handlers are read from Failures.
 */
namespace CatRace.Engine.Tests.Core;

public sealed class SceneSwapTests : EngineTest
{
    private readonly List<string> journal = new();

    public SceneSwapTests()
    {
        // Set before any scene is built, because the Recorders on the built objects write to this
        // static journal.
        Recorder.Journal = journal;
        SceneManager.Register("Menu", _ => Thing<MenuMarker>("MenuThing"));
        SceneManager.Register("Race", _ => Thing<RaceMarker>("RaceThing"));
    }

    [Fact]
    public void A_swap_keeps_persistent_objects_and_drops_the_rest()
    {
        SceneManager.LoadSceneAsync("Menu");
        Step();
        var keeper = Thing<KeeperMarker>("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // The watcher is not persistent and goes with the old scene; its recorded flag can still
        // be read afterwards.
        var watcher = new GameObject("Watcher").AddComponent<DoneWatcher>();
        Step();
        journal.Clear();

        var operation = SceneManager.LoadSceneAsync("Race");
        var completions = 0;
        // Attaching a handler after the call is early enough, as the operation cannot complete
        // before the frame ends.
        operation.Completed += _ => completions++;
        watcher.Operation = operation;
        Assert.False(operation.IsDone);
        Step();

        Assert.True(operation.IsDone);
        Assert.Equal(1, completions);
        Assert.False(watcher.SawDoneDuringFrame);
        Assert.Equal("Race", SceneManager.ActiveScene.Name);
        Assert.Contains("MenuThing.OnDestroy", journal);
        Assert.DoesNotContain("Keeper.OnDestroy", journal);
        Assert.Null(EngineObject.FindObjectOfType<MenuMarker>());
        Assert.Null(GameObject.Find("MenuThing"));
        Assert.NotNull(EngineObject.FindObjectOfType<KeeperMarker>());
        Assert.NotNull(EngineObject.FindObjectOfType<RaceMarker>());
        Assert.False(keeper.IsDestroyed);
        // The new scene wakes within the swap, but its Start has to wait for the next frame.
        Assert.Equal(["RaceThing.Awake", "RaceThing.OnEnable"], journal.Where(e => e.StartsWith("RaceThing", StringComparison.Ordinal)));

        journal.Clear();
        Step();
        // Keeper had its Start before the swap and gets no second one. It also stays ahead of the
        // newer object in each stage.
        Assert.Equal(["RaceThing.Start", "Keeper.Update", "RaceThing.Update", "Keeper.LateUpdate", "RaceThing.LateUpdate"], journal);
    }

    [Fact]
    public void A_later_request_in_the_same_frame_wins_and_both_operations_complete()
    {
        var first = SceneManager.LoadSceneAsync("Menu");
        var second = SceneManager.LoadSceneAsync("Race");
        Step();

        Assert.Equal("Race", SceneManager.ActiveScene.Name);
        Assert.Null(EngineObject.FindObjectOfType<MenuMarker>());
        Assert.True(second.IsDone);
        // The replaced request completes as well, so code waiting on it is not left hanging,
        // though its scene never appears.
        Assert.True(first.IsDone);
    }

    [Fact]
    public void A_failing_scene_builder_is_reported_and_the_engine_carries_on()
    {
        SceneManager.Register("Broken", _ =>
        {
            // Made before the throw, to show that a failed build is not rolled back: the scene
            // becomes active and this object gets its updates in the second Step.
            Thing<MenuMarker>("Partial");
            throw new InvalidOperationException("builder failed");
        });

        var operation = SceneManager.LoadSceneAsync("Broken");
        Step();
        Step();

        Assert.True(operation.IsDone);
        Assert.Equal("Broken", SceneManager.ActiveScene.Name);
        Assert.IsType<InvalidOperationException>(Assert.Single(Failures).Error);
        Assert.Contains("Partial.Update", journal);
    }

    [Fact]
    public void A_failing_completion_handler_is_reported_and_the_others_still_run()
    {
        var operation = SceneManager.LoadSceneAsync("Race");
        var ran = 0;
        // Registered first, so the counting handler runs only if the engine goes on after the
        // exception.
        operation.Completed += _ => throw new InvalidOperationException("handler failed");
        operation.Completed += _ => ran++;

        Step();

        Assert.Equal(1, ran);
        Assert.IsType<InvalidOperationException>(Assert.Single(Failures).Error);
    }

    [Fact]
    public void A_child_detached_from_a_surviving_object_survives_too()
    {
        var keeper = Thing<KeeperMarker>("Keeper");
        var child = Thing<MenuMarker>("Child");
        child.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(keeper);

        // The child became persistent through its parent. Detaching it leaves it in the parent's
        // scene, so the swap passes it by.
        child.Transform.SetParent(null);
        SceneManager.LoadSceneAsync("Race");
        Step();

        Assert.False(child.IsDestroyed);
        Assert.Same(keeper.Scene, child.Scene);
        Assert.NotNull(GameObject.Find("Child"));
    }

    [Fact]
    public void An_object_made_while_the_old_scene_is_destroyed_goes_with_it()
    {
        SceneManager.LoadSceneAsync("Menu");
        Step();
        new GameObject("Spawner").AddComponent<SpawnsOnDestroy>();
        SceneManager.LoadSceneAsync("Race");
        Step();
        // Leftover may have logged callbacks during the swap itself; only entries from a later
        // frame would show that it survived.
        journal.Clear();

        Step();

        Assert.DoesNotContain(journal, e => e.StartsWith("Leftover.", StringComparison.Ordinal));
        Assert.Null(GameObject.Find("Leftover"));
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_refused()
    {
        // The exception comes from the call itself, so no frame has to run for the mistake to
        // show.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }

    private static GameObject Thing<TMarker>(string name)
        where TMarker : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<TMarker>();
        go.AddComponent<Recorder>();
        return go;
    }

    private sealed class SpawnsOnDestroy : Behaviour
    {
        /// <summary>
        /// Runs while the old scene is being torn down, so the new object appears after the
        /// destruction has begun.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject("Leftover").AddComponent<Recorder>();
    }

    private sealed class MenuMarker : Behaviour
    {
    }

    private sealed class RaceMarker : Behaviour
    {
    }

    private sealed class KeeperMarker : Behaviour
    {
    }

    /// <summary>Looks at the operation late in every frame: it must not be done before the frame's end.</summary>
    private sealed class DoneWatcher : Behaviour
    {
        public AsyncOperation? Operation { get; set; }

        public bool SawDoneDuringFrame { get; private set; }

        /// <summary>
        /// Once true the flag stays true, so one early completion in any frame is remembered. With
        /// no operation set, the comparison gives false.
        /// </summary>
        protected internal override void LateUpdate() => SawDoneDuringFrame |= Operation?.IsDone == true;
    }
}
