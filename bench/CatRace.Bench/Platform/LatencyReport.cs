/*
 * Turns the clients' raw Stopwatch ticks into one report by merging and sorting them, then reading
 * percentiles by rank.
 */
using System.Diagnostics;

namespace CatRace.Bench.Platform;

/// <summary>Throughput and latency percentiles of a measured load run.</summary>
internal sealed record LatencyReport(long Requests, long Errors, TimeSpan Elapsed, double P50Ms, double P90Ms, double P99Ms, double MaxMs)
{
    public double RequestsPerSecond => Requests / Elapsed.TotalSeconds;

    public static LatencyReport From(IEnumerable<List<long>> samplesPerClient, long errors, TimeSpan elapsed)
    {
        var all = samplesPerClient.SelectMany(s => s).ToArray();
        Array.Sort(all);
        // Nearest rank, rounded up: for 250 samples p99 gives 247.5, so the 248th value at index
        // 247. No samples give 0 instead of an index error.
        double Percentile(double p) => all.Length == 0 ? 0 : Ms(all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)]);
        return new LatencyReport(all.Length, errors, elapsed, Percentile(0.50), Percentile(0.90), Percentile(0.99), all.Length == 0 ? 0 : Ms(all[^1]));
    }

    public override string ToString() =>
        $"requests {Requests}, errors {Errors}, {RequestsPerSecond:F0} requests/s over {Elapsed.TotalSeconds:F1} s; " +
        $"latency p50 {P50Ms:F2} ms, p90 {P90Ms:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F2} ms";

    /// <summary>
    /// Samples are in Stopwatch ticks, whose length depends on the machine, not in TimeSpan ticks.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
