/*
 * Keeps matching tokens and formed races in SQL. Reads borrow a connection from PlatformDatabase
 * through a lease that is disposed when the method ends; writes are queued to the database's
 * single writer and complete once their batch is committed. The statements are built once as
 * static fields, and where the number of parameters varies, the right one is picked from an array
 * by the count of users or members. Issuing a token overwrites the player's row, so lookups see
 * just the current token, whereas a race is inserted together with its members and is not changed
 * here afterwards.
 */
using System.Data.Common;
using System.Numerics;
using System.Security.Cryptography;

namespace CatRace.Platform.Storage;

/// <summary>
/// Matching tokens (one current token per player) and the members of formed races, for the API and the matcher.
/// </summary>
internal sealed class MatchingStore(PlatformDatabase database, TimeProvider clock) : IMatchingStore
{
    /// <summary>
    /// Bounds both the member count and the team numbers, and sizes InsertMembers, which holds one
    /// statement per allowed count.
    /// </summary>
    private const int MaxRaceMembers = 4;

    /// <summary>
    /// The conflict target is the primary key user_key, so issuing again overwrites the row and the
    /// old token disappears in the same statement. A token equal to another player's would instead
    /// break the UNIQUE constraint on token and fail the write.
    /// </summary>
    private static readonly SqlStatement UpsertToken = new(
        """
        INSERT INTO matching_tokens (user_key, token, game_id, issued_at) VALUES (@user_key, @token, @game_id, @issued_at)
        ON CONFLICT (user_key) DO UPDATE SET token = excluded.token, game_id = excluded.game_id, issued_at = excluded.issued_at;
        """,
        "@user_key", "@token", "@game_id", "@issued_at");

    /// <summary>
    /// Affects one row at most, because user_key is the primary key; DeleteTokenAsync turns that
    /// count into its result.
    /// </summary>
    private static readonly SqlStatement DeleteTokenOf = new(
        "DELETE FROM matching_tokens WHERE user_key = @user_key;",
        "@user_key");

    /// <summary>
    /// The nickname comes from users at the time of the read; it is not stored with the token.
    /// </summary>
    private static readonly SqlStatement SelectOwner = new(
        "SELECT u.user_key, u.nickname FROM matching_tokens t JOIN users u ON u.user_key = t.user_key WHERE t.token = @token;",
        "@token");

    // By the number of users, in powers of two (a shorter list repeats its last key), so each connection prepares
    // a handful of statements. The room comes along: the matcher needs both for every entry.
    private static readonly SqlStatement[] SelectTokensOf =
        [.. Enumerable.Range(0, BitOperations.Log2(IMatchingStore.MaxTokenLookup) + 1).Select(power => TokensOf(1 << power))];

    /// <summary>
    /// Has to run before the members are inserted, because race_members references races.
    /// </summary>
    private static readonly SqlStatement InsertRace = new(
        "INSERT INTO races (matching_id, created_at) VALUES (@matching_id, @created_at);",
        "@matching_id", "@created_at");

    // One statement for all of a race's members (by their count): on PostgreSQL each statement is a round trip.
    private static readonly SqlStatement[] InsertMembers = [.. Enumerable.Range(1, MaxRaceMembers).Select(InsertOfMembers)];

    /// <summary>
    /// The EXISTS makes the result all or nothing, so one query both checks membership and lists
    /// the race. With A and B in a race, asking as B returns both rows and asking as C returns
    /// none.
    /// </summary>
    private static readonly SqlStatement SelectMembersSeenBy = new(
        """
        SELECT m.user_key, m.nickname, m.team_no FROM race_members m
        WHERE m.matching_id = @matching_id
          AND EXISTS (SELECT 1 FROM race_members me WHERE me.matching_id = @matching_id AND me.user_key = @user_key)
        ORDER BY m.team_no;
        """,
        "@matching_id", "@user_key");

    /// <summary>
    /// Unlike SelectMembersSeenBy, this does not ask who is reading, so the caller decides whether
    /// the members may be shown.
    /// </summary>
    private static readonly SqlStatement SelectMembers = new(
        "SELECT user_key, nickname, team_no FROM race_members WHERE matching_id = @matching_id ORDER BY team_no;",
        "@matching_id");

    private static readonly SqlStatement SelectMembership = new(
        "SELECT 1 FROM race_members WHERE matching_id = @matching_id AND user_key = @user_key;",
        "@matching_id", "@user_key");

