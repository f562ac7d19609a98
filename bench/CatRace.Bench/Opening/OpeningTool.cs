/*
 * Measures how long the game takes to show its first frame and its title, next to a bare engine
 * window as a yardstick for the machine. RunAsync starts two child processes per run, one after
 * the other: this same assembly with ReferenceName as its argument, whose work RunReferenceAsync
 * does, and then the game on an empty data folder. Both children report their own times as printed
 * lines, which the regular expressions at the end pick apart. The figures gather in three lists
 * that are summarised after the last run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CatRace.EndToEnd.Tests.Support;
using CatRace.Engine;
using CatRace.Engine.Raylib;

namespace CatRace.Bench.Opening;

/// <summary>
/// `opening [--runs 5] [--game src/CatRace/bin/Release/net10.0/CatRace.dll]` (under a display: `xvfb-run -a`):
/// starts the game on a fresh profile, as a new player does, and reads its `--verbose` opening lines: the first
/// frame (the splash) and the title's first load, both from process start. Each run is paired with the
/// reference just before it: an empty window of the same engine, started the same way, to its first frame.
/// </summary>
internal static partial class OpeningTool
{
    public const string Name = "opening";

    /// <summary>The reference child: opens the window, draws an empty scene and reports its first frame.</summary>
    public const string ReferenceName = "opening-reference";

    /// <summary>
    /// The budgets only decide the word printed beside the median; a run that is over budget still
    /// returns 0.
    /// </summary>
    private const double FirstFrameBudgetMs = 500;
    private const double TitleBudgetMs = 3500;
    /// <summary>
    /// Applies to each wait on its own, so one game start may take this long to its first frame and
    /// as long again to its title.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    public static async Task<int> RunAsync(string[] args)
    {
        // LINQ is lazy, so only the argument right after the option is parsed: `--runs 8 --game x`
        // reads 8 and leaves the rest alone. An absent option, or one with nothing after it, gives
        // 5.
        int runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(5);
        // The default path is relative to the current directory, so without --game the tool has to
        // be started from the repository root.
        string game = Path.GetFullPath(args.SkipWhile(a => a != "--game").Skip(1).FirstOrDefault()
            ?? Path.Combine("src", "CatRace", "bin", "Release", "net10.0", "CatRace.dll"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("opening needs a display: run it under `xvfb-run -a`.");
            return 2;
        }

        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"{game} is missing: build the game first (`dotnet build -c Release src/CatRace`) or name it with --game.");
            return 2;
        }

        var self = typeof(OpeningTool).Assembly.Location;
        var references = new List<double>();
        var firstFrames = new List<double>();
        var titles = new List<double>();
        Console.WriteLine($"Opening of {game}, {runs} runs on fresh profiles, {Environment.ProcessorCount} cores");
        for (int run = 1; run <= runs; run++)
        {
            var reference = await MeasureReferenceAsync(self);
            var dataRoot = Directory.CreateTempSubdirectory("catrace-opening-").FullName;
            try
            {
                var (first, title) = await MeasureGameAsync(game, dataRoot);
                // The three lists grow together, after both measurements succeeded, so an index
                // means the same run in each; the Zip below relies on that.
                references.Add(reference);
                firstFrames.Add(first);
                titles.Add(title);
                Console.WriteLine($"run {run}: empty window {reference:F0} ms; game first frame {first:F0} ms ({first / reference:F2} x), title {title:F0} ms");
            }
            finally
            {
                Directory.Delete(dataRoot, recursive: true);
            }
        }

        Console.WriteLine($"empty window first frame min/median/max {Spread(references)} ms");
        // The ratio is taken per run and then spread, which can differ from the ratio of the
        // medians: 400, 600, 500 over 200, 200, 250 gives a median of 2.00, not 2.50.
        Console.WriteLine($"game first frame min/median/max {Spread(firstFrames)} ms (budget {FirstFrameBudgetMs:F0} ms at the median: {Verdict(firstFrames, FirstFrameBudgetMs)}); " +
            $"x the empty window {Spread(firstFrames.Zip(references, (g, r) => g / r).ToList(), "F2")}");
        Console.WriteLine($"title min/median/max {Spread(titles)} ms (budget {TitleBudgetMs:F0} ms at the median: {Verdict(titles, TitleBudgetMs)})");
        return 0;
    }

    /// <summary>The reference child's work: the game's window and engine drawing a scene with only a camera.</summary>
    public static Task<int> RunReferenceAsync(string[] args)
    {
        // Counting from the process start includes the runtime's own startup. The conversion to
        // UTC matches the UtcNow it is subtracted from below.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        using var engine = GameEngine.Create(RaylibBackend.Open(new WindowOptions { Width = 450, Height = 800 }), new EngineOptions());
        SceneManager.Register("Empty", _ => new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());
        SceneManager.LoadSceneAsync("Empty");
        engine.Step();
        // FirstFrameLine must match this text in the parent process; F0 prints whole milliseconds,
        // as its digits-only group needs.
        Console.WriteLine($"First frame {(DateTime.UtcNow - started).TotalMilliseconds:F0} ms after the process started");
        SceneManager.ClearRegistrations();
        return Task.FromResult(0);
    }

    private static async Task<(double FirstFrame, double Title)> MeasureGameAsync(string game, string dataRoot)
    {
        // The child is disposed before this method returns, and so before RunAsync deletes the
        // data folder it was given.
        await using var child = ChildProcess.StartDotnet("game", game, ["--verbose", $"--Game:DataRoot={dataRoot}"]);
        var first = Milliseconds(await child.WaitForLineAsync(FirstFrameLine().IsMatch, RunTimeout, "its first frame"), FirstFrameLine());
        var title = Milliseconds(await child.WaitForLineAsync(TitleLine().IsMatch, RunTimeout, "the title"), TitleLine());
        return (first, title);
    }

    private static async Task<double> MeasureReferenceAsync(string self)
    {
        await using var child = ChildProcess.StartDotnet("empty window", self, [ReferenceName]);
        var line = await child.WaitForLineAsync(FirstFrameLine().IsMatch, RunTimeout, "its first frame");
        // Waiting for the exit keeps the reference's shutdown from overlapping the game start that
        // is timed next.
        await child.WaitForExitAsync(RunTimeout);
        return Milliseconds(line, FirstFrameLine());
    }

    /// <summary>
    /// Expects text the pattern already matched; otherwise the group is empty and the parse throws.
    /// </summary>
    private static double Milliseconds(string text, Regex line) =>
        double.Parse(line.Match(text).Groups["ms"].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs at least one value. With an even count the median is the upper of the middle two: 100,
    /// 200, 300, 400 gives 300.
    /// </summary>
    private static string Spread(List<double> values, string format = "F0")
    {
        var sorted = values.Order().ToList();
        return string.Join(" / ", new[] { sorted[0], sorted[sorted.Count / 2], sorted[^1] }.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Picks the same median as Spread, so the verdict fits the printed figure; a median equal to
    /// the budget counts as within.
    /// </summary>
    private static string Verdict(List<double> values, double budget) => values.Order().ElementAt(values.Count / 2) <= budget ? "within" : "OVER";

    [GeneratedRegex(@"First frame (?<ms>\d+) ms after the process started")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Scene TitleScene first loaded (?<ms>\d+) ms after the process started")]
    private static partial Regex TitleLine();
}
