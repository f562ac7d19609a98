using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

/// <summary>A bot told how many races to run quits by itself after them.</summary>
public sealed class BotQuitTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "catrace-quit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Never created, or a file still held by a process that is going away; the system cleans temp.
        }
    }

    [Fact]
    public async Task A_bot_started_at_the_matching_scene_quits_after_its_one_race()
    {
        await using var game = BotGame.StartEmbedded("once", root, ["--headless", "--scene", "Matching", "--races", "1"]);

        var result = await game.NextResultAsync();
        var code = await game.WaitForExitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(4, result.Runners.Count);
        Assert.True(code is not null, "the game did not quit after its race:\n" + game.Transcript);
        Assert.Equal(0, code);
    }
}
