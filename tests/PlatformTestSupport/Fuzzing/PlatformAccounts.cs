/*
 * Creates an account over HTTP and exchanges its custom token for the ID token that callers send
 * as their bearer token.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace CatRace.PlatformTestSupport;

/// <summary>Players made the way the game makes them: an account from the API, then an ID token from the sign-in service.</summary>
public static class PlatformAccounts
{
    /// <summary>
    /// Both paths are relative, so the client needs a BaseAddress. Response statuses are not
    /// examined; a JSON answer lacking an expected property throws at GetProperty.
    /// </summary>
    public static async Task<string> SignUpAsync(HttpClient http, string apiKey, string gameId, CancellationToken cancellationToken = default)
    {
        using var created = await http.PostAsync("/api/me.payoutId", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["nickname"] = "Fuzz",
            ["game_id"] = gameId,
        }), cancellationToken);
        var payload = (await created.Content.ReadFromJsonAsync<JsonElement>(cancellationToken)).GetProperty("payload");
        // The key travels in the query, so it is escaped; the account's token goes in the JSON
        // body.
        using var signIn = await http.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={Uri.EscapeDataString(apiKey)}",
            new { token = payload.GetProperty("token").GetString(), returnSecureToken = true }, cancellationToken);
        return (await signIn.Content.ReadFromJsonAsync<JsonElement>(cancellationToken)).GetProperty("idToken").GetString()!;
    }
}
