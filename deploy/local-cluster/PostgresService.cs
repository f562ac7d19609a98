using System.Globalization;
using Npgsql;

namespace CatRace.LocalCluster;

/// <summary>
/// Debian's PostgreSQL: a new cluster made by initdb in a folder of ours, on a loopback port, its socket in the
/// same folder. Runs as the "postgres" user when we are root (PostgreSQL refuses root). Connections from
/// loopback are trusted: this server serves one machine's tests and trials, never a network.
/// </summary>
public sealed class PostgresService : IAsyncDisposable
{
    public const string SuperUser = "catrace";
    private const string RunAs = "postgres";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly ServiceProcess process;

    private PostgresService(ServiceProcess process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public int ProcessId => process.Id;

    /// <summary>The newest installed PostgreSQL's programs, or null.</summary>
    public static string? BinFolder => Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql")
            .Where(d => File.Exists(Path.Combine(d, "bin", "postgres")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var version) ? version : 0)
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault()
        : null;

    /// <param name="folder">An empty folder for the cluster's data and socket; when we are root, the "postgres" user must be able to reach it.</param>
    /// <param name="durable">False for tests: no fsync, nothing is meant to survive a crash.</param>
    public static async Task<PostgresService> StartAsync(string folder, bool durable = false, string? cores = null)
    {
        var bin = BinFolder ?? throw new InvalidOperationException("PostgreSQL is not installed (Debian's postgresql; .ci/install-deps installs it).");
        Directory.CreateDirectory(folder);
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            await ServiceProcess.RunAsync("chown", [$"{RunAs}:{RunAs}", folder], StartTimeout);
        }

        var data = Path.Combine(folder, "data");
        await ServiceProcess.RunAsync(Path.Combine(bin, "initdb"),
            ["-D", data, "-U", SuperUser, "-A", "trust", "-E", "UTF8", "--no-sync"], StartTimeout, RunAs);
        var port = FreePorts.Next();
        List<string> arguments =
        [
            "-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-k", folder, "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=400",
        ];
        if (!durable)
        {
            arguments.AddRange(["-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"]);
        }

        // SIGINT is the fast shutdown: it does not wait for clients' idle pooled connections to go.
        var process = ServiceProcess.Start("postgres", Path.Combine(bin, "postgres"), arguments, folder, RunAs, cores, stopSignal: "INT");
        var service = new PostgresService(process, port);
        try
        {
            await service.WaitUntilReadyAsync();
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }

        return service;
    }

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = SuperUser,
        Database = database,
    }.ToString();

    /// <summary>Creates an empty database; <paramref name="name"/> must be a plain identifier of ours.</summary>
    public async Task<string> CreateDatabaseAsync(string name)
    {
        if (!name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
        {
            throw new ArgumentException("A database name here is lower-case letters, digits and '_'.", nameof(name));
        }

        await using var admin = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
        await create.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private async Task WaitUntilReadyAsync()
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        while (true)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"postgres exited:\n{process.Transcript}");
            }

            try
            {
                await using var probe = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
                await probe.OpenAsync();
                return;
            }
            catch (NpgsqlException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    public ValueTask DisposeAsync() => process.DisposeAsync();
}
