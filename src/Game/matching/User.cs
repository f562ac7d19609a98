using GameScene;

namespace Matching;

/// <summary>One runner of the race roster: a player or a computer-controlled runner.</summary>
public sealed class User
{
    public SyncProgress SyncProgress;
    /// <summary>The player's key on the platform; "z" for a computer runner.</summary>
    public string UserKey = "";
    /// <summary>The name the player chose, from the matching list; empty when not known (computer runners, the first race).</summary>
    public string Nickname = "";
    /// <summary>1-based number in the race; 1 is the host.</summary>
    public int PlayerNo;
    public bool IsHost;
    public bool IsOwn;
    public bool IsNpc;
    /// <summary>For a computer runner: true when this device hosts the race and so drives it.</summary>
    public bool IsHostNpc;
    public SpeedType SpeedType;
    public int SkinNo;
    /// <summary>Race-clock time at which the runner crossed the goal; 0 = not yet.</summary>
    public float GoalTime;
    /// <summary>Final rank; 0 = not ranked yet.</summary>
    public int Rank;
}
