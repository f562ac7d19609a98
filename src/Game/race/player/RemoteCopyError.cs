using System.Globalization;
using System.Text;
using App;

namespace GameScene;

/// <summary>
/// A debug counter of how far remote copies are from their owners while running: each command compares
/// where its owner's runner was at the command's race-clock time with where the copy was at that time.
/// Logs the 95th percentile every 10 s of play, and for the whole race at its end with a split by what the
/// copy was doing.
/// </summary>
public static class RemoteCopyError
{
    private const float LOG_INTERVAL = 10f;
    private const int MAX_SAMPLES = 20_000;

    private static readonly List<float> s_window = new();
    private static readonly List<float> s_race = new();
    private static readonly Dictionary<CopyErrorCause, List<float>> s_byCause = new();
    private static float s_windowStart = float.NaN;

    /// <summary>The 95th percentile of the race so far, in units; 0 without samples.</summary>
    public static float RaceP95 => Percentile(s_race, 0.95f);

    public static int RaceSamples => s_race.Count;

    /// <summary>The 95th percentile of the race so far for one cause; 0 without samples.</summary>
    public static float CauseP95(CopyErrorCause cause) => s_byCause.TryGetValue(cause, out var samples) ? Percentile(samples, 0.95f) : 0f;

    public static int CauseSamples(CopyErrorCause cause) => s_byCause.TryGetValue(cause, out var samples) ? samples.Count : 0;

    /// <summary>Records one copy's distance from its owner at <paramref name="now"/> (frame clock, seconds).</summary>
    public static void Record(float error, float now, CopyErrorCause cause = CopyErrorCause.Steady)
    {
        if (float.IsNaN(s_windowStart))
            s_windowStart = now;
        if (s_race.Count < MAX_SAMPLES)
        {
            s_race.Add(error);
            if (!s_byCause.TryGetValue(cause, out var samples))
                s_byCause[cause] = samples = new List<float>();
            samples.Add(error);
        }
        s_window.Add(error);
        if (now - s_windowStart < LOG_INTERVAL)
            return;
        Log("last 10 s", s_window);
        s_window.Clear();
        s_windowStart = now;
    }

    /// <summary>Logs the race's figures and starts over.</summary>
    public static void EndRace()
    {
        if (s_race.Count > 0)
        {
            Log("race", s_race);
            TamselDebug.Log("Remote copy error by cause (race):" + ByCause());
        }
        Reset();
    }

    internal static void Reset()
    {
        s_window.Clear();
        s_race.Clear();
        s_byCause.Clear();
        s_windowStart = float.NaN;
    }

    private static string ByCause()
    {
        var text = new StringBuilder();
        foreach (var cause in Enum.GetValues<CopyErrorCause>())
        {
            if (s_byCause.TryGetValue(cause, out var samples))
                text.Append(CultureInfo.InvariantCulture, $" {cause} p95 {Percentile(samples, 0.95f):F3} max {samples.Max():F3} n {samples.Count};");
        }
        return text.ToString().TrimEnd(';');
    }

    private static void Log(string span, List<float> samples) =>
        TamselDebug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Remote copy error ({span}): p95 {Percentile(samples, 0.95f):F3} units, max {samples.Max():F3}, {samples.Count} samples"));

    private static float Percentile(List<float> samples, float p)
    {
        if (samples.Count == 0)
            return 0f;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)MathF.Ceiling(p * sorted.Length) - 1)];
    }
}
