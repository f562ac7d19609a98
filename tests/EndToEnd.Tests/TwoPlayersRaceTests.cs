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
        // Both clients judged the same race: the same goal time and rank for every runner.
        Assert.Equal(a.Runners.Select(r => (r.PlayerNo, r.Computer, r.GoalTime, r.Rank)), b.Runners.Select(r => (r.PlayerNo, r.Computer, r.GoalTime, r.Rank)));
        Assert.Empty(alice.Dialogs);
        Assert.Empty(bob.Dialogs);
    }
}
