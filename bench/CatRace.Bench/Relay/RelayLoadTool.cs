using System.Diagnostics;
using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace CatRace.Bench.Relay;

/// <summary>
/// Load on the race session relay, beside a plain fan-out hosted the same way: sessions of four members,
/// first paced like a race (latency from send to receipt), then a closed-loop burst (deliveries per second).
/// <c>dotnet run -c Release --project bench/CatRace.Bench -- relay [--Sessions 200] [--PacedSeconds 10] [--Targets relay]</c>;
/// the options are those of <see cref="RelayLoadOptions"/>. Load runs are steadier with
/// <c>DOTNET_GCDynamicAdaptationMode=0</c> (fixed server GC heaps).
/// </summary>
internal static class RelayLoadTool
{
    private const double PacedP99GoalMs = 5;
    private const double BurstRatioGoal = 2.5;

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new ConfigurationBuilder().AddCommandLine(args).Build().Get<RelayLoadOptions>() ?? new RelayLoadOptions();
        Console.WriteLine($"load average at start: {LoadAverage()}");
        Console.WriteLine($"relay load: {options.Sessions} sessions x {options.MembersPerSession} members, {options.ActionSize}-char actions, " +
                          $"{Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}");

        var targets = await StartTargetsAsync(options);
        var results = new List<(string Target, PhaseResult Paced, PhaseResult Burst)>();
        try
        {
            // Every target is warmed once before anything is measured, so that the order of the targets matters less.
            foreach (var target in targets)
            {
                await RunPhaseAsync(target.Address, options, options.WarmUpSeconds, m => m.RunBurstAsync(options.BurstWindow));
            }

            var paced = new List<PhaseResult>();
            foreach (var target in targets)
            {
                paced.Add(await RunPacedAsync(target.Address, options));
            }

            for (var i = 0; i < targets.Count; i++)
            {
                results.Add((targets[i].Name, paced[i], await RunBurstAsync(targets[i].Address, options)));
            }
        }
        finally
        {
            foreach (var target in targets)
            {
                await target.DisposeAsync();
            }
        }

        Console.WriteLine();
        Console.WriteLine($"load average at end: {LoadAverage()}");
        Console.WriteLine($"{"target",-14} {"paced p50 ms",12} {"p99 ms",8} {"max ms",8} {"delivered",10} {"burst in/s",11} {"out/s",10} {"acts/msg",9} {"cpu us/act",11} {"B/act",7} {"gc ms",11} {"failed",7}");
        foreach (var (target, paced, burst) in results)
        {
            Console.WriteLine($"{target,-14} {paced.P50Ms,12:F2} {paced.P99Ms,8:F2} {paced.MaxMs,8:F1} {paced.DeliveredShare,10:P1} " +
                              $"{burst.ActionsPerSecond,11:N0} {burst.DeliveriesPerSecond,10:N0} {burst.ActionsPerMessage,9:F2} {burst.CpuMicrosecondsPerAction,11:F1} {burst.BytesPerAction,7:F0} {$"{paced.GcPauseMs:F0}/{burst.GcPauseMs:F0}",11} {paced.Failures + burst.Failures,7}");
        }

        if (results.Count == 2)
        {
            var ratio = results[0].Burst.DeliveriesPerSecond / results[1].Burst.DeliveriesPerSecond;
            var p99 = results[0].Paced.P99Ms;
            Console.WriteLine();
            Console.WriteLine($"goal paced p99 <= {PacedP99GoalMs} ms: {p99:F2} ms {(p99 <= PacedP99GoalMs ? "met" : "MISSED")}");
            Console.WriteLine($"goal burst >= {BurstRatioGoal}x plain fan-out: {ratio:F2}x {(ratio >= BurstRatioGoal ? "met" : "MISSED")}");
        }

