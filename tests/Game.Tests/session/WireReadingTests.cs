/*
 * Checks that a stage course, a command and an action come out of the session's JSON code with the
 * results expected of ordinary JSON, whatever the spelling of the text. Courses go through
 * JsonUtils in both directions, commands through SessionMessageDecoder, which picks the record
 * class from the Type number. Valid text is varied in spacing, member order and escapes, while
 * damaged text stays close to the written form, so a reader that matches bytes too loosely would
 * accept it. The tests share no state beyond the constant course text.
 */
using System.Numerics;
using System.Text.Json;
using App;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Session;

/// <summary>
/// The shortcuts of the session's JSON: a course in its written form is matched byte by byte, a
/// command is read once for whichever record it is, plain data is escaped directly. Each must give
/// what the general reader and writer give.
/// </summary>
public class WireReadingTests
{
    /// <summary>
    /// Serves as input and as the exact text expected back from the serializer, so member order,
    /// spacing and the "-0" all matter. Changing a value here means changing the other spellings
    /// and the asserts with it.
    /// </summary>
    private const string Course =
        """{"ground":["Town/Street","Beach/Sand"],"itembox":[{"Index":0,"Position":{"x":-1,"y":0,"z":3},"Name":""}],"speedup":[],"obstacle":[{"Index":1,"Position":{"x":0,"y":-0,"z":-2},"Name":"Beach/Kani"}]}""";

    /// <summary>
    /// The four spellings are the exact form, a trailing space, spaces between tokens, and a
    /// reordered one with escapes, "3e0" for 3, an unknown member, and "speedup", "y" and "Name"
    /// left out where they hold defaults.
    /// </summary>
    [Theory]
    [InlineData(Course)]
    [InlineData(Course + " ")]
    [InlineData("""{ "ground" : [ "Town/Street" , "Beach/Sand" ], "itembox":[{"Index":0,"Position":{"x":-1,"y":0,"z":3},"Name":""}],"speedup":[],"obstacle":[{"Index":1,"Position":{"x":0,"y":-0,"z":-2},"Name":"Beach/Kani"}]}""")]
    [InlineData("""{"obstacle":[{"Name":"Beach/Kani","Position":{"z":-2,"y":-0.0,"x":0},"Index":1}],"itembox":[{"Position":{"x":-1.0,"z":3e0},"Index":0}],"ground":["Town\/Street","Beach/\u0053and"],"extra":[1]}""")]
    public void A_course_reads_the_same_in_its_written_form_and_in_any_other(string text)
    {
        var stage = JsonUtils.Deserialize<StageData>(text)!;

        Assert.Equal(["Town/Street", "Beach/Sand"], stage.ground);
        Assert.Equal((0, new Vector3(-1f, 0f, 3f), ""), Describe(Assert.Single(stage.itembox)));
        Assert.Empty(stage.speedup);
        var obstacle = Assert.Single(stage.obstacle);
        Assert.Equal((1, new Vector3(0f, 0f, -2f), "Beach/Kani"), Describe(obstacle));
        // Needs its own check because -0f equals 0f, so the vector comparison above passes with
        // either sign.
        Assert.True(float.IsNegative(obstacle.Position.Y), "-0 reads as a negative zero");
        Assert.Equal(Course, JsonUtils.Serialize(stage));
    }

    /// <summary>
    /// In order: a missing closing brace, one brace too many, a leading zero in 01, a minus without
    /// digits, a raw tab inside a string, and an unclosed string.
    /// </summary>
    [Theory]
    [InlineData("""{"ground":["Town/Street"],"itembox":[],"speedup":[],"obstacle":[]""")]
    [InlineData("""{"ground":["Town/Street"],"itembox":[],"speedup":[],"obstacle":[]}}""")]
    [InlineData("""{"ground":["Town/Street"],"itembox":[{"Index":01,"Position":{"x":0,"y":0,"z":0},"Name":""}],"speedup":[],"obstacle":[]}""")]
    [InlineData("""{"ground":["Town/Street"],"itembox":[{"Index":1,"Position":{"x":-,"y":0,"z":0},"Name":""}],"speedup":[],"obstacle":[]}""")]
    [InlineData("{\"ground\":[\"Town\tStreet\"],\"itembox\":[],\"speedup\":[],\"obstacle\":[]}")]
    [InlineData("""{"ground":["Town/Street],"itembox":[],"speedup":[],"obstacle":[]}""")]
    public void A_broken_course_is_refused_even_when_it_looks_written(string text) =>
        Assert.Throws<JsonException>(() => JsonUtils.Deserialize<StageData>(text));

    [Fact]
    public void Null_entries_of_a_written_course_are_kept()
    {
        var stage = JsonUtils.Deserialize<StageData>("""{"ground":[null],"itembox":[null],"speedup":[],"obstacle":[]}""")!;

        // A null ground name turns into an empty string, whereas a null location stays null in its
        // list.
        Assert.Equal([""], stage.ground);
        Assert.Null(Assert.Single(stage.itembox));
    }

    [Theory]
    [InlineData("""{"Type":4,"SwipeType":"left","ItemType":{"a":1},"TargetNo":1.5}""", typeof(CommandData))]
    [InlineData("""{"Type":0,"ItemType":"x","TargetNo":[1],"SwipeType":3}""", typeof(ChangeLaneData))]
    [InlineData("""{"Type":2,"SwipeType":null,"ItemType":2,"TargetNo":0}""", typeof(ItemData))]
    public void A_command_minds_only_the_members_of_its_own_record(string data, Type expected) =>
        Assert.IsType(expected, SessionMessageDecoder.DecodeCommand(data));

    /// <summary>
    /// Type 3 reads TargetNo, so 1.5 is refused here, though Type 4 ignores the same value above.
    /// In the last case the later valid ItemType does not rescue the earlier "x".
    /// </summary>
    [Theory]
    [InlineData("""{"Type":0,"SwipeType":"left"}""")]
    [InlineData("""{"Type":3,"ItemType":0,"TargetNo":1.5}""")]
    [InlineData("""{"Type":2,"ItemType":"x","ItemType":2}""")]
    public void A_member_of_its_own_record_that_is_not_an_integer_is_refused(string data) =>
        Assert.Throws<FormatException>(() => SessionMessageDecoder.DecodeCommand(data));

    [Fact]
    public void A_message_that_is_not_valid_text_is_a_clear_format_error()
    {
        // The C# escape puts a lone surrogate into the string itself, which has no valid UTF-8
        // encoding.
        var error = Assert.Throws<FormatException>(() => SessionMessageDecoder.Decode("{\"actionList\":[{\"Data\":\"\ud800\"}]}"));
        Assert.StartsWith("A session message is not an action list", error.Message);
    }

    [Theory]
    [InlineData("a\\b \"c\"", "\"a\\\\b \\\"c\\\"\"")]
    [InlineData("line\nfeed\u007f", "\"line\\nfeed\\u007F\"")]
    [InlineData("ねこ", "\"ねこ\"")]
    public void Data_is_escaped_as_the_serializer_escapes_it(string data, string expected) =>
        Assert.Equal("""{"SyncProgress":0,"DataType":0,"PlayNo":0,"Data":""" + expected + "}", JsonUtils.Serialize(new ActionData { Data = data }));

    private static (int, Vector3, string) Describe(ObjectLocation location) => (location.Index, location.Position, location.Name);
}
