using System.Globalization;
using CatRace.Bench.Relay;
using CatRace.LocalCluster;

namespace CatRace.Bench.Cluster;

/// <summary>
/// The relay load tool against relay nodes of a local cluster behind HAProxy (gRPC h2c): one node, then two,
/// for several rounds, each relay node pinned to cores of its own with taskset so the two-node figure means
/// twice the cores. The nodes share sessions through Redis in both cases, so the one-node run is the reference.
/// <c>dotnet run -c Release --project bench/CatRace.Bench -- relay-nodes [--rounds 3] [--cores-per-node 3]
/// [relay load options, e.g. --SessionCounts 200,1000 --PacedSeconds 5 --BurstSeconds 5]</c>; run the bench itself
/// pinned apart (<c>taskset -c 10-14 dotnet ...</c>) so the load's clients do not take the nodes' cores.
/// </summary>
internal static class RelayNodesLoad
{
    public const string Name = "relay-nodes";

    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = 3;
        var coresPerNode = 3;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cores-per-node": coresPerNode = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: rest.Add(args[i]); break;
            }
        }

        for (var round = 1; round <= rounds; round++)
        {
            foreach (var nodes in new[] { 1, 2 })
            {
                // Open to PostgreSQL's own user, unlike a CreateTempSubdirectory folder.
                var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "catrace-relay-nodes-" + Guid.NewGuid().ToString("N"))).FullName;
                try
                {
                    var options = new ClusterOptions
                    {
                        RelayNodes = nodes,
                        ApiNodes = 1,
                        // The load's members are not signed in.
                        NodeSettings = ["--Platform:Session:AllowUnauthenticatedMembers=true"],
                        Cores = name => name switch
                        {
                            "relay1" => $"0-{coresPerNode - 1}",
                            "relay2" => $"{coresPerNode}-{2 * coresPerNode - 1}",
                            "redis" => $"{2 * coresPerNode}",
                            "haproxy" => $"{2 * coresPerNode + 1}-{2 * coresPerNode + 2}",
                            _ => null,
                        },
                    };
                    await using var cluster = await LocalCluster.Cluster.StartAsync(folder, options);
                    Console.WriteLine($"=== round {round}: {nodes} relay node(s) behind HAProxy {cluster.Haproxy.Grpc}, {coresPerNode} cores each");
                    // The nodes' CPU is the server's; Redis, which every node's actions pass, is shown apart.
                    await RelayLoadTool.RunAsync(["--Address", cluster.Haproxy.Grpc.ToString(),
                        "--ServerProcesses", string.Join(',', cluster.RelayNodes.Select(n => n.Process.Id)),
                        "--SharedProcess", cluster.Redis.ProcessId.ToString(CultureInfo.InvariantCulture), .. rest]);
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
