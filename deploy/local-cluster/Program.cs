/*
 * Reads the options, starts the cluster, prints its addresses and writes them to cluster.env, then
 * waits for Ctrl+C or SIGTERM. Both signals only cancel one shared token, so the program leaves by
 * its normal path: the cluster is disposed first, then a folder made here is deleted. It returns 2
 * for an unknown option or a node count below one, and 0 after a stop.
 */
using System.Globalization;
using CatRace.LocalCluster;

// `dotnet run --project deploy/local-cluster [-- --folder DIR --api N --relays N --matchers N --wait-window SECONDS --durable]`
// starts the cluster, prints its addresses and how to point games at it, and stops it all on Ctrl+C.
var options = new ClusterOptions();
string? folder = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it: with "--api 3" at index 0,
    // this returns args[1] and the loop goes on at 2. When the value is missing, i has not moved
    // and the message still names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--folder": folder = Value(); break;
        case "--api": options = options with { ApiNodes = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--relays": options = options with { RelayNodes = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--matchers": options = options with { Matchers = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        // Fractions are allowed, with a point in any locale: 0.5 gives 500 ms.
        case "--wait-window": options = options with { MatcherWaitWindow = TimeSpan.FromSeconds(double.Parse(Value(), CultureInfo.InvariantCulture)) }; break;
        case "--durable": options = options with { Durable = true }; break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}. Options: --folder DIR --api N --relays N --matchers N --wait-window SECONDS --durable");
            return 2;
    }
}

// Must be noted before the next statement fills in folder, because it decides whether the folder
// is deleted at the end.
var ownFolder = folder is null;
// Not CreateTempSubdirectory: its folder is the owner's alone, and PostgreSQL may run as another user.
folder ??= Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "catrace-cluster-" + Guid.NewGuid().ToString("N"))).FullName;
if (options.ApiNodes < 1 || options.RelayNodes < 1 || options.Matchers < 1)
{
    Console.Error.WriteLine("A cluster needs at least one node of each kind.");
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once and the cluster would not be
    // disposed.
    e.Cancel = true;
    stop.Cancel();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop.Cancel();
});

Console.WriteLine($"Starting the local cluster in {folder} ...");
// The end of this block disposes the cluster, which has to come before the folder is deleted.
await using (var cluster = await Cluster.StartAsync(folder, options))
{
    Console.WriteLine($"""
        CatRace local cluster is up (pids in brackets):
          HTTP (API, sign-in, pages) via HAProxy  {cluster.Haproxy.Http} [{cluster.Haproxy.ProcessId}]
          race sessions (gRPC h2c) via HAProxy    {cluster.Haproxy.Grpc}
          broker (mosquitto, MQTT over WebSocket) {cluster.Mosquitto.WebSocket} [{cluster.Mosquitto.ProcessId}]
          PostgreSQL 127.0.0.1:{cluster.Postgres.Port} [{cluster.Postgres.ProcessId}], Redis {cluster.Redis.Configuration} [{cluster.Redis.ProcessId}]
        """);
    foreach (var node in cluster.ApiNodes.Concat(cluster.RelayNodes).Concat(cluster.Matchers))
    {
        Console.WriteLine($"  {node.Name,-9} [{node.Process.Id}] http {node.Http?.ToString() ?? "off"}, session {node.Session?.ToString() ?? "off"}");
    }

    var game = string.Join(' ', cluster.GameArguments());
    Console.WriteLine($"""

        Play on it (one profile per player):
          dotnet run --project src/CatRace -- {game} --profile alice
          dotnet run --project src/CatRace -- {game} --profile bob
        Ctrl+C stops every process.
        """);
    // Written only after the start succeeded, since the ports are not known earlier; a file left
    // in a reused folder is overwritten.
    await File.WriteAllTextAsync(Path.Combine(folder, "cluster.env"), $"""
        CATRACE_HTTP={cluster.Haproxy.Http}
        CATRACE_SESSION={cluster.Haproxy.Grpc}
        CATRACE_BROKER={cluster.Mosquitto.WebSocket}
        CATRACE_GAME_ARGS="{game}"
        """ + "\n");

    try
    {
        // Ends only by cancellation. A signal that came during the start has already cancelled the
        // token, so this then throws immediately and the cluster stops.
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
        Console.WriteLine("Stopping ...");
    }
}

// A folder given with --folder is kept, with its data and logs of the run.
if (ownFolder)
{
    Directory.Delete(folder, recursive: true);
}

return 0;
