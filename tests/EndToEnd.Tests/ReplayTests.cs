using System.Text.Json;
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

/// <summary>
/// "--replay FILE --headless" of a replay the game saved of a real bot race (tests/Game.Tests/race/replay; when
/// the runners' motion changes on purpose, save a new one with "--headless --bot --races 1" and take it from
/// the profile's replays folder), and of a damaged copy.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    private readonly string dataRoot = Directory.CreateTempSubdirectory("catrace-e2e-replay-").FullName;

    private static string Recorded => Path.Combine(AppContext.BaseDirectory, "first-race.catreplay");

    public void Dispose() => Directory.Delete(dataRoot, true);

    [Fact]
    public async Task A_saved_race_played_headless_prints_every_runner_crossing_the_line_at_its_goal_time()
    {
        await using var game = ChildProcess.StartDotnet("replay", BuiltPrograms.GameDll,
            ["--headless", "--replay", Recorded, "--profile", "viewer", "--Game:DataRoot=" + dataRoot]);

        var line = await game.WaitForLineAsync(l => l.StartsWith("{\"replay\":", StringComparison.Ordinal), RunTimeout, "the replay's line");
        Assert.Equal(0, await game.WaitForExitAsync(RunTimeout));

        using var json = JsonDocument.Parse(line);
        var runners = json.RootElement.GetProperty("runners").EnumerateArray().ToList();
        Assert.Equal(4, runners.Count);
        Assert.Contains(runners, r => r.GetProperty("rank").GetInt32() == 1);
        foreach (var runner in runners)
        {
            float raced = runner.GetProperty("racedGoalTime").GetSingle();
            float replayed = runner.GetProperty("goalTime").GetSingle();
            // A runner without a goal time in the race (still running when the ranks were decided) has none here either.
            Assert.InRange(replayed, raced - 0.01f, raced + 0.01f);
        }
    }

    [Fact]
    public async Task A_damaged_replay_is_refused_with_its_reason_and_exit_code_1()
    {
        byte[] bytes = File.ReadAllBytes(Recorded);
        bytes[bytes.Length / 2] ^= 0x20;
        string damaged = Path.Combine(dataRoot, "damaged.catreplay");
        File.WriteAllBytes(damaged, bytes);
        await using var game = ChildProcess.StartDotnet("replay-damaged", BuiltPrograms.GameDll,
            ["--headless", "--replay", damaged, "--profile", "viewer", "--Game:DataRoot=" + dataRoot]);

        Assert.Equal(1, await game.WaitForExitAsync(RunTimeout));
        Assert.Contains(game.Lines(_ => true), l => l.Contains("This replay file is damaged and cannot be played.", StringComparison.Ordinal));
        Assert.Empty(game.Lines(l => l.StartsWith("{\"replay\":", StringComparison.Ordinal)));
    }
}
