using CatRace.Platform.Broker;
using CatRace.PlatformTestSupport;
using CatRace.Platform.Tests.Support;


namespace CatRace.Platform.Tests.Broker;

/// <summary>The matcher is an ordinary MQTT 3.1.1 client: it matches players on another broker just as on ours.</summary>
public sealed class MatcherOnMosquittoTests
{
    private const string MatcherPassword = "matcher-on-mosquitto";

    [MosquittoFact]
    public async Task Players_on_mosquitto_are_matched_and_listed()
    {
        await using var mosquitto = await MosquittoBroker.StartAsync(new Dictionary<string, string>
        {
            [TestPlatform.ClientUser] = TestPlatform.ClientPassword,
            ["matcher"] = MatcherPassword,
        });
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Matcher:BrokerUri"] = mosquitto.WebSocket.ToString(),
            ["Platform:Broker:MatcherPassword"] = MatcherPassword,
            ["Platform:Matcher:WaitWindow"] = "00:00:00.5",
        });
        await using var tama = await EntrantClient.PrepareAsync(platform, "Tama", mosquitto.WebSocket);
        await using var late = await EntrantClient.PrepareAsync(platform, "Late", mosquitto.WebSocket);
        await using var mike = await EntrantClient.PrepareAsync(platform, "Mike", mosquitto.WebSocket);

        // Mosquitto checks no entries: refusing a withdrawn token is the matcher's own doing.
        await platform.DeleteMatchingTokenAsync(late.Player);
        await tama.EnterAsync();
        await late.EnterAsync();
        await mike.EnterAsync();

        var answer = await tama.AnswerAsync(TestPlatform.NetworkTimeout);
        Assert.Equal(answer.MatchingId, (await mike.AnswerAsync(TestPlatform.NetworkTimeout)).MatchingId);
        Assert.Equal(
            [(tama.Player.UserKey, "Tama", "1"), (mike.Player.UserKey, "Mike", "2")],
            await platform.MatchingListAsync(tama.Player, answer.MatchingId!));
        Assert.Null(await late.Broker.NextMessageAsync(TimeSpan.FromMilliseconds(500)));
    }

    [MosquittoFact]
    public async Task The_shipped_access_list_gives_each_player_only_its_own_answers()
    {
        await using var mosquitto = await MosquittoBroker.StartAsync(
            new Dictionary<string, string> { [TestPlatform.ClientUser] = TestPlatform.ClientPassword, ["matcher"] = MatcherPassword },
            Path.Combine(RepositoryRoot(), "deploy", "mosquitto", "catrace.acl"));
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Matcher:BrokerUri"] = mosquitto.WebSocket.ToString(),
            ["Platform:Broker:MatcherPassword"] = MatcherPassword,
            ["Platform:Matcher:WaitWindow"] = "00:00:00.3",
        });
        await using var snooper = await MatchingClient.ConnectAsync(mosquitto.WebSocket);
        await snooper.SubscribeAsync("#");
        await using var forger = await MatchingClient.ConnectAsync(mosquitto.WebSocket);
        var player = await platform.NewPlayerAsync("Tama");
        var token = await platform.IssueMatchingTokenAsync(player);
        await using var tama = await MatchingClient.ConnectAsync(mosquitto.WebSocket, clientId: token);
        await tama.SubscribeAsync("#");

        await tama.PublishAsync(MatchingTopics.EntryTopic(TestPlatform.GameId), MatchingTopics.FormatEntry(player.UserKey));
        var answer = await tama.NextMessageAsync(TestPlatform.NetworkTimeout);
        await forger.PublishAsync(MatchingTopics.ClientTopic(token), MatchingData.Matched("forged").ToJson());

        Assert.Equal(MatchingTopics.ClientTopic(token), answer?.Topic);
        Assert.NotNull(MatchingData.Parse(answer!.Value.Text)!.MatchingId);
        Assert.Null(await tama.NextMessageAsync(TimeSpan.FromMilliseconds(500)));
        Assert.Null(await snooper.NextMessageAsync(TimeSpan.FromMilliseconds(100)));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CatRace.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("CatRace.slnx not found above " + AppContext.BaseDirectory);
    }
}
