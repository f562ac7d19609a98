using GameScene;

namespace CatRace.Game.Tests.Race.Viewer;

public class ViewerClockTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    // rate, position, horizon, expected scale
    [InlineData(1f, 10f, float.PositiveInfinity, 1f)]      // a recording: the chosen rate, never a catch-up
    [InlineData(4f, 10f, float.PositiveInfinity, 4f)]
    [InlineData(0f, 10f, float.PositiveInfinity, 0f)]      // paused
    [InlineData(1f, 10f, 10.5f, 1f)]                      // live, a little behind: as the race runs
    [InlineData(1f, 10f, 30f, ViewerClock.CATCH_UP_RATE)] // joined late: catches up
    [InlineData(1f, 10f, 10f, 0f)]                        // at the horizon: waits for the race
    [InlineData(1f, 10f, 9f, 0f)]
    [InlineData(2f, 10f, 10f + Frame, 1f)]                // one frame must not pass the horizon
    public void The_scale_follows_the_rate_and_the_horizon(float rate, float position, float horizon, float expected)
    {
        var clock = new ViewerClock { Rate = rate };
        Assert.Equal(expected, clock.ScaleFor(position, horizon, Frame), 4);
    }

    [Fact]
    public void A_catch_up_runs_until_close_to_the_horizon_not_only_until_the_gap_that_started_it()
    {
        var clock = new ViewerClock();
        Assert.Equal(ViewerClock.CATCH_UP_RATE, clock.ScaleFor(0f, 5f, Frame));
        // Inside the gap that starts a catch-up, but not yet caught up.
        Assert.Equal(ViewerClock.CATCH_UP_RATE, clock.ScaleFor(4f, 5f, Frame));
        Assert.Equal(1f, clock.ScaleFor(4.7f, 5f, Frame));
        Assert.False(clock.IsCatchingUp);
        // And not again for a gap under the one that starts it.
        Assert.Equal(1f, clock.ScaleFor(4f, 5f, Frame));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_rate_that_is_no_speed_is_taken_as_such(float rate, float taken)
    {
        var clock = new ViewerClock { Rate = rate };
        Assert.Equal(taken, clock.Rate);
    }
}
