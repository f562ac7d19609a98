using Grpc.Core;
using System.Diagnostics;
using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace CatRace.Bench.Relay;

/// <summary>
/// Load on the race session relay, beside a plain fan-out, each in a process of its own: sessions of four
/// members, first paced like a race (latency from send to receipt, server memory), then a closed-loop burst
/// (deliveries per second, server CPU per action and allocation per delivery). Prints the relay's figures as
/// ratios to the fan-out's in the same run; with several rounds (relay and fan-out taking turns each round, as the
/// machine's load drifts) as min/median/max over the rounds.
/// <c>dotnet run -c Release --project bench/CatRace.Bench -- relay [--SessionCounts 10,200,1000,2000] [--PacedSeconds 10] [--Rounds 3]</c>;
/// the options are those of <see cref="RelayLoadOptions"/>. Load runs are steadier with
/// <c>DOTNET_GCDynamicAdaptationMode=0</c> (fixed server GC heaps).
/// </summary>
internal static class RelayLoadTool
{
    private const double CpuRatioGoal = 0.5;
    private const double AllocationRatioGoal = 0.5;
    private const double MemoryRatioGoal = 1.0;
    private const double P99RatioGoal = 1.5;

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new ConfigurationBuilder().AddCommandLine(args).Build().Get<RelayLoadOptions>() ?? new RelayLoadOptions();
        var counts = string.IsNullOrWhiteSpace(options.SessionCounts)
            ? [options.Sessions]
            : options.SessionCounts.Split(',').Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Console.WriteLine($"load average at start: {LoadAverage()}");
        Console.WriteLine($"relay load: {string.Join("/", counts)} sessions x {options.MembersPerSession} members, {options.ActionSize}-char actions, " +
                          $"{Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}");

        var rows = new List<(int Sessions, string Target, PhaseResult Paced, PhaseResult Burst)>();
        foreach (var sessions in Enumerable.Range(0, Math.Max(1, options.Rounds)).SelectMany(_ => counts))
        {
            var run = options with { Sessions = sessions };
            foreach (var name in options.Address is null ? Targets(options) : ["external"])
            {
                await using var target = options.Address is { } external ? null : await RelayHostProcess.StartAsync(name);
                Uri[] address = target is not null ? [target.Address] : [.. options.Address!.Split(',').Select(a => new Uri(a))];
                var label = target?.Name ?? "external";
                // Warmed before anything is measured, so that the order of the targets matters less.
                await RunPhaseAsync(address, target, run, run.WarmUpSeconds, m => m.RunBurstAsync(run.BurstWindow));
                var paced = await RunPhaseAsync(address, target, run, run.PacedSeconds, m => m.RunPacedAsync(TimeSpan.FromMilliseconds(run.PaceMilliseconds)));
                var burst = await RunPhaseAsync(address, target, run, run.BurstSeconds, m => m.RunBurstAsync(run.BurstWindow));
                rows.Add((sessions, label, paced, burst));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"load average at end: {LoadAverage()}");
        Console.WriteLine($"{"sessions",8} {"target",-14} {"paced p50 ms",12} {"p99 ms",8} {"max ms",8} {"delivered",10} {"memory MB",10} " +
                          $"{"burst in/s",11} {"out/s",10} {"acts/msg",9} {"cpu us/act",11} {"shared us/act",14} {"B/delivery",11} {"gc ms",11} {"failed",7}");
        foreach (var (sessions, target, paced, burst) in rows)
        {
            Console.WriteLine($"{sessions,8} {target,-14} {paced.P50Ms,12:F2} {paced.P99Ms,8:F2} {paced.MaxMs,8:F1} {paced.DeliveredShare,10:P1} {paced.ResidentMb,10:F0} " +
                              $"{burst.ActionsPerSecond,11:N0} {burst.DeliveriesPerSecond,10:N0} {burst.ActionsPerMessage,9:F2} {burst.CpuMicrosecondsPerAction,11:F1} {burst.SharedCpuMicrosecondsPerAction,14:F1} " +
                              $"{burst.BytesPerDelivery,11:F0} {$"{paced.GcPauseMs:F0}/{burst.GcPauseMs:F0}",11} {paced.Failures + burst.Failures,7}");
        }

        foreach (var (sessions, target, paced, burst) in rows.Where(r => r.Paced.Failures + r.Burst.Failures > 0))
        {
            Console.WriteLine($"{sessions} sessions, {target}: failed in the paced phase {paced.FailureKinds}; in the burst {burst.FailureKinds}");
        }

        if (rows.Any(r => r.Burst.CoresUsed.Length > 0))
        {
            Console.WriteLine();
            foreach (var (sessions, target, paced, burst) in rows)
            {
                Console.WriteLine($"{sessions} sessions, {target}: cores in use, paced {paced.CoresUsed}; burst {burst.CoresUsed}");
            }
        }

        Console.WriteLine();
        foreach (var group in rows.GroupBy(r => r.Sessions))
        {
            // The n-th relay row of a count pairs with its n-th fan-out row: the same round.
            var pairs = group.Where(r => r.Target == "relay").Zip(group.Where(r => r.Target == "plain fan-out")).ToList();
            if (pairs.Count == 0)
            {
                continue;
            }

            Console.WriteLine($"{group.Key} sessions, relay / plain fan-out" + (pairs.Count > 1 ? $" (min/median/max of {pairs.Count} rounds)" : "") + ": " + string.Join("; ",
                Ratio("server CPU per action", pairs.Select(p => p.First.Burst.CpuMicrosecondsPerAction / p.Second.Burst.CpuMicrosecondsPerAction), CpuRatioGoal),
                Ratio("allocation per delivery", pairs.Select(p => p.First.Burst.BytesPerDelivery / p.Second.Burst.BytesPerDelivery), AllocationRatioGoal),
                Ratio("memory", pairs.Select(p => p.First.Paced.ResidentMb / p.Second.Paced.ResidentMb), MemoryRatioGoal),
                Ratio("paced p99", pairs.Select(p => p.First.Paced.P99Ms / p.Second.Paced.P99Ms), P99RatioGoal)));
        }

        return 0;
    }

