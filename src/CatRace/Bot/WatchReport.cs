using CatRace.Engine;
using GameScene;
using Microsoft.Extensions.Logging;

namespace CatRace.Bot;

/// <summary>
/// For "--watch": prints the watched race's result as a JSON line (the same line a racing bot prints, every
/// runner a copy) once its standings are decided, and quits then when the game runs headless.
/// </summary>
public sealed class WatchReport : Behaviour
{
    private TextWriter output = Console.Out;
    private ILogger? log;
    private bool quitWhenOver;

    public static WatchReport Attach(bool quitWhenOver, TextWriter output, ILogger log)
    {
        var go = new GameObject(nameof(WatchReport));
        DontDestroyOnLoad(go);
        var report = go.AddComponent<WatchReport>();
        report.output = output;
        report.log = log;
        report.quitWhenOver = quitWhenOver;
        return report;
    }

    protected override void OnEnable()
    {
        RaceViewer.OnFinished += OnFinished;
        RaceViewer.OnFailed += OnFailed;
    }

    protected override void OnDisable()
    {
        RaceViewer.OnFinished -= OnFinished;
        RaceViewer.OnFailed -= OnFailed;
    }

    private void OnFailed(string message)
    {
        output.WriteLine(BotEventLine.Dialog("", message));
        output.Flush();
        if (!quitWhenOver)
            return;
        log?.LogWarning("The race could not be watched: {Message}; quitting.", message);
        Application.Quit();
    }

    private void OnFinished(ViewerRace race, RaceStandings standings)
    {
        if (GameScene.Binder.MatchingUserData is not { } users || users.MatchingId != race.MatchingId)
            return;
        output.WriteLine(RaceResultLine.Write(users));
        output.Flush();
        if (!quitWhenOver)
            return;
        log?.LogInformation("The watched race {Race} is over; quitting.", race.MatchingId);
        Application.Quit();
    }
}
