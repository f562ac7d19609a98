using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>Checks a custom token presented for sign-in: our service account's signature, audience, times, uid.</summary>
internal sealed class CustomTokenVerifier
{
    private static readonly JsonWebTokenHandler Handler = new();
    private readonly TokenValidationParameters parameters;
    private readonly string serviceAccount;
    private readonly TimeSpan clockSkew;
    private readonly TimeProvider clock;

    public CustomTokenVerifier(SigningKeys keys, IOptions<AuthOptions> options, TimeProvider clock)
    {
        this.clock = clock;
        serviceAccount = options.Value.ServiceAccountEmail;
        clockSkew = options.Value.ClockSkew;
        parameters = FirebaseTokenFormat.Validation(serviceAccount, FirebaseTokenFormat.CustomTokenAudience, keys.ServiceAccount.PublicKey, clockSkew);
    }

    /// <summary>The uid the token signs in, or null when the token is not a valid custom token.</summary>
    public async Task<string?> VerifyAsync(string token)
    {
        var result = await Handler.ValidateTokenAsync(token, parameters);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return null;
        }

        var lifetime = jwt.ValidTo - jwt.IssuedAt;
        var issuedInFuture = jwt.IssuedAt > clock.GetUtcNow().UtcDateTime + clockSkew;
        if (jwt.Subject != serviceAccount || issuedInFuture || jwt.IssuedAt == DateTime.MinValue
            || lifetime > FirebaseTokenFormat.MaxCustomTokenLifetime)
        {
            return null;
        }

        return jwt.TryGetPayloadValue<string>("uid", out var uid) && uid.Length is > 0 and <= FirebaseTokenFormat.MaxUidLength
            ? uid
            : null;
    }
}
