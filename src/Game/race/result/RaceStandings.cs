using Matching;

namespace GameScene;

/// <summary>
/// Every runner's place as the result shows it: the ranks judged when the race's ranks were decided, and goal
/// times, including those that arrive after the judging window closed. A late goal time fills its row but never
/// changes a rank: the judged ranks are the ones the game reports.
/// </summary>
public sealed class RaceStandings
{
    private readonly List<Row> rows;

    private RaceStandings(List<Row> rows) => this.rows = rows;

    /// <summary>The standings of the race just run, from its ranks' decision until the next race; null before.</summary>
    public static RaceStandings? Current { get; set; }

    /// <summary>Rows ordered as the panel lists them: judged ranks first, then late finishers by time, then the rest.</summary>
    public IReadOnlyList<Row> Rows => rows;

    /// <summary>Some runner has no goal time yet, so the order below the judged ranks may still change.</summary>
    public bool IsProvisional => rows.Exists(r => r.GoalTime is null);

    /// <summary>Raised on the main thread whenever a row changes.</summary>
    public event Action? Changed;

    /// <summary>The standings as the roster holds them now, normally right after its ranks were decided.</summary>
    public static RaceStandings FromRoster(MatchingUserData users)
    {
        var rows = users.Users
            .Select(u => new Row(u.PlayerNo, u.Rank, u.GoalTime != 0f ? u.GoalTime : null, Provisional: false))
            .ToList();
        var standings = new RaceStandings(rows);
        standings.Sort();
        return standings;
    }

    /// <summary>
    /// A runner's goal time heard after the ranks were decided. Only a runner still without one takes it; the row
    /// stays unranked and is marked provisional. False when nothing changed.
    /// </summary>
    public bool SetGoalTime(int playerNo, float goalTime)
    {
        int index = rows.FindIndex(r => r.PlayerNo == playerNo);
        if (index < 0 || rows[index].GoalTime is not null || !(goalTime > 0f) || float.IsInfinity(goalTime))
            return false;
        rows[index] = rows[index] with { GoalTime = goalTime, Provisional = true };
        Sort();
        Changed?.Invoke();
        return true;
    }

    private void Sort() => rows.Sort((a, b) => Key(a).CompareTo(Key(b)));

    private static (int Group, float Order, int PlayerNo) Key(Row row) => row switch
    {
        { Rank: > 0 } => (0, row.Rank, row.PlayerNo),
        { GoalTime: { } time } => (1, time, row.PlayerNo),
        _ => (2, 0f, row.PlayerNo),
    };

    /// <summary>
    /// One runner: its judged rank (0 = not judged), its goal time on the race clock (null = none yet), and whether
    /// that time arrived after the judgment, which leaves the row's place provisional.
    /// </summary>
    public sealed record Row(int PlayerNo, int Rank, float? GoalTime, bool Provisional);
}