    /// <summary>One ratio, or min/median/max of several; judged by the median.</summary>
    private static string Ratio(string what, IEnumerable<double> ratios, double goal)
    {
        var sorted = ratios.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var figures = sorted.Length == 1 ? $"{median:F2}x" : $"{sorted[0]:F2}/{median:F2}/{sorted[^1]:F2}x";
        return $"{what} {figures} (goal <= {goal}x {(median <= goal ? "met" : "MISSED")})";
    }

    private static IEnumerable<string> Targets(RelayLoadOptions options) => options.Targets switch
    {
        "relay" => ["relay"],
        "plain" => ["plain"],
        _ => ["relay", "plain"],
    };

    /// <summary>The machine's load, which these figures depend on; empty where the system does not tell.</summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "";

    /// <summary>The processes shown apart, with the server's and this tool's own first; none unless some are named.</summary>
    private static List<(string Name, Func<TimeSpan> Cpu)> ShownProcesses(RelayLoadOptions options, int[] server)
    {
        var named = options.ShownProcesses.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (named.Length == 0)
        {
            return [];
        }

        List<(string, Func<TimeSpan>)> shown = [("server", () => ProcessCpu.Of(server)), ("load", () => Process.GetCurrentProcess().TotalProcessorTime)];
        foreach (var entry in named)
        {
            var (name, id) = (entry[..entry.IndexOf('=')], int.Parse(entry[(entry.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            shown.Add((name, () => ProcessCpu.Of([id])));
        }

        return shown;
    }

    private static async Task<PhaseResult> RunPhaseAsync(Uri[] address, RelayHostProcess? server, RelayLoadOptions options, double seconds,
        Func<LoadMember, Task> load)
    {
        using var phase = new LoadPhase();
        var members = new List<LoadMember>();
        var run = Guid.NewGuid().ToString("N")[..8];
        for (var s = 0; s < options.Sessions; s++)
        {
            for (var p = 1; p <= options.MembersPerSession; p++)
            {
                // Several relays side by side without a proxy: each session on one of them, in turn.
                members.Add(new LoadMember(address[s % address.Length], $"{run}-{s}", p, options.ActionSize, phase));
            }
        }

        // A few dozen connections at a time: thousands at once only fill the server's accept queue.
        using (var joining = new SemaphoreSlim(options.JoinsAtOnce))
        {
            await Task.WhenAll(members.Select(async m =>
            {
                await joining.WaitAsync();
                try
                {
                    await m.JoinAsync();
                }
                finally
                {
                    joining.Release();
                }
            }));
        }

        var senders = members.Where(m => m.Joined).Select(m => Task.Run(() => load(m))).ToList();

        await Task.Delay(TimeSpan.FromSeconds(options.WarmUpSeconds));
        // The window opens a little later, so every sender already sees it when it opens.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        var length = (long)(seconds * Stopwatch.Frequency);
        phase.Measure(start, start + length);
        var before = server is null ? null : await server.StatsAsync();
        var external = ProcessCpu.Parse(options.ServerProcesses);
        var (externalBefore, sharedBefore) = (ProcessCpu.Of(external), ProcessCpu.Of([options.SharedProcess]));
        var shown = ShownProcesses(options, external);
        var shownBefore = shown.Select(p => p.Cpu()).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var coresUsed = string.Join(", ", shown.Select((p, i) => $"{p.Name} {(p.Cpu() - shownBefore[i]).TotalSeconds / seconds:F2}"));
        var used = server is null ? null : await server.StatsAsync() - before!;
        var (externalUsed, sharedUsed) = (ProcessCpu.Of(external) - externalBefore, ProcessCpu.Of([options.SharedProcess]) - sharedBefore);
        phase.Finish();
        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(30));
        // Let what was sent inside the window arrive.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await Task.WhenAll(members.Select(m => m.LeaveAsync()));
        await Task.Delay(TimeSpan.FromSeconds(1));
        foreach (var member in members)
        {
            await member.DisposeAsync();
        }

        var result = PhaseResult.From(members, seconds);
        var actions = Math.Max(1, result.ActionsPerSecond * seconds);
        var deliveries = Math.Max(1, result.DeliveriesPerSecond * seconds);
        result = result with { SharedCpuMicrosecondsPerAction = sharedUsed.TotalMicroseconds / actions, CoresUsed = coresUsed };
        if (used is null)
        {
            return external.Length == 0 ? result : result with { CpuMicrosecondsPerAction = externalUsed.TotalMicroseconds / actions };
        }

        return result with
        {
            GcPauseMs = used.GcPause.TotalMilliseconds,
            CpuMicrosecondsPerAction = used.Cpu.TotalMicroseconds / actions,
            BytesPerDelivery = used.Allocated / deliveries,
            ResidentMb = used.ResidentBytes / 1048576.0,
        };
    }
}

internal sealed record PhaseResult(double P50Ms, double P99Ms, double MaxMs, double DeliveredShare, double ActionsPerSecond,
    double DeliveriesPerSecond, double ActionsPerMessage, long Failures)
{
    /// <summary>Time the server stood still for its collector while measuring.</summary>
    public double GcPauseMs { get; init; }

    /// <summary>The server's processor time per action sent while measuring.</summary>
    public double CpuMicrosecondsPerAction { get; init; }

    /// <summary>The CPU of the one process shown apart (<see cref="RelayLoadOptions.SharedProcess"/>) per action sent.</summary>
    public double SharedCpuMicrosecondsPerAction { get; init; }

    /// <summary>Cores each shown process (<see cref="RelayLoadOptions.ShownProcesses"/>) kept busy while measuring; empty when none.</summary>
    public string CoresUsed { get; init; } = "";

    /// <summary>What the failures were: joins refused or not answered, streams ended early (by status) and sends refused.</summary>
    public string FailureKinds { get; init; } = "";

    /// <summary>Bytes the server allocated per action delivered while measuring.</summary>
    public double BytesPerDelivery { get; init; }

    /// <summary>The server's resident memory at the end of the window.</summary>
    public double ResidentMb { get; init; }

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
        var ended = members.Where(m => m.EndedEarly is not null).GroupBy(m => (m.Joined ? "stream ended " : "join ") + m.EndedEarly)
            .Select(g => $"{g.Key} x{g.Count()}").Append($"sends x{members.Sum(m => (long)m.Failures)} ({string.Join(' ', members.Select(m => m.LastSendFailure).OfType<StatusCode>().Distinct())})");
        var sessions = Math.Max(1, members.Select(m => m.SessionId).Distinct().Count());
        var expected = sent * members.Count / sessions;
        return new PhaseResult(Ms(0.50), Ms(0.99), Ms(1.0), expected == 0 ? 0 : (double)latencies.Length / expected,
            sent / seconds, delivered / seconds, messages == 0 ? 0 : (double)delivered / messages, failures)
        {
            FailureKinds = string.Join(", ", ended),
        };
    }
}
