using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class WatcherRaceTests
{
    [Fact]
    public async Task A_spectator_who_joins_a_running_two_player_race_ends_with_the_racers_goal_times()
    {
        await using var world = await RaceWorld.StartAsync();
        var alice = world.StartGame("alice", races: 1);
        var bob = world.StartGame("bob", races: 1);
        var start = await alice.NextStartAsync();

        // Started once the race runs: it reads what it missed from the session, then follows the race live.
        var viewer = world.StartGame("viewer", settings: ["--watch", start.MatchingId]);
        var results = await Task.WhenAll(alice.NextResultAsync(), bob.NextResultAsync(), viewer.NextResultAsync());
        var (a, b, watched) = (results[0], results[1], results[2]);

        Assert.Equal(start.MatchingId, a.MatchingId);
        Assert.Equal(a.MatchingId, watched.MatchingId);
        Assert.Equal(a.MatchingId, b.MatchingId);
        Assert.Equal([1, 2, 3, 4], watched.Runners.Select(r => r.PlayerNo));
        Assert.All(watched.Runners, r => Assert.False(r.Own));
        Assert.Equal(a.Runners.Select(r => r.Computer), watched.Runners.Select(r => r.Computer));
        // Both racers' own runners finished, so the spectator has their times; every time a racer has, it has too.
        Assert.True(watched.Runners.Count(r => r.GoalTime > 0f) >= 2, watched.ToString());
        foreach (var racer in new[] { a, b })
        {
            foreach (var (seen, raced) in watched.Runners.Zip(racer.Runners).Where(p => p.Second.GoalTime > 0f))
            {
                Assert.Equal(raced.GoalTime, seen.GoalTime);
                if (raced.Rank > 0)
                    Assert.Equal(raced.Rank, seen.Rank);
            }
        }
        Assert.Equal(0, await viewer.WaitForExitAsync(BotGame.RaceTimeout));
        Assert.Empty(viewer.Dialogs);
    }
}
