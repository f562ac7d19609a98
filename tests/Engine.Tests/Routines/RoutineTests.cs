/*
 * Drives coroutines frame by frame and compares the marks they leave in a shared list with the
 * expected trace. The routines add either the current frame number or a fixed number, so a list
 * shows both when and in what order they ran. StartCoroutine runs a routine up to its first yield
 * while the frame is still 0, and later parts run inside Step. xUnit builds a new instance for
 * each test case, so host and marks start fresh.
 */
using System.Collections;

namespace CatRace.Engine.Tests.Routines;

public sealed class RoutineTests : EngineTest
{
    private readonly Host host;
    private readonly List<int> marks = new();

    public RoutineTests()
    {
        host = new GameObject("Host").AddComponent<Host>();
    }

    [Fact]
    public void StartCoroutine_runs_to_the_first_yield_at_once_and_null_waits_one_frame()
    {
        host.StartCoroutine(Marks(null, null));
        Assert.Equal([0], marks);

        Step(3);
        Assert.Equal([0, 1, 2], marks);
    }

    // Frame k sees (k - 1) steps of game time: the first frame has no time behind it.
    [Theory]
    [InlineData(false, 1f, 5)]
    [InlineData(false, 0.5f, 9)]
    [InlineData(false, 2f, 3)]
    [InlineData(true, 1f, 5)]
    [InlineData(true, 0f, 5)]
    [InlineData(true, 0.25f, 5)]
    public void Waiting_seconds_counts_scaled_or_real_time(bool realtime, float timeScale, int resumeFrame)
    {
        Time.TimeScale = timeScale;
        object wait = realtime ? new WaitForSecondsRealtime(0.25f) : new WaitForSeconds(0.25f);

        host.StartCoroutine(Marks(wait));
        // Stops one frame short to show that the routine does not resume early; the single step
        // after it must then resume it. With frames of 1/16 s, a time scale of 0.5 adds 1/32 s a
        // frame, so 0.25 s needs 8 steps and ends in frame 9.
        Step(resumeFrame - 1);
        Assert.Equal([0], marks);
        Step();
        Assert.Equal([0, resumeFrame], marks);
    }

