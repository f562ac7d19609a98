using System.Diagnostics;
using System.Globalization;
using CatRace.Engine;
using CatRace.Engine.Raylib;

namespace CatRace.Bench.Race;

/// <summary>
/// `race [--races N]`: whole headless first races on a fixed 1/60 s clock, as fast as the machine runs them.
/// `race-window [--races N]`: the same race drawn in a 450 x 800 window without vsync (run it under
/// `xvfb-run -a`), reporting the frame-time percentiles.
/// </summary>
internal static class RaceLoadTool
{
    public const string HeadlessName = "race";
    public const string WindowName = "race-window";

    public static Task<int> RunHeadlessAsync(string[] args) => RunAsync(args, window: false);

    public static Task<int> RunWindowAsync(string[] args) => RunAsync(args, window: true);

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
        var frameTimes = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < races; i++)
        {
            IEngineBackend backend = window
                ? RaylibBackend.Open(new WindowOptions { Width = 450, Height = 800, Unthrottled = true })
                : HeadlessBackend.FixedStep();
            var result = harness.Run(backend, window ? frameTimes.Add : null);
            ratios.Add(result.TimesRealTime);
            Console.WriteLine($"race {i + 1}: {result}");
        }

        if (window)
        {
            var sorted = frameTimes.Order().ToArray();
            double P(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
            Console.WriteLine($"frame time over {sorted.Length} frames: p50 {P(0.50):F2} ms, p90 {P(0.90):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms");
        }
        else
        {
            Console.WriteLine($"median {ratios.Order().ElementAt(ratios.Count / 2):F0} x real time");
        }
        return 0;
    }
}
