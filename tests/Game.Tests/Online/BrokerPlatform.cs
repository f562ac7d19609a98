/*
 * Starts the platform in-process for online tests and creates players against it over HTTP.
 * StartAsync must come first, as the constructor is private; it returns an instance holding the
 * running app, its temp folder and a client aimed at its HTTP endpoint. NewPlayerAsync then walks
 * account, sign-in and matching token in turn, each request using what the previous one returned.
 * DisposeAsync shuts everything down in reverse, ending with the data folder.
 */
extern alias platform;

using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using platform::CatRace.Platform.Hosting;

namespace CatRace.Game.Tests.Online;

/// <summary>
/// The real platform's API, sign-in and broker with its matcher on free loopback ports, and players who hold
/// a matching token, as the matching flow leaves them just before it connects to the broker.
/// </summary>
public sealed class BrokerPlatform : IAsyncDisposable
{
    public const string ApiKey = "online-test-key";
    public const string GameId = "6a1f0c3e-2b4d-4e5f-8a9b-0c1d2e3f4a5b";
    public const string BrokerUser = "catrace";
    public const string BrokerPassword = "online-test-pass";

    /// <summary>
    /// One limit serves platform start, each HTTP request and platform stop, so a hang ends in a
    /// cancellation.
    /// </summary>
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    private readonly DirectoryInfo dataFolder;
    private readonly WebApplication app;
    private readonly HttpClient client;

    private BrokerPlatform(DirectoryInfo dataFolder, WebApplication app, Uri http)
    {
        this.dataFolder = dataFolder;
        this.app = app;
        client = new HttpClient { BaseAddress = http, Timeout = NetworkTimeout };
        // The broker is reached by WebSocket on the same host and port as the HTTP API, under
        // /wss.
        Broker = new Uri($"ws://{http.Authority}/wss");
    }

    public Uri Broker { get; }

    public sealed record Player(string UserKey, string MatchingToken);

    /// <summary>
    /// The window is passed in so that a test can choose how long the matcher waits. It is written
    /// in the constant "c" format, where two seconds becomes 00:00:02 whatever the culture.
    /// </summary>
    public static async Task<BrokerPlatform> StartAsync(TimeSpan matcherWindow)
    {
        // Each instance gets its own folder, so platforms running side by side share no stored
        // data.
        var folder = Directory.CreateTempSubdirectory("catrace-online-");
        using var timeout = new CancellationTokenSource(NetworkTimeout);
        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(folder.FullName, "api,auth,broker", new Dictionary<string, string?>
        {
            ["Platform:GameId"] = GameId,
            ["Platform:Auth:ApiKey"] = ApiKey,
            ["Platform:Broker:UserName"] = BrokerUser,
            ["Platform:Broker:Password"] = BrokerPassword,
            ["Platform:Matcher:WaitWindow"] = matcherWindow.ToString("c"),
        }, timeout.Token);
        return new BrokerPlatform(folder, app, endpoints.Http!);
    }

    /// <summary>A new account, signed in, with a freshly issued matching token.</summary>
    public async Task<Player> NewPlayerAsync(string nickname)
    {
        using var created = await client.PostAsync("/api/me.payoutId", new FormUrlEncodedContent([new("nickname", nickname), new("game_id", GameId)]));
        // The payload supplies both the custom token for the sign-in below and the user key
        // returned at the end.
        var payload = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("payload");
        using var signIn = await client.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={ApiKey}",
            new { token = payload.GetProperty("token").GetString(), returnSecureToken = true });
        signIn.EnsureSuccessStatusCode();
        string idToken = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;

        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/battles.matchingToken?game_id=" + GameId);
        // The matching token is requested with the id token from the sign-in, not with the custom
        // token from account creation.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var issued = await client.SendAsync(request);
        issued.EnsureSuccessStatusCode();
        string token = (await issued.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("payload").GetProperty("matching_token").GetString()!;
        return new Player(payload.GetProperty("user_key").GetString()!, token);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so no request of its own is open while the server stops.
        client.Dispose();
        using var timeout = new CancellationTokenSource(NetworkTimeout);
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
        try
        {
            // Deleting waits until the app is disposed, because the app keeps its files in this
            // folder while it runs.
            dataFolder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold its files for a moment; the temp folder is cleaned by the system.
        }
    }
}
