using System.Diagnostics;

namespace CatRace.Platform.Session.Http2;

/// <summary>A token bucket: <c>burst</c> frames at once, refilled at <c>perSecond</c>. Used by one reader only.</summary>
internal sealed class FrameBudget(int burst, int perSecond)
{
    private double tokens = burst;
    private long refilled = Stopwatch.GetTimestamp();

    /// <summary>Takes one; false when the budget is spent.</summary>
    public bool TrySpend()
    {
        var now = Stopwatch.GetTimestamp();
        tokens = Math.Min(burst, tokens + Stopwatch.GetElapsedTime(refilled, now).TotalSeconds * perSecond);
        refilled = now;
        if (tokens < 1)
        {
            return false;
        }

        tokens--;
        return true;
    }
}
