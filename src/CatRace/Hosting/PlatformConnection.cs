using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace CatRace.Hosting;

/// <summary>
/// Where the game's platform is: started inside this process on free loopback ports when no address is
/// configured (so a new player plays at once), or a platform elsewhere.
/// </summary>
public sealed class PlatformConnection : IAsyncDisposable
{
    public const string DefaultSessionPort = "5081";

    private readonly WebApplication? embedded;

    private PlatformConnection(Uri http, Uri session, Uri broker, WebApplication? embedded)
    {
        Http = http;
        Session = session;
        Broker = broker;
        this.embedded = embedded;
    }

    public Uri Http { get; }

    public Uri Session { get; }

    public Uri Broker { get; }

    public bool IsEmbedded => embedded is not null;

    /// <summary>The settings through which the game's clients find the platform.</summary>
    public IEnumerable<KeyValuePair<string, string?>> Settings =>
    [
        new("Platform:Http", Http.ToString()),
        new("Platform:Session", Session.ToString()),
        new("Platform:Broker", Broker.ToString()),
    ];

    public static async Task<PlatformConnection> ConnectAsync(IConfiguration configuration, string profileFolder, ILogger log, CancellationToken cancellationToken)
    {
        var address = configuration["Platform:Address"];
        if (string.IsNullOrWhiteSpace(address))
        {
            var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(Path.Combine(profileFolder, "platform"), cancellationToken: cancellationToken);
            var http = endpoints.Http ?? throw new InvalidOperationException("The embedded platform has no HTTP endpoint.");
            var session = endpoints.Session ?? throw new InvalidOperationException("The embedded platform has no session endpoint.");
            var broker = endpoints.MqttWebSocket ?? new Uri($"ws://{http.Authority}/wss");
            log.LogInformation("Embedded platform started: {Http}, session {Session}", http, session);
            return new PlatformConnection(http, session, broker, app);
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Platform address '{address}' is not an http or https address.");
        }

        var sessionSetting = configuration["Platform:Session"];
        var sessionUri = string.IsNullOrWhiteSpace(sessionSetting)
            ? new Uri($"http://{baseUri.Host}:{DefaultSessionPort}")
            : new Uri(sessionSetting);
        var brokerSetting = configuration["Platform:Broker"];
        var brokerUri = string.IsNullOrWhiteSpace(brokerSetting)
            ? new Uri($"{(baseUri.Scheme == Uri.UriSchemeHttps ? "wss" : "ws")}://{baseUri.Authority}/wss")
            : new Uri(brokerSetting);
        return new PlatformConnection(baseUri, sessionUri, brokerUri, null);
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await embedded.StopAsync(timeout.Token);
            await embedded.DisposeAsync();
        }
    }
}
