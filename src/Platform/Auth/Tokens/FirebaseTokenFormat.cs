using Microsoft.IdentityModel.Tokens;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>The fixed names of the sign-in protocol's tokens, as its client libraries expect them.</summary>
internal static class FirebaseTokenFormat
{
    public const string CustomTokenAudience = "https://identitytoolkit.googleapis.com/google.identity.identitytoolkit.v1.IdentityToolkit";

    /// <summary>A uid is at most 128 characters in the protocol.</summary>
    public const int MaxUidLength = 128;

    /// <summary>The longest lifetime a custom token may state.</summary>
    public static readonly TimeSpan MaxCustomTokenLifetime = TimeSpan.FromHours(1);

    public static string IdTokenIssuer(string projectId) => "https://securetoken.google.com/" + projectId;

    /// <summary>What every token of the protocol must pass: signed with RS256 by <paramref name="key"/>, from the issuer to the audience, with an expiry.</summary>
    public static TokenValidationParameters Validation(string issuer, string audience, SecurityKey key, TimeSpan clockSkew) => new()
    {
        ValidIssuer = issuer,
        ValidAudience = audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ClockSkew = clockSkew,
    };
}
