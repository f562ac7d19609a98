using System.Diagnostics;
using System.Globalization;

namespace CatRace.Engine;

/// <summary>The frame times of a window of recent frames, as percentiles (nearest rank).</summary>
public readonly record struct FrameTimeSummary(int Frames, double P50, double P99, double Max)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"p50 {P50:F2} ms, p99 {P99:F2} ms, max {Max:F2} ms over {Frames} frames");
}

/// <summary>
/// Keeps the times between the last frames (a fixed window, no allocation per frame) and summarises them.
/// Without vsync a frame's time is its cost; with vsync it is the display's pace.
/// </summary>
public sealed class FrameTimeCounter
{
    private readonly double[] times;
    private readonly double[] sorted;
    private int count;
    private int next;
    private long lastMark = -1;

    public FrameTimeCounter(int capacity = 600)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        times = new double[capacity];
        sorted = new double[capacity];
    }

    /// <summary>Frames in the window so far.</summary>
    public int Count => count;

    public int Capacity => times.Length;

    /// <summary>Marks a frame's end; from the second mark on, the time since the previous one is added.</summary>
    public void Mark()
    {
        long now = Stopwatch.GetTimestamp();
        if (lastMark >= 0)
            Add(Stopwatch.GetElapsedTime(lastMark, now).TotalMilliseconds);
        lastMark = now;
    }

    /// <summary>Adds one frame's time; the oldest leaves once the window is full.</summary>
    public void Add(double milliseconds)
    {
        times[next] = milliseconds;
        next = (next + 1) % times.Length;
        count = Math.Min(count + 1, times.Length);
    }

    /// <summary>Empties the window; the next mark starts a new interval.</summary>
    public void Clear()
    {
        count = 0;
        next = 0;
        lastMark = -1;
    }

    /// <exception cref="InvalidOperationException">No frame has been added.</exception>
    public FrameTimeSummary Summary()
    {
        if (count == 0)
            throw new InvalidOperationException("No frame time has been recorded yet.");
        var window = sorted.AsSpan(0, count);
        // Before the window is full its frames sit at the start; after, all of it is the window.
        times.AsSpan(0, count).CopyTo(window);
        window.Sort();
        return new FrameTimeSummary(count, Rank(window, 0.50), Rank(window, 0.99), window[^1]);
    }

    private static double Rank(ReadOnlySpan<double> ordered, double p) =>
        ordered[Math.Clamp((int)Math.Ceiling(p * ordered.Length) - 1, 0, ordered.Length - 1)];
}
