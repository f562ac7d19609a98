/*
 * Checks that R3's timers and frame operators run on the engine loop. The operators are called
 * without a provider, so they take R3's static defaults, and each test steps the engine to move
 * them on. Several tests also check that no timer or frame callback stays registered once its
 * subscription has ended.
 */
using CatRace.Engine;
using R3;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

public sealed class ReactiveProviderTests : ShellTestBase
{
    [Fact]
    public void Install_makes_the_engine_loop_R3s_default()
    {
        Assert.Same(ReactiveLoop.FrameProvider, ObservableSystem.DefaultFrameProvider);
        Assert.Same(ReactiveLoop.TimeProvider, ObservableSystem.DefaultTimeProvider);
    }

    [Fact]
    public void A_timer_fires_in_the_frame_the_engine_clock_reaches_it()
    {
        int firedAtFrame = -1;
        using var _ = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => firedAtFrame = Time.FrameCount);

        // 0.95 s is 57 frames, just short of the timer; the next 0.1 s carries the clock past 1 s.
        Seconds(0.95f);
        Assert.Equal(-1, firedAtFrame);
        Seconds(0.1f);

        // 60 frames of 1/60 s: the clock reads 1 s at the start of frame 61.
        Assert.InRange(firedAtFrame, 60, 62);
        Assert.Equal(0, ReactiveLoop.TimeProvider.TimerCount);
    }

    [Fact]
    public void Timers_run_on_real_time_whatever_the_time_scale()
    {
        Time.TimeScale = 0.1f;
        bool fired = false;
        using var _ = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => fired = true);

        // At a scale of 0.1, scaled time would advance only 0.055 s here, far from the 0.5 s the
        // timer needs.
        Seconds(0.55f);

        Assert.True(fired);
    }

    [Fact]
    public void An_interval_ticks_once_per_period()
    {
        int ticks = 0;
        using (Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(_ => ticks++))
            Seconds(1.01f);
        // The first 1.01 s holds ticks at 0.25, 0.5, 0.75 and 1 s. The subscription is disposed by
        // then, so this further second must add none.
        Seconds(1f);

        Assert.Equal(4, ticks);
        Assert.Equal(0, ReactiveLoop.TimeProvider.TimerCount);
    }

    [Fact]
    public void EveryUpdate_follows_the_engine_frames_and_stops_when_disposed()
    {
        var frames = new List<long>();
        var subscription = Observable.EveryUpdate().Subscribe(_ => frames.Add(ObservableSystem.DefaultFrameProvider.GetFrameCount()));

        Frames(5);
        subscription.Dispose();
        Frames(5);

        Assert.Equal(5, frames.Count);
        // Consecutive numbers from the first one seen prove that no frame was skipped or delivered
        // twice.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => frames[0] + i), frames);
        Assert.Equal(0, ReactiveLoop.FrameProvider.RegisteredCount);
    }

    [Fact]
    public void A_frame_delay_counts_engine_frames()
    {
        int startFrame = Time.FrameCount;
        int arrived = -1;
        using var _ = Observable.Return(1).DelayFrame(3).Subscribe(_ => arrived = Time.FrameCount);

        Frames(5);

        Assert.InRange(arrived - startFrame, 3, 4);
    }
}
