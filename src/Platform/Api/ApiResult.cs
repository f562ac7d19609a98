/*
 * Hides the payload's type from handlers' callers: Typed keeps the value with its JSON metadata
 * until the response writer asks for it.
 */
using System.Text.Json.Serialization.Metadata;

namespace CatRace.Platform.Api;

/// <summary>A successful answer: the payload and how to write it.</summary>
internal abstract class ApiResult
{
    public static ApiResult Of<T>(T payload, JsonTypeInfo<T> type) => new Typed<T>(payload, type);

    /// <summary>
    /// One shared instance, written as an empty object, unlike the null payload of a refusal.
    /// </summary>
    public static ApiResult Empty { get; } = Of(new EmptyPayload(), ApiJsonContext.Default.EmptyPayload);

    public abstract void WritePayload(System.Text.Json.Utf8JsonWriter writer);

    private sealed class Typed<T>(T payload, JsonTypeInfo<T> type) : ApiResult
    {
        public override void WritePayload(System.Text.Json.Utf8JsonWriter writer) =>
            System.Text.Json.JsonSerializer.Serialize(writer, payload, type);
    }
}
