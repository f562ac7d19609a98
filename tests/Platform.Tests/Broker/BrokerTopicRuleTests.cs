using CatRace.Platform.Broker;
using MQTTnet;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

/// <summary>What a game client may and may not do on the platform's broker. One platform serves every case.</summary>
public sealed class BrokerTopicRuleTests(BrokerTopicRuleTests.PlatformFixture fixture) : IClassFixture<BrokerTopicRuleTests.PlatformFixture>
{
    private static readonly string EntryTopic = MatchingTopics.EntryTopic(TestPlatform.GameId);

    public sealed class PlatformFixture : IAsyncLifetime
    {
        public TestPlatform Platform { get; private set; } = null!;

        // The matcher stays off here: these cases are about the broker alone.
        public async Task InitializeAsync() => Platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Matcher:Enabled"] = "false",
            ["Platform:Broker:MatcherPassword"] = MatcherPassword,
        });

        public async Task DisposeAsync() => await Platform.DisposeAsync();
    }

    [Theory]
    [InlineData("catrace", "wrong")]
    [InlineData("someone", "nekoneko9")]
    [InlineData("matcher", "")]
    public async Task Wrong_credentials_are_refused(string user, string password)
    {
        var (client, result) = await MatchingClient.TryConnectAsync(fixture.Platform.BrokerWebSocket, user, password);

        Assert.Null(client);
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, result);
    }

    [Theory]
    [InlineData("#")]
    [InlineData("Client/#")]
    [InlineData("Client/+")]
    [InlineData("+/{token}")]
    [InlineData("Client/{token}/#")]
    [InlineData("Client/")]
    [InlineData("Client/never-issued")]
    [InlineData("Matching/+/2/1")]
    [InlineData("Matching/{game}/2/1")]
    public async Task A_client_may_not_subscribe_to_anything_but_an_issued_token(string pattern)
    {
        var platform = fixture.Platform;
        var player = await platform.NewPlayerAsync("Nosy");
        var token = await platform.IssueMatchingTokenAsync(player);
        await using var client = await MatchingClient.ConnectAsync(platform.BrokerWebSocket);

        var topic = pattern.Replace("{token}", token).Replace("{game}", TestPlatform.GameId);

        Assert.False(await client.SubscribeAsync(topic));
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)));
    }

    [Fact]
    public async Task The_topic_of_a_withdrawn_or_replaced_token_is_refused()
    {
        var platform = fixture.Platform;
        var player = await platform.NewPlayerAsync("Tama");
        var replaced = await platform.IssueMatchingTokenAsync(player);
        var current = await platform.IssueMatchingTokenAsync(player);
        await using var client = await MatchingClient.ConnectAsync(platform.BrokerWebSocket);

        Assert.False(await client.SubscribeAsync(MatchingTopics.ClientTopic(replaced)));
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(current)));

        await platform.DeleteMatchingTokenAsync(player);
        Assert.False(await client.SubscribeAsync(MatchingTopics.ClientTopic(current)));
    }

    [Theory]
    [InlineData("{entry}", "{\"user_key\":\"{key}\"}")]
    [InlineData("{entry}", "{\"user_key\": \"{key}\"} ")]
    [InlineData("{entry}", "{\"user_key\": \"{other}\"}")]
    [InlineData("{entry}", "hello")]
    [InlineData("Matching/another-game/2/1", "{\"user_key\": \"{key}\"}")]
    [InlineData("Matching/{game}/2/2", "{\"user_key\": \"{key}\"}")]
    [InlineData("Client/{token}", "{\"matching_id\":\"forged\"}")]
    [InlineData("Client/{otherToken}", "{\"matching_id\":\"forged\"}")]
    public async Task A_client_may_publish_only_its_own_entry(string topicPattern, string textPattern)
    {
        var platform = fixture.Platform;
        var player = await platform.NewPlayerAsync("Tama");
        var token = await platform.IssueMatchingTokenAsync(player);
        var other = await platform.NewPlayerAsync("Mike");
        var otherToken = await platform.IssueMatchingTokenAsync(other);
        await using var client = await MatchingClient.ConnectAsync(platform.BrokerWebSocket);
        await using var victim = await MatchingClient.ConnectAsync(platform.BrokerWebSocket);
        await using var matcher = await ConnectAsMatcherAsync();
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)));
        Assert.True(await victim.SubscribeAsync(MatchingTopics.ClientTopic(otherToken)));

        string Fill(string s) => s.Replace("{entry}", EntryTopic).Replace("{game}", TestPlatform.GameId).Replace("{key}", player.UserKey)
            .Replace("{other}", other.UserKey).Replace("{otherToken}", otherToken).Replace("{token}", token);
        await client.PublishAsync(Fill(topicPattern), Fill(textPattern));

        // The sender hears that its message was refused; nobody else gets anything.
        var refusal = await client.NextMessageAsync(TestPlatform.NetworkTimeout);
        Assert.Equal(BrokerAccessPolicy.EntryRefusedError, MatchingData.Parse(refusal!.Value.Text)!.Error);
        Assert.Null(await matcher.NextMessageAsync(TimeSpan.FromMilliseconds(300)));
        Assert.Null(await victim.NextMessageAsync(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public async Task The_own_entry_reaches_the_matcher_and_only_after_the_token_topic_is_read()
    {
        var platform = fixture.Platform;
        var player = await platform.NewPlayerAsync("Tama");
        var token = await platform.IssueMatchingTokenAsync(player);
        await using var client = await MatchingClient.ConnectAsync(platform.BrokerWebSocket);
        await using var matcher = await ConnectAsMatcherAsync();
        var entry = MatchingTopics.FormatEntry(player.UserKey);

        await client.PublishAsync(EntryTopic, entry);
        Assert.Null(await matcher.NextMessageAsync(TimeSpan.FromMilliseconds(300)));

        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)));
        await client.PublishAsync(EntryTopic, entry);
        Assert.Equal((EntryTopic, entry), await matcher.NextMessageAsync(TestPlatform.NetworkTimeout));
    }

    [Fact]
    public async Task The_matcher_reads_entries_and_answers_on_client_topics_only()
    {
        var platform = fixture.Platform;
        var player = await platform.NewPlayerAsync("Tama");
        var token = await platform.IssueMatchingTokenAsync(player);
        await using var client = await MatchingClient.ConnectAsync(platform.BrokerWebSocket);
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)));
        await using var matcher = await ConnectAsMatcherAsync();

        Assert.False(await matcher.SubscribeAsync("Client/#"));
        await matcher.PublishAsync(EntryTopic, MatchingTopics.FormatEntry("forged"));
        await matcher.PublishAsync(MatchingTopics.ClientTopic(token), MatchingData.Matched("m1").ToJson());

        var answer = await client.NextMessageAsync(TestPlatform.NetworkTimeout);
        Assert.Equal("m1", MatchingData.Parse(answer!.Value.Text)!.MatchingId);
        Assert.Null(await matcher.NextMessageAsync(TimeSpan.FromMilliseconds(300)));
    }

    private async Task<MatchingClient> ConnectAsMatcherAsync()
    {
        var client = await MatchingClient.ConnectAsync(fixture.Platform.BrokerWebSocket, "matcher", MatcherPassword);
        Assert.True(await client.SubscribeAsync(EntryTopic));
        return client;
    }

    internal const string MatcherPassword = "matcher-test-secret";
}
