using CatRace.LocalCluster;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// One PostgreSQL server for the whole test run (Debian's, started as the local cluster starts it: initdb in a
/// temp folder, a free loopback port), each fixture taking a database of its own; stopped by its pid when the
/// run ends.
/// </summary>
public static class PostgresServer
{
    private static readonly Lazy<Task<PostgresService>> SharedServer = new(StartAsync);
    private static int databases;

    /// <summary>A new empty database on the run's server; its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync() =>
        await (await SharedServer.Value).CreateDatabaseAsync($"catrace_test_{Interlocked.Increment(ref databases)}");

    private static async Task<PostgresService> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("catrace-postgres-");
        var server = await PostgresService.StartAsync(folder.FullName);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
                // Left in the temp folder; nothing needs it.
            }
        };
        return server;
    }
}
