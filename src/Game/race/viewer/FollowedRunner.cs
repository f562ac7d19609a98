namespace GameScene;

/// <summary>
/// Which runner a viewer follows: the leader (the default, changing as the lead changes), or one the viewer
/// picked by number or stepped to, until the viewer goes back to the leader.
/// </summary>
public sealed class FollowedRunner
{
    /// <summary>The picked runner's number; 0 while following the leader.</summary>
    public int Picked { get; private set; }

    public bool IsFollowingLeader => Picked == 0;

    /// <summary>The runner to follow now, of <paramref name="runners"/> (player numbers, ascending) with the leader <paramref name="leader"/>.</summary>
    public int Current(IReadOnlyList<int> runners, int leader) =>
        Picked != 0 && Contains(runners, Picked) ? Picked : leader;

    /// <summary>Follows runner <paramref name="playerNo"/>; false when the race has no such runner.</summary>
    public bool Pick(IReadOnlyList<int> runners, int playerNo)
    {
        if (!Contains(runners, playerNo))
            return false;
        Picked = playerNo;
        return true;
    }

    /// <summary>Steps to the next runner by number (<paramref name="step"/> 1) or the previous one (-1), from the one followed now.</summary>
    public void Step(IReadOnlyList<int> runners, int leader, int step)
    {
        if (runners.Count == 0)
            return;
        int index = IndexOf(runners, Current(runners, leader));
        int next = index < 0 ? 0 : ((index + step) % runners.Count + runners.Count) % runners.Count;
        Picked = runners[next];
    }

    public void FollowLeader() => Picked = 0;

    private static bool Contains(IReadOnlyList<int> runners, int playerNo) => IndexOf(runners, playerNo) >= 0;

    private static int IndexOf(IReadOnlyList<int> runners, int playerNo)
    {
        for (int i = 0; i < runners.Count; i++)
            if (runners[i] == playerNo)
                return i;
        return -1;
    }
}
