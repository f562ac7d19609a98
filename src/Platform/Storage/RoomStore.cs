/*
 * Keeps rooms and the tokens that joined them. A room is created, gains entries, may be started by
 * its owner, is closed, and is deleted some time after it expires. Each step is a guarded SQL
 * statement whose WHERE clause checks the state it needs, so the affected row count, not an
 * earlier read, says whether the step took effect. Writes pass through database.WriteAsync, while
 * reads borrow a pooled connection through a lease. Times are compared as StoreTime text, which
 * sorts chronologically.
 */
using System.Data.Common;
using System.Globalization;

namespace CatRace.Platform.Storage;

internal sealed class RoomStore(PlatformDatabase database, TimeProvider clock) : IRoomStore
{
    private static readonly SqlStatement InsertRoom = new(
        """
        INSERT INTO rooms (room_code, game_id, owner_key, created_at, expires_at)
        SELECT @room_code, @game_id, @owner_key, @created_at, @expires_at
        WHERE (SELECT COUNT(*) FROM rooms WHERE owner_key = @owner_key AND created_at > @since) < @max;
        """,
        "@room_code", "@game_id", "@owner_key", "@created_at", "@expires_at", "@since", "@max");

    /// <summary>
    /// FindAsync reads these columns by index; a change in their order must be made there too.
    /// </summary>
    private static readonly SqlStatement SelectRoom = new(
        "SELECT room_code, game_id, owner_key, expires_at, started_at, closed_at, matching_id FROM rooms WHERE room_code = @room_code;",
        "@room_code");

    private static readonly SqlStatement InsertEntry = new(
        "INSERT INTO room_entries (token, room_code, user_key, joined_at) VALUES (@token, @room_code, @user_key, @joined_at);",
        "@token", "@room_code", "@user_key", "@joined_at");

    private static readonly SqlStatement SelectRoomOfToken = new(
        "SELECT room_code FROM room_entries WHERE token = @token;",
        "@token");

    /// <summary>
    /// Inner joins drop an entry once its token is gone from matching_tokens, so only players with
    /// a live token are listed. The owner sorts first, then the others by joining time, with
    /// user_key settling ties so the order is stable.
    /// </summary>
    private static readonly SqlStatement SelectMembers = new(
        """
        SELECT e.user_key, u.nickname, e.token, e.entered_at FROM room_entries e
        JOIN rooms r ON r.room_code = e.room_code
        JOIN matching_tokens t ON t.token = e.token
        JOIN users u ON u.user_key = e.user_key
        WHERE e.room_code = @room_code
        ORDER BY CASE WHEN e.user_key = r.owner_key THEN 0 ELSE 1 END, e.joined_at, e.user_key;
        """,
        "@room_code");

    /// <summary>
    /// The entered_at IS NULL guard keeps the first entry time when the same token enters again.
    /// </summary>
    private static readonly SqlStatement UpdateEntered = new(
        "UPDATE room_entries SET entered_at = @at WHERE token = @token AND entered_at IS NULL;",
        "@token", "@at");

    private static readonly SqlStatement UpdateStarted = new(
        """
        UPDATE rooms SET started_at = @at
        WHERE room_code = @room_code AND owner_key = @owner_key AND started_at IS NULL AND closed_at IS NULL AND expires_at > @at;
        """,
        "@room_code", "@owner_key", "@at");

    /// <summary>
    /// Expiry is not looked at: a started room stays listed until it is closed.
    /// </summary>
    private static readonly SqlStatement SelectStartedOpen = new(
        "SELECT room_code FROM rooms WHERE closed_at IS NULL AND started_at IS NOT NULL;");

    private static readonly SqlStatement SelectExpiredOpen = new(
        "SELECT room_code FROM rooms WHERE closed_at IS NULL AND started_at IS NULL AND expires_at <= @now;",
        "@now");

    private static readonly SqlStatement DeleteOldEntries = new(
        "DELETE FROM room_entries WHERE room_code IN (SELECT room_code FROM rooms WHERE expires_at < @before);",
        "@before");

    private static readonly SqlStatement DeleteOldRooms = new(
        "DELETE FROM rooms WHERE expires_at < @before;",
        "@before");

    /// <summary>
    /// The first close wins; a later one changes no row, so it cannot replace the stored
    /// matching_id.
    /// </summary>
    private static readonly SqlStatement UpdateClosed = new(
        "UPDATE rooms SET closed_at = @at, matching_id = @matching_id WHERE room_code = @room_code AND closed_at IS NULL;",
        "@room_code", "@matching_id", "@at");

