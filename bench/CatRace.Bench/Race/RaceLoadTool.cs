using System.Diagnostics;
using System.Globalization;
using CatRace.Engine;
using CatRace.Engine.Raylib;

namespace CatRace.Bench.Race;

/// <summary>
/// `race [--races N]`: whole headless first races on a fixed 1/60 s clock, as fast as the machine runs them.
/// `race-window [--races N]`: the same race drawn in a 450 x 800 window without vsync (run it under
/// `xvfb-run -a`), reporting the frame-time percentiles against the 8 ms p99 budget and against an empty
/// window measured just before each race.
/// </summary>
internal static class RaceLoadTool
{
    public const string HeadlessName = "race";
    public const string WindowName = "race-window";

    /// <summary>The window's frame budget the race must keep at the 99th percentile.</summary>
    private const double P99BudgetMs = 8;

    private const int ReferenceFrames = 1200;

    private const int MaxRaceFrames = 200_000;

    public static Task<int> RunHeadlessAsync(string[] args) => RunAsync(args, window: false);

    public static Task<int> RunWindowAsync(string[] args) => RunAsync(args, window: true);

    private static RaylibBackend OpenWindow() => RaylibBackend.Open(new WindowOptions { Width = 450, Height = 800, Unthrottled = true });

    /// <summary>Frame times of the window drawing a scene with only a camera.</summary>
    private static FrameTimeSummary EmptyWindowFrames(int count)
    {
        var counter = new FrameTimeCounter(count);
        using var engine = GameEngine.Create(OpenWindow(), new EngineOptions());
        SceneManager.Register("Empty", _ => new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());
        SceneManager.LoadSceneAsync("Empty");
        engine.Step();
        for (int i = 0; i <= count; i++)
        {
            engine.Step();
            counter.Mark();
        }
        SceneManager.ClearRegistrations();
        return counter.Summary();
    }

    private static async Task<int> RunAsync(string[] args, bool window)
    {
        int races = args.Length >= 2 && args[0] == "--races" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("race-window needs a display: run it under `xvfb-run -a`.");
            return 2;
        }

        await using var harness = await RaceHarness.StartAsync();
        Console.WriteLine($"{(window ? "Window" : "Headless")} first races, {Environment.ProcessorCount} cores");
        var ratios = new List<double>();
        var p99s = new List<double>();
        var p99Ratios = new List<double>();
        for (int i = 0; i < races; i++)
        {
            if (!window)
            {
                var result = harness.Run(HeadlessBackend.FixedStep());
                ratios.Add(result.TimesRealTime);
                Console.WriteLine($"race {i + 1}: {result}");
                continue;
            }

            // The reference, in the same run just before each race: the same window and engine drawing an empty scene.
            var reference = EmptyWindowFrames(ReferenceFrames);
            var frames = new FrameTimeCounter(MaxRaceFrames);
            var race = harness.Run(OpenWindow(), frames.Add).ToString();
            var summary = frames.Summary();
            p99s.Add(summary.P99);
            p99Ratios.Add(summary.P99 / reference.P99);
            Console.WriteLine($"race {i + 1}: {race}");
            Console.WriteLine($"  race frames {summary}; empty window {reference}; p99 {summary.P99 / reference.P99:F2} x the empty window's; " +
                $"resident {Environment.WorkingSet / (1024.0 * 1024):F0} MB");
        }

        if (window)
        {
            string Spread(List<double> values, string format) =>
                string.Join(" / ", new[] { values.Min(), values.Order().ElementAt(values.Count / 2), values.Max() }.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
            Console.WriteLine($"race p99 min/median/max {Spread(p99s, "F2")} ms (budget {P99BudgetMs:F0} ms: {(p99s.Max() <= P99BudgetMs ? "within" : "OVER")}); " +
                $"p99 / empty window's p99 {Spread(p99Ratios, "F2")}");
        }
        else
        {
            Console.WriteLine($"median {ratios.Order().ElementAt(ratios.Count / 2):F0} x real time");
        }
        return 0;
    }
}
