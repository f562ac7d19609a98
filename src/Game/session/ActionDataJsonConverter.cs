/*
 * Converts session actions, singly or as a list, between objects and JSON by hand, token by token.
 * The list converter handles only the outer object and passes its elements to the shared action
 * converter through SessionJsonValues. Both readers take properties in any order and skip unknown
 * names, while both writers use the same pre-encoded names the readers compare against. An
 * action's payload stays opaque text here; receivers such as RaceFeed decode it by its data type.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using GameScene;

namespace Session;

/// <summary>Writes and reads one session action; its <see cref="ActionData.Data"/> travels as an escaped JSON string.</summary>
public sealed class ActionDataJsonConverter : JsonConverter<ActionData>
{
    /// <summary>
    /// These names come from the C# members through nameof, so renaming a member changes the JSON
    /// on both the reading and writing side.
    /// </summary>
    private static readonly JsonEncodedText SyncProgressName = JsonEncodedText.Encode(nameof(ActionData.SyncProgress));
    private static readonly JsonEncodedText DataTypeName = JsonEncodedText.Encode(nameof(ActionData.DataType));
    private static readonly JsonEncodedText PlayNoName = JsonEncodedText.Encode(nameof(ActionData.PlayNo));
    private static readonly JsonEncodedText DataName = JsonEncodedText.Encode(nameof(ActionData.Data));

    internal static ActionDataJsonConverter Instance { get; } = new();

    public override ActionData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        SessionJsonValues.ExpectObject(in reader, "An action");

        var action = new ActionData();
        // Ends on the object's closing brace, where a converter must leave the reader. A property
        // that is absent keeps its default, and a repeated one takes the last value.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The cast accepts any integer, so a number the enum doesn't list gets through and is
            // left to the receiver's switch.
            if (reader.ValueTextEquals(SyncProgressName.EncodedUtf8Bytes)) { reader.Read(); action.SyncProgress = (SyncProgress)SessionJsonValues.GetInt32(in reader); }
            else if (reader.ValueTextEquals(DataTypeName.EncodedUtf8Bytes)) { reader.Read(); action.DataType = (ActionDataType)SessionJsonValues.GetInt32(in reader); }
            else if (reader.ValueTextEquals(PlayNoName.EncodedUtf8Bytes)) { reader.Read(); action.PlayNo = SessionJsonValues.GetInt32(in reader); }
            else if (reader.ValueTextEquals(DataName.EncodedUtf8Bytes)) { reader.Read(); action.Data = SessionJsonValues.GetText(in reader); }
            else { reader.Read(); reader.Skip(); }
        }
        return action;
    }

    public override void Write(Utf8JsonWriter writer, ActionData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber(SyncProgressName, (int)value.SyncProgress);
        writer.WriteNumber(DataTypeName, (int)value.DataType);
        writer.WriteNumber(PlayNoName, value.PlayNo);
        writer.WritePropertyName(DataName);
        WriteData(writer, value.Data);
        writer.WriteEndObject();
    }

    private const int MaxQuickData = 1024;

    // The data is most often a command's JSON: printable ASCII in which only quotes need escaping.
    // Escaping that directly is the encoder's text at a fraction of its cost; anything else (other
    // characters, long texts, null) goes to the writer's encoder.
    private static void WriteData(Utf8JsonWriter writer, string? data)
    {
        if (data is null || data.Length > MaxQuickData)
        {
            writer.WriteStringValue(data);
            return;
        }

        // Sized for the worst case, where each character needs a backslash, plus the two outer
        // quotes: at most 2 * 1024 + 2 = 2050 bytes. The text {"a":1} has 7 characters and fills
        // 11 of its 16 bytes.
        Span<byte> quoted = stackalloc byte[2 * data.Length + 2];
        int length = 0;
        quoted[length++] = (byte)'"';
        foreach (char c in data)
        {
            if (c is < ' ' or > '~')
            {
                // Nothing has reached the writer yet, so the half-filled buffer can simply be
                // dropped.
                writer.WriteStringValue(data);
                return;
            }
            if (c is '"' or '\\')
                quoted[length++] = (byte)'\\';
            quoted[length++] = (byte)c;
        }
        quoted[length++] = (byte)'"';
        // Validation can be skipped because the loop built one complete quoted string with its
        // quotes and backslashes escaped.
        writer.WriteRawValue(quoted[..length], skipInputValidation: true);
    }
}

/// <summary>Writes and reads the actions of one session send.</summary>
public sealed class ActionListJsonConverter : JsonConverter<ActionList>
{
    private static readonly JsonEncodedText ActionListName = JsonEncodedText.Encode(nameof(ActionList.actionList));

    public override ActionList Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        SessionJsonValues.ExpectObject(in reader, "An action list");

        var list = new ActionList();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // ReadList must advance the reader through the whole array, hence ref here.
            if (reader.ValueTextEquals(ActionListName.EncodedUtf8Bytes)) { reader.Read(); list.actionList = SessionJsonValues.ReadList(ref reader, ActionDataJsonConverter.Instance, options); }
            else { reader.Read(); reader.Skip(); }
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, ActionList value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(ActionListName);
        SessionJsonValues.WriteList(writer, value.actionList, ActionDataJsonConverter.Instance, options);
        writer.WriteEndObject();
    }
}
