/*
 * Checks the life cycle of SingletonComponent through Counted, a private subclass whose hooks
 * count their own calls. The counters and the singleton slot are static and can outlast a test, so
 * the tests begin with Counted.Reset.
 */
using App;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class SingletonComponentTests : GameTestBase
{
    [Fact]
    public void Instance_creates_one_component_named_after_its_type_and_initializes_it_once()
    {
        Counted.Reset();

        var first = Counted.Instance!;
        var second = Counted.Instance;

        Assert.Same(first, second);
        Assert.Equal(typeof(Counted).FullName, first.GameObject.Name);
        Assert.Equal(1, Counted.Initialized);
    }

    [Fact]
    public void Instance_finds_a_component_already_in_the_scene()
    {
        Counted.Reset();
        var placed = new GameObject("Placed").AddComponent<Counted>();

        Assert.Same(placed, Counted.Instance);
        Assert.Equal(1, Counted.Initialized);
    }

    [Fact]
    public void A_duplicate_destroys_itself_and_the_first_keeps_the_slot()
    {
        Counted.Reset();
        var first = Counted.Instance!;

        // No engine step follows, so the duplicate has to mark itself destroyed while it is being
        // added, and must do so without running OnInitialize.
        var duplicate = new GameObject("Duplicate").AddComponent<Counted>();

        Assert.True(duplicate.GameObject.IsDestroyed);
        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, Counted.Initialized);
    }

    [Fact]
    public void A_destroyed_instance_finalizes_once_and_the_next_access_makes_a_new_one()
    {
        Counted.Reset();
        var first = Counted.Instance!;

        // Immediate destruction lets the next access find the slot free without waiting for a
        // frame.
        EngineObject.DestroyImmediate(first.GameObject);
        var next = Counted.Instance!;

        Assert.Equal(1, Counted.Finalized);
        Assert.NotSame(first, next);
        Assert.Equal(2, Counted.Initialized);
    }

    private sealed class Counted : SingletonComponent<Counted>
    {
        public static int Initialized { get; private set; }

        public static int Finalized { get; private set; }

        /// <summary>
        /// HasInstance is asked first because reading Instance would create a component. The
        /// counters are zeroed last, so a hook that runs during the release does not leak into the
        /// test's counts.
        /// </summary>
        public static void Reset()
        {
            if (HasInstance)
                Destroyed(Instance!);
            Initialized = 0;
            Finalized = 0;
        }

        protected override void OnInitialize() => Initialized++;

        protected override void OnFinalize() => Finalized++;
    }
}
