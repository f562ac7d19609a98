using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>What a valid custom token signs in: the uid and the developer claims it carries (null: none).</summary>
internal sealed record CustomTokenSubject(string Uid, IReadOnlyDictionary<string, JsonElement>? DeveloperClaims);

/// <summary>Checks a custom token presented for sign-in: our service account's signature, audience, times, uid, claims.</summary>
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

    /// <summary>Developer claims are copied into ID tokens, so they may not pose as the token's own claims.</summary>
    private static readonly HashSet<string> ReservedClaims =
        ["acr", "amr", "at_hash", "aud", "auth_time", "azp", "cnf", "c_hash", "exp", "firebase", "iat", "iss", "jti", "nbf", "nonce", "sub", "user_id"];

    /// <summary>Largest developer claims object, as its JSON text.</summary>
    private const int MaxDeveloperClaimsBytes = 1000;

    /// <summary>What the token signs in, or null when the token is not a valid custom token.</summary>
    public async Task<CustomTokenSubject?> VerifyAsync(string token)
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

        if (!jwt.TryGetPayloadValue<string>("uid", out var uid) || uid.Length is 0 or > FirebaseTokenFormat.MaxUidLength)
        {
            return null;
        }

        return ReadDeveloperClaims(jwt, out var claims) ? new CustomTokenSubject(uid, claims) : null;
    }

    /// <summary>The optional "claims" object; false when it is there but not an object of allowed, small claims.</summary>
    private static bool ReadDeveloperClaims(JsonWebToken jwt, out IReadOnlyDictionary<string, JsonElement>? claims)
    {
        claims = null;
        using var payload = JsonDocument.Parse(Base64UrlEncoder.Decode(jwt.EncodedPayload));
        if (!payload.RootElement.TryGetProperty("claims", out var given) || given.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (given.ValueKind != JsonValueKind.Object || given.GetRawText().Length > MaxDeveloperClaimsBytes)
        {
            return false;
        }

        var read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var claim in given.EnumerateObject())
        {
            if (ReservedClaims.Contains(claim.Name) || !read.TryAdd(claim.Name, claim.Value.Clone()))
            {
                return false;
            }
        }

        claims = read;
        return true;
    }
}
