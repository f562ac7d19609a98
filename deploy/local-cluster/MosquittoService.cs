namespace CatRace.LocalCluster;

/// <summary>
/// Debian's mosquitto as the cluster's MQTT broker: password logins only, a plain listener and a websockets
/// listener (the game's transport) on loopback, no persistence, configured in a folder of ours.
/// </summary>
public sealed class MosquittoService : IAsyncDisposable
{
    public const string Executable = "/usr/sbin/mosquitto";
    public const string PasswordTool = "/usr/bin/mosquitto_passwd";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly ServiceProcess process;

    private MosquittoService(ServiceProcess process, int tcpPort, int webSocketPort)
    {
        this.process = process;
        TcpPort = tcpPort;
        WebSocketPort = webSocketPort;
    }

    public int TcpPort { get; }

    public int WebSocketPort { get; }

    public int ProcessId => process.Id;

    /// <summary>Where games reach it (MQTT over WebSocket).</summary>
    public Uri WebSocket => new($"ws://127.0.0.1:{WebSocketPort}/wss");

    /// <summary>Where matchers reach it: plain MQTT, which spares every entry and answer a WebSocket frame on both sides.</summary>
    public Uri Tcp => new($"mqtt://127.0.0.1:{TcpPort}");

    /// <param name="users">Logins (user name, password) the broker accepts.</param>
    /// <param name="aclFile">An access list to use, or null for none (every login may use every topic).</param>
    public static async Task<MosquittoService> StartAsync(string folder, IReadOnlyDictionary<string, string> users, string? aclFile = null, string? cores = null)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Executable))
        {
            throw new InvalidOperationException("mosquitto is not installed (Debian's mosquitto; .ci/install-deps installs it).");
        }

        Directory.CreateDirectory(folder);
        // Started as root, mosquitto drops to its own user, which must still read its files.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var passwords = Path.Combine(folder, "passwd");
        foreach (var (user, password) in users)
        {
            string[] create = File.Exists(passwords) ? [] : ["-c"];
            await ServiceProcess.RunAsync(PasswordTool, [.. create, "-b", passwords, user, password], StartTimeout);
        }

        File.SetUnixFileMode(passwords, (UnixFileMode)0b110_100_100);
        var tcpPort = FreePorts.Next();
        var webSocketPort = FreePorts.Next();
        var config = Path.Combine(folder, "mosquitto.conf");
        // A websockets listener binds to an interface by name ("lo": loopback only).
        var acl = "";
        if (aclFile is not null)
        {
            // A copy beside the password file, which mosquitto's own user can read wherever the original lies.
            var copy = Path.Combine(folder, "acl");
            File.Copy(aclFile, copy, overwrite: true);
            File.SetUnixFileMode(copy, (UnixFileMode)0b110_100_100);
            acl = $"acl_file {copy}\n";
        }

        await File.WriteAllTextAsync(config, $"""
            persistence false
            log_dest stderr
            per_listener_settings false
            allow_anonymous false
            set_tcp_nodelay true
            password_file {passwords}
            {acl}listener {tcpPort} 127.0.0.1
            listener {webSocketPort} lo
            protocol websockets
            """ + "\n");
        File.SetUnixFileMode(config, (UnixFileMode)0b110_100_100);

        var process = ServiceProcess.Start("mosquitto", Executable, ["-c", config], folder, cores: cores);
        var service = new MosquittoService(process, tcpPort, webSocketPort);
        try
        {
            await FreePorts.WaitForListenerAsync(webSocketPort, process, StartTimeout);
            await FreePorts.WaitForListenerAsync(tcpPort, process, StartTimeout);
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }

        return service;
    }

    public ValueTask DisposeAsync() => process.DisposeAsync();
}
