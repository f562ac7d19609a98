namespace CatRace.Platform.Storage;

/// <summary>
/// Private rooms: the room a code names, and who is in it. A player is in a room while the matching token
/// they joined it with is still their current one; the matcher marks each member whose entry it has read.
/// </summary>
public interface IRoomStore
{
    /// <summary>
    /// Makes a room unless its owner has made <paramref name="maxInWindow"/> rooms since <paramref name="countSince"/>.
    /// </summary>
    Task<RoomCreation> CreateAsync(string code, string gameId, string ownerKey, DateTimeOffset expiresAt, DateTimeOffset countSince, int maxInWindow);

    Task<RoomRecord?> FindAsync(string code, CancellationToken cancellationToken = default);

    /// <summary>Binds a matching token to a room: its entry then goes to the room, not to public matching.</summary>
    Task AddEntryAsync(string token, string code, string userKey);

    /// <summary>The room a matching token was issued for, or null for a token of public matching.</summary>
    Task<string?> FindRoomOfTokenAsync(string token, CancellationToken cancellationToken = default);

    /// <summary>The room's members whose token is still current: the owner first, then in the order they joined.</summary>
    Task<IReadOnlyList<RoomMember>> ListMembersAsync(string code, CancellationToken cancellationToken = default);

    /// <summary>Records that the matcher has read the entry of this token.</summary>
    Task MarkEnteredAsync(string token, CancellationToken cancellationToken = default);

    /// <summary>The owner asks for the race; false when the room is not theirs, already started or closed.</summary>
    Task<bool> MarkStartedAsync(string code, string ownerKey);

    /// <summary>Rooms that are still open and whose owner has asked for the race.</summary>
    Task<IReadOnlyList<string>> FindStartedOpenAsync(CancellationToken cancellationToken = default);

    /// <summary>Rooms that are still open though their code has expired.</summary>
    Task<IReadOnlyList<string>> FindExpiredOpenAsync(CancellationToken cancellationToken = default);

    /// <summary>Deletes the rooms (and their entries) whose code expired before <paramref name="before"/>; their number.</summary>
    Task<int> ForgetExpiredBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken = default);

    /// <summary>
    /// Closes an open room, with the race it became or none (expired). Only the first of several matchers
    /// closing the same room gets true, so each room's race is formed once.
    /// </summary>
    Task<bool> CloseAsync(string code, string? matchingId, CancellationToken cancellationToken = default);
}

public enum RoomCreation
{
    Created,
    CodeTaken,
    TooMany,
}

/// <param name="Started">The owner asked for the race.</param>
/// <param name="Closed">The room takes nobody any more.</param>
/// <param name="Raced">It closed as a race (started, or filled), not because its code expired.</param>
public sealed record RoomRecord(string Code, string GameId, string OwnerKey, DateTimeOffset ExpiresAt, bool Started, bool Closed, bool Raced);

public sealed record RoomMember(string UserKey, string Nickname, string Token, bool Entered);
