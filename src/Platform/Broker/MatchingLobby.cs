namespace CatRace.Platform.Broker;

/// <summary>An accepted entry: the user, their nickname and the token whose topic gets the answer.</summary>
public sealed record Entrant(string UserKey, string Nickname, string Token);

/// <summary>A closed race: its members in entry order.</summary>
public sealed record FormedRace(string MatchingId, IReadOnlyList<Entrant> Members);

/// <summary>
/// Groups entrants into races of up to <see cref="RaceSize"/>. The open race closes when it is full or when
/// its window, started by its first entrant, has passed. Safe to call from several threads.
/// </summary>
public sealed class MatchingLobby
{
    public const int RaceSize = 4;

    private readonly Lock gate = new();
    private List<Entrant> open = [];
    private long openRaceNo;

    /// <summary>What an entry did to the lobby.</summary>
    /// <param name="Added">False when the user was already waiting.</param>
    /// <param name="OpenedRaceNo">The number of a race this entry opened (its window starts now), else null.</param>
    /// <param name="Full">The race this entry filled, else null.</param>
    public readonly record struct EnterResult(bool Added, long? OpenedRaceNo, FormedRace? Full);

    /// <summary>
    /// Adds an entrant to the open race. A user already waiting keeps their place; their latest token gets the answer.
    /// </summary>
    public EnterResult Enter(Entrant entrant)
    {
        lock (gate)
        {
            var waiting = open.FindIndex(e => e.UserKey == entrant.UserKey);
            if (waiting >= 0)
            {
                open[waiting] = entrant;
                return new EnterResult(false, null, null);
            }

            open.Add(entrant);
            long? opened = open.Count == 1 ? openRaceNo : null;
            return new EnterResult(true, opened, open.Count == RaceSize ? CloseOpenRace() : null);
        }
    }

    /// <summary>Closes race number <paramref name="raceNo"/> when its window has passed and it is still open.</summary>
    public FormedRace? Expire(long raceNo)
    {
        lock (gate)
        {
            return raceNo == openRaceNo && open.Count > 0 ? CloseOpenRace() : null;
        }
    }

    private FormedRace CloseOpenRace()
    {
        var race = new FormedRace(Guid.NewGuid().ToString("N"), open);
        open = [];
        openRaceNo++;
        return race;
    }
}
