/*
 * Defines the protocol's errors as shared immutable values, each with its HTTP code, message,
 * reason and status. Code that detects a failure throws SignInException around one of them. The
 * endpoint wrapper catches it and calls WriteAsync, which must run before the response has started
 * because it sets the status code and content type.
 */
using System.Text.Json;

namespace CatRace.Platform.Auth.SignIn;

/// <summary>An error of the sign-in protocol, written in its own error form.</summary>
internal sealed record SignInError(int Code, string Message, string Reason, string? Status = null)
{
    public static readonly SignInError MissingApiKey = new(403, "The request is missing a valid API key.", "forbidden", "PERMISSION_DENIED");
    public static readonly SignInError InvalidApiKey = new(400, "API key not valid. Please pass a valid API key.", "badRequest", "INVALID_ARGUMENT");
    public static readonly SignInError InvalidJson = new(400, "Invalid JSON payload received.", "badRequest", "INVALID_ARGUMENT");
    public static readonly SignInError MissingCustomToken = Invalid("MISSING_CUSTOM_TOKEN");
    public static readonly SignInError InvalidCustomToken = Invalid("INVALID_CUSTOM_TOKEN");
    public static readonly SignInError MissingRefreshToken = Invalid("MISSING_REFRESH_TOKEN");
    public static readonly SignInError InvalidRefreshToken = Invalid("INVALID_REFRESH_TOKEN");
    public static readonly SignInError InvalidGrantType = Invalid("INVALID_GRANT_TYPE");
    public static readonly SignInError UnknownOperation = new(404, "NOT_FOUND", "notFound", "NOT_FOUND");

    /// <summary>
    /// For errors whose message is itself the code a client matches on:
    /// Invalid("MISSING_CUSTOM_TOKEN") gives HTTP 400 with that text as message and "invalid" as
    /// reason.
    /// </summary>
    private static SignInError Invalid(string message) => new(400, message, "invalid", "INVALID_ARGUMENT");

    /// <summary>Writes {"error":{"code":..,"message":..,"errors":[{"message","domain","reason"}],"status":..}}.</summary>
    public async Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = Code;
        response.ContentType = "application/json; charset=utf-8";
        // The writer buffers the JSON until it is flushed. Asynchronous disposal matters because
        // Kestrel refuses synchronous writes to the body by default.
        await using var json = new Utf8JsonWriter(response.Body);
        json.WriteStartObject();
        json.WriteStartObject("error");
        json.WriteNumber("code", Code);
        json.WriteString("message", Message);
        json.WriteStartArray("errors");
        json.WriteStartObject();
        // The message appears twice by design of the format: once at the top and once in the
        // single entry of the errors array.
        json.WriteString("message", Message);
        json.WriteString("domain", "global");
        json.WriteString("reason", Reason);
        json.WriteEndObject();
        json.WriteEndArray();
        // Without a status the property is left out rather than written as null.
        if (Status is not null)
        {
            json.WriteString("status", Status);
        }

        json.WriteEndObject();
        json.WriteEndObject();
        await json.FlushAsync();
    }
}

/// <summary>A request that ends in a protocol error.</summary>
internal sealed class SignInException(SignInError error) : Exception(error.Message)
{
    /// <summary>
    /// The base exception keeps only the message text; this carries the code, reason and status
    /// that the response needs.
    /// </summary>
    public SignInError Error { get; } = error;
}
