/*
 * Turns a stored key ID and PEM text into the forms of one RSA key that the platform needs:
 * credentials to sign with, a public key to verify with and a record to publish. The static
 * methods make the ID and PEM for a new key, which SigningKeys stores and later passes to the
 * constructor.
 */
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>An RS256 key pair: the private half signs, the public half (alone) verifies.</summary>
internal sealed class SigningKey
{
    public SigningKey(string keyId, string privateKeyPem)
    {
        KeyId = keyId;
        // Not disposed here, because Credentials goes on signing with this object.
        var rsa = RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        Credentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = keyId }, SecurityAlgorithms.RsaSha256);
        // Exported without the private part, so neither PublicKey nor PublicJwk can sign.
        var publicParameters = rsa.ExportParameters(includePrivateParameters: false);
        PublicKey = new RsaSecurityKey(publicParameters) { KeyId = keyId };
        PublicJwk = new JsonWebKeyRecord("RSA", "RS256", "sig", keyId,
            Base64UrlEncoder.Encode(publicParameters.Modulus), Base64UrlEncoder.Encode(publicParameters.Exponent));
    }

    public string KeyId { get; }

    public SigningCredentials Credentials { get; }

    public SecurityKey PublicKey { get; }

    public JsonWebKeyRecord PublicJwk { get; }

    public static string NewPrivateKeyPem()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>
    /// 20 random bytes give 40 lowercase hex characters.
    /// </summary>
    public static string NewKeyId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
}

/// <summary>One key of a published JSON Web Key Set.</summary>
internal sealed record JsonWebKeyRecord(string Kty, string Alg, string Use, string Kid, string N, string E);
