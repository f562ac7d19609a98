using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace CatRace.Platform.Api;

/// <summary>Why a form body was refused; each service answers it in its own error form.</summary>
internal enum FormRefusal
{
    /// <summary>Not "application/x-www-form-urlencoded" (multipart included): 415.</summary>
    NotUrlEncoded,

    /// <summary>The body is longer than the limit: 413.</summary>
    TooLarge,

    /// <summary>Cut short, malformed, or more fields or longer names than a form of ours can have: 400.</summary>
    Unreadable,
}

internal sealed class FormRefusedException(FormRefusal refusal) : Exception(refusal.ToString())
{
    public FormRefusal Refusal { get; } = refusal;
}

/// <summary>
/// Reads a URL-encoded form body under explicit limits. Only this one body type is read: multipart is never
/// parsed, so a client cannot make the server buffer parts or files, and every way a body can be wrong ends
/// in a <see cref="FormRefusedException"/> rather than an unexpected failure.
/// </summary>
internal static class UrlEncodedForm
{
    public const string MediaType = "application/x-www-form-urlencoded";

    /// <summary>Field count and name length far above any form of ours, far below what costs the server anything.</summary>
    public const int MaxFields = 64;

    private const int MaxKeyLength = 256;

    public static bool IsUrlEncoded(HttpRequest request) =>
        MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
        && type.MediaType.Equals(MediaType, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the body; <paramref name="maxBytes"/> bounds it whether or not it states its length.</summary>
    public static async Task<Dictionary<string, StringValues>> ReadAsync(HttpContext context, int maxBytes)
    {
        var request = context.Request;
        if (!IsUrlEncoded(request))
        {
            throw new FormRefusedException(FormRefusal.NotUrlEncoded);
        }

        if (request.ContentLength > maxBytes)
        {
            throw new FormRefusedException(FormRefusal.TooLarge);
        }

        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = maxBytes;
        }

        try
        {
            using var reader = new FormReader(request.Body)
            {
                ValueCountLimit = MaxFields,
                KeyLengthLimit = MaxKeyLength,
                ValueLengthLimit = maxBytes,
            };
            return await reader.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new FormRefusedException(FormRefusal.TooLarge);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            throw new FormRefusedException(FormRefusal.Unreadable);
        }
    }
}
