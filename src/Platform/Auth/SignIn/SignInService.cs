/*
 * Exchanges a custom token for an ID token and a new refresh token, and later exchanges that
 * refresh token for further ID tokens. The account store links the two calls: sign-in saves the
 * refresh token's hash with the uid, time and developer claims, and refresh finds them by hashing
 * the presented token again. Failures are thrown as SignInException.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.SignIn;

/// <summary>Custom-token sign-in and token refresh: what the two protocol endpoints do.</summary>
internal sealed class SignInService(
    CustomTokenVerifier customTokens,
    IdTokenIssuer idTokens,
    SignInAccountStore accounts,
    IOptions<AuthOptions> options,
    TimeProvider clock)
{
    public async Task<CustomTokenSignInResponse> SignInWithCustomTokenAsync(string? customToken)
    {
        if (string.IsNullOrEmpty(customToken))
        {
            throw new SignInException(SignInError.MissingCustomToken);
        }

        var (uid, developerClaims) = await customTokens.VerifyAsync(customToken) ?? throw new SignInException(SignInError.InvalidCustomToken);
        var now = clock.GetUtcNow();
        var refreshToken = NewRefreshToken();
        // The claims are stored as JSON text because a refresh presents no custom token to read
        // them from. Only the hash goes to the store; the refresh token itself goes to the client.
        var isNew = await accounts.SignInAsync(uid, Hash(refreshToken), now,
            developerClaims is null ? null : JsonSerializer.Serialize(developerClaims.ToDictionary(), SignInJsonContext.Default.DictionaryStringJsonElement));
        return new CustomTokenSignInResponse(
            "identitytoolkit#VerifyCustomTokenResponse", idTokens.Issue(uid, now, now, developerClaims), refreshToken, ExpiresIn(), uid, isNew);
    }

    public async Task<RefreshResponse> RefreshAsync(string? grantType, string? refreshToken)
    {
        // The grant type is checked first, so a request lacking both fields is answered
        // INVALID_GRANT_TYPE.
        if (grantType != "refresh_token")
        {
            throw new SignInException(SignInError.InvalidGrantType);
        }

        if (string.IsNullOrEmpty(refreshToken))
        {
            throw new SignInException(SignInError.MissingRefreshToken);
        }

        var (uid, authTime, claimsText) = await accounts.FindRefreshTokenAsync(Hash(refreshToken)) ?? throw new SignInException(SignInError.InvalidRefreshToken);
        var developerClaims = claimsText is null ? null : JsonSerializer.Deserialize(claimsText, SignInJsonContext.Default.DictionaryStringJsonElement);
        // The stored sign-in time is passed on, so a refresh renews the issue time but does not
        // count as a new sign-in.
        var idToken = idTokens.Issue(uid, authTime, clock.GetUtcNow(), developerClaims);
        // The refresh token goes back unchanged, and one ID token serves as both access_token and
        // id_token.
        return new RefreshResponse(idToken, ExpiresIn(), "Bearer", refreshToken, idToken, uid, options.Value.ProjectId);
    }

    private string ExpiresIn() => ((long)idTokens.Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// 32 random bytes give 44 Base64 characters, 43 once the padding is trimmed; the replacements
    /// make them URL-safe.
    /// </summary>
    private static string NewRefreshToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Unsalted, because the same token must give the same hash for the lookup.
    /// </summary>
    private static byte[] Hash(string refreshToken) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(refreshToken));
}
