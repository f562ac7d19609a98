using CatRace.PlatformTestSupport;

namespace CatRace.Game.Tests.Support;

/// <summary>The real platform on free loopback ports with a temporary data folder, and signed-in players.</summary>
public sealed class LoopbackPlatform : IAsyncDisposable
{
    public const string ApiKey = "web-ads-test-key";
    public const string GameId = "0b7d2c4e-1f3a-4b5c-8d6e-9f0a1b2c3d4e";

    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    private readonly InProcessPlatform platform;

    private LoopbackPlatform(InProcessPlatform platform)
    {
        this.platform = platform;
        Client = new HttpClient { BaseAddress = Http, Timeout = NetworkTimeout };
    }

    /// <summary>The platform's address without the trailing slash, as the game's settings hold it.</summary>
    public string Address => Http.ToString().TrimEnd('/');

    public Uri Http => platform.Http;

    public HttpClient Client { get; }

    public sealed record Account(string UserKey, string IdToken);

    /// <summary>Starts the given services; <paramref name="settings"/> add to the game id and API key.</summary>
    public static async Task<LoopbackPlatform> StartAsync(string services, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var all = new Dictionary<string, string?>
        {
            ["Platform:GameId"] = GameId,
            ["Platform:Auth:ApiKey"] = ApiKey,
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            all[key] = value;
        return new LoopbackPlatform(await InProcessPlatform.StartAsync(services, all));
    }

    /// <summary>A new account's ID token, as the first launch's sign-in leaves it.</summary>
    public async Task<string> NewPlayerTokenAsync(string nickname) => (await NewAccountAsync(nickname)).IdToken;

    /// <summary>A new account, signed in: its user key and ID token.</summary>
    public async Task<Account> NewAccountAsync(string nickname)
    {
        var (userKey, idToken) = await platform.NewAccountAsync(nickname, GameId, ApiKey);
        return new Account(userKey, idToken);
    }

    public ValueTask DisposeAsync()
    {
        Client.Dispose();
        return platform.DisposeAsync();
    }
}
