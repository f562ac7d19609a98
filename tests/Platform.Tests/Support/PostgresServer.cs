using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Globalization;
using Npgsql;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// Debian's PostgreSQL as a child process: a fresh cluster made by initdb in a temp folder, listening on a free
/// loopback port (its socket in the same folder), without durability since nothing outlives the tests. One
/// server serves the whole test run (each fixture takes a database of its own) and is stopped by its process
/// id when the run ends. PostgreSQL refuses to run as root; then it runs as the "postgres" user.
/// </summary>
public sealed class PostgresServer
{
    private const string SuperUser = "catrace";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly Lazy<Task<PostgresServer>> SharedServer = new(StartAsync);

    private readonly Process process;
    private readonly DirectoryInfo folder;
    private readonly int port;
    private int databases;

    private PostgresServer(Process process, DirectoryInfo folder, int port)
    {
        this.process = process;
        this.folder = folder;
        this.port = port;
    }

    /// <summary>The server of this test run, started on first use.</summary>
    public static Task<PostgresServer> Shared => SharedServer.Value;

    public static string? BinFolder => Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "postgres")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0).FirstOrDefault()
        : null;

    /// <summary>A new empty database on this server; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = $"catrace_test_{Interlocked.Increment(ref databases)}";
        await using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            // The name is made here from a counter, never from outside input.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
            await create.ExecuteNonQueryAsync();
        }

        return ConnectionString(name);
    }

    private string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = port,
        Username = SuperUser,
        Database = database,
        Pooling = true,
    }.ToString();

    private static async Task<PostgresServer> StartAsync()
    {
        var bin = BinFolder ?? throw new InvalidOperationException("PostgreSQL is not installed (.ci/install-deps installs Debian's postgresql).");
        var folder = Directory.CreateTempSubdirectory("catrace-postgres-");
        var data = Path.Combine(folder.FullName, "data");
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            await RunAsync("chown", ["postgres:postgres", folder.FullName]);
        }

        await RunAsync(bin + "/initdb", ["-D", data, "-U", SuperUser, "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions"], asRoot);
        var port = FreePort();
        var process = Start(bin + "/postgres",
            ["-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-k", folder.FullName, "-c", "listen_addresses=127.0.0.1",
                "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off", "-c", "max_connections=300"], asRoot);
        var server = new PostgresServer(process, folder, port);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        await server.WaitUntilReadyAsync();
        return server;
    }

    private async Task WaitUntilReadyAsync()
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        while (true)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"postgres exited with {process.ExitCode}");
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

    private void Stop()
    {
        if (!process.HasExited)
        {
            // SIGINT: a fast shutdown that also ends the server's own child processes.
            using (Process.Start("kill", ["-INT", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
            }

            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.Dispose();
        try
        {
            folder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; the next run does not need it.
        }
    }

    /// <summary>Starts a program directly (as the postgres user when running as root, without a shell in between).</summary>
    private static Process Start(string file, string[] arguments, bool asPostgres)
    {
        var process = Process.Start(Info(file, arguments, asPostgres)) ?? throw new InvalidOperationException($"{file} did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    private static async Task RunAsync(string file, string[] arguments, bool asPostgres = false)
    {
        using var tool = Process.Start(Info(file, arguments, asPostgres)) ?? throw new InvalidOperationException($"{file} did not start");
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        await tool.WaitForExitAsync(timeout.Token);
        if (tool.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed: {await errors}{await output}");
        }
    }

    private static ProcessStartInfo Info(string file, string[] arguments, bool asPostgres)
    {
        // setpriv changes the user and then runs the program in its own place, so the pid is the program's.
        var info = asPostgres
            ? new ProcessStartInfo("setpriv", ["--reuid=postgres", "--regid=postgres", "--init-groups", "--", file, .. arguments])
            : new ProcessStartInfo(file, arguments);
        info.UseShellExecute = false;
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        return info;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
