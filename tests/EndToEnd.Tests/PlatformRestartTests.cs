using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

/// <summary>A platform that stops and comes back while a game runs.</summary>
public sealed class PlatformRestartTests
{
    [Fact]
    public async Task A_game_retries_a_platform_that_went_away_and_came_back()
    {
        // The race runs on a relay of its own; the request that ends it (the matching token's release) meets a
        // platform that is gone, and the game retries until the platform is back.
        await using var world = await RaceWorld.StartAsync(separateRelay: true, RaceWorld.ShortMatcherWaitWindow);
        var game = world.StartGame("comeback", races: 1);
        var start = await game.NextStartAsync();
        await world.StopPlatformAsync();

        var online = await game.NextResultAsync();
        var refused = await game.NextDialogAsync(BotGame.RaceTimeout);
        await world.RestartPlatformAsync();
        // The bot quits once the result menu opens, which only a released token lets it do.
        var code = await game.WaitForExitAsync(TimeSpan.FromSeconds(60));

        Assert.False(string.IsNullOrEmpty(refused.Title), game.Transcript);
        Assert.Equal(start.MatchingId, online.MatchingId);
        Assert.Equal(3, online.Runners.Count(r => r.Computer));
        Assert.InRange(online.OwnRunner.Rank, 1, 4);
        Assert.True(code is not null, "the game did not get past the retry once the platform was back:\n" + game.Transcript);
        Assert.Equal(0, code);
    }
}
