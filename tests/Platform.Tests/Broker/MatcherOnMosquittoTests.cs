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

    [MosquittoFact]
    public async Task A_matcher_on_several_connections_tells_each_member_of_its_room_in_order()
    {
        await using var mosquitto = await MosquittoBroker.StartAsync(new Dictionary<string, string>
        {
            [TestPlatform.ClientUser] = TestPlatform.ClientPassword,
            ["matcher"] = MatcherPassword,
        });
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Matcher:BrokerUri"] = mosquitto.Tcp.ToString(),
            ["Platform:Broker:MatcherPassword"] = MatcherPassword,
            ["Platform:Matcher:Connections"] = "4",
        });
        var owner = await platform.NewPlayerAsync("Cat0");
        var (code, token) = await platform.CreateRoomAsync(owner);
        var entrants = new List<EntrantClient> { await EntrantClient.PrepareAsync(platform, owner, token, mosquitto.WebSocket) };
        try
        {
            for (var i = 1; i < 4; i++)
            {
                var player = await platform.NewPlayerAsync("Cat" + i);
                entrants.Add(await EntrantClient.PrepareAsync(platform, player, await platform.JoinRoomAsync(player, code), mosquitto.WebSocket));
            }

            // One at a time: each newcomer's entry is taken before the next one's is sent.
            var heard = entrants.Select(_ => new List<string>()).ToList();
            for (var i = 0; i < entrants.Count; i++)
            {
                await entrants[i].EnterAsync();
                heard[0].Add(await entrants[0].NextTextAsync(TestPlatform.NetworkTimeout));
            }

            for (var i = 0; i < entrants.Count; i++)
            {
                // The race answer comes last: the list of four was sent just before it to the same topic.
                while (heard[i].Count == 0 || MatchingData.Parse(heard[i][^1])?.MatchingId is null)
                {
                    heard[i].Add(await entrants[i].NextTextAsync(TestPlatform.NetworkTimeout));
                }
            }

            var raceIds = heard.Select(h => MatchingData.Parse(h[^1])!.MatchingId).Distinct().ToList();
            Assert.Single(raceIds);
            for (var i = 0; i < entrants.Count; i++)
            {
                // Each member heard the room grow one by one from their own entry, never a shorter list after a longer.
                var sizes = heard[i][..^1].Select(RoomSize).ToList();
                Assert.Equal(Enumerable.Range(i + 1, entrants.Count - i).ToList(), sizes);
            }
        }
        finally
        {
            foreach (var entrant in entrants)
            {
                await entrant.DisposeAsync();
            }
        }
    }

    private static int RoomSize(string status)
    {
        using var document = System.Text.Json.JsonDocument.Parse(status);
        return document.RootElement.GetProperty("room_members").GetArrayLength();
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
