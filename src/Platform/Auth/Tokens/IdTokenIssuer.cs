using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>Mints ID tokens with the claims the protocol's clients read, signed with the secure-token key.</summary>
internal sealed class IdTokenIssuer(SigningKeys keys, IOptions<AuthOptions> options)
{
    private static readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TimeSpan Lifetime => options.Value.IdTokenLifetime;

    public string Issue(string uid, DateTimeOffset authTime, DateTimeOffset issuedAt)
    {
        var settings = options.Value;
        return Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = FirebaseTokenFormat.IdTokenIssuer(settings.ProjectId),
            Audience = settings.ProjectId,
            IssuedAt = issuedAt.UtcDateTime,
            Expires = issuedAt.Add(settings.IdTokenLifetime).UtcDateTime,
            Claims = new Dictionary<string, object>
            {
                [JwtRegisteredClaimNames.Sub] = uid,
                ["user_id"] = uid,
                ["auth_time"] = authTime.ToUnixTimeSeconds(),
                ["firebase"] = new Dictionary<string, object>
                {
                    ["identities"] = new Dictionary<string, object>(),
                    ["sign_in_provider"] = "custom",
                },
            },
            SigningCredentials = keys.SecureToken.Credentials,
        });
    }
}
