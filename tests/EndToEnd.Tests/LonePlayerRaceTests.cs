/*
 * Runs one bot with its platform to itself and checks that the race still fills up to three
 * computer runners.
 */
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class LonePlayerRaceTests
{
    [Fact]
    public async Task A_lone_player_is_matched_alone_and_races_three_computer_runners_online()
    {
        await using var world = await RaceWorld.StartAsync(settings: RaceWorld.ShortMatcherWaitWindow);
        var solo = world.StartGame("solo", races: 1);

        var start = await solo.NextStartAsync();
        var online = await solo.NextResultAsync();

        Assert.Equal(start.MatchingId, online.MatchingId);
        Assert.Equal(1, start.Players);
        Assert.Equal(3, online.Runners.Count(r => r.Computer));
        // The only member of the match holds number 1, and its rank may be anything from 1 to 4.
        Assert.Equal(1, online.OwnRunner.PlayerNo);
        Assert.InRange(online.OwnRunner.Rank, 1, 4);
        Assert.Empty(solo.Dialogs);
    }
}
