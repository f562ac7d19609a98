using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

/// <summary>A whole platform that stops and comes back while a game runs.</summary>
public sealed class PlatformRestartTests
{
    [Fact]
    public async Task A_game_retries_a_platform_that_went_away_and_came_back()
    {
        await using var world = await RaceWorld.StartAsync();
        var game = world.StartGame("comeback", races: 2, firstRaceDone: false);
        await game.NextResultAsync();

        // The first race needs no platform at its end; the next matching's first request meets a platform that is gone.
        await world.StopPlatformAsync();
        var refused = await game.NextDialogAsync(BotGame.RaceTimeout);
        await world.RestartPlatformAsync();
        var online = await game.NextResultAsync();

        Assert.False(string.IsNullOrEmpty(refused.Title), game.Transcript);
        Assert.Equal(3, online.Runners.Count(r => r.Computer));
        Assert.InRange(online.OwnRunner.Rank, 1, 4);
    }
}