    [Fact]
    public void WaitForSeconds_never_ends_while_time_is_stopped()
    {
        Time.TimeScale = 0;
        host.StartCoroutine(Marks(new WaitForSeconds(0.01f)));
        Step(100);
        Assert.Equal([0], marks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitUntil_and_WaitWhile_resume_in_the_first_frame_the_condition_allows(bool until)
    {
        var open = false;
        // Both conditions read the same captured variable, so setting it once releases either kind
        // of wait.
        object wait = until ? new WaitUntil(() => open) : new WaitWhile(() => !open);
        host.StartCoroutine(Marks(wait));

        Step(3);
        // Set after frame 3 has finished, so frame 4 is the first that can see it.
        open = true;
        Step();

        Assert.Equal([0, 4], marks);
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_which_resumes_in_the_same_step()
    {
        host.StartCoroutine(Parent());
        Step(3);
        // Frame 0 gives 0 from the parent and 10 from the child, frame 1 gives 1 and 11, and frame
        // 2 gives 2 and 12. The child then ends and the parent adds the last 2 in that same frame;
        // the third step adds nothing.
        Assert.Equal([0, 10, 1, 11, 2, 12, 2], marks);

        IEnumerator Parent()
        {
            marks.Add(Frame);
            yield return Child();
            marks.Add(Frame);
        }

        IEnumerator Child()
        {
            marks.Add(10 + Frame);
            yield return null;
            marks.Add(Frame);
            marks.Add(10 + Frame);
            yield return null;
            marks.Add(Frame);
            marks.Add(10 + Frame);
        }
    }

    // The waiting routine resumes in the frame the awaited one ends, whichever was started first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_on_another_routine_resumes_when_it_ends(bool awaitedStartedFirst)
    {
        var awaitedHost = new GameObject("Other").AddComponent<Host>();
        Coroutine? awaited = null;
        if (awaitedStartedFirst)
        {
            awaited = awaitedHost.StartCoroutine(Frames(3));
        }

        host.StartCoroutine(Waiter());
        Step(5);

        Assert.Equal([0, 3], marks);

        IEnumerator Waiter()
        {
            marks.Add(Frame);
            // When nothing was started beforehand, the awaited routine starts here, after its
            // waiter. Both orders must give the same marks: Frames(3) yields in frames 0, 1 and 2
            // and ends in frame 3.
            yield return awaited ?? awaitedHost.StartCoroutine(Frames(3));
            marks.Add(Frame);
        }
    }

    [Fact]
    public void Waiting_on_a_task_resumes_in_the_frame_after_it_completes()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        host.StartCoroutine(Marks(source.Task));

        Step(2);
        // Completed between frames 2 and 3, so the routine resumes in frame 3.
        source.SetResult();
        Step();

        Assert.Equal([0, 3], marks);
    }

    [Fact]
    public void StopCoroutine_stops_only_that_routine()
    {
        var stopped = host.StartCoroutine(Forever(1));
        var kept = host.StartCoroutine(Forever(100));
        Step();

        host.StopCoroutine(stopped);
        Step(2);

        Assert.False(stopped.IsRunning);
        Assert.True(kept.IsRunning);
        // The start and the first step each give 1 and 100; the two steps after the stop give 100
        // alone.
        Assert.Equal([1, 100, 1, 100, 100, 100], marks);
        Assert.Equal(1, Engine.RunningRoutines);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var routine = host.StartCoroutine(Forever(1));
        Step();

        host.GameObject.SetActive(false);
        Step();
        host.GameObject.SetActive(true);
        Step(2);

        Assert.False(routine.IsRunning);
        // One mark comes from the start and one from the first step. Activating the object again
        // must not add more.
        Assert.Equal([1, 1], marks);
        Assert.Equal(0, Engine.RunningRoutines);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_its_children()
    {
        var parent = new GameObject("Parent");
        host.Transform.SetParent(parent.Transform);
        var routine = host.StartCoroutine(Forever(1));

        parent.SetActive(false);

        // Checked without a step in between, because deactivation has to stop the routine at once.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines_at_the_end_of_the_frame()
    {
        var routine = host.StartCoroutine(Forever(1));
        EngineObject.Destroy(host.GameObject);
        // Destruction is deferred: the routine still runs in frame 1 and leaves its second mark
        // before it is stopped.
        Assert.True(routine.IsRunning);

        Step(3);

        Assert.False(routine.IsRunning);
        Assert.Equal([1, 1], marks);
    }

    [Fact]
    public void A_failing_routine_is_reported_and_stops_alone()
    {
        var failing = host.StartCoroutine(FailsOnSecondFrame());
        var kept = host.StartCoroutine(Forever(100));

        Step(3);

        var failure = Assert.Single(Failures);
        Assert.Same(host, failure.Behaviour);
        Assert.IsType<InvalidOperationException>(failure.Error);
        Assert.False(failing.IsRunning);
        Assert.True(kept.IsRunning);
        // One mark from the start and one from each of the three steps, so the failure in frame 2
        // cost the other routine nothing.
        Assert.Equal(4, marks.Count(m => m == 100));

        IEnumerator FailsOnSecondFrame()
        {
            yield return null;
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        host.GameObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(Forever(1)));
    }

    /// <summary>
    /// Marks the start and then each resumption, so n yields give n + 1 marks. To wait a frame,
    /// pass null together with other values: a lone null would be taken as the array itself, and
    /// the loop would throw.
    /// </summary>
    private IEnumerator Marks(params object?[] yields)
    {
        marks.Add(Frame);
        foreach (var y in yields)
        {
            yield return y;
            marks.Add(Frame);
        }
    }

    /// <summary>
    /// Has no end of its own, so a test that sees it finished knows that something stopped it.
    /// </summary>
    private IEnumerator Forever(int mark)
    {
        while (true)
        {
            marks.Add(mark);
            yield return null;
        }
    }

    /// <summary>
    /// Ends count frames after its start; with a count of 0 it ends without yielding.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }
}
