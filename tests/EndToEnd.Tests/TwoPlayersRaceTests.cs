using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class TwoPlayersRaceTests
{
    [Fact]
    public async Task After_their_first_races_two_players_are_matched_together_and_agree_on_the_result()
    {
        await using var world = await RaceWorld.StartAsync();
        var alice = world.StartGame("alice", races: 2);
        var bob = world.StartGame("bob", races: 2);

        // The first race of each is against three computer runners, made on the device.
        foreach (var first in await Task.WhenAll(alice.NextResultAsync(), bob.NextResultAsync()))
        {
            Assert.Equal(3, first.Runners.Count(r => r.Computer));
            Assert.InRange(first.OwnRunner.Rank, 1, 4);
        }

        var results = await Task.WhenAll(alice.NextResultAsync(), bob.NextResultAsync());
        var (a, b) = (results[0], results[1]);

        Assert.Equal(a.MatchingId, b.MatchingId);
        Assert.Equal(2, a.Runners.Count(r => !r.Computer));
        Assert.NotEqual(a.OwnRunner.PlayerNo, b.OwnRunner.PlayerNo);
        // Both clients judged the same race: the same goal time and rank for each player.
        static IEnumerable<(int, float, int)> Players(BotLine.Result r) => r.Runners.Where(x => !x.Computer).Select(x => (x.PlayerNo, x.GoalTime, x.Rank));
        Assert.Equal(Players(a), Players(b));
        Assert.All(Players(a), p => Assert.True(p.Item2 > 0f && p.Item3 > 0));
        // A computer runner that crosses the line after a client's judging window closed (5 s after its own
        // goal) stays unjudged there; one that both clients saw has the same goal time on both.
        foreach (var (ra, rb) in a.Runners.Zip(b.Runners).Where(p => p.First.Computer && p.First.GoalTime > 0f && p.Second.GoalTime > 0f))
            Assert.Equal(ra.GoalTime, rb.GoalTime);
        Assert.Empty(alice.Dialogs);
        Assert.Empty(bob.Dialogs);
    }
}
