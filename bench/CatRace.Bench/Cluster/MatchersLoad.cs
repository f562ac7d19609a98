using System.Diagnostics;
using System.Globalization;
using CatRace.Bench.Broker;
using CatRace.LocalCluster;

namespace CatRace.Bench.Cluster;

/// <summary>
/// Matching round trips per second with one matcher, then two side by side, on one mosquitto of a local cluster
/// (shipped access list, Redis lobby, one shared subscription), round by round; each matcher pinned to cores of its
/// own with taskset so two matchers mean twice the matcher cores, mosquitto (one thread) on the next core alone, and the
/// API nodes, Redis, PostgreSQL, HAProxy and the players on the bench's remaining cores. Players connect as the game does (a new connection per
/// attempt, the token as client id), or with <c>--keep-connection</c> keep one connection each (then mosquitto runs without the access list, which would
/// refuse a kept connection the topics of later tokens), which leaves more of the machine to the matchers.
/// <c>taskset -c 10-14 dotnet run -c Release --project bench/CatRace.Bench -- matchers [--rounds 3] [--players 128]
/// [--seconds 8] [--cores-per-matcher 1] [--keep-connection] [--matcher-connections N]</c>: the first cores of the bench's own go to the matchers, the next to mosquitto.
/// Each run prints the cores every process kept busy, and the summary how often one matcher was the bound: only then
/// can a second one carry more; and mosquitto's share of its one thread, which bounds two matchers near 100 %.
/// <c>--matcher-connections N</c> sets each matcher's broker connections (Platform:Matcher:Connections) to compare.
/// </summary>
internal static class MatchersLoad
{
    public const string Name = "matchers";

    private const double Goal = 1.7;

    /// <summary>The share of a group's cores kept busy at which that group is taken to bound the figure.</summary>
    private const double BoundShare = 0.9;

