using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using App;

namespace Session;

/// <summary>
/// The session records' JSON through their converters alone, without the serializer's per-call
/// set-up: commands are written and read many times a second during a race. Each thread keeps one
/// writer and its buffer; text is read from a pooled UTF-8 copy. The text is the serializer's own.
/// </summary>
internal static class SessionJson
{
    public delegate T? ValueReader<T, in TState>(ref Utf8JsonReader reader, TState state);

    private static readonly JsonConverter[] s_converters =
    [
        new ActionListJsonConverter(),
        ActionDataJsonConverter.Instance,
        new CommandDataJsonConverter(),
        new ChangeLaneDataJsonConverter(),
        new ItemDataJsonConverter(),
        new StageDataJsonConverter(),
        ObjectLocationJsonConverter.Instance,
        new Vector3JsonConverter(),
    ];

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [ThreadStatic]
    private static PooledWriter? t_writer;

    /// <summary>The JSON of a session record of exactly one of the handled types, else null.</summary>
    public static string? TryWrite(object value) => value switch
    {
        ActionList list => Write(list, Converter<ActionList>.Instance!),
        ActionData action => Write(action, Converter<ActionData>.Instance!),
        ChangeLaneData laneChange => Write(laneChange, Converter<ChangeLaneData>.Instance!),
        ItemData item => Write(item, Converter<ItemData>.Instance!),
        // A record derived elsewhere has members this converter does not know.
        CommandData command when command.GetType() == typeof(CommandData) => Write(command, Converter<CommandData>.Instance!),
        StageData stage => Write(stage, Converter<StageData>.Instance!),
        ObjectLocation location => Write(location, Converter<ObjectLocation>.Instance!),
        Vector3 vector => Write(vector, Converter<Vector3>.Instance!),
        _ => null,
    };

    /// <summary>The converter of a handled record type, else null.</summary>
    public static JsonConverter<T>? ConverterOf<T>() => Converter<T>.Instance;

    /// <summary>The converter of a list of a handled record type, else null.</summary>
    public static JsonConverter<List<T>>? ListConverterOf<T>() => ListConverter<T>.Instance;

    public static string Write<T>(T value, JsonConverter<T> converter)
    {
        var pooled = t_writer ??= new PooledWriter();
        try
        {
            converter.Write(pooled.Writer, value, JsonUtils.Options);
            return pooled.Text();
        }
        finally
        {
            pooled.Reset();
        }
    }

    /// <exception cref="JsonException">The text is not one JSON value that the converter reads.</exception>
    public static T? Read<T>(string json, JsonConverter<T> converter) =>
        ReadWith(json, converter, static (ref Utf8JsonReader reader, JsonConverter<T> converter) =>
            reader.TokenType == JsonTokenType.Null && !typeof(T).IsValueType
                ? default
                : converter.Read(ref reader, typeof(T), JsonUtils.Options));

    /// <summary>Reads one JSON value with <paramref name="read"/>, which starts at the value's first token.</summary>
    /// <exception cref="JsonException">The text is not one JSON value that <paramref name="read"/> reads.</exception>
    public static T? ReadWith<T, TState>(string json, TState state, ValueReader<T, TState> read)
    {
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(s_utf8.GetMaxByteCount(json.Length));
        try
        {
            var text = utf8.AsSpan(0, s_utf8.GetBytes(json, utf8));
            if (typeof(T) == typeof(StageData) && CanonicalStageReader.TryRead(text) is { } stage)
                return (T)(object)stage;

            var reader = new Utf8JsonReader(text);
            reader.Read();
            T? value = read(ref reader, state);
            // Refuses anything but white space after the value.
            reader.Read();
            return value;
        }
        catch (JsonException e) when (e.GetType() != typeof(JsonException))
        {
            // The reader's own error type is internal; callers catch the public one.
            throw new JsonException(e.Message, e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        catch (EncoderFallbackException e)
        {
            throw new JsonException("The text is not valid UTF-16.", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static class Converter<T>
    {
        public static readonly JsonConverter<T>? Instance = s_converters.OfType<JsonConverter<T>>().FirstOrDefault();
    }

    private static class ListConverter<T>
    {
        public static readonly JsonConverter<List<T>>? Instance =
            Converter<T>.Instance is { } entry ? new SessionListJsonConverter<T>(entry) : null;
    }

    /// <summary>A bare JSON array of session records.</summary>
    private sealed class SessionListJsonConverter<T>(JsonConverter<T> entry) : JsonConverter<List<T>>
    {
        public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            SessionJsonValues.ReadList(ref reader, entry, options);

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) =>
            SessionJsonValues.WriteList(writer, value, entry, options);
    }

    /// <summary>One thread's writer and buffer, kept between writes; a buffer grown past a course's size is dropped.</summary>
    private sealed class PooledWriter
    {
        private const int KeptCapacity = 64 * 1024;

        private ArrayBufferWriter<byte> buffer = new(1024);

        public PooledWriter() => Writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Encoder = JsonUtils.Options.Encoder,
            SkipValidation = true,
        });

        public Utf8JsonWriter Writer { get; }

        public string Text()
        {
            Writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        public void Reset()
        {
            if (buffer.Capacity > KeptCapacity)
                buffer = new ArrayBufferWriter<byte>(1024);
            else
                buffer.ResetWrittenCount();
            Writer.Reset(buffer);
        }
    }
}
