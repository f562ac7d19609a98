using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class TwoPlayersRaceTests
{
    [Fact]
    public async Task After_their_first_races_two_players_are_matched_together_and_agree_on_the_result()
    {
        await using var world = await RaceWorld.StartAsync();
        var alice = world.StartGame("alice", races: 1);
        var bob = world.StartGame("bob", races: 1);

        var results = await Task.WhenAll(alice.NextResultAsync(), bob.NextResultAsync());
        var (a, b) = (results[0], results[1]);

        Assert.Equal(a.MatchingId, b.MatchingId);
        Assert.Equal(2, a.Runners.Count(r => !r.Computer));
        Assert.NotEqual(a.OwnRunner.PlayerNo, b.OwnRunner.PlayerNo);
        // Each client judges the runners that crossed the line up to 5 s after its own runner did; a runner
        // both judged has the same goal time and rank on both, and each judged its own runner.
        Assert.True(a.OwnRunner.GoalTime > 0f && a.OwnRunner.Rank > 0);
        Assert.True(b.OwnRunner.GoalTime > 0f && b.OwnRunner.Rank > 0);
        var judgedByBoth = a.Runners.Zip(b.Runners).Where(p => p.First.Rank > 0 && p.Second.Rank > 0).ToList();
        Assert.Contains(judgedByBoth, p => p.First.Own || p.Second.Own);
        foreach (var (ra, rb) in judgedByBoth)
        {
            Assert.Equal(ra.PlayerNo, rb.PlayerNo);
            Assert.Equal(ra.GoalTime, rb.GoalTime);
            Assert.Equal(ra.Rank, rb.Rank);
        }
        Assert.Empty(alice.Dialogs);
        Assert.Empty(bob.Dialogs);
    }
}
