using Session;

namespace GameScene;

/// <summary>One runner of a recorded race, as the roster had it when the race was over.</summary>
public sealed class ReplayRunner
{
    public int PlayerNo;
    /// <summary>The cat's skin, 1 to 9.</summary>
    public int SkinNo;
    public SpeedType SpeedType;
    /// <summary>The player's nickname; empty for computer runners and when it was not known.</summary>
    public string Name = "";
    public bool IsHost;
    public bool IsNpc;
    /// <summary>The runner of the player whose game recorded the race.</summary>
    public bool IsOwn;
    /// <summary>The goal time the race gave this runner; 0 when it had none. Kept to check a playback against.</summary>
    public float GoalTime;
    /// <summary>The rank the race gave this runner; 0 when unranked.</summary>
    public int Rank;
}

/// <summary>A command as the race applied it.</summary>
/// <param name="Data">The command.</param>
/// <param name="BeforeClock">
/// It was applied in its frame before the race clock moved (a swipe or a button of the player, stamped with the
/// time the runners stood at); otherwise after the runners moved (a contact, a heartbeat, a computer's choice,
/// and every command that came over the session).
/// </param>
public sealed record ReplayCommand(CommandData Data, bool BeforeClock);

/// <summary>
/// A finished race as its file holds it: the course, the runners, every command applied with its race-clock
/// time, and the time step of every frame the race clock ran, so a playback steps through the same frames.
/// </summary>
public sealed class RaceReplay
{
    public DateTime RecordedAtUtc;
    public string MatchingId = "";
    public StageData Stage = new();
    public List<ReplayRunner> Runners = new();

    /// <summary>The race clock's step in each frame from the start, in order; their running sum is the race clock.</summary>
    public List<float> Steps = new();

    /// <summary>The commands in the order they were applied.</summary>
    public List<ReplayCommand> Commands = new();

    /// <summary>The course length, as the race scene gives it.</summary>
    public float GoalLength => Stage.ground.Count * StageManager.DISTANCE;

    /// <summary>The race clock at the last recorded frame, summed as the race scene sums it.</summary>
    public float Duration
    {
        get
        {
            float time = 0f;
            foreach (float step in Steps)
                time += step;
            return time;
        }
    }

    public ReplayRunner? Runner(int playerNo) => Runners.Find(r => r.PlayerNo == playerNo);
}
