/*
 * Converts a course to and from JSON one token at a time, with both directions sharing the same
 * pre-encoded member names. Reading picks a list helper by member name, in whatever order the
 * members come, while writing emits them in a fixed order. Each helper must leave the reader on
 * the last token of its value, because the loop's next read expects a property name or the end of
 * the object.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>Writes and reads a generated course: its ground sections, then item boxes, speed-up panels and obstacles.</summary>
public sealed class StageDataJsonConverter : JsonConverter<StageData>
{
    /// <summary>
    /// The JSON names come from the field names, so renaming a field of StageData also changes the
    /// format read and written.
    /// </summary>
    private static readonly JsonEncodedText GroundName = JsonEncodedText.Encode(nameof(StageData.ground));
    private static readonly JsonEncodedText ItemboxName = JsonEncodedText.Encode(nameof(StageData.itembox));
    private static readonly JsonEncodedText SpeedupName = JsonEncodedText.Encode(nameof(StageData.speedup));
    private static readonly JsonEncodedText ObstacleName = JsonEncodedText.Encode(nameof(StageData.obstacle));

    public override StageData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        SessionJsonValues.ExpectObject(in reader, "A course");

        var stage = new StageData();
        // An absent member keeps the empty list StageData starts with, and a repeated one replaces
        // the earlier list.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The name has to be matched before the inner Read, which moves the reader on to the
            // value.
            if (reader.ValueTextEquals(GroundName.EncodedUtf8Bytes)) { reader.Read(); stage.ground = AssetNameListJsonConverter.ReadNames(ref reader); }
            else if (reader.ValueTextEquals(ItemboxName.EncodedUtf8Bytes)) { reader.Read(); stage.itembox = SessionJsonValues.ReadList(ref reader, ObjectLocationJsonConverter.Instance, options); }
            else if (reader.ValueTextEquals(SpeedupName.EncodedUtf8Bytes)) { reader.Read(); stage.speedup = SessionJsonValues.ReadList(ref reader, ObjectLocationJsonConverter.Instance, options); }
            else if (reader.ValueTextEquals(ObstacleName.EncodedUtf8Bytes)) { reader.Read(); stage.obstacle = SessionJsonValues.ReadList(ref reader, ObjectLocationJsonConverter.Instance, options); }
            else { reader.Read(); reader.Skip(); }
        }
        return stage;
    }

    public override void Write(Utf8JsonWriter writer, StageData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(GroundName);
        AssetNameListJsonConverter.WriteNames(writer, value.ground);
        WriteLocations(writer, ItemboxName, value.itembox, options);
        WriteLocations(writer, SpeedupName, value.speedup, options);
        WriteLocations(writer, ObstacleName, value.obstacle, options);
        writer.WriteEndObject();
    }

    private static void WriteLocations(Utf8JsonWriter writer, JsonEncodedText name, List<ObjectLocation>? locations, JsonSerializerOptions options)
    {
        // The name goes out even when the list is null, so WriteList must always follow with a
        // value.
        writer.WritePropertyName(name);
        SessionJsonValues.WriteList(writer, locations, ObjectLocationJsonConverter.Instance, options);
    }
}
