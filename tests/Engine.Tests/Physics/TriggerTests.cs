/*
 * Checks which overlapping boxes the engine reports as trigger contacts, and when. Box builds an
 * object with a collider and a Recorder, and the recorders write their callbacks into one journal
 * that the tests read. A test places or changes objects, steps the engine so that contacts are
 * worked out, then filters the journal by text such as "A.Enter(B)".
 */
using System.Numerics;

namespace CatRace.Engine.Tests.Physics;

public sealed class TriggerTests : EngineTest
{
    private readonly List<string> journal = new();

    /// <summary>
    /// Recorder.Journal is static, so it is pointed at this test's own list before any Box exists;
    /// entries from an earlier test cannot mix in.
    /// </summary>
    public TriggerTests()
    {
        Recorder.Journal = journal;
    }

    /// <summary>
    /// The boxes are one unit wide, so they overlap while z lies between -1 and 1. The path is
    /// inside for five frames, outside at 3, then inside for two, which must give two enters and
    /// one exit on both sides.
    /// </summary>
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

    /// <summary>
    /// One trigger in the pair is enough, and both objects hear of it, hence two entries. Three
    /// frames run so that an enter repeated in later frames would push the count above two.
    /// </summary>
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

    /// <summary>
    /// The three cases switch B off in different ways while it lies exactly on A. Nothing may be
    /// entered while it is off; once it is back, a single frame must report the pair, A's entry
    /// before B's.
    /// </summary>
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

    /// <summary>
    /// The other boxes sit 1.01 from A along one axis and level with it on the other two. A gap of
    /// 0.01 on a single axis must therefore be enough to keep a pair apart.
    /// </summary>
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
        // This frame lets the destruction take effect while A is still three units away. Only then
        // does A move to where B was, so a collider left behind would be entered.
        Step();
        a.Transform.Position = Vector3.Zero;
        Step(2);

        Assert.DoesNotContain(journal, e => e.Contains("Enter(", StringComparison.Ordinal));
    }

    /// <summary>
    /// The position is set before the collider is added, so the collider starts out in its intended
    /// place and not at the origin.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, bool trigger)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        go.AddComponent<Recorder>();
        return go;
    }
}
