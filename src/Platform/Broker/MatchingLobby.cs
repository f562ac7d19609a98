/*
 * Gathers entrants into one open race at a time and hands it to the caller whose call closes it:
 * the entry that reaches the closing count, or an expiry. The public methods work under one lock
 * and return completed tasks, so an entry and an expiry cannot both close the same race. The first
 * entry gets the race's number, to pass to ExpireAsync when its wait is over; ExpireOverdueAsync
 * goes by the race's age instead.
 */
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Broker;

/// <summary>The lobby of a single matcher, in its own memory: the default when no shared lobby is configured.</summary>
public sealed class MatchingLobby(TimeProvider clock, IOptions<MatcherOptions> options) : IMatchingLobby
{
    /// <summary>How long a used token is remembered; a matching token is of no use long before that.</summary>
    public static readonly TimeSpan UsedTokenMemory = TimeSpan.FromHours(1);

    private readonly int closeAt = options.Value.CloseAtEntrants;
    private readonly Lock gate = new();
    private readonly HashSet<string> usedTokens = new(StringComparer.Ordinal);
    private readonly Queue<(string Token, DateTimeOffset UsedAt)> usedInOrder = new();
    private List<Entrant> open = [];
    private DateTimeOffset openedAt;
    private long openRaceNo;

    public Task<EnterResult> EnterAsync(Entrant entrant, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            var now = clock.GetUtcNow();
            if (!TryUseToken(entrant.Token, now))
            {
                return Task.FromResult(new EnterResult(false, null, null));
            }

            // A player already waiting keeps the seat under the new token; neither the count nor
            // the window's start changes.
            var waiting = open.FindIndex(e => e.UserKey == entrant.UserKey);
            if (waiting >= 0)
            {
                open[waiting] = entrant;
                return Task.FromResult(new EnterResult(false, null, null));
            }

            open.Add(entrant);
            long? opened = null;
            if (open.Count == 1)
            {
                opened = openRaceNo;
                openedAt = now;
            }

            // With closeAt 1, race 0 is opened and formed in one result; a later ExpireAsync(0)
            // then meets number 1 and returns null.
            return Task.FromResult(new EnterResult(true, opened, open.Count >= closeAt ? CloseOpenRace() : null));
        }
    }

    public Task<FormedRace?> ExpireAsync(long raceNo, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            return Task.FromResult(raceNo == openRaceNo && open.Count > 0 ? CloseOpenRace() : null);
        }
    }

    public Task<FormedRace?> ExpireOverdueAsync(TimeSpan window, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            return Task.FromResult(open.Count > 0 && clock.GetUtcNow() - openedAt >= window ? CloseOpenRace() : null);
        }
    }

    /// <summary>
    /// A refused reuse does not renew the token's time: used at 12:00, it is still refused at 13:00
    /// and accepted just after.
    /// </summary>
    private bool TryUseToken(string token, DateTimeOffset now)
    {
        // Tokens are forgotten oldest first, so each is looked at once more when it leaves.
        while (usedInOrder.TryPeek(out var oldest) && now - oldest.UsedAt > UsedTokenMemory)
        {
            usedTokens.Remove(usedInOrder.Dequeue().Token);
        }

        if (!usedTokens.Add(token))
        {
            return false;
        }

        usedInOrder.Enqueue((token, now));
        return true;
    }

    private FormedRace CloseOpenRace()
    {
        var race = new FormedRace(Guid.NewGuid().ToString("N"), open);
        // A new list, not Clear(), which could empty the race just formed from the old one.
        open = [];
        openRaceNo++;
        return race;
    }
}
