using System.Diagnostics;
using App;

namespace GameScene;

/// <summary>
/// Counts received input that was not taken and says so briefly: the first refusal of each source (a runner,
/// a stream) at once, then at most one line per source every 10 s with the count since the last line.
/// </summary>
public sealed class RefusalLog
{
    private const double LOG_INTERVAL = 10.0;

    private readonly Dictionary<int, (int Unlogged, long LoggedAt)> runners = new();
    private readonly Func<int, int, string, string> describe;

    /// <param name="describe">The line for a source, the count since the last line and the latest reason.</param>
    public RefusalLog(Func<int, int, string, string>? describe = null)
    {
        this.describe = describe ?? ((playerNo, count, reason) => $"Commands of player {playerNo} not taken ({count} since the last note): {reason}.");
    }

    public int Total { get; private set; }

    public void Count(int playerNo, string reason)
    {
        Total++;
        long now = Stopwatch.GetTimestamp();
        if (runners.TryGetValue(playerNo, out var entry)
            && Stopwatch.GetElapsedTime(entry.LoggedAt, now).TotalSeconds < LOG_INTERVAL)
        {
            runners[playerNo] = (entry.Unlogged + 1, entry.LoggedAt);
            return;
        }
        int count = runners.TryGetValue(playerNo, out entry) ? entry.Unlogged + 1 : 1;
        runners[playerNo] = (0, now);
        TamselDebug.LogWarning(describe(playerNo, count, reason));
    }

    public void Clear()
    {
        runners.Clear();
        Total = 0;
    }
}
