using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using CatRace.Platform.Hosting;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Support;

/// <summary>The real platform on free loopback ports with a temporary data folder, and signed-in players.</summary>
public sealed class LoopbackPlatform : IAsyncDisposable
{
    public const string ApiKey = "web-ads-test-key";
    public const string GameId = "0b7d2c4e-1f3a-4b5c-8d6e-9f0a1b2c3d4e";

    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    private readonly DirectoryInfo dataFolder;
    private readonly WebApplication app;

    private LoopbackPlatform(DirectoryInfo dataFolder, WebApplication app, Uri http)
    {
        this.dataFolder = dataFolder;
        this.app = app;
        Http = http;
        Client = new HttpClient { BaseAddress = http, Timeout = NetworkTimeout };
    }

    /// <summary>The platform's address without the trailing slash, as the game's settings hold it.</summary>
    public string Address => Http.ToString().TrimEnd('/');

    public Uri Http { get; }

    public HttpClient Client { get; }

    public sealed record Account(string UserKey, string IdToken);

    /// <summary>Starts the given services; <paramref name="settings"/> add to the game id and API key.</summary>
    public static async Task<LoopbackPlatform> StartAsync(string services, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var folder = Directory.CreateTempSubdirectory("catrace-game-tests-");
        var all = new Dictionary<string, string?>
        {
            ["Platform:GameId"] = GameId,
            ["Platform:Auth:ApiKey"] = ApiKey,
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            all[key] = value;
        using var timeout = new CancellationTokenSource(NetworkTimeout);
        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(folder.FullName, services, all, timeout.Token);
        return new LoopbackPlatform(folder, app, endpoints.Http!);
    }

    /// <summary>A new account's ID token, as the first launch's sign-in leaves it.</summary>
    public async Task<string> NewPlayerTokenAsync(string nickname) => (await NewAccountAsync(nickname)).IdToken;

    /// <summary>A new account, signed in: its user key and ID token.</summary>
    public async Task<Account> NewAccountAsync(string nickname)
    {
        using var created = await Client.PostAsync("/api/me.payoutId", new FormUrlEncodedContent([new("nickname", nickname), new("game_id", GameId)]));
        var payload = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("payload");
        using var signIn = await Client.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={ApiKey}",
            new { token = payload.GetProperty("token").GetString(), returnSecureToken = true });
        signIn.EnsureSuccessStatusCode();
        string idToken = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        return new Account(payload.GetProperty("user_key").GetString()!, idToken);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        using var timeout = new CancellationTokenSource(NetworkTimeout);
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
        try
        {
            dataFolder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold its files for a moment; the temp folder is cleaned by the system.
        }
    }
}
