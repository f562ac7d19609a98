namespace CatRace.Platform.Broker;

/// <summary>
/// A token bucket for one client's publications and subscriptions: <c>rate</c> per second on average, up to
/// <c>burst</c> at once. A client that keeps going after it ran dry has earned a disconnect.
/// </summary>
internal sealed class RequestBudget(double rate, int burst, TimeProvider clock)
{
    private readonly Lock gate = new();
    private double tokens = burst;
    private long last = clock.GetTimestamp();
    private int refusedInARow;

    public enum Verdict
    {
        Allowed,
        Refused,
        Disconnect,
    }

    public Verdict Take()
    {
        lock (gate)
        {
            var now = clock.GetTimestamp();
            tokens = Math.Min(burst, tokens + clock.GetElapsedTime(last, now).TotalSeconds * rate);
            last = now;
            if (tokens >= 1)
            {
                tokens--;
                refusedInARow = 0;
                return Verdict.Allowed;
            }

            return ++refusedInARow > burst ? Verdict.Disconnect : Verdict.Refused;
        }
    }
}
