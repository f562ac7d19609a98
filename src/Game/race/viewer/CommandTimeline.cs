using Session;

namespace GameScene;

/// <summary>
/// The commands of a watched race not shown yet, in race-time order (commands of the same time in the order
/// they came). Sources may hand commands over in any order and more than once: a runner's command is the same
/// command when its runner, race time and type are the same, as the race's own clients judge resends.
/// </summary>
public sealed class CommandTimeline
{
    private readonly List<CommandData> pending = new();
    private readonly HashSet<(int PlayerNo, float Time, CommandType Type)> seen = new();

    /// <summary>Commands waiting for their time.</summary>
    public int Count => pending.Count;

    /// <summary>The race time of the newest command ever added; 0 before the first.</summary>
    public float Newest { get; private set; }

    /// <summary>Adds a command unless it came before; false for a repeat.</summary>
    public bool Add(CommandData command)
    {
        if (!seen.Add((command.PlayerNo, command.Time, command.Type)))
            return false;
        Newest = MathF.Max(Newest, command.Time);
        // After every command of the same time or earlier: equal times keep their order of arrival.
        int lo = 0, hi = pending.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (pending[mid].Time <= command.Time)
                lo = mid + 1;
            else
                hi = mid;
        }
        pending.Insert(lo, command);
        return true;
    }

    /// <summary>Moves every command stamped at or before <paramref name="gameTime"/> into <paramref name="due"/>, oldest first.</summary>
    public void TakeDue(float gameTime, List<CommandData> due)
    {
        int n = 0;
        while (n < pending.Count && pending[n].Time <= gameTime)
            due.Add(pending[n++]);
        pending.RemoveRange(0, n);
    }

    public void Clear()
    {
        pending.Clear();
        seen.Clear();
        Newest = 0f;
    }
}
