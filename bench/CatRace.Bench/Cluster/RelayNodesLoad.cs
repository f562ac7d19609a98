using System.Globalization;
using CatRace.Bench.Relay;
using CatRace.LocalCluster;

namespace CatRace.Bench.Cluster;

/// <summary>
/// The relay load tool against relay nodes of a local cluster behind HAProxy (gRPC h2c): one node, then two,
/// for several rounds, each relay node pinned to cores of its own with taskset so the two-node figure means
/// twice the cores. The nodes share sessions through Redis in both cases, so the one-node run is the reference;
/// Redis and HAProxy keep the same cores in both, so only the nodes' share grows.
/// <c>DOTNET_GCDynamicAdaptationMode=0 taskset -c 9-11 dotnet bench/CatRace.Bench/bin/Release/net10.0/CatRace.Bench.dll relay-nodes [--rounds 3]
/// [--nodes 1,2] [--without-redis] [--direct] [--node-cores 5/6] [--redis-cores 7] [--haproxy-cores 7-8] [relay load options, e.g. --SessionCounts 200,1000]</c>:
/// the bench itself (the load's clients) runs on cores none of the others use. HAProxy spends about three times
/// what a node spends on an action, so it needs several cores per node (it shows in the cores in use) before the
/// figure says anything about the nodes; --direct measures the nodes without it.
/// </summary>
internal static class RelayNodesLoad
{
    public const string Name = "relay-nodes";

    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = 3;
        // One list of cores per relay node, '/' between nodes.
        string[] nodeCores = ["5", "6"];
        var redisCores = "7";
        // HAProxy carries every byte twice (player and node side): one core held it back at two nodes.
        var haproxyCores = "7-8";
        int[] nodeCounts = [1, 2];
        var withoutRedis = false;
        var direct = false;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--node-cores": nodeCores = args[++i].Split('/'); break;
                case "--nodes": nodeCounts = [.. args[++i].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))]; break;
                // One node on its in-memory path, as a reference: what a session wholly on one node would save.
                case "--without-redis": withoutRedis = true; break;
                // The load straight to the nodes, each session on one in turn, as a reference: how the nodes alone scale.
                case "--direct": direct = true; break;
                case "--redis-cores": redisCores = args[++i]; break;
                case "--haproxy-cores": haproxyCores = args[++i]; break;
                default: rest.Add(args[i]); break;
            }
        }

        for (var round = 1; round <= rounds; round++)
        {
            foreach (var nodes in nodeCounts)
            {
                // Open to PostgreSQL's own user, unlike a CreateTempSubdirectory folder.
                var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "catrace-relay-nodes-" + Guid.NewGuid().ToString("N"))).FullName;
                try
                {
                    var options = new ClusterOptions
                    {
                        RelayNodes = nodes,
                        ApiNodes = 1,
                        // Nobody matches here: matchers would only take cores.
                        Matchers = 0,
                        // The load's members are not signed in.
                        NodeSettings = ["--Platform:Session:AllowUnauthenticatedMembers=true", .. withoutRedis ? ["--Platform:Session:Redis="] : Array.Empty<string>()],
                        Cores = name => name switch
                        {
                            "redis" => redisCores,
                            "haproxy" => haproxyCores,
                            // Idle here (no one signs in or matches), but kept off other people's cores.
                            "api1" or "postgres" or "mosquitto" => redisCores,
                            _ when name.StartsWith("relay", StringComparison.Ordinal) => nodeCores[(int.Parse(name[5..], CultureInfo.InvariantCulture) - 1) % nodeCores.Length],
                            _ => null,
                        },
                    };
                    await using var cluster = await LocalCluster.Cluster.StartAsync(folder, options);
                    Console.WriteLine($"=== round {round}: {nodes} relay node(s){(withoutRedis ? " without Redis" : "")}{(direct ? " straight, not" : "")} behind HAProxy {cluster.Haproxy.Grpc}, cores {string.Join(" / ", nodeCores.Take(nodes))}, " +
                                      $"Redis {redisCores}, HAProxy {haproxyCores}");
                    // The nodes' CPU is the server's; Redis, which every node's actions pass, is shown apart.
                    var address = direct ? string.Join(',', cluster.RelayNodes.Select(n => n.Session!)) : cluster.Haproxy.Grpc.ToString();
                    await RelayLoadTool.RunAsync(["--Address", address,
                        "--ServerProcesses", string.Join(',', cluster.RelayNodes.Select(n => n.Process.Id)),
                        "--SharedProcess", cluster.Redis.ProcessId.ToString(CultureInfo.InvariantCulture),
                        "--ShownProcesses", string.Join(',', cluster.RelayNodes.Select(n => $"{n.Name}={n.Process.Id}")
                            .Append($"redis={cluster.Redis.ProcessId}").Append($"haproxy={cluster.Haproxy.ProcessId}")), .. rest]);
                    // Each phase names its races afresh, so this is the split of all of them, joins and actions.
                    var calls = await cluster.Haproxy.RelayCallsAsync();
                    Console.WriteLine($"calls per relay node (all phases): {string.Join(", ", calls.Select(c => $"{c.Key} {c.Value:N0} ({(double)c.Value / Math.Max(1, calls.Values.Sum()):P1})"))}");
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }

        return 0;
    }
}
