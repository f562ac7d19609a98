using App;
using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace CatRace.Hosting;

/// <summary>
/// Where the game's platform is: started inside this process on free loopback ports when no address is
/// configured (so a new player plays at once), or a platform elsewhere. Its addresses are resolved here, once.
/// </summary>
public sealed class PlatformConnection : IAsyncDisposable
{
    public const string AddressKey = "Platform:Address";
    public const string DefaultSessionPort = "5081";

    private readonly WebApplication? embedded;

    private PlatformConnection(PlatformAddresses addresses, WebApplication? embedded)
    {
        Addresses = addresses;
        this.embedded = embedded;
    }

    public PlatformAddresses Addresses { get; }

    public bool IsEmbedded => embedded is not null;

    /// <summary>
    /// The platform elsewhere named by the settings ("Platform:Address", with "Platform:SessionAddress" and
    /// "Platform:BrokerAddress" when those run apart), or null when the game is to start its own.
    /// </summary>
    /// <exception cref="ArgumentException">An address is not usable; the message names the setting.</exception>
    public static PlatformAddresses? Remote(IConfiguration configuration)
    {
        var address = configuration[AddressKey];
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var http) || (http.Scheme != Uri.UriSchemeHttp && http.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Platform address '{address}' (--platform) is not an http or https address.");
        }

        var session = Setting(configuration, Session.ConfigGrpc.SettingName) ?? new Uri($"http://{http.Host}:{DefaultSessionPort}");
        var broker = Setting(configuration, Matching.MatchingBrokerOptions.BrokerAddressKey)
            ?? new Uri($"{(http.Scheme == Uri.UriSchemeHttps ? "wss" : "ws")}://{http.Authority}/wss");
        return new PlatformAddresses(http, session, broker);
    }

    /// <summary>Connects to the platform <see cref="Remote"/> names, or starts the embedded one.</summary>
    public static async Task<PlatformConnection> ConnectAsync(PlatformAddresses? remote, string profileFolder, ILogger log, CancellationToken cancellationToken)
    {
        if (remote is not null)
        {
            return new PlatformConnection(remote, null);
        }

        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(Path.Combine(profileFolder, "platform"), cancellationToken: cancellationToken);
        var http = endpoints.Http ?? throw new InvalidOperationException("The embedded platform has no HTTP endpoint.");
        var session = endpoints.Session ?? throw new InvalidOperationException("The embedded platform has no session endpoint.");
        var broker = endpoints.MqttWebSocket ?? new Uri($"ws://{http.Authority}/wss");
        log.LogInformation("Embedded platform started: {Http}, session {Session}", http, session);
        return new PlatformConnection(new PlatformAddresses(http, session, broker), app);
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null)
        {
            // The game's own clients are closed by now; a stop must not keep the player waiting.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await embedded.StopAsync(timeout.Token);
            await embedded.DisposeAsync();
        }
    }

    private static Uri? Setting(IConfiguration configuration, string key)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        return Uri.TryCreate(text, UriKind.Absolute, out var uri)
            ? uri
            : throw new ArgumentException($"The setting {key} ('{text}') is not an absolute address.");
    }
}
