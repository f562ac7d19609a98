/*
 * Carries a refusal from the place that detects it to the code that answers the request, so a
 * check at any depth can stop the work by throwing. The static factories keep an HTTP status, its
 * status text and, where fixed, its message together; parameter rules, the bearer check and
 * endpoint handlers throw what they return. RoomEndpoints calls the constructor directly for
 * status texts of its own. ApiResponseWriter.WriteErrorAsync turns the exception into the JSON
 * envelope.
 */
namespace CatRace.Platform.Api;

/// <summary>
/// A refused request: the HTTP status, the envelope's status text and one error entry (the parameter it
/// concerns and a message shown to the player unchanged).
/// </summary>
internal sealed class ApiException(int httpStatus, string status, string param, string message) : Exception(message)
{
    /// <summary>The error entry's <c>param</c> for problems with the bearer token.</summary>
    public const string AuthorizationParam = "Authorization";

    /// <summary>
    /// Sent as the response's status code; the JSON body carries the Status text instead of this
    /// number.
    /// </summary>
    public int HttpStatus { get; } = httpStatus;

    /// <summary>
    /// Finer than the HTTP status: a 401 may read "unauthorized", "token_expired" or
    /// "unknown_user", so renaming a text changes what callers can tell apart.
    /// </summary>
    public string Status { get; } = status;

    /// <summary>
    /// Empty when the refusal concerns the request as a whole, as in UnknownEndpoint.
    /// </summary>
    public string Param { get; } = param;

    public static ApiException MissingToken() =>
        new(StatusCodes.Status401Unauthorized, "unauthorized", AuthorizationParam, "Please sign in: the request carries no ID token.");

    /// <summary>
    /// Shares its status text with MissingToken, so the two differ in the message alone.
    /// </summary>
    public static ApiException InvalidToken() =>
        new(StatusCodes.Status401Unauthorized, "unauthorized", AuthorizationParam, "The sign-in is not valid. Please sign in again.");

    public static ApiException ExpiredToken() =>
        new(StatusCodes.Status401Unauthorized, "token_expired", AuthorizationParam, "The sign-in has expired. Please sign in again.");

    /// <summary>
    /// Used when the token itself was accepted but its uid leads to no player.
    /// </summary>
    public static ApiException UnknownUser() =>
        new(StatusCodes.Status401Unauthorized, "unknown_user", AuthorizationParam, "This account is not known to the server.");

    /// <summary>
    /// Also answers a parameter sent with an empty value, which ApiParameters.Required treats as
    /// absent; a repeated one gets MalformedParameter.
    /// </summary>
    public static ApiException MissingParameter(string param) =>
        new(StatusCodes.Status400BadRequest, "invalid_parameter", param, $"The parameter '{param}' is required.");

    public static ApiException MalformedParameter(string param, string message) =>
        new(StatusCodes.Status400BadRequest, "invalid_parameter", param, message);

    public static ApiException NotFound(string param, string message) =>
        new(StatusCodes.Status404NotFound, "not_found", param, message);

    public static ApiException Conflict(string param, string message) =>
        new(StatusCodes.Status409Conflict, "conflict", param, message);

    public static ApiException UnknownEndpoint() =>
        new(StatusCodes.Status404NotFound, "unknown_endpoint", "", "There is no such API endpoint.");

    public static ApiException WrongMethod(string allowed) =>
        new(StatusCodes.Status405MethodNotAllowed, "method_not_allowed", "", $"This endpoint takes {allowed} requests only.");

    public static ApiException UnsupportedBody() =>
        new(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "",
            "Send parameters as a URL-encoded form (application/x-www-form-urlencoded).");

    public static ApiException BodyTooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, "payload_too_large", "", "The request is too large.");

    public static ApiException BadRequest() =>
        new(StatusCodes.Status400BadRequest, "bad_request", "", "The request could not be read.");

    public static ApiException NotAvailable(string param, string message) =>
        new(StatusCodes.Status501NotImplemented, "not_available", param, message);

    /// <summary>
    /// Takes no detail of the cause, so none reaches the player. Room creation throws it when all
    /// of its code attempts end without a room.
    /// </summary>
    public static ApiException Internal() =>
        new(StatusCodes.Status500InternalServerError, "internal_error", "", "The server failed to handle the request. Please try again later.");
}
