/*
 * Pins the exact texts of the matching protocol: the entry a client publishes, the topic that
 * names its token, and the JSON of a reply.
 */
using CatRace.Platform.Broker;

namespace CatRace.Platform.Tests.Broker;

public sealed class MatchingTopicsTests
{
    [Fact]
    public void The_entry_text_has_one_space_after_the_colon_and_no_other()
    {
        Assert.Equal("{\"user_key\": \"k1\"}", MatchingTopics.FormatEntry("k1"));
        // Dash, underscore, dot, digits and both letter cases survive the round trip.
        Assert.True(MatchingTopics.TryParseEntry(MatchingTopics.FormatEntry("a-b_C.9"), out var key));
        Assert.Equal("a-b_C.9", key);
    }

    [Theory]
    [InlineData("{\"user_key\":\"k1\"}")]
    [InlineData("{\"user_key\":  \"k1\"}")]
    [InlineData("{ \"user_key\": \"k1\" }")]
    [InlineData("{\"user_key\": \"k1\"}\n")]
    [InlineData("{\"user_key\": \"\"}")]
    [InlineData("{\"user_key\": \"k\\\"1\"}")]
    [InlineData("{\"user_key\": \"k1\", \"x\": 1}")]
    [InlineData("{\"USER_KEY\": \"k1\"}")]
    [InlineData("")]
    public void Anything_else_is_not_an_entry(string text)
    {
        // The whole text must match, not just its JSON meaning: other spacing, a trailing newline
        // or an additional member is refused although a JSON parser would accept it.
        Assert.False(MatchingTopics.TryParseEntry(text, out _));
    }

    [Theory]
    [InlineData("Client/abc", "abc")]
    [InlineData("Client/", null)]
    [InlineData("Client/+", null)]
    [InlineData("Client/#", null)]
    [InlineData("Client/a/b", null)]
    [InlineData("client/abc", null)]
    [InlineData("Clients/abc", null)]
    public void A_client_topic_names_exactly_one_plain_token(string topic, string? token)
    {
        // A refused topic must also leave the out value null. The + and # cases are MQTT
        // wildcards, which would name more than one client.
        Assert.Equal(token is not null, MatchingTopics.TryReadClientToken(topic, out var read));
        Assert.Equal(token, read);
    }

    [Fact]
    public void A_reply_carries_only_the_members_it_has()
    {
        // Replies are compact, without the space that an entry has after its colon.
        Assert.Equal("{\"matching_id\":\"m1\",\"matching_type\":\"random\"}", MatchingData.Matched("m1").ToJson());
        Assert.Equal("{\"error\":\"x\"}", MatchingData.Failed("x").ToJson());
    }
}
