using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using GameScene;

namespace Session;

/// <summary>Writes and reads a plain <see cref="CommandData"/>; members of the derived records are ignored.</summary>
public sealed class CommandDataJsonConverter : JsonConverter<CommandData>
{
    public override CommandData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        CommandFields.Read(ref reader).ToCommandData();

    public override void Write(Utf8JsonWriter writer, CommandData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        CommandFields.WriteBase(writer, value);
        writer.WriteEndObject();
    }
}

/// <summary>Writes and reads a <see cref="ChangeLaneData"/>: the command's members, then its own.</summary>
public sealed class ChangeLaneDataJsonConverter : JsonConverter<ChangeLaneData>
{
    public override ChangeLaneData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        CommandFields.Read(ref reader).ToChangeLaneData();

    public override void Write(Utf8JsonWriter writer, ChangeLaneData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        CommandFields.WriteBase(writer, value);
        writer.WriteNumber(CommandFields.SwipeTypeName, (int)value.SwipeType);
        writer.WriteEndObject();
    }
}

/// <summary>Writes and reads an <see cref="ItemData"/>: the command's members, then its own.</summary>
public sealed class ItemDataJsonConverter : JsonConverter<ItemData>
{
    public override ItemData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        CommandFields.Read(ref reader).ToItemData();

    public override void Write(Utf8JsonWriter writer, ItemData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        CommandFields.WriteBase(writer, value);
        writer.WriteNumber(CommandFields.ItemTypeName, (int)value.ItemType);
        writer.WriteNumber(CommandFields.TargetNoName, value.TargetNo);
        writer.WriteEndObject();
    }
}

/// <summary>
/// A received command as the record its <see cref="CommandData.Type"/> carries: a lane change, an item
/// command or a plain command, read in one pass. Writes each record as its own converter does.
/// </summary>
internal sealed class CommandRecordJsonConverter : JsonConverter<CommandData>
{
    private static readonly CommandDataJsonConverter s_command = new();
    private static readonly ChangeLaneDataJsonConverter s_laneChange = new();
    private static readonly ItemDataJsonConverter s_item = new();

    public static CommandRecordJsonConverter Instance { get; } = new();

    public override CommandData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        CommandFields.Read(ref reader).ToRecordOfItsType();

    public override void Write(Utf8JsonWriter writer, CommandData value, JsonSerializerOptions options)
    {
        switch (value)
        {
            case ChangeLaneData laneChange: s_laneChange.Write(writer, laneChange, options); break;
            case ItemData item: s_item.Write(writer, item, options); break;
            default: s_command.Write(writer, value, options); break;
        }
    }
}

/// <summary>
/// Reads the members of every command record in one pass, so a received command is read once whichever
/// record its <see cref="CommandData.Type"/> turns out to call for.
/// </summary>
/// <remarks>
/// A record ignores the members it does not have, so a derived member that is not an integer is only
/// an error for the record that has it.
/// </remarks>
internal struct CommandFields
{
    private static readonly JsonEncodedText TypeName = JsonEncodedText.Encode(nameof(CommandData.Type));
    private static readonly JsonEncodedText PlayerNoName = JsonEncodedText.Encode(nameof(CommandData.PlayerNo));
    private static readonly JsonEncodedText TimeName = JsonEncodedText.Encode(nameof(CommandData.Time));
    private static readonly JsonEncodedText PositionName = JsonEncodedText.Encode(nameof(CommandData.Position));
    private static readonly JsonEncodedText SpeedName = JsonEncodedText.Encode(nameof(CommandData.Speed));
    internal static readonly JsonEncodedText SwipeTypeName = JsonEncodedText.Encode(nameof(ChangeLaneData.SwipeType));
    internal static readonly JsonEncodedText ItemTypeName = JsonEncodedText.Encode(nameof(ItemData.ItemType));
    internal static readonly JsonEncodedText TargetNoName = JsonEncodedText.Encode(nameof(ItemData.TargetNo));

