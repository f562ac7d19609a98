using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Rooms;

/// <summary>
/// How many wrong codes a player may try before joins are refused for the rest of the window: a room's code is
/// far too many to guess by hand, not for a client that tries thousands a second. Kept by each API node for the
/// players it serves.
/// </summary>
public sealed class RoomJoinGuard(IOptions<RoomOptions> options, TimeProvider clock)
{
    /// <summary>Players remembered at once; beyond that, windows that have passed are forgotten first.</summary>
    private const int MaxPlayers = 100_000;

    private readonly ConcurrentDictionary<string, Attempts> players = new(StringComparer.Ordinal);

    public bool IsBlocked(string userKey)
    {
        if (!players.TryGetValue(userKey, out var attempts))
        {
            return false;
        }

        lock (attempts)
        {
            return clock.GetUtcNow() - attempts.Since < options.Value.WrongCodeWindow && attempts.Wrong >= options.Value.MaxWrongCodesPerWindow;
        }
    }

    public void CountWrong(string userKey)
    {
        var now = clock.GetUtcNow();
        if (players.Count >= MaxPlayers)
        {
            foreach (var (key, old) in players)
            {
                if (now - old.Since >= options.Value.WrongCodeWindow)
                {
                    players.TryRemove(key, out _);
                }
            }
        }

        var attempts = players.GetOrAdd(userKey, _ => new Attempts { Since = now });
        lock (attempts)
        {
            if (now - attempts.Since >= options.Value.WrongCodeWindow)
            {
                attempts.Since = now;
                attempts.Wrong = 0;
            }

            attempts.Wrong++;
        }
    }

    private sealed class Attempts
    {
        public DateTimeOffset Since { get; set; }

        public int Wrong { get; set; }
    }
}
