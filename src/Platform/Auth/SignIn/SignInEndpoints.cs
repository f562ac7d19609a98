/*
 * Maps two POST routes, custom-token sign-in and token refresh, and a GET route for the public key
 * set. Both POST routes run inside RunAsync, which checks the API key, limits the body, then calls
 * the handler. Handlers report failure by throwing, and RunAsync turns those exceptions into the
 * protocol's JSON error. The GET route bypasses RunAsync, so it asks for no key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CatRace.Platform.Api;
using CatRace.Platform.Auth.Tokens;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.SignIn;

/// <summary>
/// The sign-in protocol's HTTP surface, under the paths its emulator serves, so that a client library pointed
/// at this host works unchanged.
/// </summary>
internal static class SignInEndpoints
{
    public const string IdentityToolkitPrefix = "/identitytoolkit.googleapis.com/v1/";
    public const string CustomTokenSignInOperation = "accounts:signInWithCustomToken";
    public const string SecureTokenPath = "/securetoken.googleapis.com/v1/token";

    public static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<AuthOptions>>().Value;
        // The operation is a route parameter, so an unknown one still passes the key check and
        // gets the protocol's own 404 body, not the framework's empty one.
        app.MapPost(IdentityToolkitPrefix + "{operation}", (HttpContext context, string operation, SignInService service) =>
            RunAsync(context, options, async () =>
            {
                if (operation != CustomTokenSignInOperation)
                {
                    throw new SignInException(SignInError.UnknownOperation);
                }

                var request = await ReadJsonAsync(context, SignInJsonContext.Default.CustomTokenSignInRequest);
                // The request is null for an empty body or a JSON null; the service then sees a
                // null token and answers MISSING_CUSTOM_TOKEN.
                var response = await service.SignInWithCustomTokenAsync(request?.Token);
                await context.Response.WriteAsJsonAsync(response, SignInJsonContext.Default.CustomTokenSignInResponse);
            }));

        app.MapPost(SecureTokenPath, (HttpContext context, SignInService service) =>
            RunAsync(context, options, async () =>
            {
                var (grantType, refreshToken) = await ReadRefreshRequestAsync(context, options.MaxRequestBytes);
                var response = await service.RefreshAsync(grantType, refreshToken);
                await context.Response.WriteAsJsonAsync(response, SignInJsonContext.Default.RefreshResponse);
            }));

        app.MapGet(options.JwksPath, (SigningKeys keys) =>
            Results.Json(new JsonWebKeySetResponse([keys.SecureToken.PublicJwk]), SignInJsonContext.Default.JsonWebKeySetResponse));
    }

    private static async Task RunAsync(HttpContext context, AuthOptions options, Func<Task> handle)
    {
        // Set before anything can fail, so token responses and error responses alike are kept out
        // of caches.
        context.Response.Headers.CacheControl = "no-store";
        try
        {
            // The key is checked before the body is read. A key given twice arrives as one
            // comma-joined string, "a,b", and is compared as such.
            CheckApiKey(context.Request.Query["key"], options.ApiKey);
            LimitBody(context, options.MaxRequestBytes);
            await handle();
        }
        catch (SignInException e)
        {
            await e.Error.WriteAsync(context.Response);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or FormRefusedException)
        {
            // The protocol has one answer for every body it cannot read, multipart and truncated bodies included.
            await SignInError.InvalidJson.WriteAsync(context.Response);
        }
    }

    private static void CheckApiKey(string? presented, string configured)
    {
        if (string.IsNullOrEmpty(presented))
        {
            throw new SignInException(SignInError.MissingApiKey);
        }

        // FixedTimeEquals takes the same time wherever two equally long keys differ, so timing
        // does not show how many leading bytes matched.
        var matches = configured.Length > 0 && CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(presented), Encoding.UTF8.GetBytes(configured));
        if (!matches)
        {
            throw new SignInException(SignInError.InvalidApiKey);
        }
    }

    private static void LimitBody(HttpContext context, int maxBytes)
    {
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server makes this limit read-only once reading of the body has begun, so this has to
        // run before the handler.
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = maxBytes;
        }
    }

    private static async Task<T?> ReadJsonAsync<T>(HttpContext context, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        // The deserializer throws on empty input, so a stated length of 0 returns null here and
        // leads to a "missing" error. An empty chunked body states no length, reaches the
        // deserializer and ends as InvalidJson.
        if (context.Request.ContentLength == 0)
        {
            return default;
        }

        return await JsonSerializer.DeserializeAsync(context.Request.Body, type, context.RequestAborted);
    }

    /// <summary>The refresh request comes as a form (as client libraries send it) or as JSON.</summary>
    private static async Task<(string? GrantType, string? RefreshToken)> ReadRefreshRequestAsync(HttpContext context, int maxBytes)
    {
        // This is true for multipart too; UrlEncodedForm refuses that type by exception, which
        // RunAsync answers as InvalidJson.
        if (context.Request.HasFormContentType)
        {
            var form = await UrlEncodedForm.ReadAsync(context, maxBytes);
            // An absent field converts to null. A repeated one is joined with commas, so
            // grant_type sent twice becomes "refresh_token,refresh_token" and fails as an invalid
            // grant type.
            return (form.GetValueOrDefault("grant_type"), form.GetValueOrDefault("refresh_token"));
        }

        var request = await ReadJsonAsync(context, SignInJsonContext.Default.RefreshRequest);
        return (request?.GrantType, request?.RefreshToken);
    }
}
