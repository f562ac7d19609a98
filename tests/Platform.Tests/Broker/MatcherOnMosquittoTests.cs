using CatRace.PlatformSupport;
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
}
