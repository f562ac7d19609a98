/*
 * Admits a connection by a lock-free compare-and-swap on its address's count; only a TryEnter that
 * returned true may be paired with one Leave.
 */
using System.Collections.Concurrent;
using System.Net;

namespace CatRace.Platform.Broker;

/// <summary>Counts the open broker connections of each client address against a limit.</summary>
internal sealed class ConnectionsPerAddress(int limit)
{
    private readonly ConcurrentDictionary<IPAddress, int> open = new();

    public bool TryEnter(IPAddress address)
    {
        while (true)
        {
            var count = open.GetValueOrDefault(address);
            if (count >= limit)
            {
                return false;
            }

            // Fails if another thread changed the count since the read, then retries: at limit 2
            // and count 1, only one of two racing callers gets in.
            if (count == 0 ? open.TryAdd(address, 1) : open.TryUpdate(address, count + 1, count))
            {
                return true;
            }
        }
    }

    public void Leave(IPAddress address)
    {
        while (true)
        {
            var count = open.GetValueOrDefault(address);
            if (count == 0)
            {
                return;
            }

            // The last one out removes the entry, because a stored 0 would make TryAdd fail
            // forever.
            if (count == 1 ? open.TryRemove(KeyValuePair.Create(address, count)) : open.TryUpdate(address, count - 1, count))
            {
                return;
            }
        }
    }
}
