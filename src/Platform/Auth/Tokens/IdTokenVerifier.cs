using System.Collections.Concurrent;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>
/// Checks the ID token of a bearer request against the published secure-token key: RS256 only, our issuer
/// and audience, not expired, not issued in the future, with a subject. Tokens that passed are remembered
/// until they expire, since a client sends the same token with every request for an hour.
/// </summary>
internal sealed class IdTokenVerifier
{
    private static readonly JsonWebTokenHandler Handler = new();
    private readonly ConcurrentDictionary<string, VerifiedToken> verified = new(StringComparer.Ordinal);
    private readonly TokenValidationParameters parameters;
    private readonly TimeSpan clockSkew;
    private readonly TimeProvider clock;
    private readonly int cacheSize;

    public IdTokenVerifier(SigningKeys keys, IOptions<AuthOptions> options, TimeProvider clock)
    {
        this.clock = clock;
        clockSkew = options.Value.ClockSkew;
        cacheSize = options.Value.VerifiedTokenCacheSize;
        parameters = FirebaseTokenFormat.Validation(FirebaseTokenFormat.IdTokenIssuer(options.Value.ProjectId), options.Value.ProjectId, keys.SecureToken.PublicKey, clockSkew);
    }

    /// <summary>The outcome for a token checked before and still remembered, without copying the token text.</summary>
    public bool TryGetRemembered(ReadOnlySpan<char> token, out IdTokenCheck check)
    {
        check = IdTokenCheck.Invalid;
        var lookup = verified.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(token, out var known))
        {
            return false;
        }

        if (clock.GetUtcNow().UtcDateTime <= known.ExpiresAt + clockSkew)
        {
            check = known.Check;
        }
        else
        {
            lookup.TryRemove(token, out _, out _);
            check = IdTokenCheck.Expired;
        }

        return true;
    }

    public async Task<IdTokenCheck> VerifyAsync(string token)
    {
        if (TryGetRemembered(token, out var remembered))
        {
            return remembered;
        }

        var now = clock.GetUtcNow().UtcDateTime;
        var result = await Handler.ValidateTokenAsync(token, parameters);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return result.Exception is SecurityTokenExpiredException ? IdTokenCheck.Expired : IdTokenCheck.Invalid;
        }

        var subject = jwt.Subject;
        if (string.IsNullOrEmpty(subject) || subject.Length > FirebaseTokenFormat.MaxUidLength
            || jwt.IssuedAt == DateTime.MinValue || jwt.IssuedAt > now + clockSkew)
        {
            return IdTokenCheck.Invalid;
        }

        var check = IdTokenCheck.Valid(subject);
        Remember(token, new VerifiedToken(check, jwt.ValidTo));
        return check;
    }

    private void Remember(string token, VerifiedToken entry)
    {
        if (cacheSize <= 0)
        {
            return;
        }

        if (verified.Count >= cacheSize)
        {
            var now = clock.GetUtcNow().UtcDateTime;
            foreach (var (key, value) in verified)
            {
                if (value.ExpiresAt + clockSkew < now)
                {
                    verified.TryRemove(key, out _);
                }
            }

            if (verified.Count >= cacheSize)
            {
                verified.Clear();
            }
        }

        verified[token] = entry;
    }

    private sealed record VerifiedToken(IdTokenCheck Check, DateTime ExpiresAt);
}

/// <summary>The outcome of an ID token check: the signed-in uid, or why there is none.</summary>
internal sealed record IdTokenCheck(string? Uid, bool IsExpired)
{
    public static readonly IdTokenCheck Invalid = new(null, false);

    public static readonly IdTokenCheck Expired = new(null, true);

    public static IdTokenCheck Valid(string uid) => new(uid, false);
}
