namespace CatRace.Platform.Broker;

/// <summary>An accepted entry: the user, their nickname and the token whose topic gets the answer.</summary>
public sealed record Entrant(string UserKey, string Nickname, string Token);

/// <summary>A closed race: its members in entry order.</summary>
public sealed record FormedRace(string MatchingId, IReadOnlyList<Entrant> Members);

/// <summary>What an entry did to the lobby.</summary>
/// <param name="Added">False when the user was already waiting (their latest token now gets the answer) or the token was used before.</param>
/// <param name="OpenedRaceNo">The number of a race this entry opened (its window starts now), else null.</param>
/// <param name="Full">The race this entry filled, else null.</param>
public readonly record struct EnterResult(bool Added, long? OpenedRaceNo, FormedRace? Full);

/// <summary>
/// Where entrants wait for a race of up to <see cref="RaceSize"/>, shared by every matcher that uses it. A race
/// closes when it is full or when its window, started by its first entrant, has passed; a user waits in at
/// most one race, and each matching token enters at most once, so an entry replayed or seen by several
/// matchers places nobody twice. Each closed race is handed to exactly one caller. Entries are placed in the order
/// <see cref="EnterAsync"/> is called, also when a call starts before the one before it has completed.
/// </summary>
public interface IMatchingLobby
{
    public const int RaceSize = 4;

    Task<EnterResult> EnterAsync(Entrant entrant, CancellationToken cancellationToken = default);

    /// <summary>Closes race number <paramref name="raceNo"/> when it is still open.</summary>
    Task<FormedRace?> ExpireAsync(long raceNo, CancellationToken cancellationToken = default);

    /// <summary>Closes the open race when it has waited longer than <paramref name="window"/>, whoever opened it.</summary>
    Task<FormedRace?> ExpireOverdueAsync(TimeSpan window, CancellationToken cancellationToken = default);
}
