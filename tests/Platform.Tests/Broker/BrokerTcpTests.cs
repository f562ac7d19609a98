using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

public sealed class BrokerTcpTests
{
    [Fact]
    public async Task The_broker_also_listens_on_plain_tcp_with_the_same_rules()
    {
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:MqttPort"] = "0",
            ["Platform:Matcher:WaitWindow"] = "00:00:00.2",
        });
        var port = Assert.IsType<int>(platform.Endpoints.MqttTcpPort);
        var tcp = new Uri($"mqtt://127.0.0.1:{port}");
        var player = await platform.NewPlayerAsync("Tama");
        var token = await platform.IssueMatchingTokenAsync(player);
        await using var client = await MatchingClient.ConnectAsync(tcp);

        Assert.False(await client.SubscribeAsync("Client/#"));
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)));
        await client.PublishAsync(MatchingTopics.EntryTopic(TestPlatform.GameId), MatchingTopics.FormatEntry(player.UserKey));

        var answer = await client.NextMessageAsync(TestPlatform.NetworkTimeout);
        Assert.NotNull(MatchingData.Parse(answer!.Value.Text)!.MatchingId);
    }

    [Fact]
    public async Task Without_a_port_there_is_no_tcp_listener()
    {
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?> { ["Platform:Matcher:Enabled"] = "false" });

        Assert.Null(platform.Endpoints.MqttTcpPort);
        Assert.NotNull(platform.Endpoints.MqttWebSocket);
    }
}
