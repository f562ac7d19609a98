using System.Collections.Concurrent;

namespace CatRace.Platform.Broker;

/// <summary>
/// Logs the broker's refusals at most once per client address and minute, with the count since the last line,
/// so a client that repeats a refused request cannot flood the log.
/// </summary>
public sealed class RefusalLog(ILogger<RefusalLog> log, TimeProvider clock)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    /// <summary>Addresses remembered at once; beyond that, refusals of new addresses are only counted.</summary>
    private const int MaxClients = 10_000;

    private readonly ConcurrentDictionary<string, Entry> clients = new(StringComparer.Ordinal);

    public void Refused(string? client, string what)
    {
        var key = string.IsNullOrEmpty(client) ? "unknown" : client;
        var now = clock.GetUtcNow();
        if (!clients.TryGetValue(key, out var entry))
        {
            if (clients.Count >= MaxClients)
            {
                Forget(now);
                if (clients.Count >= MaxClients)
                {
                    return;
                }
            }

            entry = clients.GetOrAdd(key, _ => new Entry());
        }

        int repeated;
        lock (entry)
        {
            entry.Count++;
            if (entry.LastLogged is { } last && now - last < Interval)
            {
                return;
            }

            repeated = entry.Count;
            entry.Count = 0;
            entry.LastLogged = now;
        }

        log.LogInformation("Broker refused {Client}: {What} ({Count} refusal(s) since the last line)", key, what, repeated);
    }

    private void Forget(DateTimeOffset now)
    {
        foreach (var (key, entry) in clients)
        {
            if (entry.LastLogged is not { } last || now - last >= Interval)
            {
                clients.TryRemove(key, out _);
            }
        }
    }

    private sealed class Entry
    {
        public int Count { get; set; }

        public DateTimeOffset? LastLogged { get; set; }
    }
}
