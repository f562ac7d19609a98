using System.Runtime.Versioning;
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

/// <summary>
/// Two matchers on one mosquitto with the shipped access list, sharing the store and a Redis lobby: every entry
/// reaches both (or, in a shared-subscription group, one of them), yet each player is placed once, and the
/// players of one window race together.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class MatchersSideBySideTests
{
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1.5);

    [MosquittoTheory]
    [InlineData("", 6)]
    [InlineData("matchers", 6)]
    [InlineData("matchers", 13)]
    public async Task Each_player_is_placed_once_and_a_window_is_not_split(string sharedGroup, int players)
    {
        await using var matchers = await SideBySideMatchers.StartAsync(Window, sharedGroup);
        var (first, mosquitto) = (matchers.First, matchers.Mosquitto);

        // Players in one window (full races and some left over), then one on their own in the next.
        var entrants = new List<EntrantClient>();
        for (var i = 0; i < players; i++)
        {
            entrants.Add(await EntrantClient.PrepareAsync(first, "Cat" + i, mosquitto.WebSocket));
        }

        await Task.WhenAll(entrants.Select(e => e.EnterAsync()));
        var answers = await Task.WhenAll(entrants.Select(e => e.AnswerAsync(TestPlatform.NetworkTimeout)));
        await using var late = await EntrantClient.PrepareAsync(first, "Late", mosquitto.WebSocket);
        await late.EnterAsync();
        var lateAnswer = await late.AnswerAsync(TestPlatform.NetworkTimeout);

        // Full races first, whichever matcher took which entry: the rest wait together for the window's end.
        var races = answers.GroupBy(a => a.MatchingId).Select(g => g.Count()).OrderDescending().ToList();
        Assert.Equal(Enumerable.Repeat(4, players / 4).Append(players % 4).Where(size => size > 0), races);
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
    }
}
