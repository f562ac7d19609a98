using System.Net.Http.Json;
using System.Text.Json;
using CatRace.Platform.Broker;
using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace CatRace.PlatformTestSupport;

/// <summary>
/// The real platform in the test's own process, on free loopback ports, with a temporary data folder of its own
/// that goes with it. Every start and stop is bounded in time.
/// </summary>
public sealed class InProcessPlatform : IAsyncDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    // On a loaded machine the matcher's first broker connection may time out (10 s) before a retry gets through.
    private static readonly TimeSpan MatcherConnectTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient http;
    private int stopped;

    private InProcessPlatform(WebApplication app, PlatformEndpoints endpoints, string dataPath)
    {
        App = app;
        Endpoints = endpoints;
        DataPath = dataPath;
        http = new HttpClient { BaseAddress = endpoints.Http, Timeout = StartTimeout };
    }

    public WebApplication App { get; }

    public PlatformEndpoints Endpoints { get; }

    public string DataPath { get; }

    /// <summary>The HTTP address (API, sign-in, pages, broker WebSocket).</summary>
    public Uri Http => Endpoints.Http ?? throw new InvalidOperationException("The platform serves no HTTP.");

    /// <summary>The race session relay's address.</summary>
    public Uri Session => Endpoints.Session ?? throw new InvalidOperationException("No session endpoint.");

    /// <summary>
    /// Starts <paramref name="services"/> (all of them when empty) with <paramref name="settings"/> over the defaults.
    /// When the matcher runs, returns once it reads its topic, so no entry published after this is lost.
    /// </summary>
    public static async Task<InProcessPlatform> StartAsync(string services = "", IEnumerable<KeyValuePair<string, string?>>? settings = null)
    {
        var dataPath = Directory.CreateTempSubdirectory("catrace-platform-").FullName;
        try
        {
            using var timeout = new CancellationTokenSource(StartTimeout);
            var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(
                dataPath, services, settings?.ToDictionary(s => s.Key, s => s.Value), timeout.Token);
            var platform = new InProcessPlatform(app, endpoints, dataPath);
            if (app.Services.GetServices<IHostedService>().OfType<Matcher>().SingleOrDefault() is { } matcher)
            {
                try
                {
                    await matcher.Connected.WaitAsync(MatcherConnectTimeout);
                }
                catch
                {
                    await platform.DisposeAsync();
                    throw;
                }
            }

            return platform;
        }
        catch (Exception) when (Directory.Exists(dataPath))
        {
            DeleteFolder(dataPath);
            throw;
        }
    }

    public T Get<T>() where T : notnull => App.Services.GetRequiredService<T>();

    /// <summary>
    /// A new account, signed in, as a first launch leaves it: the nickname creates it ("me.payoutId"), then
    /// the sign-in service trades its custom token for an ID token.
    /// </summary>
    public async Task<(string UserKey, string IdToken)> NewAccountAsync(string nickname, string gameId, string apiKey)
    {
        using var created = await http.PostAsync("/api/me.payoutId", new FormUrlEncodedContent([new("nickname", nickname), new("game_id", gameId)]));
        created.EnsureSuccessStatusCode();
        var payload = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("payload");
        using var signIn = await http.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={apiKey}",
            new { token = payload.GetProperty("token").GetString(), returnSecureToken = true });
        signIn.EnsureSuccessStatusCode();
        var idToken = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        return (payload.GetProperty("user_key").GetString()!, idToken);
    }

    /// <summary>Stops the services (once); the data folder stays until <see cref="DisposeAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }

        using var timeout = new CancellationTokenSource(StopTimeout);
        await App.StopAsync(timeout.Token);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await StopAsync();
        await App.DisposeAsync();
        DeleteFolder(DataPath);
    }

    private static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold its files for a moment; the folder is a temporary one anyway.
        }
    }
}
