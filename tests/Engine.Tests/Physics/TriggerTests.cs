using System.Numerics;

namespace CatRace.Engine.Tests.Physics;

public sealed class TriggerTests : EngineTest
{
    private readonly List<string> journal = new();

    public TriggerTests()
    {
        Recorder.Journal = journal;
    }

    [Fact]
    public void A_pair_enters_once_while_overlapping_and_again_after_leaving_and_coming_back()
    {
        var runner = Box("Runner", new Vector3(0, 0, -5), trigger: false);
        Box("Panel", Vector3.Zero, trigger: true);

        // Along the course: far, through the panel over several frames, past it, and back onto it.
        float[] path = [-5, -0.9f, -0.5f, 0, 0.5f, 0.9f, 3, 0.2f, 0.2f];
        foreach (var z in path)
        {
            runner.Transform.Position = new Vector3(0, 0, z);
            Step();
        }

        Assert.Equal(["Runner.Enter(Panel)", "Runner.Exit(Panel)", "Runner.Enter(Panel)"], journal.Where(e => e.StartsWith("Runner.", StringComparison.Ordinal) && e.Contains('(')));
        Assert.Equal(["Panel.Enter(Runner)", "Panel.Exit(Runner)", "Panel.Enter(Runner)"], journal.Where(e => e.StartsWith("Panel.", StringComparison.Ordinal) && e.Contains('(')));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Only_pairs_with_a_trigger_are_reported(bool firstIsTrigger, bool secondIsTrigger, bool reported)
    {
        Box("A", Vector3.Zero, firstIsTrigger);
        Box("B", new Vector3(0.5f, 0.5f, 0.5f), secondIsTrigger);
        Step(3);

        Assert.Equal(reported ? 2 : 0, journal.Count(e => e.Contains("Enter(", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    public void A_disabled_collider_or_inactive_object_takes_no_part_until_it_is_back(string how)
    {
        Box("A", Vector3.Zero, trigger: true);
        var b = Box("B", Vector3.Zero, trigger: true);
        var parent = new GameObject("Parent");
        b.Transform.SetParent(parent.Transform);
        Action<bool> set = how switch
        {
            "collider disabled" => on => b.GetComponent<BoxCollider>()!.Enabled = on,
            "object inactive" => b.SetActive,
            _ => parent.SetActive,
        };

        set(false);
        Step(3);
        Assert.DoesNotContain(journal, e => e.Contains("Enter(", StringComparison.Ordinal));

        set(true);
        Step();
        Assert.Equal(["A.Enter(B)", "B.Enter(A)"], journal.Where(e => e.Contains("Enter(", StringComparison.Ordinal)));
    }

    [Fact]
    public void Boxes_apart_on_any_axis_do_not_touch()
    {
        Box("A", Vector3.Zero, trigger: true);
        Box("X", new Vector3(1.01f, 0, 0), trigger: true);
        Box("Y", new Vector3(0, -1.01f, 0), trigger: true);
        Box("Z", new Vector3(0, 0, 1.01f), trigger: true);
        Step(2);

        Assert.DoesNotContain(journal, e => e.StartsWith("A.Enter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_collider_stops_taking_part()
    {
        var a = Box("A", new Vector3(0, 0, -3), trigger: true);
        var b = Box("B", Vector3.Zero, trigger: true);
        EngineObject.Destroy(b);
        Step();
        a.Transform.Position = Vector3.Zero;
        Step(2);

        Assert.DoesNotContain(journal, e => e.Contains("Enter(", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("grown")]
    [InlineData("re-centred")]
    public void A_collider_at_rest_wakes_up_when_it_or_its_parent_changes(string how)
    {
        var parent = new GameObject("Parent");
        var a = Box("A", new Vector3(0, 0, -3), trigger: true);
        a.Transform.SetParent(parent.Transform);
        Box("B", Vector3.Zero, trigger: true);
        Step(TriggerSystem.QuietPassesToRest + 5);
        Assert.DoesNotContain(journal, e => e.Contains("Enter(", StringComparison.Ordinal));

        var collider = a.GetComponent<BoxCollider>()!;
        Action change = how switch
        {
            "moved" => () => a.Transform.Position = Vector3.Zero,
            "parent moved" => () => parent.Transform.Position = new Vector3(0, 0, 3),
            "grown" => () => collider.Size = new Vector3(1, 1, 6),
            _ => () => collider.Center = new Vector3(0, 0, 3),
        };
        change();
        Step();

        Assert.Equal(["A.Enter(B)", "B.Enter(A)"], journal.Where(e => e.Contains("Enter(", StringComparison.Ordinal)));
    }

    [Fact]
    public void Colliders_at_rest_keep_their_contact_until_one_takes_no_part()
    {
        Box("A", Vector3.Zero, trigger: true);
        var b = Box("B", new Vector3(0.5f, 0, 0), trigger: true);
        Step(TriggerSystem.QuietPassesToRest * 3);
        Assert.Equal(["A.Enter(B)", "B.Enter(A)"], journal.Where(e => e.Contains('(')));

        b.GetComponent<BoxCollider>()!.Enabled = false;
        Step();

        Assert.Equal(["A.Enter(B)", "B.Enter(A)", "A.Exit(B)", "B.Exit(A)"], journal.Where(e => e.Contains('(')));
    }

    [Fact]
    public void A_runner_passing_panels_at_rest_meets_each_in_course_order()
    {
        var runner = Box("Runner", new Vector3(0, 0, 5), trigger: false);
        for (var i = 0; i < 8; i++)
        {
            // Panels out of course order, on both sides of the start: the sorted array must not care.
            Box($"Panel{(i * 5) % 8}", new Vector3(0, 0, -((i * 5) % 8) * 4f), trigger: true);
        }

        Step(TriggerSystem.QuietPassesToRest + 5);
        for (var z = 5f; z > -35f; z -= 0.5f)
        {
            runner.Transform.Position = new Vector3(0, 0, z);
            Step();
        }

        var met = journal.Where(e => e.StartsWith("Runner.Enter", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"Runner.Enter(Panel{i})"), met);
        Assert.Equal(8, journal.Count(e => e.StartsWith("Runner.Exit", StringComparison.Ordinal)));
    }

    private static GameObject Box(string name, Vector3 position, bool trigger)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        go.AddComponent<Recorder>();
        return go;
    }
}
