/*
 * Starts the platform as a `dotnet` child process and learns its addresses from its own output.
 * StartAsync passes port 0 for each listener, so the numbers are known only once the process
 * prints its "listening" line; the Listening pattern picks the HTTP and session parts out of it
 * and Address turns them into the Http and Session properties. The node owns the process from then
 * on, and disposing the node stops it.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace CatRace.LocalCluster;

/// <summary>One platform process running some of the services (a node), on free loopback ports, with its own data folder.</summary>
public sealed partial class PlatformNode : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private PlatformNode(string name, ServiceProcess process, Uri? http, Uri? session)
    {
        Name = name;
        Process = process;
        Http = http;
        Session = session;
    }

    public string Name { get; }

    public ServiceProcess Process { get; }

    public Uri? Http { get; }

    public Uri? Session { get; }

    /// <summary>The built platform next to this program's build, in the same configuration.</summary>
    public static string PlatformDll
    {
        get
        {
            // The configuration comes from this assembly's own metadata, so a Release build looks
            // for the Release platform; without that metadata it falls back to Debug.
            var configuration = typeof(PlatformNode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "Configuration")?.Value ?? "Debug";
            var path = Path.Combine(RepositoryRoot(), "src", "Platform", "bin", configuration, "net10.0", "CatRace.Platform.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"Build the solution first: {path} is missing.", path);
        }
    }

    /// <param name="services">The platform's services this node runs, e.g. "api,auth,web" or "session".</param>
    /// <param name="settings">Settings as "--Section:Key=value".</param>
    /// <param name="secrets">Settings that must not show in the process list, passed as CATRACE_ environment variables.</param>
    public static async Task<PlatformNode> StartAsync(string name, string folder, string services, IEnumerable<string> settings,
        IReadOnlyDictionary<string, string>? secrets = null, string? cores = null)
    {
        Directory.CreateDirectory(folder);
        string[] arguments =
        [
            PlatformDll,
            "--Platform:BindAddress=127.0.0.1",
            "--Platform:HttpPort=0",
            "--Platform:SessionPort=0",
            "--Platform:MqttPort=0",
            "--Platform:DataPath=" + folder,
            "--Platform:Services=" + services,
            .. settings,
        ];
        // .NET configuration reads "__" in an environment variable as ":", which not every shell
        // or system allows in a name: "Auth:Key" becomes "CATRACE_Auth__Key".
        var environment = (secrets ?? new Dictionary<string, string>())
            .ToDictionary(s => "CATRACE_" + s.Key.Replace(":", "__", StringComparison.Ordinal), s => s.Value);
        var process = ServiceProcess.Start(name, "dotnet", arguments, Path.GetDirectoryName(PlatformDll), cores: cores, environment: environment);
        try
        {
            // Throws when the process exits first or the timeout passes, with its last output in
            // the message.
            var line = await process.WaitForLineAsync(l => l.Contains("CatRace platform listening:", StringComparison.Ordinal), StartTimeout, "its addresses");
            var match = Listening().Match(line);
            return new PlatformNode(name, process, Address(match.Groups[1].Value), Address(match.Groups[2].Value));
        }
        catch
        {
            // No PlatformNode exists yet to own the process, so it must be stopped here or it
            // would outlive the failed start.
            await process.DisposeAsync();
            throw;
        }
    }

    public ValueTask DisposeAsync() => Process.DisposeAsync();

    /// <summary>
    /// A listener reported as "off" becomes null, so callers must expect a null Http or Session.
    /// </summary>
    private static Uri? Address(string text) => text == "off" ? null : new Uri(text);

    private static string RepositoryRoot()
    {
        // Climbs from the build output folder to the nearest parent holding the solution file, so
        // the current directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CatRace.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("CatRace.slnx not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"http (\S+), session (\S+), broker")]
    private static partial Regex Listening();
}
