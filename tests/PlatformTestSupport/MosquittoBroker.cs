using CatRace.LocalCluster;

namespace CatRace.PlatformTestSupport;

/// <summary>
/// Debian's mosquitto as the local cluster starts it (password logins, a websockets listener and a plain one on
/// loopback), in a temp folder of its own that goes with it. Stopped by its process id.
/// </summary>
public sealed class MosquittoBroker : IAsyncDisposable
{
    public const string Executable = MosquittoService.Executable;

    private readonly MosquittoService service;
    private readonly DirectoryInfo folder;

    private MosquittoBroker(MosquittoService service, DirectoryInfo folder)
    {
        this.service = service;
        this.folder = folder;
    }

    public static bool IsInstalled => OperatingSystem.IsLinux() && File.Exists(Executable) && File.Exists(MosquittoService.PasswordTool);

    public Uri WebSocket => service.WebSocket;

    public int ProcessId => service.ProcessId;

    /// <summary>The plain MQTT listener, as a matcher's broker address.</summary>
    public Uri Tcp => new($"mqtt://127.0.0.1:{service.TcpPort}");

    /// <param name="aclFile">An access list for the broker to use, or null for none (every login may use every topic).</param>
    public static async Task<MosquittoBroker> StartAsync(IReadOnlyDictionary<string, string> users, string? aclFile = null)
    {
        var folder = Directory.CreateTempSubdirectory("catrace-mosquitto-");
        try
        {
            return new MosquittoBroker(await MosquittoService.StartAsync(folder.FullName, users, aclFile), folder);
        }
        catch
        {
            folder.Delete(recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await service.DisposeAsync();
        folder.Delete(recursive: true);
    }
}
