namespace CatRace.Platform.Storage;

/// <summary>
/// What the matcher needs from the platform's store: who owns an issued matching token, and where
/// the members of a formed race are kept for "battles.matchingList".
/// </summary>
public interface IMatchingStore
{
    /// <summary>Users whose tokens are read at once at most: the matcher reads the entries that came in meanwhile together.</summary>
    public const int MaxTokenLookup = 32;

    /// <summary>The owner of a matching token that is currently issued, or null.</summary>
    Task<MatchingTokenOwner?> FindTokenOwnerAsync(string matchingToken, CancellationToken cancellationToken = default);

    /// <summary>
    /// The matching tokens currently issued to some of these users (1 to <see cref="MaxTokenLookup"/> at once), each with the room it was
    /// issued for; a user without one is left out. The broker's entry names only the user key, so this is how the
    /// matcher finds the reply topic of an entry and where it goes.
    /// </summary>
    Task<IReadOnlyList<IssuedMatchingToken>> FindIssuedTokensAsync(IReadOnlyList<string> userKeys, CancellationToken cancellationToken = default);

    /// <summary>Records a formed race; members are listed in entry order with team numbers 1 to 4.</summary>
    Task SaveRaceAsync(string matchingId, IReadOnlyList<RaceMember> members, CancellationToken cancellationToken = default);
}

public sealed record MatchingTokenOwner(string UserKey, string Nickname);

/// <param name="RoomCode">The private room the token was issued for; null for public matching.</param>
public sealed record IssuedMatchingToken(string Token, string UserKey, string Nickname, string? RoomCode = null);

public sealed record RaceMember(string UserKey, string Nickname, int TeamNo);