    public static async Task<int> RunAsync(string[] args)
    {
        var (rounds, players, seconds, cores, keep) = (3, 128, 8, 1, false);
        int? connections = null;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--keep-connection")
            {
                (keep, i) = (true, i - 1);
                continue;
            }

            var value = i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--rounds": rounds = value; break;
                case "--players": players = value; break;
                case "--seconds": seconds = value; break;
                case "--cores-per-matcher": cores = value; break;
                case "--matcher-connections": connections = value; break;
                default: throw new ArgumentException($"Unknown option {args[i]}. Options: --rounds N --players N --seconds S --cores-per-matcher N --matcher-connections N --keep-connection");
            }
        }

        // Each matcher gets cores of its own from the bench's; everything else (engines, API nodes, HAProxy and the
        // players) shares what is left after mosquitto's, so the second matcher adds exactly its cores and nothing else moves.
        var own = OwnCores();
        // Mosquitto runs on one thread: a core of its own, so its share of it says whether it bounds the figure.
        if (own.Count < 2 * cores + 2)
        {
            throw new ArgumentException($"The bench needs at least {2 * cores + 2} cores (taskset -c …), it has {own.Count}.");
        }

        var layout = new CoreLayout(string.Join(',', own.Take(cores)), string.Join(',', own.Skip(cores).Take(cores)),
            own[2 * cores].ToString(CultureInfo.InvariantCulture), string.Join(',', own.Skip(2 * cores + 1)), cores, own.Count - 2 * cores - 1);
        await PinAsync(layout.Rest);
        Console.WriteLine($"cores: matcher1 {layout.Matcher1}, matcher2 {layout.Matcher2}, mosquitto {layout.Broker}, everything else and the players {layout.Rest}");
        var ratios = new List<double>();
        var brokerShares = new List<double>();
        var (failures, matcherBound) = (0, 0);
        for (var round = 1; round <= rounds; round++)
        {
            var perSecond = new Dictionary<int, double>();
            foreach (var matchers in new[] { 1, 2 })
            {
                Console.WriteLine($"=== round {round}: {matchers} matcher(s), {cores} core(s) each, {players} players" +
                    (keep ? ", one connection each" : ", a new connection per attempt"));
                var (results, matcherShare, restShare, brokerShare) = await MeasureAsync(matchers, players, TimeSpan.FromSeconds(seconds), layout, keep, connections);
                results.Report();
                failures += results.Failures;
                perSecond[matchers] = results.PerSecond;
                // Two matchers can carry more only when one was the bound: its cores full, the others' not.
                if (matchers == 1 && matcherShare >= BoundShare && restShare < BoundShare)
                {
                    matcherBound++;
                }

                if (matchers == 2)
                {
                    brokerShares.Add(brokerShare);
                }
            }

            ratios.Add(perSecond[2] / perSecond[1]);
            Console.WriteLine($"round {round}: 2 matchers / 1 = {ratios[^1]:0.00}");
        }

        Console.WriteLine($"one matcher was the bound (its cores >= {BoundShare:P0} busy, the others' below) in {matcherBound} of {rounds} rounds" +
            (matcherBound < rounds ? "; in the others the ratio measures the shared cores, not the matchers" : ""));

        // Mosquitto runs on one thread: near a full core it bounds what two matchers can carry, whatever they cost.
        brokerShares.Sort();
        Console.WriteLine($"mosquitto's share of its one thread with 2 matchers: min {brokerShares[0]:P0}, median {brokerShares[brokerShares.Count / 2]:P0}, max {brokerShares[^1]:P0}" +
            (brokerShares[^1] >= BoundShare ? " (the bound in some rounds)" : ""));

        ratios.Sort();
        Console.WriteLine($"round trips per second, 2 matchers / 1 over {rounds} rounds: min {ratios[0]:0.00}, median {ratios[ratios.Count / 2]:0.00}, " +
            $"max {ratios[^1]:0.00} (goal >= {Goal:0.0} in every round: {(ratios[0] >= Goal ? "met" : "NOT met")})");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One run's round trips, with the share of its cores the busiest matcher kept busy and that of everything else.</summary>
    private static async Task<(MatchingRoundTripLoad.RoundTripResults Results, double MatcherShare, double RestShare, double BrokerShare)> MeasureAsync(
        int matchers, int players, TimeSpan duration, CoreLayout layout, bool keep, int? connections)
    {
        // Open to PostgreSQL's own user, unlike a CreateTempSubdirectory folder.
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "catrace-matchers-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var options = new ClusterOptions
            {
                ApiNodes = 2,
                RelayNodes = 0,
                Matchers = matchers,
                BrokerAccessList = !keep,
                MatcherWaitWindow = TimeSpan.FromMilliseconds(200),
                NodeSettings = ["--Platform:GameId=" + MatchingRoundTripLoad.GameId, "--Platform:Auth:ApiKey=" + MatchingRoundTripLoad.ApiKey,
                    .. connections is { } count ? ["--Platform:Matcher:Connections=" + count] : Array.Empty<string>()],
                Cores = name => name switch
                {
                    "matcher1" => layout.Matcher1,
                    "matcher2" => layout.Matcher2,
                    "mosquitto" => layout.Broker,
                    _ => layout.Rest,
                },
            };
            await using var cluster = await LocalCluster.Cluster.StartAsync(folder, options);
            List<(string Name, int Id)> processes = [.. cluster.Matchers.Concat(cluster.ApiNodes).Select(n => (n.Name, n.Process.Id))
                .Append(("mosquitto", cluster.Mosquitto.ProcessId)).Append(("redis", cluster.Redis.ProcessId))
                .Append(("postgres", cluster.Postgres.ProcessId)).Append(("haproxy", cluster.Haproxy.ProcessId))
                .Append(("players (this bench)", Environment.ProcessId))];
            // The bench is the parent of every node: its own time only, the others with their children (PostgreSQL's).
            TimeSpan CpuOf(int pid) => ProcessCpu.Of(pid, withChildren: pid != Environment.ProcessId);
            // Counted from when the players start, not while they sign up.
            List<TimeSpan> before = [];
            var results = await MatchingRoundTripLoad.PlayAsync(cluster.Haproxy.Http, cluster.Mosquitto.WebSocket, players, duration, keep,
                () => before = [.. processes.Select(p => CpuOf(p.Id))]);
            // What bounds the figure: the cores each process kept busy while the players played.
            var busy = processes.Zip(before, (p, start) => (p.Name, Cores: (CpuOf(p.Id) - start).TotalSeconds / results.Elapsed.TotalSeconds)).ToList();
            Console.WriteLine($"  cores busy: {string.Join(", ", busy.Select(b => $"{b.Name} {b.Cores:0.00}"))}");
            var matcherShare = busy.Where(b => b.Name.StartsWith("matcher", StringComparison.Ordinal)).Max(b => b.Cores) / layout.PerMatcher;
            var restShare = busy.Where(b => !b.Name.StartsWith("matcher", StringComparison.Ordinal) && b.Name != "mosquitto").Sum(b => b.Cores) / layout.RestCount;
            var brokerShare = busy.Single(b => b.Name == "mosquitto").Cores;
            Console.WriteLine($"  share of its cores busy: busiest matcher {matcherShare:P0}, everything else {restShare:P0}, mosquitto's one thread {brokerShare:P0}");
            return (results, matcherShare, restShare, brokerShare);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The cores this process may run on (its taskset), lowest first.</summary>
    private static List<int> OwnCores()
    {
        var list = File.ReadLines("/proc/self/status").First(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
            .Split(':')[1].Trim();
        var cores = new List<int>();
        foreach (var part in list.Split(','))
        {
            var bounds = part.Split('-').Select(b => int.Parse(b, CultureInfo.InvariantCulture)).ToArray();
            cores.AddRange(Enumerable.Range(bounds[0], bounds[^1] - bounds[0] + 1));
        }

        return cores;
    }

    /// <summary>Keeps the players (every thread of this process, and the ones they start) off the matchers' cores.</summary>
    private static async Task PinAsync(string cores)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-c", "-p", cores, Environment.ProcessId.ToString(CultureInfo.InvariantCulture)]) { RedirectStandardOutput = true })!;
        await taskset.WaitForExitAsync();
        if (taskset.ExitCode != 0)
        {
            throw new InvalidOperationException($"taskset could not pin the bench to {cores}.");
        }
    }

    private sealed record CoreLayout(string Matcher1, string Matcher2, string Broker, string Rest, int PerMatcher, int RestCount);
}

/// <summary>CPU time of a process, and of every process below it (PostgreSQL serves each connection from a child), from /proc.</summary>
internal static class ProcessCpu
{
    private const double TicksPerSecond = 100;

    public static TimeSpan Of(int root, bool withChildren)
    {
        var stats = new List<(int Pid, int Parent, long Ticks)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }

            try
            {
                // The fields after the command name, which is in parentheses and may hold spaces.
                var text = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                stats.Add((pid, int.Parse(fields[1], CultureInfo.InvariantCulture),
                    long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)));
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }

        var tree = new HashSet<int> { root };
        for (var grown = withChildren; grown;)
        {
            grown = false;
            foreach (var (pid, parent, _) in stats)
            {
                grown |= tree.Contains(parent) && tree.Add(pid);
            }
        }

        return TimeSpan.FromSeconds(stats.Where(s => tree.Contains(s.Pid)).Sum(s => s.Ticks) / TicksPerSecond);
    }
}
