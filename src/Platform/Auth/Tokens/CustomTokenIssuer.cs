/*
 * Builds a signed custom token that names the given uid and can be exchanged at the sign-in
 * endpoint. Its issuer, subject, audience and lifetime must keep to what CustomTokenVerifier
 * checks.
 */
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>Mints the custom tokens that "me.payoutId" hands out, signed with the service account key.</summary>
internal sealed class CustomTokenIssuer(SigningKeys keys, IOptions<AuthOptions> options, TimeProvider clock)
{
    /// <summary>
    /// With default times on, the handler would add a not-before claim; off, the token carries just
    /// the times set below.
    /// </summary>
    private static readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };

    public string Issue(string uid)
    {
        var settings = options.Value;
        var now = clock.GetUtcNow();
        // Takes the shorter of setting and maximum, since the verifier refuses a token whose
        // expiry minus issue time exceeds that maximum.
        var lifetime = settings.CustomTokenLifetime < FirebaseTokenFormat.MaxCustomTokenLifetime
            ? settings.CustomTokenLifetime
            : FirebaseTokenFormat.MaxCustomTokenLifetime;
        return Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = settings.ServiceAccountEmail,
            Audience = FirebaseTokenFormat.CustomTokenAudience,
            IssuedAt = now.UtcDateTime,
            Expires = now.Add(lifetime).UtcDateTime,
            Claims = new Dictionary<string, object>
            {
                [JwtRegisteredClaimNames.Sub] = settings.ServiceAccountEmail,
                ["uid"] = uid,
            },
            SigningCredentials = keys.ServiceAccount.Credentials,
        });
    }
}
