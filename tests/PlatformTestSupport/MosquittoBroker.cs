using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CatRace.PlatformTestSupport;

/// <summary>
/// Debian's mosquitto as a child process: a websockets listener on the loopback interface, password logins only.
/// Mosquitto 2.0.11 refuses to start with a websockets listener alone, so a plain one on loopback stands beside it.
/// Stopped by its process id.
/// </summary>
public sealed class MosquittoBroker : IAsyncDisposable
{
    public const string Executable = "/usr/sbin/mosquitto";
    private const string PasswordTool = "/usr/bin/mosquitto_passwd";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly DirectoryInfo folder;

    private MosquittoBroker(Process process, DirectoryInfo folder, int port)
    {
        this.process = process;
        this.folder = folder;
        WebSocket = new Uri($"ws://127.0.0.1:{port}/wss");
    }

    public static bool IsInstalled => OperatingSystem.IsLinux() && File.Exists(Executable) && File.Exists(PasswordTool);

    public Uri WebSocket { get; }

    /// <param name="aclFile">An access list for the broker to use, or null for none (every login may use every topic).</param>
    public static async Task<MosquittoBroker> StartAsync(IReadOnlyDictionary<string, string> users, string? aclFile = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("These tests run Debian's mosquitto.");
        }

        var folder = Directory.CreateTempSubdirectory("catrace-mosquitto-");
        // Started as root, mosquitto drops to its own user, which must still read its files.
        File.SetUnixFileMode(folder.FullName, (UnixFileMode)0b111_101_101);
        var passwords = Path.Combine(folder.FullName, "passwd");
        foreach (var (user, password) in users)
        {
            var create = File.Exists(passwords) ? [] : new[] { "-c" };
            await RunAsync(PasswordTool, [.. create, "-b", passwords, user, password]);
        }

        File.SetUnixFileMode(passwords, (UnixFileMode)0b110_100_100);
        var acl = "";
        if (aclFile is not null)
        {
            var copy = Path.Combine(folder.FullName, "acl");
            File.Copy(aclFile, copy);
            File.SetUnixFileMode(copy, (UnixFileMode)0b110_100_100);
            acl = "acl_file " + copy;
        }

        var port = FreePort();
        var tcpPort = FreePort();
        var config = Path.Combine(folder.FullName, "mosquitto.conf");
        await File.WriteAllTextAsync(config, $"""
            persistence false
            log_dest stderr
            per_listener_settings false
            allow_anonymous false
            password_file {passwords}
            {acl}
            listener {tcpPort} 127.0.0.1
            listener {port} lo
            protocol websockets
            """ + "\n");
        File.SetUnixFileMode(config, (UnixFileMode)0b110_100_100);

        var process = Process.Start(new ProcessStartInfo(Executable, ["-c", config])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("mosquitto did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var broker = new MosquittoBroker(process, folder, port);
        await broker.WaitUntilListeningAsync(port);
        return broker;
    }

    private async Task WaitUntilListeningAsync(int port)
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        while (true)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"mosquitto exited with {process.ExitCode}");
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string file, string[] arguments)
    {
        using var tool = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{file} did not start");
        using var timeout = new CancellationTokenSource(StartTimeout);
        await tool.WaitForExitAsync(timeout.Token);
        if (tool.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed: {await tool.StandardError.ReadToEndAsync()}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            using var timeout = new CancellationTokenSource(StartTimeout);
            await process.WaitForExitAsync(timeout.Token);
        }

        process.Dispose();
        folder.Delete(recursive: true);
    }
}
