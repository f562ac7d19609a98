using System.Text.Json;
using System.Text.Json.Serialization;
using CatRace.Platform.Hosting;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

/// <summary>
/// The two signing keys of the platform, generated on first use and kept in the data folder (or, with the store
/// on PostgreSQL, in the store, shared by every node): the service account key that signs custom tokens (the
/// API) and the secure-token key that signs ID tokens (the sign-in service). Loaded once per process, both at
/// once, since a new RSA key takes a while; every check uses the keys held here.
/// </summary>
internal sealed class SigningKeys
{
    public const string ServiceAccountFile = "service-account.json";
    public const string SecureTokenFile = "securetoken.json";

    public SigningKeys(IOptions<PlatformOptions> platform, IOptions<AuthOptions> auth)
        : this(new SecretFolder(Path.Combine(platform.Value.ResolveDataPath(), auth.Value.KeyFolder)), auth.Value)
    {
    }

    public SigningKeys(ISecretStore store, AuthOptions auth)
    {
        var serviceAccount = Task.Run(() => LoadServiceAccount(store, auth));
        SecureToken = LoadSecureToken(store);
        ServiceAccount = serviceAccount.GetAwaiter().GetResult();
    }

    public SigningKey ServiceAccount { get; }

    public SigningKey SecureToken { get; }

    private static SigningKey LoadServiceAccount(ISecretStore store, AuthOptions options)
    {
        // The file has the shape of a service-account key file, so an admin SDK could mint custom tokens with it too.
        var json = store.ReadOrCreate(ServiceAccountFile, () => JsonSerializer.Serialize(
            new ServiceAccountFileContent("service_account", options.ProjectId, SigningKey.NewKeyId(), SigningKey.NewPrivateKeyPem(), options.ServiceAccountEmail),
            KeyFileJsonContext.Default.ServiceAccountFileContent));
        var content = JsonSerializer.Deserialize(json, KeyFileJsonContext.Default.ServiceAccountFileContent)
            ?? throw new InvalidDataException($"The key {ServiceAccountFile} is empty.");
        return new SigningKey(content.PrivateKeyId, content.PrivateKey);
    }

    private static SigningKey LoadSecureToken(ISecretStore store)
    {
        var json = store.ReadOrCreate(SecureTokenFile, () => JsonSerializer.Serialize(
            new SecureTokenFileContent(SigningKey.NewKeyId(), SigningKey.NewPrivateKeyPem()),
            KeyFileJsonContext.Default.SecureTokenFileContent));
        var content = JsonSerializer.Deserialize(json, KeyFileJsonContext.Default.SecureTokenFileContent)
            ?? throw new InvalidDataException($"The key {SecureTokenFile} is empty.");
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
