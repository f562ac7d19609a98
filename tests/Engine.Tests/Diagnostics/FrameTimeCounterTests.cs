/*
 * Checks how FrameTimeCounter condenses frame times into a count, a median, a 99th percentile and
 * a maximum. Times are either added directly, which makes the results exact, or measured between
 * calls to Mark. The counter holds a limited window, so the capacity given to it decides which
 * frames a summary sees.
 */
namespace CatRace.Engine.Tests.Diagnostics;

public sealed class FrameTimeCounterTests
{
    /// <summary>
    /// Columns are the frames, then the expected P50, P99 and maximum. With 100 frames the nearest
    /// rank for P99 is the 99th smallest value, so a single outlier shows only in the maximum.
    /// </summary>
    public static TheoryData<double[], double, double, double> Windows => new()
    {
        // 1 … 100 ms: the 50th and 99th values by nearest rank.
        { Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray(), 50, 99, 100 },
        // One slow frame among 99 quick ones is the maximum but not the 99th percentile.
        { [.. Enumerable.Repeat(4.0, 99), 40.0], 4, 4, 40 },
        // Two slow frames in a hundred reach the 99th percentile.
        { [40.0, .. Enumerable.Repeat(4.0, 98), 41.0], 4, 40, 41 },
        { [7.5], 7.5, 7.5, 7.5 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_summary_gives_nearest_rank_percentiles_of_the_frames_in_any_order(double[] frames, double p50, double p99, double max)
    {
        var counter = new FrameTimeCounter(capacity: 100);
        foreach (var frame in frames)
            counter.Add(frame);

        var summary = counter.Summary();

        Assert.Equal(new FrameTimeSummary(frames.Length, p50, p99, max), summary);
    }

    [Fact]
    public void A_full_window_keeps_only_the_latest_frames()
    {
        // Six frames go into four places, so 90 and 80 drop out. Of 1, 2, 3, 4 the median by
        // nearest rank is the second value, 2, not the average 2.5.
        var counter = new FrameTimeCounter(capacity: 4);
        foreach (var frame in new[] { 90.0, 80.0, 1.0, 2.0, 3.0, 4.0 })
            counter.Add(frame);

        var summary = counter.Summary();

        Assert.Equal(4, summary.Frames);
        Assert.Equal(4.0, summary.Max);
        Assert.Equal(2.0, summary.P50);
    }

    [Fact]
    public void Marks_measure_the_time_between_frames_and_a_clear_starts_over()
    {
        // A first mark has no earlier one to measure from, so it adds no frame. The bounds on the
        // 20 ms sleep are wide because sleeps are inexact and a busy machine may wake late.
        var counter = new FrameTimeCounter();
        counter.Mark();
        Assert.Equal(0, counter.Count);
        Thread.Sleep(20);
        counter.Mark();
        Assert.Equal(1, counter.Count);
        Assert.InRange(counter.Summary().Max, 15, 10_000);

        // Clear must forget the last mark as well as the frames; otherwise the next mark would
        // count the time since before it.
        counter.Clear();
        counter.Mark();
        Assert.Equal(0, counter.Count);
        Assert.Throws<InvalidOperationException>(() => counter.Summary());
    }
}
