/*
 * Builds the whole JSON envelope in memory, then sends it with its status and length. Both public
 * methods feed one private writer: success passes a result and no error, a refusal passes the
 * reverse.
 */
using System.Buffers;
using System.Text.Json;

namespace CatRace.Platform.Api;

/// <summary>
/// Writes the envelope every API answer has: {"status": text, "error": [{"param", "message"}], "payload": ...}.
/// A refusal carries one error entry and a null payload.
/// </summary>
internal static class ApiResponseWriter
{
    public const string OkStatus = "ok";

    public static Task WriteAsync(HttpResponse response, ApiResult result) =>
        WriteAsync(response, StatusCodes.Status200OK, OkStatus, null, result);

    public static Task WriteErrorAsync(HttpResponse response, ApiException error) =>
        WriteAsync(response, error.HttpStatus, error.Status, error, null);

    private static async Task WriteAsync(HttpResponse response, int httpStatus, string status, ApiException? error, ApiResult? result)
    {
        // Serializing here first means that a payload that fails to serialize throws before the
        // response is touched. The 256 bytes are a starting size; the buffer grows.
        var buffer = new ArrayBufferWriter<byte>(256);
        // The block must end before the buffer is read, since disposing the writer flushes its
        // last bytes into it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("status", status);
            json.WriteStartArray("error");
            if (error is not null)
            {
                json.WriteStartObject();
                json.WriteString("param", error.Param);
                json.WriteString("message", error.Message);
                json.WriteEndObject();
            }

            // On success the array is closed empty, so "error" is present in both cases.
            json.WriteEndArray();
            json.WritePropertyName("payload");
            if (result is null)
            {
                json.WriteNullValue();
            }
            else
            {
                result.WritePayload(json);
            }

            json.WriteEndObject();
        }

        // Status and headers are set before the body write, which may start the response and
        // freeze them.
        response.StatusCode = httpStatus;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        await response.Body.WriteAsync(buffer.WrittenMemory);
    }
}
