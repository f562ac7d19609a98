/*
 * Fixes the JSON text that game clients exchange, since a changed name, order or number format
 * would break a race between them. The Records table compares whole texts for writing, and the
 * other tests cover reading: missing, null, unknown and malformed members, shared names and
 * derived commands. Further cases hold numbers and the ready time steady across cultures and check
 * the bytes of a protobuf request. Everything but the ready time and that request goes through
 * JsonUtils, so a deliberate change there has to be matched here.
 */
using System.Numerics;
using System.Text.Json;
using App;
using GameScene;
using Google.Protobuf;
using Session;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Session;

/// <summary>
/// The exact JSON every client of a race must write: member order (a derived record's own members
/// last), every member present, enumerations as integers, vectors as {x, y, z}, nested JSON as an
/// escaped string.
/// </summary>
public class WireFormatTests
{
    /// <summary>
    /// Each component is exact in binary, so its text is short and has no rounding in it.
    /// </summary>
    private static readonly Vector3 RunnerPosition = new(1f, 0f, -35.25f);

    /// <summary>
    /// Each row is a label for the failure message, the record and its full expected text.
    /// Enumerations appear as their numbers, so renumbering one fails here even when the C# code
    /// still compiles.
    /// </summary>
    public static TheoryData<string, object, string> Records => new()
    {
        {
            "command", new CommandData(CommandType.Crash, 2, 12.5f, RunnerPosition, 8.75f),
            """{"Type":4,"PlayerNo":2,"Time":12.5,"Position":{"x":1,"y":0,"z":-35.25},"Speed":8.75}"""
        },
        {
            "lane change", new ChangeLaneData(CommandType.ChangeLane, 3, 0.1f, RunnerPosition, 9f) { SwipeType = SwipeType.left },
            """{"Type":0,"PlayerNo":3,"Time":0.1,"Position":{"x":1,"y":0,"z":-35.25},"Speed":9,"SwipeType":3}"""
        },
        {
            "item", new ItemData(CommandType.UseItem, 1, 30f, Vector3.Zero, 0f) { ItemType = ItemType.Attack, TargetNo = 4 },
            """{"Type":3,"PlayerNo":1,"Time":30,"Position":{"x":0,"y":0,"z":0},"Speed":0,"ItemType":0,"TargetNo":4}"""
        },
        {
            "empty action", new ActionData(),
            """{"SyncProgress":0,"DataType":0,"PlayNo":0,"Data":""}"""
        },
        {
            "ready action", new ActionData { SyncProgress = SyncProgress.Ready, PlayNo = 1, Data = "2026-12-23 04:30:15" },
            """{"SyncProgress":3,"DataType":0,"PlayNo":1,"Data":"2026-12-23 04:30:15"}"""
        },
        {
            "command action list",
            new ActionList
            {
                actionList =
                [
                    new ActionData
                    {
                        // SyncProgress is left unset yet must be written as 0. The payload is JSON
                        // inside a string, so each of its quotes is escaped in the expected text.
                        DataType = ActionDataType.Command,
                        PlayNo = 2,
                        Data = """{"Type":7,"PlayerNo":2,"Time":1.5,"Position":{"x":0,"y":0,"z":-3},"Speed":6}""",
                    },
                ],
            },
            """{"actionList":[{"SyncProgress":0,"DataType":6,"PlayNo":2,"Data":"{\"Type\":7,\"PlayerNo\":2,\"Time\":1.5,\"Position\":{\"x\":0,\"y\":0,\"z\":-3},\"Speed\":6}"}]}"""
        },
        {
            "empty action list", new ActionList(),
            """{"actionList":[]}"""
        },
        {
            "player spec", new PlayerSpecData { PlayNo = 2, SpeedType = SpeedType.LateSpeedStar, SkinNo = 7 },
            """{"PlayNo":2,"SpeedType":3,"SkinNo":7}"""
        },
        {
            "stage",
            new StageData
            {
                ground = ["Town/Street", "Beach/Sand"],
                itembox = [new ObjectLocation { Index = 0, Position = new Vector3(-1f, 0f, 3f) }],
                obstacle = [new ObjectLocation { Index = 1, Position = new Vector3(0f, 0f, -2f), Name = "Beach/Kani" }],
            },
            """{"ground":["Town/Street","Beach/Sand"],"itembox":[{"Index":0,"Position":{"x":-1,"y":0,"z":3},"Name":""}],"speedup":[],"obstacle":[{"Index":1,"Position":{"x":0,"y":0,"z":-2},"Name":"Beach/Kani"}]}"""
        },
        {
            "empty stage", new StageData(),
            """{"ground":[],"itembox":[],"speedup":[],"obstacle":[]}"""
        },
        {
            "text kept as it is", new ActionData { Data = "ねこ <&> 'x'" },
            """{"SyncProgress":0,"DataType":0,"PlayNo":0,"Data":"ねこ <&> 'x'"}"""
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_writes_the_agreed_text(string because, object record, string expected)
    {
        // Assert.True is used so that the message can name the row along with the text actually
        // written.
        Assert.True(JsonUtils.Serialize(record) == expected, $"{because}: {JsonUtils.Serialize(record)}");
    }

    /// <summary>
    /// The values sit at edges: around a million, where a shortcut for whole numbers might end;
    /// 16777217, which a float cannot hold and rounds to 16777216; negative zero; and 1.401298E-45,
    /// the smallest positive float.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("-3")]
    [InlineData("999999")]
    [InlineData("-999999")]
    [InlineData("1000000")]
    [InlineData("16777217")]
    [InlineData("1E+20")]
    [InlineData("-0")]
    [InlineData("0.5")]
    [InlineData("-35.25")]
    [InlineData("1E-05")]
    [InlineData("1.401298E-45")]
    public void Vector_components_write_and_read_as_plain_json_floats_do(string number)
    {
        float value = float.Parse(number, System.Globalization.CultureInfo.InvariantCulture);
        // The standard serializer's own text for a float is the reference, so the vector writer
        // may not format numbers differently.
        string plainFloat = JsonSerializer.Serialize(value);
        string vector = JsonUtils.Serialize(new Vector3(value, value, value));

        Assert.Equal($$"""{"x":{{plainFloat}},"y":{{plainFloat}},"z":{{plainFloat}}}""", vector);
        var back = JsonUtils.Deserialize<Vector3>(vector);
        // Compares bits because 0 and -0 are equal as floats, so a lost sign would pass an
        // ordinary comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.X));
    }

    [Fact]
    public void Template_names_read_back_equal_and_repeated_names_share_one_copy()
    {
        // In a raw string the backslash reaches the JSON reader, so the second name is an escaped
        // spelling of the same text.
        const string text = """{"ground":["Town/Street","Town\/Street","Town/Street",null],"obstacle":[{"Name":"Town/Street"},{"Name":null}]}""";

        var stage = JsonUtils.Deserialize<StageData>(text)!;

        Assert.Equal(["Town/Street", "Town/Street", "Town/Street", ""], stage.ground);
        // Same checks for one shared string object, first within a list and then between ground
        // and an obstacle's name.
        Assert.Same(stage.ground[0], stage.ground[2]);
        Assert.Same(stage.ground[0], stage.obstacle[0].Name);
        Assert.Equal("", stage.obstacle[1].Name);
        // Null is read as an empty name, but a number is still an error.
        Assert.Throws<JsonException>(() => JsonUtils.Deserialize<StageData>("""{"ground":[1]}"""));
    }

    [Fact]
    public void A_derived_command_held_as_its_base_still_writes_its_own_members()
    {
        // The variable's type is the base class, so a serializer going by the declared type would
        // drop SwipeType, which is 4 for right.
        CommandData command = new ChangeLaneData(CommandType.ChangeLane, 1, 2f, Vector3.Zero, 3f) { SwipeType = SwipeType.right };

        Assert.EndsWith("\"SwipeType\":4}", JsonUtils.Serialize(command));
    }

    [Fact]
    public void The_spec_list_is_a_bare_array()
    {
        // The second entry sets only PlayNo, so its other two members must still be written, as 0.
        var specs = new List<PlayerSpecData>
        {
            new() { PlayNo = 1, SpeedType = SpeedType.InitialSpeedStar, SkinNo = 5 },
            new() { PlayNo = 3 },
        };

        string text = JsonUtils.SerializeList(specs);

        Assert.Equal("""[{"PlayNo":1,"SpeedType":2,"SkinNo":5},{"PlayNo":3,"SpeedType":0,"SkinNo":0}]""", text);
        var back = JsonUtils.DeserializeList<PlayerSpecData>(text);
        Assert.Equal([(1, SpeedType.InitialSpeedStar, 5), (3, SpeedType.None, 0)], back.Select(s => (s.PlayNo, s.SpeedType, s.SkinNo)));
        Assert.Empty(JsonUtils.DeserializeList<PlayerSpecData>("[]"));
    }

    [Fact]
    public void A_reader_takes_any_order_skips_unknown_members_and_zeroes_missing_ones()
    {
        // Extra and w are unknown and must be skipped whole, nesting included, without losing the
        // members after them. PlayerNo, Time, ItemType and the vector's y are missing.
        const string text = """{"Speed":2.5,"Extra":{"deep":[1,{"x":2}]},"Type":2,"Position":{"z":3,"w":9,"x":-1},"TargetNo":1}""";

        var item = JsonUtils.Deserialize<ItemData>(text)!;

        Assert.Equal(CommandType.GetItem, item.Type);
        Assert.Equal(0, item.PlayerNo);
        Assert.Equal(0f, item.Time);
        Assert.Equal(new Vector3(-1f, 0f, 3f), item.Position);
        Assert.Equal(2.5f, item.Speed);
        // ItemType is absent from the text; Attack is the value numbered 0, so it is what a
        // missing item type reads as.
        Assert.Equal(ItemType.Attack, item.ItemType);
        Assert.Equal(1, item.TargetNo);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"ground":null,"itembox":null,"speedup":null,"obstacle":null}""")]
    public void Missing_or_null_lists_read_as_empty(string text)
    {
        // Readers can loop over the four lists without null checks, whether a member was left out
        // or sent as null.
        var stage = JsonUtils.Deserialize<StageData>(text)!;

        Assert.Empty(stage.ground);
        Assert.Empty(stage.itembox);
        Assert.Empty(stage.speedup);
        Assert.Empty(stage.obstacle);
    }

    [Fact]
    public void Missing_or_null_texts_read_as_empty()
    {
        // One text is null and the other is missing; both must give an empty string.
        Assert.Equal("", JsonUtils.Deserialize<ActionData>("""{"Data":null}""")!.Data);
        Assert.Equal("", JsonUtils.Deserialize<ObjectLocation>("{}")!.Name);
    }

    [Fact]
    public void A_lane_change_reads_as_a_plain_command_and_as_itself()
    {
        // The class asked for decides the result here: read as CommandData the text loses
        // SwipeType without an error. SessionMessageDecoder.DecodeCommand is the one that chooses
        // by Type.
        string text = JsonUtils.Serialize(new ChangeLaneData(CommandType.ChangeLane, 4, 7f, RunnerPosition, 5f) { SwipeType = SwipeType.left });

        var command = JsonUtils.Deserialize<CommandData>(text)!;
        var laneChange = JsonUtils.Deserialize<ChangeLaneData>(text)!;

        Assert.IsType<CommandData>(command);
        Assert.Equal((CommandType.ChangeLane, 4, 7f, RunnerPosition, 5f), (command.Type, command.PlayerNo, command.Time, command.Position, command.Speed));
        Assert.Equal(SwipeType.left, laneChange.SwipeType);
    }

    [Fact]
    public void Malformed_text_is_a_json_error()
    {
        // Unlike unknown or missing members, a known member of the wrong kind is an error: text
        // for an enumeration, an array for a vector, a quoted coordinate, text for an integer, and
        // a number in place of an object.
        Assert.Throws<JsonException>(() => JsonUtils.Deserialize<CommandData>("""{"Type":"fast"}"""));
        Assert.Throws<JsonException>(() => JsonUtils.Deserialize<CommandData>("""{"Position":[1,2,3]}"""));
        Assert.Throws<JsonException>(() => JsonUtils.Deserialize<CommandData>("""{"Position":{"x":"1"}}"""));
        Assert.Throws<JsonException>(() => JsonUtils.Deserialize<ObjectLocation>("""{"Index":"two"}"""));
        Assert.Throws<JsonException>(() => JsonUtils.Deserialize<StageData>("""{"itembox":[5]}"""));
    }

    /// <summary>
    /// German and French write a decimal comma, and ar-SA uses another calendar by default, so any
    /// formatting that follows the current culture shows up.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    [InlineData("ja-JP")]
    public void Numbers_and_the_ready_time_are_the_same_in_every_locale(string culture)
    {
        // Mixes fractions, negative numbers and one small enough for an exponent, where separators
        // and signs could differ by culture.
        var command = new CommandData(CommandType.Goal, 1, 1234.5678f, new Vector3(-0.25f, 1e-5f, -809.99f), 12.125f);
        var start = new DateTime(2026, 12, 23, 4, 30, 15, DateTimeKind.Utc);
        // Both texts are taken before the culture changes, to serve as the reference inside the
        // scope.
        string invariantCommand = JsonUtils.Serialize(command);
        string invariantTime = ReadyTime.ToText(start);

        using (new CultureScope(culture))
        {
            string text = JsonUtils.Serialize(command);
            Assert.Equal(invariantCommand, text);
            var back = JsonUtils.Deserialize<CommandData>(text)!;
            Assert.Equal((command.Time, command.Position, command.Speed), (back.Time, back.Position, back.Speed));

            Assert.Equal("2026-12-23 04:30:15", ReadyTime.ToText(start));
            Assert.Equal(invariantTime, ReadyTime.ToText(start));
            // 4,000,000 ticks of 100 ns are 0.4 s. The text holds whole seconds, so the fraction
            // is dropped and reading gives start again.
            Assert.True(ReadyTime.TryParse(ReadyTime.ToText(start.AddTicks(4_000_000)), out var readBack));
            Assert.Equal(start, readBack);
            // The text carries no zone, so the parser itself has to mark the time as UTC; DateTime
            // equality ignores Kind and would not notice.
            Assert.Equal(DateTimeKind.Utc, readBack.Kind);
        }
    }

    /// <summary>
    /// Only the form "2026-12-23 04:30:15" is accepted: day-first dates and the ISO form with T and
    /// Z return false and do not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("23/12/2026 04:30:15")]
    [InlineData("2026-12-23T04:30:15Z")]
    public void A_ready_time_in_another_format_is_refused(string text) =>
        Assert.False(ReadyTime.TryParse(text, out _));

    [Fact]
    public void A_session_request_writes_only_its_set_fields()
    {
        var request = new GameSession.SessionRequest { SessionID = "", UserID = "1", Mode = 1 };

        // A protobuf key is the field number times 8 plus the wire type: 0x12 is field 2 with a
        // length, here one byte, and 0x18 is field 3 as a plain number, here 1. SessionID adds no
        // bytes.
        Assert.Equal([0x12, 0x01, (byte)'1', 0x18, 0x01], request.ToByteArray());
    }
}
