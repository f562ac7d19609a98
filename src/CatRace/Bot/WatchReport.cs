using App;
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
    private bool reportDialogs;
    private bool failed;

    /// <param name="quitWhenOver">Quit once the watched race is over or cannot be watched (headless).</param>
    /// <param name="reportDialogs">Print a failure as a dialog line; a bot prints the dialog itself when it closes it.</param>
    public static WatchReport Attach(bool quitWhenOver, bool reportDialogs, TextWriter output, ILogger log)
    {
        var go = new GameObject(nameof(WatchReport));
        DontDestroyOnLoad(go);
        var report = go.AddComponent<WatchReport>();
        report.output = output;
        report.log = log;
        report.quitWhenOver = quitWhenOver;
        report.reportDialogs = reportDialogs;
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
        log?.LogWarning("The race could not be watched: {Message}", message);
        failed = true;
        if (reportDialogs)
        {
            output.WriteLine(BotEventLine.Dialog(ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Error), message));
            output.Flush();
        }
    }

    /// <summary>After a failure, quits once its dialog is closed (by the bot), or at once when nobody will close it.</summary>
    protected override void Update()
    {
        if (!failed || !quitWhenOver)
            return;
        if (!reportDialogs && AppPlayerView.Binder.ModalMenuSystem?.CurrentModalMenu is not null)
            return;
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
