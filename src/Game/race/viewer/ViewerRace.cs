using Matching;
using Session;

namespace GameScene;

/// <summary>One runner of a watched race, as the viewer shows it.</summary>
/// <param name="PlayerNo">Its player number, 1 to 4.</param>
/// <param name="Nickname">The player's name; empty for a computer runner or when not known.</param>
/// <param name="IsNpc">A computer runner (driven by the race's host).</param>
/// <param name="SpeedType">Its speed class; <see cref="SpeedType.None"/> until known.</param>
/// <param name="SkinNo">Its cat; 0 until known.</param>
public sealed record ViewerRunner(int PlayerNo, string Nickname, bool IsNpc, SpeedType SpeedType, int SkinNo);

/// <summary>
/// What the viewer needs to show a race before its first command: which race, its runners and its course.
/// Every runner is a copy driven by its commands; nobody in a watched race is the viewer's own.
/// </summary>
public sealed record ViewerRace(string MatchingId, IReadOnlyList<ViewerRunner> Runners, StageData Stage)
{
    /// <summary>The race's roster as the race scene reads it: player 1 the host, nobody own, no computer runner driven here.</summary>
    public MatchingUserData ToRoster()
    {
        var roster = new MatchingUserData { MatchingId = MatchingId };
        foreach (var runner in Runners.OrderBy(r => r.PlayerNo))
        {
            roster.Users.Add(new User
            {
                UserKey = runner.IsNpc ? MatchingUserData.NpcUserKey : "",
                Nickname = runner.Nickname,
                PlayerNo = runner.PlayerNo,
                IsHost = runner.PlayerNo == 1,
                IsNpc = runner.IsNpc,
                SpeedType = runner.SpeedType == SpeedType.None ? SpeedType.Normal : runner.SpeedType,
                SkinNo = runner.SkinNo == 0 ? 1 : runner.SkinNo,
                SyncProgress = SyncProgress.Ready,
            });
        }
        return roster;
    }
}
