/*
 * Runs redis-server as a child process on a port chosen here. StartAsync returns only after the
 * wait for a listener on that port has succeeded, so callers can connect with Configuration
 * straight away, and disposing the service stops the process.
 */
using System.Globalization;

namespace CatRace.LocalCluster;

/// <summary>Debian's redis-server on a loopback port, in memory only (no snapshots, no append log), in a folder of ours.</summary>
public sealed class RedisService : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly ServiceProcess process;

    private RedisService(ServiceProcess process, int port)
    {
        this.process = process;
        Port = port;
    }

    public const string Executable = "/usr/bin/redis-server";

    public int Port { get; }

    public int ProcessId => process.Id;

    /// <summary>The StackExchange.Redis configuration string.</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    public static async Task<RedisService> StartAsync(string folder, string? cores = null)
    {
        // Checked first so that a missing package gives a message saying what to install, before
        // any folder is made.
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException("redis-server is not installed (Debian's redis-server; .ci/install-deps installs it).");
        }

        Directory.CreateDirectory(folder);
        // Chosen before the start because Redis takes its port on the command line.
        var port = FreePorts.Next();
        var process = ServiceProcess.Start("redis", Executable,
            ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder, "--protected-mode", "yes"],
            folder, cores: cores);
        var service = new RedisService(process, port);
        try
        {
            await FreePorts.WaitForListenerAsync(port, process, StartTimeout);
        }
        catch
        {
            // The caller gets no service to dispose when the wait fails, so the process is stopped
            // here before the error goes on.
            await service.DisposeAsync();
            throw;
        }

        return service;
    }

    public ValueTask DisposeAsync() => process.DisposeAsync();
}
