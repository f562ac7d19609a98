using System.Runtime.Versioning;
using CatRace.LocalCluster;
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;
using CatRace.PlatformTestSupport;

namespace CatRace.Platform.Tests.Broker;

/// <summary>
/// Two matchers on one mosquitto with the shipped access list, sharing the store and a Redis lobby: every entry
/// reaches both (or, in a shared-subscription group, one of them), yet each player is placed once, and the
/// players of one window race together.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class MatchersSideBySideTests
{
    private const string MatcherPassword = "matcher-side-by-side";
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1.5);

    [MosquittoTheory]
    [InlineData("")]
    [InlineData("matchers")]
    public async Task Each_player_is_placed_once_and_a_window_is_not_split(string sharedGroup)
    {
        var folder = Directory.CreateTempSubdirectory("catrace-matchers-");
        await using var redis = await RedisService.StartAsync(Path.Combine(folder.FullName, "redis"));
        await using var mosquitto = await MosquittoBroker.StartAsync(new Dictionary<string, string>
        {
            [TestPlatform.ClientUser] = TestPlatform.ClientPassword,
            ["matcher"] = MatcherPassword,
        }, Path.Combine(AppContext.BaseDirectory, "mosquitto", "catrace.acl"));
        var shared = new Dictionary<string, string?>
        {
            ["Platform:Matcher:BrokerUri"] = mosquitto.WebSocket.ToString(),
            ["Platform:Broker:MatcherPassword"] = MatcherPassword,
            ["Platform:Matcher:Redis"] = redis.Configuration,
            ["Platform:Matcher:WaitWindow"] = Window.ToString("c"),
            ["Platform:Matcher:SharedSubscriptionGroup"] = sharedGroup,
        };
        await using var first = await TestPlatform.StartAsync(shared, "api,auth,broker");
        await using var second = await TestPlatform.StartAsync(new Dictionary<string, string?>(shared) { ["Platform:DataPath"] = first.DataPath }, "broker");

        // Six players in one window (a full race and two left over), then one on their own in the next.
        var entrants = new List<EntrantClient>();
        for (var i = 0; i < 6; i++)
        {
            entrants.Add(await EntrantClient.PrepareAsync(first, "Cat" + i, mosquitto.WebSocket));
        }

        await Task.WhenAll(entrants.Select(e => e.EnterAsync()));
        var answers = await Task.WhenAll(entrants.Select(e => e.AnswerAsync(TestPlatform.NetworkTimeout)));
        await using var late = await EntrantClient.PrepareAsync(first, "Late", mosquitto.WebSocket);
        await late.EnterAsync();
        var lateAnswer = await late.AnswerAsync(TestPlatform.NetworkTimeout);

        var races = answers.GroupBy(a => a.MatchingId).Select(g => g.Count()).OrderDescending().ToList();
        Assert.Equal([4, 2], races);
        Assert.DoesNotContain(lateAnswer.MatchingId, answers.Select(a => a.MatchingId));
        foreach (var (entrant, answer) in entrants.Zip(answers))
        {
            var members = await first.MatchingListAsync(entrant.Player, answer.MatchingId!);
            Assert.Contains(members, m => m.UserKey == entrant.Player.UserKey);

            // However many matchers took the entry, a second answer would be a second race.
            Assert.Null(await entrant.Broker.NextMessageAsync(TimeSpan.FromMilliseconds(100)));
        }

        // An entry sent again for a token that was used places nobody.
        await entrants[0].EnterAsync();
        Assert.Null(await entrants[0].Broker.NextMessageAsync(Window * 2));

        foreach (var entrant in entrants)
        {
            await entrant.DisposeAsync();
        }

        folder.Delete(recursive: true);
    }
}
