using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;

namespace SignIn;

/// <summary>
/// A client of the Firebase Authentication REST protocol: custom-token and credential sign-in, ID tokens by
/// refresh token, sign-out and the current user. It works against the real service's emulator paths, the
/// emulator itself or the platform's sign-in service. Completions arrive on pool threads; it touches no game state.
/// </summary>
public sealed class FirebaseAuthClient : IDisposable
{
    private const string IdentityToolkitPath = "/identitytoolkit.googleapis.com/v1/";
    private const string SecureTokenPath = "/securetoken.googleapis.com/v1/token";

    private static FirebaseAuthClient? s_defaultInstance;

    private readonly HttpClient http;
    private readonly string baseAddress;
    private readonly string apiKey;
    private FirebaseUser? currentUser;

    public FirebaseAuthClient(SignInOptions options, HttpMessageHandler? handler = null)
    {
        baseAddress = options.BaseAddress.TrimEnd('/');
        apiKey = options.ApiKey;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = options.RequestTimeout;
    }

    /// <summary>
    /// The process-wide client, made by <see cref="Configure(IConfiguration)"/>; before that, one with no service,
    /// whose dependency check reports the missing settings.
    /// </summary>
    public static FirebaseAuthClient DefaultInstance
    {
        get
        {
            if (Volatile.Read(ref s_defaultInstance) is { } client)
                return client;
            var unconfigured = new FirebaseAuthClient(new SignInOptions());
            if (Interlocked.CompareExchange(ref s_defaultInstance, unconfigured, null) is { } raced)
            {
                unconfigured.Dispose();
                return raced;
            }

            return unconfigured;
        }
    }

    /// <summary>The user signed in now (restored from an earlier run or signed in since), or null.</summary>
    public FirebaseUser? CurrentUser => Volatile.Read(ref currentUser);

    /// <summary>Reads "Game:SignIn" (and "Platform:Http" when it names no address) and makes the default instance.</summary>
    public static void Configure(IConfiguration configuration)
    {
        var options = configuration.GetSection(SignInOptions.SectionName).Get<SignInOptions>() ?? new SignInOptions();
        options = options with { BaseAddress = App.PlatformAddresses.OrHttp(configuration, options.BaseAddress) };
        SetDefaultInstance(new FirebaseAuthClient(options));
    }

    /// <summary>Replaces the process-wide client; the user signed in on the one it replaces stays signed in.</summary>
    public static void SetDefaultInstance(FirebaseAuthClient? client)
    {
        var replaced = Interlocked.Exchange(ref s_defaultInstance, client);
        if (client is not null && client.CurrentUser is null && replaced?.CurrentUser is { } user)
            client.RestoreUser(user);
        replaced?.Dispose();
    }

    /// <summary>Takes back a user kept from an earlier run.</summary>
    public void RestoreUser(FirebaseUser? user) => Volatile.Write(ref currentUser, user);

    /// <summary>Checks that the service is configured and answers with this game's key.</summary>
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default)
    {
        if (baseAddress.Length == 0 || apiKey.Length == 0)
            return DependencyStatus.UnavailableMissing;
        try
        {
            // An empty sign-in is refused for the missing token only when the key is good.
            using var response = await http.PostAsJsonAsync(IdentityToolkitUrl("accounts:signInWithCustomToken"), new JsonObject(), cancellationToken).ConfigureAwait(false);
            string reason = ReadErrorMessage(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
            if (reason == "MISSING_CUSTOM_TOKEN")
                return DependencyStatus.Available;
            return reason.Contains("API key", StringComparison.Ordinal) ? DependencyStatus.UnavailableInvalid : DependencyStatus.UnavailableOther;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    public Task<FirebaseUser> SignInWithCustomTokenAsync(string token, CancellationToken cancellationToken = default) =>
        SignInAsync("accounts:signInWithCustomToken", new JsonObject { ["token"] = token, ["returnSecureToken"] = true }, cancellationToken);

    public Task<FirebaseUser> SignInWithCredentialAsync(Credential credential, CancellationToken cancellationToken = default) => credential switch
    {
        PasswordCredential password => SignInAsync("accounts:signInWithPassword",
            new JsonObject { ["email"] = password.Email, ["password"] = password.Password, ["returnSecureToken"] = true }, cancellationToken),
        IdpCredential idp => SignInAsync("accounts:signInWithIdp",
            new JsonObject { ["postBody"] = idp.PostBody, ["requestUri"] = "http://localhost", ["returnSecureToken"] = true, ["returnIdpCredential"] = true }, cancellationToken),
        _ => throw new ArgumentException($"Unknown credential {credential.GetType().Name}.", nameof(credential)),
    };

    /// <summary>An ID token of the user; with <paramref name="forceRefresh"/> always a new one from its refresh token.</summary>
    public async Task<string> GetIdTokenAsync(FirebaseUser user, bool forceRefresh, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        using var form = new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", user.RefreshToken)]);
        var answer = await PostAsync(SecureTokenUrl(), form, cancellationToken).ConfigureAwait(false);
        string idToken = Member(answer, "id_token");
        if (answer["refresh_token"]?.GetValue<string>() is { Length: > 0 } refreshToken)
            user.RefreshToken = refreshToken;
        return idToken;
    }

    public void SignOut() => Volatile.Write(ref currentUser, null);

    public void Dispose() => http.Dispose();

    private async Task<FirebaseUser> SignInAsync(string operation, JsonObject body, CancellationToken cancellationToken)
    {
        using var content = JsonContent.Create(body);
        var answer = await PostAsync(IdentityToolkitUrl(operation), content, cancellationToken).ConfigureAwait(false);
        var user = new FirebaseUser(Member(answer, "localId"), answer["displayName"]?.GetValue<string>() ?? "", Member(answer, "refreshToken"));
        Volatile.Write(ref currentUser, user);
        return user;
    }

    private async Task<JsonObject> PostAsync(string url, HttpContent content, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            response = await http.PostAsync(url, content, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new FirebaseAuthException("NETWORK_REQUEST_FAILED", e);
        }

        using (response)
        {
            string text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new FirebaseAuthException(ReadErrorMessage(text) is { Length: > 0 } reason ? reason : $"HTTP {(int)response.StatusCode}");
            try
            {
                return JsonNode.Parse(text) as JsonObject ?? throw new FirebaseAuthException("INVALID_RESPONSE");
            }
            catch (JsonException e)
            {
                throw new FirebaseAuthException("INVALID_RESPONSE", e);
            }
        }
    }

    /// <summary>The protocol's error message ("error.message"), or empty.</summary>
    private static string ReadErrorMessage(string text)
    {
        try
        {
            return JsonNode.Parse(text)?["error"]?["message"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "";
        }
    }

    private static string Member(JsonObject answer, string name) =>
        answer[name]?.GetValue<string>() is { Length: > 0 } value ? value : throw new FirebaseAuthException("INVALID_RESPONSE: no " + name);

    private string IdentityToolkitUrl(string operation) => baseAddress + IdentityToolkitPath + operation + "?key=" + Uri.EscapeDataString(apiKey);

    private string SecureTokenUrl() => baseAddress + SecureTokenPath + "?key=" + Uri.EscapeDataString(apiKey);
}
