/*
 * Checks when the engine tells behaviours that the application has paused or resumed. The tests
 * set the headless backend's focus and hidden flags, step frames, and read the calls gathered by a
 * PauseLog on a listener object. Time advances by 1/16 s a frame, so the grace time is turned into
 * an exact number of frames.
 */
namespace CatRace.Engine.Tests.Platform;

/// <summary>What counts as the application pausing on a desktop: a long hide of the window, never a loss of focus.</summary>
public sealed class ApplicationPauseTests : EngineTest
{
    private const float Grace = 2f;

    public ApplicationPauseTests()
        : base(options: new EngineOptions { PauseAfterHiddenSeconds = Grace })
    {
    }

    private sealed class PauseLog : Behaviour
    {
        public List<(int Frame, bool Paused)> Calls { get; } = new();

        protected internal override void OnApplicationPause(bool paused) => Calls.Add((Time.FrameCount, paused));
    }

    private PauseLog Listen() => new GameObject("listener").AddComponent<PauseLog>();

    [Fact]
    public void Losing_focus_for_any_time_never_pauses()
    {
        var log = Listen();
        Step();
        Backend.IsFocused = false;
        // Ten times the grace time, 2 * 10 / (1/16) = 320 frames.
        Step((int)(Grace * 10 / StepSeconds));
        Backend.IsFocused = true;
        Step();

        Assert.Empty(log.Calls);
        Assert.False(Engine.IsPaused);
    }

    [Fact]
    public void A_hide_pauses_once_the_grace_time_has_passed_and_showing_the_window_resumes()
    {
        var log = Listen();
        Step();
        Backend.IsHidden = true;
        // 2 s at 1/16 s a frame is 32 frames. That many hidden frames must not pause yet; the next
        // 32 must bring exactly one call, not one per frame.
        int gracedFrames = (int)(Grace / StepSeconds);
        Step(gracedFrames);
        Assert.Empty(log.Calls);

        Step(gracedFrames);
        Assert.Equal([true], log.Calls.Select(c => c.Paused));
        Assert.True(Engine.IsPaused);

        Backend.IsHidden = false;
        Step();
        Assert.Equal([true, false], log.Calls.Select(c => c.Paused));
        Assert.False(Engine.IsPaused);
    }

    [Fact]
    public void Hides_shorter_than_the_grace_time_do_not_add_up()
    {
        var log = Listen();
        for (int i = 0; i < 5; i++)
        {
            Backend.IsHidden = true;
            // 2 * 0.8 / (1/16) is 25.6, cut to 25 frames or about 1.56 s. Five hides come to
            // nearly 8 s, so a hidden time that survived the one shown frame between them would
            // pause.
            Step((int)(Grace * 0.8f / StepSeconds));
            Backend.IsHidden = false;
            Step();
        }

        Assert.Empty(log.Calls);
    }
}
