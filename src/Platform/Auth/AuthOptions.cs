namespace CatRace.Platform.Auth;

/// <summary>Settings of "Platform:Auth": the sign-in service and the tokens it issues and the API checks.</summary>
public sealed class AuthOptions
{
    public const string SectionName = "Platform:Auth";

    /// <summary>The web API key that sign-in requests must carry as <c>?key=</c>. A credential: never logged.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>The project the ID tokens are issued for: their audience and the end of their issuer.</summary>
    public string ProjectId { get; set; } = "catrace-local";

    /// <summary>The service account that signs custom tokens: their issuer and subject.</summary>
    public string ServiceAccountEmail { get; set; } = "firebase-adminsdk@catrace-local.iam.gserviceaccount.com";

    public TimeSpan IdTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Lifetime of the custom tokens the API hands out; the sign-in service accepts at most one hour.</summary>
    public TimeSpan CustomTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Clock difference tolerated when checking token times.</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Folder of the signing keys, relative to the platform's data folder.</summary>
    public string KeyFolder { get; set; } = "keys";

    /// <summary>Where the public keys of the ID tokens are published as a JSON Web Key Set.</summary>
    public string JwksPath { get; set; } = "/service_accounts/v1/jwk/securetoken@system.gserviceaccount.com";

    /// <summary>
    /// ID tokens remembered after a successful check, until they expire, so that a client's repeated requests
    /// skip the signature check. Keyed by the whole token text, so a changed token is always checked afresh.
    /// </summary>
    public int VerifiedTokenCacheSize { get; set; } = 10_000;

    /// <summary>Largest sign-in request body accepted.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;
}
