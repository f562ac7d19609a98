using System.Text.Json;
using System.Text.Json.Serialization;
using CatRace.Platform.Hosting;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>
/// The two signing keys of the platform, generated on first use and kept in the data folder: the service
/// account key that signs custom tokens (the API) and the secure-token key that signs ID tokens (the sign-in
/// service). Loaded once per process; every check uses the keys held here.
/// </summary>
internal sealed class SigningKeys
{
    public const string ServiceAccountFile = "service-account.json";
    public const string SecureTokenFile = "securetoken.json";

    public SigningKeys(IOptions<PlatformOptions> platform, IOptions<AuthOptions> auth)
    {
        var folder = Path.Combine(platform.Value.ResolveDataPath(), auth.Value.KeyFolder);
        ServiceAccount = LoadServiceAccount(Path.Combine(folder, ServiceAccountFile), auth.Value);
        SecureToken = LoadSecureToken(Path.Combine(folder, SecureTokenFile));
    }

    public SigningKey ServiceAccount { get; }

    public SigningKey SecureToken { get; }

    private static SigningKey LoadServiceAccount(string path, AuthOptions options)
    {
        // The file has the shape of a service-account key file, so an admin SDK could mint custom tokens with it too.
        var json = KeyFile.ReadOrCreate(path, () => JsonSerializer.Serialize(
            new ServiceAccountFileContent("service_account", options.ProjectId, SigningKey.NewKeyId(), SigningKey.NewPrivateKeyPem(), options.ServiceAccountEmail),
            KeyFileJsonContext.Default.ServiceAccountFileContent));
        var content = JsonSerializer.Deserialize(json, KeyFileJsonContext.Default.ServiceAccountFileContent)
            ?? throw new InvalidDataException($"The key file {path} is empty.");
        return new SigningKey(content.PrivateKeyId, content.PrivateKey);
    }

    private static SigningKey LoadSecureToken(string path)
    {
        var json = KeyFile.ReadOrCreate(path, () => JsonSerializer.Serialize(
            new SecureTokenFileContent(SigningKey.NewKeyId(), SigningKey.NewPrivateKeyPem()),
            KeyFileJsonContext.Default.SecureTokenFileContent));
        var content = JsonSerializer.Deserialize(json, KeyFileJsonContext.Default.SecureTokenFileContent)
            ?? throw new InvalidDataException($"The key file {path} is empty.");
        return new SigningKey(content.Kid, content.PrivateKey);
    }
}

internal sealed record ServiceAccountFileContent(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("project_id")] string ProjectId,
    [property: JsonPropertyName("private_key_id")] string PrivateKeyId,
    [property: JsonPropertyName("private_key")] string PrivateKey,
    [property: JsonPropertyName("client_email")] string ClientEmail);

internal sealed record SecureTokenFileContent(
    [property: JsonPropertyName("kid")] string Kid,
    [property: JsonPropertyName("private_key")] string PrivateKey);

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ServiceAccountFileContent))]
[JsonSerializable(typeof(SecureTokenFileContent))]
internal sealed partial class KeyFileJsonContext : JsonSerializerContext;
