using System.Security.Cryptography;
using CatRace.Platform.Auth.Tokens;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace CatRace.Platform.Tests.Support;

/// <summary>ID tokens that must be refused, made the way an attacker or a stale client would have them.</summary>
internal static class TestTokens
{
    private static readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };

    /// <summary>Correct claims and key id, signed by a key of the attacker's own.</summary>
    public static string Forged(PlatformFixture platform, string uid)
    {
        var keyId = platform.Get<SigningKeys>().SecureToken.KeyId;
        var foreign = new RsaSecurityKey(RSA.Create(2048)) { KeyId = keyId };
        return Sign(uid, "https://securetoken.google.com/catrace-local", "catrace-local", DateTimeOffset.UtcNow,
            new SigningCredentials(foreign, SecurityAlgorithms.RsaSha256));
    }

    /// <summary>Issued by the platform two hours ago: valid once, expired now.</summary>
    public static string Expired(PlatformFixture platform, string uid)
    {
        var issuedAt = DateTimeOffset.UtcNow.AddHours(-2);
        return platform.Get<IdTokenIssuer>().Issue(uid, issuedAt, issuedAt);
    }

    /// <summary>Signed with the platform's own key, but with another issuer or audience than ours.</summary>
    public static string OtherProject(PlatformFixture platform, string uid, string issuerProject, string audience) =>
        Sign(uid, "https://securetoken.google.com/" + issuerProject, audience, DateTimeOffset.UtcNow,
            platform.Get<SigningKeys>().SecureToken.Credentials);

    /// <summary>A custom token (signed by the service account) presented as if it were an ID token.</summary>
    public static string CustomTokenAsIdToken(PlatformFixture platform, string uid) => platform.Get<CustomTokenIssuer>().Issue(uid);

    /// <summary>The right claims with "alg": "none" and no signature.</summary>
    public static string Unsigned(string uid) =>
        Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "https://securetoken.google.com/catrace-local",
            Audience = "catrace-local",
            IssuedAt = DateTime.UtcNow,
            Expires = DateTime.UtcNow.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = uid },
        });

    /// <summary>A valid token of the platform for a uid that no player has.</summary>
    public static string UnknownUser(PlatformFixture platform)
    {
        var now = DateTimeOffset.UtcNow;
        return platform.Get<IdTokenIssuer>().Issue(Guid.NewGuid().ToString(), now, now);
    }

    private static string Sign(string uid, string issuer, string audience, DateTimeOffset issuedAt, SigningCredentials credentials) =>
        Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = issuedAt.UtcDateTime,
            Expires = issuedAt.AddHours(1).UtcDateTime,
            Claims = new Dictionary<string, object> { ["sub"] = uid, ["user_id"] = uid },
            SigningCredentials = credentials,
        });
}
