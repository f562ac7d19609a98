/*
 * Turns the Authorization header into a player record or a 401 refusal. The header's shape is
 * checked first, then the token, then the player behind its uid.
 */
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Storage;

namespace CatRace.Platform.Api;

/// <summary>Finds the signed-in player of a request from its "Authorization: Bearer {ID token}" header.</summary>
internal sealed class BearerAuthenticator(IdTokenVerifier verifier, KnownUsers users)
{
    private const string Scheme = "Bearer ";

    public bool HasCredentials(HttpRequest request) => request.Headers.Authorization.Count > 0;

    public async Task<UserRecord> AuthenticateAsync(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count == 0)
        {
            throw ApiException.MissingToken();
        }

        // A repeated header is refused rather than one of its values being picked.
        var value = header.Count == 1 ? header[0] : null;
        if (value is null || !value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            throw ApiException.InvalidToken();
        }

        var token = value.AsSpan(Scheme.Length).Trim();
        if (token.IsEmpty)
        {
            throw ApiException.MissingToken();
        }

        // The remembered check is looked up by span, so the token string is allocated only when
        // full verification is needed.
        var check = verifier.TryGetRemembered(token, out var remembered) ? remembered : await verifier.VerifyAsync(token.ToString());
        // No uid means the token was not accepted; IsExpired then decides which refusal the player
        // gets.
        if (check.Uid is null)
        {
            throw check.IsExpired ? ApiException.ExpiredToken() : ApiException.InvalidToken();
        }

        return await users.FindAsync(check.Uid) ?? throw ApiException.UnknownUser();
    }
}
