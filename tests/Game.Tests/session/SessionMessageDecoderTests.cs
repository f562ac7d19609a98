/*
 * Pins how a session message becomes actions, and what happens when it cannot. Decode must take
 * one action list or an array of them, treat blank or empty text as no actions, and throw a
 * FormatException when the message itself is broken. DecodeCommand must pick the record class from
 * the payload's Type. The second class covers the gentler case: a single bad action inside a
 * well-formed list is skipped and counted, and its neighbours still arrive.
 */
using App;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Session;

public class SessionMessageDecoderTests
{
    /// <summary>
    /// Gives each action its own number and text, so order and loss both show: ListOf(1, 2) carries
    /// "cmd1" and "cmd2".
    /// </summary>
    private static ActionList ListOf(params int[] playNumbers) => new()
    {
        actionList = playNumbers.Select(n => new ActionData { PlayNo = n, DataType = ActionDataType.Command, Data = $"cmd{n}" }).ToList(),
    };

    [Fact]
    public void One_object_and_an_array_holding_only_it_deliver_the_same_actions()
    {
        string single = JsonUtils.Serialize(ListOf(1, 2));

        var fromObject = SessionMessageDecoder.Decode(single);
        var fromArray = SessionMessageDecoder.Decode("[" + single + "]");

        Assert.Equal(["cmd1", "cmd2"], fromObject.Select(a => a.Data));
        // Compared as JSON, so a difference in any written member fails, not just one in Data.
        Assert.Equal(fromObject.Select(JsonUtils.Serialize), fromArray.Select(JsonUtils.Serialize));
    }

    [Fact]
    public void Three_lists_of_two_deliver_six_actions_in_order()
    {
        string text = JsonUtils.SerializeList(new List<ActionList> { ListOf(1, 2), ListOf(3, 4), ListOf(5, 6) });

        Assert.Equal([1, 2, 3, 4, 5, 6], SessionMessageDecoder.Decode(text).Select(a => a.PlayNo));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n\t")]
    [InlineData("[]")]
    [InlineData("""{"actionList":[]}""")]
    [InlineData("[null]")]
    public void Blank_or_empty_messages_carry_nothing(string? text) =>
        Assert.Empty(SessionMessageDecoder.Decode(text));

    [Fact]
    public void Leading_white_space_before_an_object_is_accepted() =>
        Assert.Single(SessionMessageDecoder.Decode("\n " + JsonUtils.Serialize(ListOf(3))));

    [Theory]
    [InlineData("{\"actionList\":[")]
    [InlineData("not json")]
    [InlineData("42")]
    [InlineData("""{"actionList":{"PlayNo":1}}""")]
    public void A_malformed_message_is_a_clear_format_error(string text)
    {
        var error = Assert.Throws<FormatException>(() => SessionMessageDecoder.Decode(text));
        Assert.StartsWith("A session message is not an action list", error.Message);
    }

    [Fact]
    public void A_spec_action_with_an_empty_array_carries_no_specs()
    {
        // On the wire SyncProgress 1 is Sync and DataType 2 is PlayerSpec; the Data text is itself
        // JSON, read in a second pass below.
        var action = SessionMessageDecoder.Decode("""{"actionList":[{"SyncProgress":1,"DataType":2,"PlayNo":2,"Data":"[]"}]}""").Single();

        Assert.Equal((SyncProgress.Sync, ActionDataType.PlayerSpec), (action.SyncProgress, action.DataType));
        Assert.Empty(JsonUtils.DeserializeList<PlayerSpecData>(action.Data));
    }

    /// <summary>
    /// Each row pairs a command with the class its Type must select. GetItem and UseItem share
    /// ItemData, while Crash and SendGoalTime have no members of their own and stay plain
    /// CommandData.
    /// </summary>
    public static TheoryData<CommandData, Type> Commands => new()
    {
        { new ChangeLaneData(CommandType.ChangeLane, 2, 1f, default, 3f) { SwipeType = SwipeType.right }, typeof(ChangeLaneData) },
        { new ItemData(CommandType.GetItem, 3, 2f, default, 4f) { ItemType = ItemType.Invincible }, typeof(ItemData) },
        { new ItemData(CommandType.UseItem, 3, 2f, default, 4f) { ItemType = ItemType.Attack, TargetNo = 2 }, typeof(ItemData) },
        { new CommandData(CommandType.Crash, 4, 5f, default, 0f), typeof(CommandData) },
        { new CommandData(CommandType.SendGoalTime, 1, 61.5f, default, 0f), typeof(CommandData) },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_payload_reads_as_the_record_its_type_carries(CommandData sent, Type expected)
    {
        string data = JsonUtils.Serialize(sent);

        var received = SessionMessageDecoder.DecodeCommand(data);

        Assert.IsType(expected, received);
        // Writing the result again must give the same text, so a derived member such as TargetNo
        // cannot get lost on the way.
        Assert.Equal(data, JsonUtils.Serialize(received));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"Type\":")]
    public void A_broken_command_payload_is_a_clear_format_error(string data) =>
        Assert.Throws<FormatException>(() => SessionMessageDecoder.DecodeCommand(data));
}

public class SessionMessageDecoderSkipTests
{
    /// <summary>
    /// DataType 6 is Command. These two stand on either side of the bad action, so the reader has
    /// to find its exact end to reach the second.
    /// </summary>
    private const string Good1 = """{"SyncProgress":0,"DataType":6,"PlayNo":1,"Data":"a"}""";
    private const string Good2 = """{"SyncProgress":0,"DataType":6,"PlayNo":2,"Data":"b"}""";

    [Theory]
    [InlineData("""{"PlayNo":"one"}""")]
    [InlineData("""{"DataType":1e40}""")]
    [InlineData("""{"PlayNo":1,"Data":7}""")]
    [InlineData("""{"Data":{"nested":[1,{"deep":"x"}]},"PlayNo":"x"}""")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("[1,2]")]
    public void An_unreadable_action_costs_only_itself(string bad)
    {
        // The counter is static and other tests may raise it too, so only its growth is checked.
        long before = SessionMessageDecoder.SkippedActions;

        var fromOne = SessionMessageDecoder.Decode($$"""{"actionList":[{{Good1}},{{bad}},{{Good2}}]}""");
        var fromArray = SessionMessageDecoder.Decode($$"""[{"actionList":[{{bad}}]},{"actionList":[{{Good1}},{{bad}},{{Good2}}]}]""");

        Assert.Equal(["a", "b"], fromOne.Select(a => a.Data));
        Assert.Equal(["a", "b"], fromArray.Select(a => a.Data));
        // The first message holds one bad action and the second holds two, which makes at least
        // three.
        Assert.True(SessionMessageDecoder.SkippedActions - before >= 3);
    }
}
