/*
 * Builds the claims of one ID token and has the library's handler sign them with the secure-token
 * key from SigningKeys. The caller passes in the times; project and lifetime come from
 * AuthOptions. IdTokenVerifier derives the issuer and audience it expects from the same project
 * ID, so both classes must change together.
 */
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>Mints ID tokens with the claims the protocol's clients read, signed with the secure-token key.</summary>
internal sealed class IdTokenIssuer(SigningKeys keys, IOptions<AuthOptions> options)
{
    /// <summary>
    /// Switched off so that the handler adds no times from the system clock: a token carries just
    /// the times set in Issue, and no "nbf".
    /// </summary>
    private static readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TimeSpan Lifetime => options.Value.IdTokenLifetime;

    /// <summary>Mints an ID token; <paramref name="developerClaims"/> (from a custom token) go in beside the protocol's claims.</summary>
    public string Issue(string uid, DateTimeOffset authTime, DateTimeOffset issuedAt, IReadOnlyDictionary<string, JsonElement>? developerClaims = null)
    {
        var settings = options.Value;
        var claims = new Dictionary<string, object>
        {
            [JwtRegisteredClaimNames.Sub] = uid,
            ["user_id"] = uid,
            ["auth_time"] = authTime.ToUnixTimeSeconds(),
            ["firebase"] = new Dictionary<string, object>
            {
                ["identities"] = new Dictionary<string, object>(),
                ["sign_in_provider"] = "custom",
            },
        };
        foreach (var (name, value) in developerClaims ?? new Dictionary<string, JsonElement>())
        {
            claims[name] = value;
        }

        // Expiry counts from the issuedAt argument, not from now: issued at 12:00 with a lifetime
        // of one hour, the token expires at 13:00.
        return Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = FirebaseTokenFormat.IdTokenIssuer(settings.ProjectId),
            Audience = settings.ProjectId,
            IssuedAt = issuedAt.UtcDateTime,
            Expires = issuedAt.Add(settings.IdTokenLifetime).UtcDateTime,
            Claims = claims,
            SigningCredentials = keys.SecureToken.Credentials,
        });
    }
}
