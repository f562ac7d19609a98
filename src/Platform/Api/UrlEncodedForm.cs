using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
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

    /// <summary>Cut short, malformed, not UTF-8, or more fields or longer names than a form of ours can have: 400.</summary>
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

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A plain URL-encoded form. A body with a content coding (gzip and the like) is not one: read as it stands it
    /// would give fields made of compressed bytes, so it is refused as a body type this service does not take.
    /// </summary>
    public static bool IsUrlEncoded(HttpRequest request) =>
        MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
        && type.MediaType.Equals(MediaType, StringComparison.OrdinalIgnoreCase)
        && request.Headers.ContentEncoding.All(coding => string.Equals(coding?.Trim(), "identity", StringComparison.OrdinalIgnoreCase));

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
            return Parse(await ReadBodyAsync(request.Body, maxBytes, context.RequestAborted));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new FormRefusedException(FormRefusal.TooLarge);
        }
        catch (BadHttpRequestException)
        {
            throw new FormRefusedException(FormRefusal.Unreadable);
        }
    }

    private static async Task<ArrayBufferWriter<byte>> ReadBodyAsync(Stream body, int maxBytes, CancellationToken cancellationToken)
    {
        var buffer = new ArrayBufferWriter<byte>(Math.Min(maxBytes + 1, 4096));
        int read;
        while ((read = await body.ReadAsync(buffer.GetMemory(4096), cancellationToken)) > 0)
        {
            buffer.Advance(read);
            if (buffer.WrittenCount > maxBytes)
            {
                throw new FormRefusedException(FormRefusal.TooLarge);
            }
        }

        return buffer;
    }

    /// <summary>
    /// Splits the body into fields and decodes them. A name or value whose bytes are not UTF-8 is refused rather
    /// than stored with replacement characters (or, for escapes, as the escape text): the player would get back
    /// something other than what they sent. A '%' not followed by two hex digits stays as it is, as browsers send it.
    /// </summary>
    private static Dictionary<string, StringValues> Parse(ArrayBufferWriter<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var count = 0;
        foreach (var range in body.WrittenSpan.Split((byte)'&'))
        {
            var pair = body.WrittenSpan[range];
            if (pair.IsEmpty)
            {
                continue;
            }

            if (++count > MaxFields)
            {
                throw new FormRefusedException(FormRefusal.Unreadable);
            }

            var equals = pair.IndexOf((byte)'=');
            var key = Decode(equals < 0 ? pair : pair[..equals]);
            if (key.Length > MaxKeyLength)
            {
                throw new FormRefusedException(FormRefusal.Unreadable);
            }

            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            fields[key] = fields.TryGetValue(key, out var earlier) ? StringValues.Concat(earlier, value) : new StringValues(value);
        }

        return fields;
    }

    private static string Decode(ReadOnlySpan<byte> encoded)
    {
        Span<byte> bytes = encoded.Length <= 512 ? stackalloc byte[encoded.Length] : new byte[encoded.Length];
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b == (byte)'%' && i + 2 < encoded.Length && IsHex(encoded[i + 1]) && IsHex(encoded[i + 2]))
            {
                b = (byte)((HexValue(encoded[i + 1]) << 4) | HexValue(encoded[i + 2]));
                i += 2;
            }

            bytes[length++] = b;
        }

        try
        {
            return StrictUtf8.GetString(bytes[..length]);
        }
        catch (DecoderFallbackException)
        {
            throw new FormRefusedException(FormRefusal.Unreadable);
        }
    }

    private static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
