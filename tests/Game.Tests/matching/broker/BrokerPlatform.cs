using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using CatRace.Game.Tests.Support;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Matching;

/// <summary>
/// The real platform's API, sign-in and broker with its matcher on free loopback ports, and players who hold
/// a matching token, as the matching flow leaves them just before it connects to the broker.
/// </summary>
public sealed class BrokerPlatform : IAsyncDisposable
{
    public const string GameId = LoopbackPlatform.GameId;
    public const string BrokerUser = "catrace";
    public const string BrokerPassword = "online-test-pass";

    public static readonly TimeSpan NetworkTimeout = LoopbackPlatform.NetworkTimeout;

    private readonly LoopbackPlatform platform;

    private BrokerPlatform(LoopbackPlatform platform)
    {
        this.platform = platform;
        Broker = new Uri($"ws://{platform.Http.Authority}/wss");
    }

    public Uri Broker { get; }

    public sealed record Player(string UserKey, string MatchingToken);

    public const string MatcherUser = "matcher";

    /// <param name="otherBroker">A broker elsewhere for the matcher, which logs in there as <see cref="MatcherUser"/>
    /// with <paramref name="matcherPassword"/>; null: the platform's own.</param>
    public static async Task<BrokerPlatform> StartAsync(TimeSpan matcherWindow, Uri? otherBroker = null, string? matcherPassword = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Platform:Broker:UserName"] = BrokerUser,
            ["Platform:Broker:Password"] = BrokerPassword,
            ["Platform:Matcher:WaitWindow"] = matcherWindow.ToString("c"),
        };
        if (otherBroker is not null)
        {
            settings["Platform:Matcher:BrokerUri"] = otherBroker.ToString();
            settings["Platform:Broker:MatcherUserName"] = MatcherUser;
            settings["Platform:Broker:MatcherPassword"] = matcherPassword;
        }

        return new(await LoopbackPlatform.StartAsync("api,auth,broker", settings));
    }

    /// <summary>A new account, signed in, with a freshly issued matching token.</summary>
    public async Task<Player> NewPlayerAsync(string nickname)
    {
        var account = await platform.NewAccountAsync(nickname);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/battles.matchingToken?game_id=" + GameId);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.IdToken);
        using var issued = await platform.Client.SendAsync(request);
        issued.EnsureSuccessStatusCode();
        string token = (await issued.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("payload").GetProperty("matching_token").GetString()!;
        return new Player(account.UserKey, token);
    }

    public ValueTask DisposeAsync() => platform.DisposeAsync();
}
