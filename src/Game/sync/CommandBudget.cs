namespace GameScene;

/// <summary>
/// A token bucket per runner: up to a second's worth of commands at once, refilled at the same rate, so a
/// burst of an honest client passes and a flood is cut to that rate.
/// </summary>
public sealed class CommandBudget(int perSecond)
{
    private readonly Dictionary<int, (double Tokens, double At)> buckets = new();

    /// <summary>Takes one command of the runner at <paramref name="now"/> (seconds); false when its budget is spent.</summary>
    public bool TryTake(int playerNo, double now)
    {
        var (tokens, at) = buckets.TryGetValue(playerNo, out var bucket) ? bucket : (perSecond, now);
        tokens = Math.Min(perSecond, tokens + Math.Max(0, now - at) * perSecond);
        bool taken = tokens >= 1;
        buckets[playerNo] = (taken ? tokens - 1 : tokens, now);
        return taken;
    }

    public void Clear() => buckets.Clear();
}
