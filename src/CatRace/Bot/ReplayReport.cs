using System.Text.Json;
using System.Text.Json.Serialization;
using App;
using CatRace.Engine;
using GameScene;
using Microsoft.Extensions.Logging;

namespace CatRace.Bot;

/// <summary>
/// For "--replay FILE": prints the played replay as a JSON line once it has run to its end (per runner the time it
/// crossed the line in this playback, and the goal time and rank the race gave it), or the reason a file cannot be
/// played; headless, then quits.
/// </summary>
public sealed class ReplayReport : Behaviour
{
    public sealed record Runner(
        [property: JsonPropertyName("playerNo")] int PlayerNo,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("computer")] bool Computer,
        [property: JsonPropertyName("goalTime")] float GoalTime,
        [property: JsonPropertyName("racedGoalTime")] float RacedGoalTime,
        [property: JsonPropertyName("rank")] int Rank);

    public sealed record Line(
        [property: JsonPropertyName("replay")] string File,
        [property: JsonPropertyName("matchingId")] string MatchingId,
        [property: JsonPropertyName("runners")] IReadOnlyList<Runner> Runners);

    private TextWriter output = Console.Out;
    private ILogger? log;
    private string file = "";
    private bool quitWhenOver;

    /// <summary>The file could not be played (the exit code says so).</summary>
    public bool HasFailed { get; private set; }

    public static ReplayReport Attach(string file, bool quitWhenOver, TextWriter output, ILogger log)
    {
        var go = new GameObject(nameof(ReplayReport));
        DontDestroyOnLoad(go);
        var report = go.AddComponent<ReplayReport>();
        (report.file, report.quitWhenOver, report.output, report.log) = (file, quitWhenOver, output, log);
        return report;
    }

    /// <summary>The line for a replay played to its end.</summary>
    public static string Write(string file, RaceReplay replay, IReadOnlyDictionary<int, float> crossedAt) =>
        JsonSerializer.Serialize(new Line(file, replay.MatchingId, replay.Runners.OrderBy(r => r.PlayerNo)
            .Select(r => new Runner(r.PlayerNo, r.Name, r.IsNpc, crossedAt.TryGetValue(r.PlayerNo, out float t) ? t : 0f, r.GoalTime, r.Rank))
            .ToList()));

    protected override void OnEnable()
    {
        ReplayPlayback.Finished += OnFinished;
        ReplayPlayback.Failed += OnFailed;
    }

    protected override void OnDisable()
    {
        ReplayPlayback.Finished -= OnFinished;
        ReplayPlayback.Failed -= OnFailed;
    }

    private void OnFailed(string message)
    {
        HasFailed = true;
        log?.LogError("The replay {File} cannot be played: {Message}", file, message);
        if (quitWhenOver)
            Application.Quit();
    }

    private void OnFinished(RaceReplay replay, IReadOnlyDictionary<int, float> crossedAt)
    {
        output.WriteLine(Write(file, replay, crossedAt));
        output.Flush();
        if (!quitWhenOver)
            return;
        log?.LogInformation("The replay {File} has run to its end; quitting.", file);
        Application.Quit();
    }
}
