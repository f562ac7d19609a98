using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Api;
using App;
using CatRace.Engine;
using GameScene;

namespace AppPlayerView;

/// <summary>
/// The title's side of watching: the platform lists the races running now, the player picks one (or names it on
/// the command line, "--watch MATCHING_ID") and the viewer joins its session as a spectator.
/// </summary>
public static class WatchFlow
{
    /// <summary>The setting a race to watch is named by ("--watch MATCHING_ID").</summary>
    public const string SettingName = "Game:Watch";

    public static readonly Words NoneRunning = new("No race is running right now. Try again in a moment.", "いま行われているレースはありません。少し待ってからどうぞ。");

    /// <summary>How many computer runners fill the race ({0}).</summary>
    public static readonly Words ComputerRunners = new("{0} computer runners", "コンピューター{0}人");

    public static readonly Words ComputerRunner = new("{0} computer runner", "コンピューター{0}人");

    private static string? s_commandLine;

    /// <summary>A race asked for on the command line and not yet acted on.</summary>
    public static string? CommandLineRequest => s_commandLine;

    /// <summary>This run was started to watch a race (it never races by itself).</summary>
    public static bool IsWatchRun { get; private set; }

    public static void Configure(string? commandLine)
    {
        s_commandLine = string.IsNullOrWhiteSpace(commandLine) ? null : commandLine.Trim();
        IsWatchRun = s_commandLine is not null;
    }

    /// <summary>The command-line request, once: the title acts on it when the player is signed in.</summary>
    public static bool TryTakeCommandLineRequest([NotNullWhen(true)] out string? request)
    {
        request = s_commandLine;
        s_commandLine = null;
        return request is not null;
    }

    /// <summary>"Watch": the races running now, in the watch menu.</summary>
    public static void ShowList() =>
        Request(races =>
        {
            if (Binder.MenuSystem?.ActiveMenus is [.., WatchMenu open])
                open.Show(races);
            else
                Binder.MenuSystem?.TransitionToMenu<WatchMenu>(races);
        });

    /// <summary>Watches the race of <paramref name="matchingId"/> if it is running now; says so if not.</summary>
    public static void WatchById(string matchingId) =>
        Request(races =>
        {
            if (races.Find(r => string.Equals(r.matching_id, matchingId, StringComparison.Ordinal)) is { } race)
                Watch(race);
            else
                RaceViewer.ReportFailure(LiveRaceSource.NotRunning.Current);
        });

    public static void Watch(LiveRaceEntry race)
    {
        if (Binder.MenuSystem?.ActiveMenus is [.., WatchMenu menu])
            menu.CloseMenu();
        TitleSound.Play(SoundResource.SE.OK);
        RaceViewer.Watch(new LiveRaceSource(race));
    }

    /// <summary>One line of the list: the players' names (and the computer runners), and how long the race has run.</summary>
    public static string Describe(LiveRaceEntry race, DateTime utcNow)
    {
        var names = race.players.OrderBy(p => p.player_no)
            .Select(p => p.nickname.Trim().Length > 0 ? p.nickname.Trim() : "#" + p.player_no.ToString(CultureInfo.InvariantCulture));
        string line = string.Join(" · ", names);
        int computers = GameScene.PlayerManager.PLAYER_MAX - race.players.Count;
        if (computers > 0)
            line += " + " + string.Format(CultureInfo.InvariantCulture, (computers == 1 ? ComputerRunner : ComputerRunners).Current, computers);
        if (DateTime.TryParse(race.started_at, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var started))
        {
            var running = utcNow - started;
            if (running >= TimeSpan.Zero)
                line += string.Create(CultureInfo.InvariantCulture, $"  ({(int)running.TotalMinutes}:{running.Seconds:00})");
        }
        return line;
    }

    internal static void Reset()
    {
        s_commandLine = null;
        IsWatchRun = false;
    }

    private static void Request(Action<List<LiveRaceEntry>> done) =>
        new LiveListApi()
            .SetIsErrorTitleBack(false)
            .SetSucceededAction(response => done(response is LiveListApiResponse { payload.races: { } races }
                ? races.Where(r => r is { matching_id.Length: > 0 }).ToList()
                : []))
            .SetFailedAction(TamselDebug.LogError)
            .Request();
}