    public async Task<RoomCreation> CreateAsync(string code, string gameId, string ownerKey, DateTimeOffset expiresAt, DateTimeOffset countSince, int maxInWindow)
    {
        // Read outside the write function, which the writer may run twice, so both runs bind the
        // same time.
        var now = StoreTime.Text(clock.GetUtcNow());
        try
        {
            var inserted = await database.WriteAsync(write => write.ExecuteAsync(
                InsertRoom, code, gameId, ownerKey, now, StoreTime.Text(expiresAt), StoreTime.Text(countSince), maxInWindow));
            // Zero rows means the owner's limit was reached. No insert is tried then, so TooMany
            // is returned even if the code is also taken.
            return inserted == 1 ? RoomCreation.Created : RoomCreation.TooMany;
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return RoomCreation.CodeTaken;
        }
    }

    public async Task<RoomRecord?> FindAsync(string code, CancellationToken cancellationToken = default)
    {
        // Disposal runs in reverse order: the reader closes before the lease returns the
        // connection, whose cached command the next borrower may reuse.
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectRoom, code).ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        // Started, closed and matched are told by whether their columns are non-null; the stored
        // values themselves are not returned.
        return new RoomRecord(
            reader.GetString(0),
            reader.GetString(1),
            reader.GetString(2),
            DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
            !reader.IsDBNull(4),
            !reader.IsDBNull(5),
            !reader.IsDBNull(6));
    }

    public Task AddEntryAsync(string token, string code, string userKey)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(write => write.ExecuteAsync(InsertEntry, token, code, userKey, at));
    }

    public async Task<string?> FindRoomOfTokenAsync(string token, CancellationToken cancellationToken = default)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        // No row gives a null scalar, so an unknown token yields null.
        return await lease.Command(SelectRoomOfToken, token).ExecuteScalarAsync(cancellationToken) as string;
    }

    public async Task<IReadOnlyList<RoomMember>> ListMembersAsync(string code, CancellationToken cancellationToken = default)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectMembers, code).ExecuteReaderAsync(cancellationToken);
        var members = new List<RoomMember>();
        while (await reader.ReadAsync(cancellationToken))
        {
            members.Add(new RoomMember(reader.GetString(0), reader.GetString(1), reader.GetString(2), !reader.IsDBNull(3)));
        }

        return members;
    }

    public Task MarkEnteredAsync(string token, CancellationToken cancellationToken = default)
    {
        // Cancellation is honoured only up to here; the write itself does not receive the token.
        cancellationToken.ThrowIfCancellationRequested();
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(write => write.ExecuteAsync(UpdateEntered, token, at));
    }

    public async Task<bool> MarkStartedAsync(string code, string ownerKey)
    {
        var at = StoreTime.Text(clock.GetUtcNow());
        // False covers an unknown code, another owner, and a room already started, closed or
        // expired, without telling them apart.
        return await database.WriteAsync(write => write.ExecuteAsync(UpdateStarted, code, ownerKey, at)) == 1;
    }

    public Task<IReadOnlyList<string>> FindStartedOpenAsync(CancellationToken cancellationToken = default) =>
        ReadCodesAsync(SelectStartedOpen, [], cancellationToken);

    public Task<IReadOnlyList<string>> FindExpiredOpenAsync(CancellationToken cancellationToken = default) =>
        ReadCodesAsync(SelectExpiredOpen, [StoreTime.Text(clock.GetUtcNow())], cancellationToken);

    /// <summary>
    /// Returns true only to the call that closed the room, so a caller can tie one-time work to it.
    /// A null matchingId is stored as NULL, and FindAsync then reports no matching.
    /// </summary>
    public async Task<bool> CloseAsync(string code, string? matchingId, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var at = StoreTime.Text(clock.GetUtcNow());
        return await database.WriteAsync(write => write.ExecuteAsync(UpdateClosed, code, matchingId, at)) == 1;
    }

    public Task<int> ForgetExpiredBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var at = StoreTime.Text(before);
        return database.WriteAsync(async write =>
        {
            // Entries must go first, because their room codes are looked up in rooms; after
            // DeleteOldRooms the subquery would no longer find them. The result counts rooms, not
            // entries.
            await write.ExecuteAsync(DeleteOldEntries, at);
            return await write.ExecuteAsync(DeleteOldRooms, at);
        });
    }

    /// <summary>
    /// Serves statements whose first column is a room code. The values must match the statement's
    /// parameter names in number and order, hence the empty list for SelectStartedOpen. No match
    /// gives an empty list.
    /// </summary>
    private async Task<IReadOnlyList<string>> ReadCodesAsync(SqlStatement statement, object?[] values, CancellationToken cancellationToken)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(statement, values).ExecuteReaderAsync(cancellationToken);
        var codes = new List<string>();
        while (await reader.ReadAsync(cancellationToken))
        {
            codes.Add(reader.GetString(0));
        }

        return codes;
    }
}
