using Matching;

namespace GameScene;

/// <summary>
/// The race's final standings as this client knows them: the ranks the rank judgment decided, and goal
/// times that arrive after it, ranked by time but marked provisional. The decided rank stays the
/// reported one; the standings only fill in what came late.
/// </summary>
public sealed class RaceStandings
{
    private readonly List<Row> rows;

    /// <summary>The standings of the users as judged now: their ranks and goal times.</summary>
    public RaceStandings(MatchingUserData users)
    {
        rows = users.Users.Select(u => new Row(u.PlayerNo, u.Rank, u.GoalTime != 0f ? u.GoalTime : null, u.Rank == 0)).ToList();
        Order();
    }

    /// <summary>One runner: its player number, its rank (0 while it has no goal time), its goal time, and whether the rank came after the judgment.</summary>
    public readonly record struct Row(int PlayerNo, int Rank, float? GoalTime, bool Provisional);

    /// <summary>A row changed: a late goal time was filled in.</summary>
    public event Action? Changed;

    /// <summary>Ranked runners first, by rank, then the runners without a goal time, by player number.</summary>
    public IReadOnlyList<Row> Rows => rows;

    /// <summary>
    /// A goal time that arrived after the judgment. A runner the judgment ranked keeps its rank and time;
    /// another gets the time and the place it gives among all the times known, marked provisional.
    /// </summary>
    /// <returns>Whether the standings changed.</returns>
    public bool FillIn(int playerNo, float goalTime)
    {
        int index = rows.FindIndex(r => r.PlayerNo == playerNo);
        if (index < 0 || !rows[index].Provisional || rows[index].GoalTime == goalTime || goalTime <= 0f || !float.IsFinite(goalTime))
            return false;
        rows[index] = rows[index] with { GoalTime = goalTime };
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] is { Provisional: true, GoalTime: { } time })
                rows[i] = rows[i] with { Rank = 1 + rows.Count(r => r.GoalTime < time) };
        }
        Order();
        Changed?.Invoke();
        return true;
    }

    private void Order() => rows.Sort((a, b) =>
        (a.Rank == 0, a.Rank, a.PlayerNo).CompareTo((b.Rank == 0, b.Rank, b.PlayerNo)));
}
