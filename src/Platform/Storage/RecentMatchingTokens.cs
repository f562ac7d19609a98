using System.Collections.Concurrent;

namespace CatRace.Platform.Storage;

/// <summary>
/// Matching tokens this process issued lately, with their owners, so the broker beside the API admits a player to
/// its reply topic without reading the store. A token withdrawn or replaced here is forgotten at once; one withdrawn
/// on another node is still found here until <see cref="Lifetime"/> has passed, which lets its holder read a topic
/// the matcher no longer answers on (the matcher looks the current token up in the store). A token not found here
/// is looked up in the store.
/// </summary>
public sealed class RecentMatchingTokens(TimeProvider clock)
{
    /// <summary>A player subscribes to its reply topic a moment after the token is issued.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(1);

    private const int Capacity = 100_000;
    private const int CountEvery = 1024;

    // Every issuing request writes both at once: enough lock stripes from the start that they seldom meet.
    private static readonly int Stripes = Environment.ProcessorCount * 4;

    private readonly ConcurrentDictionary<string, Remembered> byToken = new(Stripes, 1024, StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> tokenOfUser = new(Stripes, 1024, StringComparer.Ordinal);
    private long issuedSinceCount;

    public void Issued(string token, MatchingTokenOwner owner)
    {
        var now = clock.GetUtcNow();
        // Counting takes every lock of the dictionary: only now and then, so issuing requests do not queue on it.
        if (Interlocked.Increment(ref issuedSinceCount) % CountEvery == 0 && byToken.Count >= Capacity)
        {
            Evict(now);
        }

        if (tokenOfUser.TryGetValue(owner.UserKey, out var older))
        {
            byToken.TryRemove(older, out _);
        }

        byToken[token] = new Remembered(owner, now + Lifetime);
        tokenOfUser[owner.UserKey] = token;
    }

    public void Withdrawn(string userKey)
    {
        if (tokenOfUser.TryRemove(userKey, out var token))
        {
            byToken.TryRemove(token, out _);
        }
    }

    /// <summary>The owner of a token issued here lately and not withdrawn here since, else null.</summary>
    public MatchingTokenOwner? FindOwner(string token)
    {
        if (!byToken.TryGetValue(token, out var remembered))
        {
            return null;
        }

        if (clock.GetUtcNow() < remembered.Until)
        {
            return remembered.Owner;
        }

        Forget(token, remembered.Owner.UserKey);
        return null;
    }

    private void Evict(DateTimeOffset now)
    {
        foreach (var (token, remembered) in byToken)
        {
            if (remembered.Until <= now)
            {
                Forget(token, remembered.Owner.UserKey);
            }
        }

        if (byToken.Count >= Capacity)
        {
            byToken.Clear();
            tokenOfUser.Clear();
        }
    }

    private void Forget(string token, string userKey)
    {
        byToken.TryRemove(token, out _);
        tokenOfUser.TryRemove(KeyValuePair.Create(userKey, token));
    }

    private sealed record Remembered(MatchingTokenOwner Owner, DateTimeOffset Until);
}
