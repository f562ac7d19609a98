/*
 * Plays one race between two games that each use a different API node and relay node of the same
 * cluster, then compares the results the two games report. Agreement on the matching ID shows that
 * they met in one race. The runner lists are then paired by position and compared where both sides
 * gave a rank.
 */
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class ClusterRaceTests
{
    [Fact]
    public async Task Two_players_on_different_api_and_relay_nodes_match_through_mosquitto_and_agree_on_the_result()
    {
        await using var world = await ClusterWorld.StartAsync();
        var cluster = world.Cluster;
        var alice = world.StartGame("alice", cluster.ApiNodes[0], cluster.RelayNodes[0], races: 1);
        var bob = world.StartGame("bob", cluster.ApiNodes[1], cluster.RelayNodes[1], races: 1);

        var results = await Task.WhenAll(alice.NextResultAsync(), bob.NextResultAsync());
        var (a, b) = (results[0], results[1]);

        Assert.Equal(a.MatchingId, b.MatchingId);
        Assert.Equal(2, a.Runners.Count(r => !r.Computer));
        Assert.NotEqual(a.OwnRunner.PlayerNo, b.OwnRunner.PlayerNo);
        Assert.True(a.OwnRunner.GoalTime > 0f && b.OwnRunner.GoalTime > 0f);
        // A runner both judged has one goal time and rank on both sides, and at least one side judged its own.
        var judgedByBoth = a.Runners.Zip(b.Runners).Where(p => p.First.Rank > 0 && p.Second.Rank > 0).ToList();
        // Also fails on an empty list, so the loop below cannot pass without comparing anything.
        Assert.Contains(judgedByBoth, p => p.First.Own || p.Second.Own);
        foreach (var (ra, rb) in judgedByBoth)
        {
            Assert.Equal((ra.PlayerNo, ra.GoalTime, ra.Rank), (rb.PlayerNo, rb.GoalTime, rb.Rank));
        }

        Assert.Empty(alice.Dialogs);
        Assert.Empty(bob.Dialogs);
    }
}
