using System.Collections.Concurrent;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Api;

/// <summary>
/// Players the store has confirmed lately, so a signed-in request does not read the store every time. Only
/// found players are kept (a player created a moment later on any node is found at once); an entry is read
/// again after <see cref="ApiOptions.KnownUserLifetime"/>, so a player removed from the store is refused
/// within that time.
/// </summary>
internal sealed class KnownUsers(UserStore users, IOptions<ApiOptions> options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Known> known = new(StringComparer.Ordinal);
    private readonly TimeSpan lifetime = options.Value.KnownUserLifetime;
    private readonly int capacity = options.Value.KnownUserCacheSize;

    public async Task<UserRecord?> FindAsync(string userKey)
    {
        var now = clock.GetUtcNow();
        if (known.TryGetValue(userKey, out var entry) && now < entry.Until)
        {
            return entry.User;
        }

        var user = await users.FindAsync(userKey);
        if (user is null)
        {
            known.TryRemove(userKey, out _);
            return null;
        }

        if (capacity > 0 && lifetime > TimeSpan.Zero)
        {
            if (known.Count >= capacity)
            {
                Evict(now);
            }

            known[userKey] = new Known(user, now + lifetime);
        }

        return user;
    }

    private void Evict(DateTimeOffset now)
    {
        foreach (var (key, value) in known)
        {
            if (value.Until <= now)
            {
                known.TryRemove(key, out _);
            }
        }

        if (known.Count >= capacity)
        {
            known.Clear();
        }
    }

    private sealed record Known(UserRecord User, DateTimeOffset Until);
}
