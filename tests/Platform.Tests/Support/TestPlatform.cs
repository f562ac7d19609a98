using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using CatRace.Platform.Broker;
using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace CatRace.Platform.Tests.Support;

/// <summary>A real platform on loopback with a temporary data folder, and the HTTP calls a game makes to it.</summary>
public sealed class TestPlatform : IAsyncDisposable
{
    public const string ApiKey = "test-web-api-key";
    public const string GameId = "0b7d2c4e-1f3a-4b5c-8d6e-9f0a1b2c3d4e";
    public const string ClientUser = "catrace";
    public const string ClientPassword = "nekoneko9";

    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan MatcherConnectTimeout = TimeSpan.FromSeconds(30);

    private readonly DirectoryInfo dataFolder;
    private readonly WebApplication app;

    private TestPlatform(DirectoryInfo dataFolder, WebApplication app, PlatformEndpoints endpoints)
    {
        this.dataFolder = dataFolder;
        this.app = app;
        Endpoints = endpoints;
        Http = new HttpClient { BaseAddress = endpoints.Http, Timeout = NetworkTimeout };
    }

    public PlatformEndpoints Endpoints { get; }

    public HttpClient Http { get; }

    public Uri BrokerWebSocket => Endpoints.MqttWebSocket ?? throw new InvalidOperationException("The broker does not run.");

    public string DataPath => dataFolder.FullName;

    /// <summary>Starts the platform; <paramref name="settings"/> override the defaults (e.g. "Platform:Matcher:WaitWindow").</summary>
    public static async Task<TestPlatform> StartAsync(IDictionary<string, string?>? settings = null, string services = "")
    {
        var folder = Directory.CreateTempSubdirectory("catrace-platform-");
        var all = new Dictionary<string, string?>
        {
            ["Platform:GameId"] = GameId,
            ["Platform:Auth:ApiKey"] = ApiKey,
            ["Platform:Matcher:ReconnectDelay"] = "00:00:00.2",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            all[key] = value;
        }

        using var timeout = new CancellationTokenSource(NetworkTimeout);
        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(folder.FullName, services, all, timeout.Token);
        var platform = new TestPlatform(folder, app, endpoints);
        if (app.Services.GetServices<IHostedService>().OfType<Matcher>().SingleOrDefault() is { } matcher)
        {
            // Entries published before the matcher reads the topic would be lost. On a loaded machine its first
            // attempt may time out (10 s) before a retry gets through.
            await matcher.Connected.WaitAsync(MatcherConnectTimeout);
        }

        return platform;
    }

    /// <summary>A new account, signed in: what the nickname menu and the sign-in do on a first launch.</summary>
    public async Task<TestPlayer> NewPlayerAsync(string nickname)
    {
        var created = await ApiAsync(HttpMethod.Post, "me.payoutId", null, new() { ["nickname"] = nickname, ["game_id"] = GameId });
        var userKey = created.GetProperty("user_key").GetString()!;
        var customToken = created.GetProperty("token").GetString()!;

        using var signIn = await Http.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={ApiKey}",
            new { token = customToken, returnSecureToken = true });
        signIn.EnsureSuccessStatusCode();
        var idToken = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        return new TestPlayer(userKey, nickname, idToken);
    }

    /// <summary>"battles.matchingToken" for the player.</summary>
    public async Task<string> IssueMatchingTokenAsync(TestPlayer player)
    {
        var payload = await ApiAsync(HttpMethod.Get, "battles.matchingToken", player, new() { ["game_id"] = GameId });
        return payload.GetProperty("matching_token").GetString()!;
    }

    /// <summary>"battles.matchingTokenDelete" for the player.</summary>
    public Task DeleteMatchingTokenAsync(TestPlayer player) => ApiAsync(HttpMethod.Post, "battles.matchingTokenDelete", player, []);

    /// <summary>"battles.matchingList": (user key, nickname, team number) of each member, in the order given.</summary>
    public async Task<IReadOnlyList<(string UserKey, string Nickname, string TeamNo)>> MatchingListAsync(TestPlayer player, string matchingId)
    {
        var payload = await ApiAsync(HttpMethod.Get, "battles.matchingList", player, new() { ["matching_id"] = matchingId });
        return payload.EnumerateArray()
            .Select(m => (m.GetProperty("user_key").GetString()!, m.GetProperty("nickname").GetString()!, m.GetProperty("team_no").GetString()!))
            .ToList();
    }

    private async Task<JsonElement> ApiAsync(HttpMethod method, string name, TestPlayer? player, Dictionary<string, string> parameters)
    {
        var path = "/api/" + name;
        using var request = method == HttpMethod.Get
            ? new HttpRequestMessage(method, path + "?" + string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value))))
            : new HttpRequestMessage(method, path) { Content = new FormUrlEncodedContent(parameters) };
        if (player is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.IdToken);
        }

        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        if (!response.IsSuccessStatusCode || (body.TryGetProperty("error", out var errors) && errors.GetArrayLength() > 0))
        {
            throw new HttpRequestException($"{name} failed with {(int)response.StatusCode}: {body}");
        }

        return body.GetProperty("payload");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        using var timeout = new CancellationTokenSource(NetworkTimeout);
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
        try
        {
            dataFolder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold the file a moment on some systems; the folder is temporary anyway.
        }
    }
}

public sealed record TestPlayer(string UserKey, string Nickname, string IdToken);
