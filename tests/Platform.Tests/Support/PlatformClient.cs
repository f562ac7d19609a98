/*
 * Sends requests to the platform over one shared HttpClient and turns each answer into a record
 * that outlives the response. API calls go through CallAsync and come back as ApiReply, with its
 * status, error and payload envelope; sign-in and token refresh calls come back as JsonReply,
 * whose error form differs. NewPlayerAsync chains both kinds to get a signed-in player. The assert
 * methods on the two records check a whole answer, so tests need not repeat the field checks.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace CatRace.Platform.Tests.Support;

/// <summary>Plain HttpClient calls against the platform, the way the game and the web pages make them.</summary>
public sealed class PlatformClient(Uri baseAddress, string apiKey) : IDisposable
{
    /// <summary>
    /// The endpoints are given as rooted paths, which resolve against the host and port of the base
    /// address.
    /// </summary>
    private readonly HttpClient http = new() { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(10) };

    public HttpClient Http => http;

    /// <summary>Sends an API request: GET parameters in the query, POST parameters as a URL-encoded form.</summary>
    public async Task<ApiReply> CallAsync(HttpMethod method, string endpoint, IEnumerable<KeyValuePair<string, string>>? parameters = null,
        string? bearer = null, string? authorization = null)
    {
        // Copied to a list so that a lazy sequence is run once, though it is both counted and
        // read.
        var pairs = parameters?.ToList() ?? [];
        var uri = "/api/" + endpoint;
        HttpContent? content = null;
        if (method == HttpMethod.Get)
        {
            if (pairs.Count > 0)
            {
                // Names and values are escaped separately, so separators inside them survive: the
                // pair "a b" and "1&2" becomes a%20b=1%262.
                uri += "?" + string.Join("&", pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
            }
        }
        else
        {
            // Any method but GET sends a form, even with no parameters; the body is then empty but
            // still carries the form content type.
            content = new FormUrlEncodedContent(pairs);
        }

        using var request = new HttpRequestMessage(method, uri) { Content = content };
        // A bearer token wins when both are given; with neither, the request goes out without an
        // Authorization header.
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        else if (authorization is not null)
        {
            // Added without validation so that a test can send a malformed header value that the
            // typed property would not accept.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await http.SendAsync(request);
        return await ApiReply.ReadAsync(response);
    }

    public Task<ApiReply> PostAsync(string endpoint, string? bearer, params (string Key, string Value)[] parameters) =>
        CallAsync(HttpMethod.Post, endpoint, parameters.Select(p => KeyValuePair.Create(p.Key, p.Value)), bearer);

    public Task<ApiReply> GetAsync(string endpoint, string? bearer, params (string Key, string Value)[] parameters) =>
        CallAsync(HttpMethod.Get, endpoint, parameters.Select(p => KeyValuePair.Create(p.Key, p.Value)), bearer);

    /// <summary>Creates a player and signs it in: its key and a fresh ID token.</summary>
    public async Task<SignedInPlayer> NewPlayerAsync(string nickname = "Tama")
    {
        // The player is created without a bearer token, since it has none yet. The answer's custom
        // token is then exchanged for the ID and refresh tokens, while user_key comes only from
        // this first answer.
        var created = await PostAsync("me.payoutId", null, ("nickname", nickname), ("game_id", PlatformFixture.GameId));
        created.AssertOk();
        var signIn = await SignInWithCustomTokenAsync(created.Payload.GetProperty("token").GetString()!);
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        return new SignedInPlayer(
            created.Payload.GetProperty("user_key").GetString()!,
            signIn.Json.GetProperty("idToken").GetString()!,
            signIn.Json.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>
    /// Leaving out the key uses the one this client was built with; a test passes another to see
    /// how the service answers it.
    /// </summary>
    public Task<JsonReply> SignInWithCustomTokenAsync(string customToken, string? key = null) =>
        PostJsonAsync($"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={Uri.EscapeDataString(key ?? apiKey)}",
            new { token = customToken, returnSecureToken = true });

    /// <summary>
    /// The caller supplies the whole form, so a test can leave out or alter any field.
    /// </summary>
    public async Task<JsonReply> RefreshAsync(IEnumerable<KeyValuePair<string, string>> form, string? key = null)
    {
        using var response = await http.PostAsync($"/securetoken.googleapis.com/v1/token?key={Uri.EscapeDataString(key ?? apiKey)}",
            new FormUrlEncodedContent(form));
        return await JsonReply.ReadAsync(response);
    }

    public async Task<JsonReply> PostJsonAsync(string uri, object body)
    {
        using var response = await http.PostAsJsonAsync(uri, body);
        return await JsonReply.ReadAsync(response);
    }

    public void Dispose() => http.Dispose();
}

public sealed record SignedInPlayer(string UserKey, string IdToken, string RefreshToken);

/// <summary>An API answer: the HTTP status, a header or two and the parsed envelope.</summary>
public sealed record ApiReply(HttpStatusCode Status, string? ContentType, string? Allow, JsonElement Body)
{
    public string EnvelopeStatus => Body.GetProperty("status").GetString()!;

    public JsonElement Errors => Body.GetProperty("error");

    /// <summary>
    /// A payload of JSON null is returned as an element of kind Null; a missing property throws
    /// instead.
    /// </summary>
    public JsonElement Payload => Body.GetProperty("payload");

    public static async Task<ApiReply> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // HttpClient files Allow under the content headers, not the response headers. Several
        // methods are joined with a comma, as in "GET,POST"; no header gives null.
        var allow = response.Content.Headers.Allow.Count > 0 ? string.Join(",", response.Content.Headers.Allow) : null;
        // Clone detaches the element from its JsonDocument, so it stays usable on its own. A body
        // that is empty or not JSON throws here, before any assert runs.
        return new ApiReply(response.StatusCode, response.Content.Headers.ContentType?.MediaType, allow, JsonDocument.Parse(text).RootElement.Clone());
    }

    public void AssertOk()
    {
        // Checked first and with the body in the message, so a failing test shows what the server
        // said and not just two status codes.
        Assert.True(Status == HttpStatusCode.OK, $"Expected success, got {(int)Status}: {Body}");
        Assert.Equal("ok", EnvelopeStatus);
        Assert.Equal(0, Errors.GetArrayLength());
    }

    /// <summary>A refusal: the status, one error entry about <paramref name="param"/> with a message, no payload.</summary>
    public void AssertRefused(HttpStatusCode status, string param)
    {
        Assert.True(Status == status, $"Expected {(int)status}, got {(int)Status}: {Body}");
        Assert.Equal("application/json", ContentType);
        Assert.NotEqual("ok", EnvelopeStatus);
        var error = Assert.Single(Errors.EnumerateArray());
        Assert.Equal(param, error.GetProperty("param").GetString());
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("message").GetString()));
        // The payload property must be present and null; leaving it out fails the test as well.
        Assert.Equal(JsonValueKind.Null, Payload.ValueKind);
    }
}

public sealed record JsonReply(HttpStatusCode Status, JsonElement Json)
{
    /// <summary>
    /// Parses whatever the status is, because refusals also carry a JSON body that
    /// AssertProtocolError reads.
    /// </summary>
    public static async Task<JsonReply> ReadAsync(HttpResponseMessage response) =>
        new(response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());

    /// <summary>The sign-in protocol's error form: {"error":{"code","message","errors":[{"message","domain","reason"}]}}.</summary>
    public void AssertProtocolError(HttpStatusCode status, string message)
    {
        Assert.True(Status == status, $"Expected {(int)status}, got {(int)Status}: {Json}");
        var error = Json.GetProperty("error");
        // The status is repeated as a number in the body, so a 400 answer must also hold "code":
        // 400. The message likewise has to match in both the outer error and its single entry.
        Assert.Equal((int)status, error.GetProperty("code").GetInt32());
        Assert.Equal(message, error.GetProperty("message").GetString());
        var entry = Assert.Single(error.GetProperty("errors").EnumerateArray());
        Assert.Equal(message, entry.GetProperty("message").GetString());
        Assert.Equal("global", entry.GetProperty("domain").GetString());
    }
}
