/*
 * Runs one bot race on a profile whose first race is not yet played, then checks the printed
 * start, the result and the exit code.
 */
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

/// <summary>A new profile's first race: the one race the other end-to-end tests skip with a seeded profile.</summary>
public sealed class FirstRaceTests
{
    [Fact]
    public async Task A_new_players_first_race_is_against_three_computer_runners_and_then_the_bot_quits()
    {
        await using var world = await RaceWorld.StartAsync(settings: RaceWorld.ShortMatcherWaitWindow);
        var player = world.StartGame("newcomer", races: 1, firstRaceDone: false);

        var start = await player.NextStartAsync();
        var first = await player.NextResultAsync();
        // The wait gives null on a timeout, so the comparison with 0 below also fails for a game
        // that is still running.
        var code = await player.WaitForExitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(start.MatchingId, first.MatchingId);
        // Players leaves out computer runners: 1 here, against four runners in the result.
        Assert.Equal(1, start.Players);
        Assert.Equal(4, first.Runners.Count);
        Assert.Equal(3, first.Runners.Count(r => r.Computer));
        Assert.InRange(first.OwnRunner.Rank, 1, 4);
        Assert.True(first.OwnRunner.GoalTime > 0f);
        Assert.Empty(player.Dialogs);
        Assert.Equal(0, code);
    }
}
