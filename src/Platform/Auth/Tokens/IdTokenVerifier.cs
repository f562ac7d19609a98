using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>
/// Checks the ID token of a bearer request against the published secure-token key: RS256 only, our issuer
/// and audience, not expired, not issued in the future, with a subject.
/// </summary>
internal sealed class IdTokenVerifier
{
    private static readonly JsonWebTokenHandler Handler = new();
    private readonly TokenValidationParameters parameters;
    private readonly TimeSpan clockSkew;
    private readonly TimeProvider clock;

    public IdTokenVerifier(SigningKeys keys, IOptions<AuthOptions> options, TimeProvider clock)
    {
        this.clock = clock;
        clockSkew = options.Value.ClockSkew;
        parameters = new TokenValidationParameters
        {
            ValidIssuer = FirebaseTokenFormat.IdTokenIssuer(options.Value.ProjectId),
            ValidAudience = options.Value.ProjectId,
            IssuerSigningKey = keys.SecureToken.PublicKey,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ClockSkew = clockSkew,
        };
    }

    public async Task<IdTokenCheck> VerifyAsync(string token)
    {
        var result = await Handler.ValidateTokenAsync(token, parameters);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return result.Exception is SecurityTokenExpiredException ? IdTokenCheck.Expired : IdTokenCheck.Invalid;
        }

        var subject = jwt.Subject;
        if (string.IsNullOrEmpty(subject) || subject.Length > FirebaseTokenFormat.MaxUidLength
            || jwt.IssuedAt == DateTime.MinValue || jwt.IssuedAt > clock.GetUtcNow().UtcDateTime + clockSkew)
        {
            return IdTokenCheck.Invalid;
        }

        return IdTokenCheck.Valid(subject);
    }
}

/// <summary>The outcome of an ID token check: the signed-in uid, or why there is none.</summary>
internal sealed record IdTokenCheck(string? Uid, bool IsExpired)
{
    public static readonly IdTokenCheck Invalid = new(null, false);

    public static readonly IdTokenCheck Expired = new(null, true);

    public static IdTokenCheck Valid(string uid) => new(uid, false);
}
