/*
 * Runs a platform for a test and speaks to it over HTTP as a game would. StartAsync merges the
 * test's settings over the defaults, starts the server and wraps it with a client aimed at its
 * address. A test then makes a TestPlayer with NewPlayerAsync and hands it to the matching and
 * room calls, which share ApiAsync for sending, authorizing and unwrapping the answer. The
 * instance owns both the server and the client, so a test must dispose it when done.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using CatRace.Platform.Hosting;
using CatRace.PlatformTestSupport;

namespace CatRace.Platform.Tests.Support;

/// <summary>A real platform on loopback with a temporary data folder, and the HTTP calls a game makes to it.</summary>
public sealed class TestPlatform : IAsyncDisposable
{
    public const string ApiKey = "test-web-api-key";
    public const string GameId = "0b7d2c4e-1f3a-4b5c-8d6e-9f0a1b2c3d4e";
    public const string ClientUser = "catrace";
    public const string ClientPassword = "nekoneko9";

    /// <summary>
    /// Bounds the requests made through Http, so a platform that stops answering fails a test after
    /// ten seconds instead of HttpClient's default of 100.
    /// </summary>
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    private readonly InProcessPlatform platform;

    private TestPlatform(InProcessPlatform platform)
    {
        this.platform = platform;
        Http = new HttpClient { BaseAddress = platform.Http, Timeout = NetworkTimeout };
    }

    public PlatformEndpoints Endpoints => platform.Endpoints;

    public HttpClient Http { get; }

    /// <summary>
    /// The endpoint is null when no broker runs; throwing here names the cause instead of passing a
    /// null address on to a client.
    /// </summary>
    public Uri BrokerWebSocket => Endpoints.MqttWebSocket ?? throw new InvalidOperationException("The broker does not run.");

    public string DataPath => platform.DataPath;

    /// <summary>Starts the platform; <paramref name="settings"/> override the defaults (e.g. "Platform:Matcher:WaitWindow").</summary>
    public static async Task<TestPlatform> StartAsync(IDictionary<string, string?>? settings = null, string services = "")
    {
        var all = new Dictionary<string, string?>
        {
            ["Platform:GameId"] = GameId,
            ["Platform:Auth:ApiKey"] = ApiKey,
            ["Platform:Matcher:ReconnectDelay"] = "00:00:00.2",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            // The indexer overwrites, so the test's value wins: "Platform:Matcher:ReconnectDelay"
            // set to "00:00:01" replaces the 0.2 seconds above, while keys the test leaves out
            // keep their defaults.
            all[key] = value;
        }

        return new TestPlatform(await InProcessPlatform.StartAsync(services, all));
    }

    /// <summary>A new account, signed in: what the nickname menu and the sign-in do on a first launch.</summary>
    public async Task<TestPlayer> NewPlayerAsync(string nickname)
    {
        // Signs up with the constants, not with the merged settings, so a test that overrides the
        // game id or API key in StartAsync still sends these values here.
        var (userKey, idToken) = await platform.NewAccountAsync(nickname, GameId, ApiKey);
        return new TestPlayer(userKey, nickname, idToken);
    }

    /// <summary>"battles.matchingToken" for the player.</summary>
    public async Task<string> IssueMatchingTokenAsync(TestPlayer player)
    {
        var payload = await ApiAsync(HttpMethod.Get, "battles.matchingToken", player, new() { ["game_id"] = GameId });
        return payload.GetProperty("matching_token").GetString()!;
    }

    /// <summary>"rooms.create" for the player: the room's code and the player's matching token bound to it.</summary>
    public async Task<(string Code, string Token)> CreateRoomAsync(TestPlayer player)
    {
        var payload = await ApiAsync(HttpMethod.Post, "rooms.create", player, new() { ["game_id"] = GameId });
        return (payload.GetProperty("room_code").GetString()!, payload.GetProperty("matching_token").GetString()!);
    }

    /// <summary>"rooms.join" for the player: the matching token bound to the room.</summary>
    public async Task<string> JoinRoomAsync(TestPlayer player, string code)
    {
        var payload = await ApiAsync(HttpMethod.Post, "rooms.join", player, new() { ["room_code"] = code });
        return payload.GetProperty("matching_token").GetString()!;
    }

    /// <summary>"rooms.start" for the room's owner.</summary>
    public Task StartRoomAsync(TestPlayer owner, string code) => ApiAsync(HttpMethod.Post, "rooms.start", owner, new() { ["room_code"] = code });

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
        // GET carries the parameters in the query, where values are escaped but keys are not, so
        // keys must be plain names; other methods send them as a form body.
        using var request = method == HttpMethod.Get
            ? new HttpRequestMessage(method, path + "?" + string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value))))
            : new HttpRequestMessage(method, path) { Content = new FormUrlEncodedContent(parameters) };
        if (player is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.IdToken);
        }

        using var response = await Http.SendAsync(request);
        // The body is read before the status is checked, so that a refusal's JSON can go into the
        // exception message; an answer that is not JSON fails here instead.
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        // A success status is not enough: an answer of 200 with a non-empty "error" array also
        // counts as failed, while an empty array passes.
        if (!response.IsSuccessStatusCode || (body.TryGetProperty("error", out var errors) && errors.GetArrayLength() > 0))
        {
            throw new HttpRequestException($"{name} failed with {(int)response.StatusCode}: {body}");
        }

        return body.GetProperty("payload");
    }

    public ValueTask DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server shuts
        // down.
        Http.Dispose();
        return platform.DisposeAsync();
    }
}

public sealed record TestPlayer(string UserKey, string Nickname, string IdToken);