    private CommandType type;
    private int playerNo;
    private float time;
    private Vector3 position;
    private float speed;
    private DerivedMember swipeType;
    private DerivedMember itemType;
    private DerivedMember targetNo;

    public static void WriteBase(Utf8JsonWriter writer, CommandData value)
    {
        writer.WriteNumber(TypeName, (int)value.Type);
        writer.WriteNumber(PlayerNoName, value.PlayerNo);
        SessionJsonValues.WriteSingle(writer, TimeName, value.Time);
        writer.WritePropertyName(PositionName);
        Vector3JsonConverter.WriteVector(writer, value.Position);
        SessionJsonValues.WriteSingle(writer, SpeedName, value.Speed);
    }

    public static CommandFields Read(ref Utf8JsonReader reader)
    {
        SessionJsonValues.ExpectObject(in reader, "A command");

        var fields = new CommandFields();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals(TypeName.EncodedUtf8Bytes)) { reader.Read(); fields.type = (CommandType)SessionJsonValues.GetInt32(in reader); }
            else if (reader.ValueTextEquals(PlayerNoName.EncodedUtf8Bytes)) { reader.Read(); fields.playerNo = SessionJsonValues.GetInt32(in reader); }
            else if (reader.ValueTextEquals(TimeName.EncodedUtf8Bytes)) { reader.Read(); fields.time = SessionJsonValues.GetSingle(in reader); }
            else if (reader.ValueTextEquals(PositionName.EncodedUtf8Bytes)) { reader.Read(); fields.position = Vector3JsonConverter.ReadVector(ref reader); }
            else if (reader.ValueTextEquals(SpeedName.EncodedUtf8Bytes)) { reader.Read(); fields.speed = SessionJsonValues.GetSingle(in reader); }
            else if (reader.ValueTextEquals(SwipeTypeName.EncodedUtf8Bytes)) { reader.Read(); fields.swipeType = fields.swipeType.Then(DerivedMember.Read(ref reader)); }
            else if (reader.ValueTextEquals(ItemTypeName.EncodedUtf8Bytes)) { reader.Read(); fields.itemType = fields.itemType.Then(DerivedMember.Read(ref reader)); }
            else if (reader.ValueTextEquals(TargetNoName.EncodedUtf8Bytes)) { reader.Read(); fields.targetNo = fields.targetNo.Then(DerivedMember.Read(ref reader)); }
            else { reader.Read(); reader.Skip(); }
        }
        return fields;
    }

    /// <summary>The record that the command's type carries: a lane change, an item command or a plain command.</summary>
    public readonly CommandData ToRecordOfItsType() => type switch
    {
        CommandType.ChangeLane => ToChangeLaneData(),
        CommandType.GetItem or CommandType.UseItem => ToItemData(),
        _ => ToCommandData(),
    };

    public readonly CommandData ToCommandData() => new(type, playerNo, time, position, speed);

    public readonly ChangeLaneData ToChangeLaneData() => new(type, playerNo, time, position, speed)
    {
        SwipeType = (SwipeType)swipeType.Get(SwipeTypeName),
    };

    public readonly ItemData ToItemData() => new(type, playerNo, time, position, speed)
    {
        ItemType = (ItemType)itemType.Get(ItemTypeName),
        TargetNo = targetNo.Get(TargetNoName),
    };

    /// <summary>A member of a derived record: its integer, or the note that it was not one.</summary>
    private readonly struct DerivedMember
    {
        private readonly int value;
        private readonly bool unreadable;

        private DerivedMember(int value, bool unreadable)
        {
            this.value = value;
            this.unreadable = unreadable;
        }

        public static DerivedMember Read(ref Utf8JsonReader reader)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value))
                return new(value, unreadable: false);
            reader.Skip();
            return new(0, unreadable: true);
        }

        /// <summary>A repeated member: the later value, unless an earlier one was already unreadable.</summary>
        public DerivedMember Then(DerivedMember later) => unreadable ? this : later;

        public int Get(JsonEncodedText name) => unreadable
            ? throw new JsonException($"The command member {name} must be a 32-bit integer.")
            : value;
    }
}