        return 0;
    }

    private static async Task<List<LoadTarget>> StartTargetsAsync(RelayLoadOptions options)
    {
        var targets = new List<LoadTarget>();
        if (options.Address is { } external)
        {
            targets.Add(new LoadTarget("external", new Uri(external), null, null));
            return targets;
        }

        if (options.Targets is "both" or "relay")
        {
            var dataPath = Directory.CreateTempSubdirectory("catrace-relay-bench-").FullName;
            // The load's members are not signed in.
            var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(dataPath, "session",
                new Dictionary<string, string?> { ["Platform:Session:AllowUnauthenticatedMembers"] = "true" });
            targets.Add(new LoadTarget("relay", endpoints.Session!, app, dataPath));
        }

        if (options.Targets is "both" or "plain")
        {
            var (app, address) = await PlainFanOutHost.StartAsync();
            targets.Add(new LoadTarget("plain fan-out", address, app, null));
        }

        return targets;
    }

    /// <summary>The machine's load, which these figures depend on; empty where the system does not tell.</summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "";

    private static Task<PhaseResult> RunPacedAsync(Uri address, RelayLoadOptions options) =>
        RunPhaseAsync(address, options, options.PacedSeconds, m => m.RunPacedAsync(TimeSpan.FromMilliseconds(options.PaceMilliseconds)));

    private static Task<PhaseResult> RunBurstAsync(Uri address, RelayLoadOptions options) =>
        RunPhaseAsync(address, options, options.BurstSeconds, m => m.RunBurstAsync(options.BurstWindow));

    private static async Task<PhaseResult> RunPhaseAsync(Uri address, RelayLoadOptions options, double seconds, Func<LoadMember, Task> load)
    {
        var phase = new LoadPhase();
        var members = new List<LoadMember>();
        var run = Guid.NewGuid().ToString("N")[..8];
        for (var s = 0; s < options.Sessions; s++)
        {
            for (var p = 1; p <= options.MembersPerSession; p++)
            {
                members.Add(new LoadMember(address, $"{run}-{s}", p, options.ActionSize, phase));
            }
        }

        await Task.WhenAll(members.Select(m => m.JoinAsync()));
        var senders = members.Select(m => Task.Run(() => load(m))).ToList();

        await Task.Delay(TimeSpan.FromSeconds(options.WarmUpSeconds));
        // The window opens a little later, so every sender already sees it when it opens.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        var length = (long)(seconds * Stopwatch.Frequency);
        phase.Measure(start, start + length);
        var pausedBefore = GC.GetTotalPauseDuration();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        var paused = GC.GetTotalPauseDuration() - pausedBefore;
        phase.Finish();
        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(30));
        // Let what was sent inside the window arrive.
        await Task.Delay(TimeSpan.FromSeconds(1));
        foreach (var member in members)
        {
            await member.DisposeAsync();
        }

        var result = PhaseResult.From(members, seconds);
        var actions = Math.Max(1, result.ActionsPerSecond * seconds);
        return result with
        {
            GcPauseMs = paused.TotalMilliseconds,
            CpuMicrosecondsPerAction = cpu.TotalMicroseconds / actions,
            BytesPerAction = allocated / actions,
        };
    }
}

internal sealed record PhaseResult(double P50Ms, double P99Ms, double MaxMs, double DeliveredShare, double ActionsPerSecond,
    double DeliveriesPerSecond, double ActionsPerMessage, long Failures)
{
    /// <summary>Time the whole process (relay and load client) stood still for the collector while measuring.</summary>
    public double GcPauseMs { get; init; }

    /// <summary>Processor time of the whole process (relay and load client) per action sent while measuring.</summary>
    public double CpuMicrosecondsPerAction { get; init; }

    /// <summary>Bytes the whole process allocated per action sent while measuring.</summary>
    public double BytesPerAction { get; init; }

    public static PhaseResult From(IReadOnlyList<LoadMember> members, double seconds)
    {
        var latencies = members.SelectMany(m => m.Latencies).Order().ToArray();
        var sent = members.Sum(m => m.Sent);
        var delivered = members.Sum(m => m.Delivered);
        var messages = members.Sum(m => m.Messages);
        var failures = members.Sum(m => (long)m.Failures) + members.Count(m => m.EndedEarly is not null);
        double Ms(double quantile) => latencies.Length == 0
            ? double.NaN
            : latencies[Math.Min(latencies.Length - 1, (int)(quantile * latencies.Length))] * 1000.0 / Stopwatch.Frequency;
        var sessions = Math.Max(1, members.Select(m => m.SessionId).Distinct().Count());
        var expected = sent * members.Count / sessions;
        return new PhaseResult(Ms(0.50), Ms(0.99), Ms(1.0), expected == 0 ? 0 : (double)latencies.Length / expected,
            sent / seconds, delivered / seconds, messages == 0 ? 0 : (double)delivered / messages, failures);
    }
}

/// <summary>A service under load and what to stop when the run is over.</summary>
internal sealed record LoadTarget(string Name, Uri Address, WebApplication? App, string? DataPath) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        if (App is not null)
        {
            await App.StopAsync();
            await App.DisposeAsync();
        }

        if (DataPath is not null)
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
