using System.Diagnostics;
using CatRace.EndToEnd.Tests.Support;
using CatRace.TestSupport;

namespace CatRace.EndToEnd.Tests;

/// <summary>
/// A real game process, window or headless, stopped by a signal as a terminal or a service manager does. Each case
/// is a class of its own below, so that the cases run side by side: each waits for a race to start.
/// </summary>
public abstract class GameStopTests(int signal, bool window) : IDisposable
{
    protected const int SIGINT = 2;
    protected const int SIGTERM = 15;

    /// <summary>Far below a race's remaining minute, so a game that ignores the signal cannot pass.</summary>
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(5);

    private readonly string root = Path.Combine(Path.GetTempPath(), "catrace-stop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GC.SuppressFinalize(this);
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
    public async Task A_stop_signal_mid_race_closes_the_game_cleanly()
    {
        using var display = window ? XvfbDisplay.Start() : null;
        var environment = display is null ? null : new Dictionary<string, string> { ["DISPLAY"] = display.Display };
        string[] mode = window ? [] : ["--headless"];
        await using var game = BotGame.StartEmbedded("stop", root, mode, environment);
        await game.NextStartAsync();

        var watch = Stopwatch.StartNew();
        Assert.Equal(0, Kill(game.Id, signal));
        var code = await game.WaitForExitAsync(StopBound);

        Assert.True(code is not null, $"the game ran on {StopBound.TotalSeconds} s after signal {signal}:\n{game.Transcript}");
        Assert.Equal(0, code);
        Assert.Contains("Stopping: closing the game.", game.Transcript);
        Assert.DoesNotContain("Unhandled exception", game.Transcript);
        Console.WriteLine($"signal {signal} window {window}: exited after {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>Sends the signal to that one process, by its pid.</summary>
    private static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", ["-s", signal.ToString(System.Globalization.CultureInfo.InvariantCulture), pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}

public sealed class HeadlessGameInterruptTests() : GameStopTests(SIGINT, window: false);

public sealed class HeadlessGameTerminateTests() : GameStopTests(SIGTERM, window: false);

public sealed class WindowGameTerminateTests() : GameStopTests(SIGTERM, window: true);
