using Matching;
using Session;

namespace GameScene;

/// <summary>
/// The result of a watched race: every runner's goal time as its owner announced it, and the ranks the roster
/// gives them once all are in, or once the race is over without some of them. A time that comes after the
/// decision fills in its row and leaves the ranks as they are, as on the racers' own screens.
/// </summary>
public sealed class ViewerJudge : IDisposable
{
    private readonly MatchingUserData roster;

    public ViewerJudge(MatchingUserData roster)
    {
        this.roster = roster;
        CommandEvent.OnSendGoalTime += OnSendGoalTime;
    }

    /// <summary>The ranks are decided; <see cref="Standings"/> holds them.</summary>
    public event Action? Decided;

    public bool IsDecided => Standings is not null;

    public RaceStandings? Standings { get; private set; }

    public void Dispose() => CommandEvent.OnSendGoalTime -= OnSendGoalTime;

    public void OnSendGoalTime(CommandData data)
    {
        if (roster.FindUserForPlayerNo(data.PlayerNo) is not { GoalTime: 0f } user || !(data.Time > 0f) || !float.IsFinite(data.Time))
            return;
        user.GoalTime = data.Time;
        if (Standings is { } decided)
            decided.SetGoalTime(data.PlayerNo, data.Time);
        else if (roster.IsAllUserGoal())
            Decide();
    }

    /// <summary>Ranks the runners with the goal times heard so far; once.</summary>
    public void Decide()
    {
        if (Standings is not null)
            return;
        roster.UpdateRank();
        Standings = RaceStandings.FromRoster(roster);
        Decided?.Invoke();
    }
}
