/*
 * Declares the JSON bodies of sign-in, refresh and the key set, with the source-generated context
 * that reads and writes them. Each property states its wire name, which takes precedence over the
 * context's snake-case policy. Request fields are nullable, so a missing one reaches the service
 * as null and gets a specific protocol error.
 */
using System.Text.Json.Serialization;

namespace CatRace.Platform.Auth.SignIn;

internal sealed record CustomTokenSignInRequest(
    [property: JsonPropertyName("token")] string? Token,
    [property: JsonPropertyName("returnSecureToken")] bool? ReturnSecureToken);

/// <summary>
/// These names are camel case, unlike the refresh response; without the attributes the policy would
/// write "id_token" for IdToken. ExpiresIn is a string of whole seconds, such as "3600".
/// </summary>
internal sealed record CustomTokenSignInResponse(
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("idToken")] string IdToken,
    [property: JsonPropertyName("refreshToken")] string RefreshToken,
    [property: JsonPropertyName("expiresIn")] string ExpiresIn,
    [property: JsonPropertyName("localId")] string LocalId,
    [property: JsonPropertyName("isNewUser")] bool IsNewUser);

/// <summary>
/// Used only when the refresh request comes as JSON; the form variant takes the same two fields
/// directly.
/// </summary>
internal sealed record RefreshRequest(
    [property: JsonPropertyName("grant_type")] string? GrantType,
    [property: JsonPropertyName("refresh_token")] string? RefreshToken);

internal sealed record RefreshResponse(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("expires_in")] string ExpiresIn,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("refresh_token")] string RefreshToken,
    [property: JsonPropertyName("id_token")] string IdToken,
    [property: JsonPropertyName("user_id")] string UserId,
    [property: JsonPropertyName("project_id")] string ProjectId);

/// <summary>
/// A JSON Web Key Set is an object with a "keys" array, so the list cannot be returned bare.
/// </summary>
internal sealed record JsonWebKeySetResponse([property: JsonPropertyName("keys")] IReadOnlyList<Tokens.JsonWebKeyRecord> Keys);

// A name given twice is refused: which of the two a reader takes is not something a caller should get to choose.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(CustomTokenSignInRequest))]
[JsonSerializable(typeof(CustomTokenSignInResponse))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(RefreshResponse))]
[JsonSerializable(typeof(JsonWebKeySetResponse))]
[JsonSerializable(typeof(Dictionary<string, System.Text.Json.JsonElement>))]
internal sealed partial class SignInJsonContext : JsonSerializerContext;
