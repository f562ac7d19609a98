/*
 * Runs the platform as a child process on loopback ports and learns its real addresses from the
 * line it prints once it listens. StartAsync builds the arguments, waits for that line and hands
 * the parsed addresses to the private constructor. RestartAsync goes through StartAsync again,
 * this time with the earlier ports pinned. StopAsync kills the process but leaves disposal to the
 * owner.
 */
using System.Text.RegularExpressions;

namespace CatRace.EndToEnd.Tests.Support;

/// <summary>The standalone platform (or some of its services) on free loopback ports with its own data folder.</summary>
internal sealed partial class PlatformProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly ChildProcess process;

    private PlatformProcess(ChildProcess process, Uri? http, Uri? session)
    {
        this.process = process;
        Http = http;
        Session = session;
    }

    public Uri? Http { get; }

    public Uri? Session { get; }

    public string Transcript => process.Transcript;

    /// <param name="services">"" for every service, or a list such as "session" or "api,auth,broker,web".</param>
    public static async Task<PlatformProcess> StartAsync(string dataPath, string services = "", params string[] settings)
    {
        // Port 0 asks the system for a free port. The caller's settings come last because
        // RestartAsync relies on a later value for the same key replacing the 0 given here.
        string[] arguments =
        [
            "--Platform:BindAddress=127.0.0.1",
            "--Platform:HttpPort=0",
            "--Platform:SessionPort=0",
            "--Platform:MqttPort=0",
            "--Platform:DataPath=" + dataPath,
            "--Platform:Services=" + services,
            .. settings,
        ];
        var process = ChildProcess.StartDotnet("platform", BuiltPrograms.PlatformDll, arguments);
        try
        {
            var line = await process.WaitForLineAsync(l => l.Contains("CatRace platform listening:", StringComparison.Ordinal), StartTimeout, "its addresses");
            var match = Listening().Match(line);
            return new PlatformProcess(process, Address(match.Groups[1].Value), Address(match.Groups[2].Value));
        }
        catch
        {
            // The caller gets no instance to dispose when startup fails, so the child process has
            // to be ended here.
            await process.DisposeAsync();
            throw;
        }
    }

    public Task StopAsync() => process.KillAsync();

    /// <summary>Starts the platform again on the same addresses and data, as a whole-platform restart does.</summary>
    public Task<PlatformProcess> RestartAsync(string dataPath, string services = "", params string[] settings) =>
        StartAsync(dataPath, services, [.. settings, "--Platform:HttpPort=" + Http!.Port, .. SessionPort()]);

    /// <summary>
    /// Without a session address there is no port to keep, so the default of 0 stands.
    /// </summary>
    private string[] SessionPort() => Session is null ? [] : ["--Platform:SessionPort=" + Session.Port];

    public ValueTask DisposeAsync() => process.DisposeAsync();

    /// <summary>
    /// A service that is not running is printed as "off" and becomes null.
    /// </summary>
    private static Uri? Address(string text) => text == "off" ? null : new Uri(text);

    [GeneratedRegex(@"http (\S+), session (\S+), broker (\S+)")]
    private static partial Regex Listening();
}
