/*
 * Checks the countdown arithmetic of ManualTimer. Time enters only through the arguments of tick,
 * so no engine or base class is needed. A tick returns true when it is the one that reaches the
 * end, and false before and after.
 */
using App;

namespace CatRace.Game.Tests.App;

public class ManualTimerTests
{
    [Fact]
    public void A_timer_expires_once_and_stays_at_zero()
    {
        var timer = new ManualTimer(1f);

        // The ticks add up to 0.4, 0.8, 1.2 and 1.6 against a duration of 1, so the third one
        // expires. Select is lazy, so they run while Assert.Equal reads the sequence.
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(_ => timer.tick(0.4f)));
        Assert.Equal(0f, timer.timeRemaining());
        Assert.True(timer.Idle);
    }

    [Fact]
    public void An_overable_timer_keeps_counting_into_overtime()
    {
        var timer = new ManualTimer(1f, overable: true);

        Assert.False(timer.tick(0.6f));
        Assert.True(timer.tick(0.6f));
        // 1 - 1.2 = -0.2, and a further 0.5 gives -0.7. Without clamping the remainder goes
        // negative, yet expiry is reported once. Five decimals absorb float rounding.
        Assert.Equal(-0.2f, timer.timeRemaining(), 5);
        Assert.False(timer.tick(0.5f));
        Assert.Equal(-0.7f, timer.timeRemaining(), 5);
    }

    [Fact]
    public void End_stops_without_an_expiry_and_reset_restarts_from_the_full_duration()
    {
        var timer = new ManualTimer(2f);
        timer.tick(0.5f);

        timer.end();
        Assert.Equal(0f, timer.timeRemaining());
        Assert.True(timer.Idle);
        Assert.False(timer.tick(5f));

        timer.reset();
        Assert.False(timer.Idle);
        Assert.Equal(2f, timer.timeRemaining());
        // Reaching exactly zero already counts as expiry.
        Assert.True(timer.tick(2f));
    }

    [Fact]
    public void End_leaves_an_overable_timer_its_remaining_time()
    {
        var timer = new ManualTimer(2f, overable: true);
        timer.tick(0.5f);

        // Unlike a normal timer, which drops to 0, this one keeps 2 - 0.5 = 1.5, although it is
        // idle.
        timer.end();

        Assert.Equal(1.5f, timer.timeRemaining());
        Assert.True(timer.Idle);
    }

    /// <summary>
    /// After the tick 1.5 is left. Adding 5 gives 6.5, cut to 2; adding -5 gives -3.5, raised to 0;
    /// adding 0.25 gives 1.75.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 2f)]
    [InlineData(0.5f, -5f, 0f)]
    [InlineData(0.5f, 0.25f, 1.75f)]
    public void AddAndClamp_stays_within_zero_and_the_duration(float tickedBefore, float added, float expected)
    {
        var timer = new ManualTimer(2f);
        timer.tick(tickedBefore);

        timer.addAndClamp(added);

        Assert.Equal(expected, timer.timeRemaining(), 5);
    }

    [Fact]
    public void Adding_time_to_an_expired_timer_revives_it()
    {
        var timer = new ManualTimer(1f);
        Assert.True(timer.tick(1f));

        // Added time makes an idle timer run again, and it can then report a second expiry.
        timer.addAndClamp(0.5f);

        Assert.False(timer.Idle);
        Assert.True(timer.tick(0.5f));
    }

    [Fact]
    public void A_timer_without_a_duration_is_idle_and_complete()
    {
        var timer = new ManualTimer();

        Assert.True(timer.Idle);
        // With no duration there is nothing to divide by, so progress is defined as complete.
        Assert.Equal(1f, timer.normalizedProgress());
        Assert.False(timer.tick(1f));
    }

    [Fact]
    public void Progress_and_elapsed_time_follow_the_ticks()
    {
        var timer = new ManualTimer(4f);
        timer.tick(1f);

        Assert.Equal(0.25f, timer.normalizedProgress());
        Assert.Equal(1f, timer.timeElapsed());

        // Setting a new duration also restarts the count: the second already elapsed does not
        // carry over into the 10.
        timer.set(10f);
        Assert.Equal(10f, timer.originalTimeSet());
        Assert.Equal(0f, timer.normalizedProgress());
    }
}
