/*
 * Kills one of two matched games during their race and checks that the survivor still gets a
 * complete result, with the lost runner unfinished.
 */
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class LostPlayerTests
{
    private static readonly TimeSpan IntoTheRace = TimeSpan.FromSeconds(3);

    [Fact]
    public async Task A_player_killed_mid_race_stops_and_the_other_still_finishes_with_a_result()
    {
        await using var world = await RaceWorld.StartAsync();
        var stays = world.StartGame("stays", races: 1);
        var quits = world.StartGame("quits");

        // Both starts are awaited before the kill, so the match is already made; results keep the
        // argument order, so starts[1] belongs to the killed game.
        var starts = await Task.WhenAll(stays.NextStartAsync(), quits.NextStartAsync());
        Assert.Equal(starts[0].MatchingId, starts[1].MatchingId);
        Assert.Equal(2, starts[0].Players);
        await Task.Delay(IntoTheRace);
        await quits.KillAsync();

        var result = await stays.NextResultAsync();
        Assert.Equal(starts[0].MatchingId, result.MatchingId);
        var lost = result.Runners.Single(r => r.PlayerNo == starts[1].PlayerNo);
        // A goal time of 0 means the runner never crossed the line.
        Assert.Equal(0f, lost.GoalTime);
        Assert.InRange(result.OwnRunner.Rank, 1, 4);
        Assert.True(result.OwnRunner.GoalTime > 0f);
        Assert.Empty(stays.Dialogs);
    }
}