    /// <summary>Issues a new matching token for the player; any older one stops being valid.</summary>
    public async Task<string> IssueTokenAsync(string userKey, string gameId)
    {
        // 128 random bits as hex: safe as an MQTT topic level ("Client/{token}").
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // The time is taken before the write is queued, so it marks the request and not the
        // commit.
        var at = StoreTime.Text(clock.GetUtcNow());
        // Awaiting the commit means the token is handed out only once other connections can look
        // it up.
        await database.WriteAsync(write => write.ExecuteAsync(UpsertToken, userKey, token, gameId, at));
        return token;
    }

    /// <summary>Deletes the player's matching token; true when there was one.</summary>
    public async Task<bool> DeleteTokenAsync(string userKey) =>
        await database.WriteAsync(write => write.ExecuteAsync(DeleteTokenOf, userKey)) > 0;

    /// <summary>
    /// Token is UNIQUE, so one row at most matches. A token that was replaced or deleted has no row
    /// left and gives null.
    /// </summary>
    public async Task<MatchingTokenOwner?> FindTokenOwnerAsync(string matchingToken, CancellationToken cancellationToken = default)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectOwner, matchingToken).ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new MatchingTokenOwner(reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// The result follows no set order and can be shorter than the input, so callers match by
    /// UserKey and not by position. Repeated input keys do not repeat rows: user_key is the primary
    /// key of matching_tokens, and token that of room_entries.
    /// </summary>
    public async Task<IReadOnlyList<IssuedMatchingToken>> FindIssuedTokensAsync(IReadOnlyList<string> userKeys, CancellationToken cancellationToken = default)
    {
        // The bounds protect the array lookups below: 33 users would round up to 64 and index 6,
        // past the last statement at index 5, and an empty list has no last key to repeat.
        if (userKeys.Count is 0 or > IMatchingStore.MaxTokenLookup)
        {
            throw new ArgumentException($"Look up 1 to {IMatchingStore.MaxTokenLookup} users at once, not {userKeys.Count}.", nameof(userKeys));
        }

        // Picks the smallest statement that fits: 5 users round up to 8, whose Log2 is 3, and
        // SelectTokensOf[3] takes 8 keys.
        var statement = SelectTokensOf[BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)userKeys.Count))];
        var keys = new object?[statement.ParameterNames.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            // Slots past the end repeat the last key, which changes nothing inside an IN list.
            // With 5 users, slots 5 to 7 hold the fifth key again.
            keys[i] = userKeys[Math.Min(i, userKeys.Count - 1)];
        }

        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(statement, keys).ExecuteReaderAsync(cancellationToken);
        var found = new List<IssuedMatchingToken>(userKeys.Count);
        while (await reader.ReadAsync(cancellationToken))
        {
            // Column 3 is null when the LEFT JOIN found no room entry for the token, which means
            // public matching.
            found.Add(new IssuedMatchingToken(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                await reader.IsDBNullAsync(3, cancellationToken) ? null : reader.GetString(3)));
        }

        return found;
    }

    /// <summary>
    /// Not an async method, so cancellation and validation errors are thrown at the call itself and
    /// not through the returned task. Cancellation is checked only here; once queued, the write no
    /// longer looks at the token.
    /// </summary>
    public Task SaveRaceAsync(string matchingId, IReadOnlyList<RaceMember> members, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ValidateRace(matchingId, members);
        var at = StoreTime.Text(clock.GetUtcNow());
        // Both inserts belong to one piece of work, so a failure in either undoes both and no race
        // is left without its members.
        return database.WriteAsync(async write =>
        {
            try
            {
                await write.ExecuteAsync(InsertRace, matchingId, at);
            }
            catch (DbException e) when (database.IsUniqueViolation(e))
            {
                // Rethrowing ends the work before any member is inserted, so the race recorded
                // first stays as it was. Other database errors pass through unchanged.
                throw new InvalidOperationException($"A race with matching id '{matchingId}' is already recorded.", e);
            }

            // Index 0 holds the statement for one member. Three members use InsertMembers[2] with
            // 10 values: the matching id, then key, nickname and team number for each, in the
            // order InsertOfMembers names them.
            return await write.ExecuteAsync(InsertMembers[members.Count - 1],
                [matchingId, .. members.SelectMany(m => new object[] { m.UserKey, m.Nickname, m.TeamNo })]);
        });
    }

    /// <summary>Every member of the race in team order, or null when the race does not include <paramref name="userKey"/>.</summary>
    public async Task<IReadOnlyList<RaceMember>?> FindRaceOfAsync(string matchingId, string userKey)
    {
        using var lease = await database.OpenAsync();
        await using var reader = await lease.Command(SelectMembersSeenBy, matchingId, userKey).ExecuteReaderAsync();
        var members = new List<RaceMember>(MaxRaceMembers);
        while (await reader.ReadAsync())
        {
            members.Add(new RaceMember(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        }

        // An unknown matching id and a race without this user both give no rows, so the caller
        // cannot tell them apart.
        return members.Count == 0 ? null : members;
    }

    /// <summary>Every member of a recorded race in team order, or null when no race has this matching id.</summary>
    public async Task<IReadOnlyList<RaceMember>?> FindRaceAsync(string matchingId)
    {
        using var lease = await database.OpenAsync();
        await using var reader = await lease.Command(SelectMembers, matchingId).ExecuteReaderAsync();
        var members = new List<RaceMember>(MaxRaceMembers);
        while (await reader.ReadAsync())
        {
            members.Add(new RaceMember(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        }

        // SaveRaceAsync refuses a race without members, so no rows means no race was recorded
        // under this id.
        return members.Count == 0 ? null : members;
    }

    /// <summary>
    /// The query yields 1 or no row at all, and ExecuteScalarAsync returns null for no row. An
    /// unknown race therefore also gives false.
    /// </summary>
    public async Task<bool> IsMemberAsync(string matchingId, string userKey)
    {
        using var lease = await database.OpenAsync();
        return await lease.Command(SelectMembership, matchingId, userKey).ExecuteScalarAsync() is not null;
    }

    /// <summary>
    /// Only generated parameter names go into the SQL text; the user keys are passed as values. The
    /// LEFT JOIN matters: an inner join would drop the tokens of public matching, which have no
    /// room entry.
    /// </summary>
    private static SqlStatement TokensOf(int count)
    {
        var keys = Enumerable.Range(0, count).Select(i => $"@user_key{i}").ToArray();
        return new SqlStatement(
            $"""
            SELECT t.token, u.user_key, u.nickname, r.room_code FROM matching_tokens t
            JOIN users u ON u.user_key = t.user_key
            LEFT JOIN room_entries r ON r.token = t.token
            WHERE t.user_key IN ({string.Join(", ", keys)});
            """,
            keys);
    }

    private static SqlStatement InsertOfMembers(int count)
    {
        var rows = Enumerable.Range(0, count).Select(i => $"(@matching_id, @user_key{i}, @nickname{i}, @team_no{i})");
        return new SqlStatement(
            $"INSERT INTO race_members (matching_id, user_key, nickname, team_no) VALUES {string.Join(", ", rows)};",
            ["@matching_id", .. Enumerable.Range(0, count).SelectMany(i => new[] { $"@user_key{i}", $"@nickname{i}", $"@team_no{i}" })]);
    }

    /// <summary>
    /// Checks in advance what the keys of race_members would reject. The catch in SaveRaceAsync
    /// covers only the insert into races, so a duplicate member would otherwise surface as a raw
    /// database error.
    /// </summary>
    private static void ValidateRace(string matchingId, IReadOnlyList<RaceMember> members)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(matchingId);
        if (members.Count is 0 or > MaxRaceMembers)
        {
            throw new ArgumentException($"A race has 1 to {MaxRaceMembers} members, not {members.Count}.", nameof(members));
        }

        // Gaps are allowed: teams 1 and 3 pass for two members, while 1 and 1 fail. Four members
        // necessarily use 1 to 4.
        if (members.Any(m => m.TeamNo is < 1 or > MaxRaceMembers) || members.Select(m => m.TeamNo).Distinct().Count() != members.Count)
        {
            throw new ArgumentException("Team numbers must be distinct and between 1 and 4.", nameof(members));
        }

        // Keys are compared ordinally, so two that differ only in case count as different players.
        if (members.Select(m => m.UserKey).Distinct(StringComparer.Ordinal).Count() != members.Count)
        {
            throw new ArgumentException("A player can be in a race only once.", nameof(members));
        }
    }
}
