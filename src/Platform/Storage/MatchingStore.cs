using System.Data.Common;
using System.Security.Cryptography;

namespace CatRace.Platform.Storage;

/// <summary>
/// Matching tokens (one current token per player) and the members of formed races, for the API and the matcher.
/// </summary>
internal sealed class MatchingStore(PlatformDatabase database, TimeProvider clock) : IMatchingStore
{
    private const int MaxRaceMembers = 4;

    private static readonly SqlStatement UpsertToken = new(
        """
        INSERT INTO matching_tokens (user_key, token, game_id, issued_at) VALUES (@user_key, @token, @game_id, @issued_at)
        ON CONFLICT (user_key) DO UPDATE SET token = excluded.token, game_id = excluded.game_id, issued_at = excluded.issued_at;
        """,
        "@user_key", "@token", "@game_id", "@issued_at");

    private static readonly SqlStatement DeleteTokenOf = new(
        "DELETE FROM matching_tokens WHERE user_key = @user_key;",
        "@user_key");

    private static readonly SqlStatement SelectOwner = new(
        "SELECT u.user_key, u.nickname FROM matching_tokens t JOIN users u ON u.user_key = t.user_key WHERE t.token = @token;",
        "@token");

    // The room comes along: the matcher needs both for every entry, and one read is half the round trips of two.
    private static readonly SqlStatement SelectTokenOf = new(
        """
        SELECT t.token, u.user_key, u.nickname, r.room_code FROM matching_tokens t
        JOIN users u ON u.user_key = t.user_key
        LEFT JOIN room_entries r ON r.token = t.token
        WHERE t.user_key = @user_key;
        """,
        "@user_key");

    private static readonly SqlStatement InsertRace = new(
        "INSERT INTO races (matching_id, created_at) VALUES (@matching_id, @created_at);",
        "@matching_id", "@created_at");

    private static readonly SqlStatement InsertMember = new(
        "INSERT INTO race_members (matching_id, user_key, nickname, team_no) VALUES (@matching_id, @user_key, @nickname, @team_no);",
        "@matching_id", "@user_key", "@nickname", "@team_no");

    private static readonly SqlStatement SelectMembersSeenBy = new(
        """
        SELECT m.user_key, m.nickname, m.team_no FROM race_members m
        WHERE m.matching_id = @matching_id
          AND EXISTS (SELECT 1 FROM race_members me WHERE me.matching_id = @matching_id AND me.user_key = @user_key)
        ORDER BY m.team_no;
        """,
        "@matching_id", "@user_key");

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
        var at = StoreTime.Text(clock.GetUtcNow());
        await database.WriteAsync(write => write.ExecuteAsync(UpsertToken, userKey, token, gameId, at));
        return token;
    }

    /// <summary>Deletes the player's matching token; true when there was one.</summary>
    public async Task<bool> DeleteTokenAsync(string userKey) =>
        await database.WriteAsync(write => write.ExecuteAsync(DeleteTokenOf, userKey)) > 0;

    public async Task<MatchingTokenOwner?> FindTokenOwnerAsync(string matchingToken, CancellationToken cancellationToken = default)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectOwner, matchingToken).ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new MatchingTokenOwner(reader.GetString(0), reader.GetString(1)) : null;
    }

    public async Task<IssuedMatchingToken?> FindIssuedTokenAsync(string userKey, CancellationToken cancellationToken = default)
    {
        using var lease = await database.OpenAsync(cancellationToken);
        await using var reader = await lease.Command(SelectTokenOf, userKey).ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? new IssuedMatchingToken(reader.GetString(0), reader.GetString(1), reader.GetString(2), await reader.IsDBNullAsync(3, cancellationToken) ? null : reader.GetString(3))
            : null;
    }

    public Task SaveRaceAsync(string matchingId, IReadOnlyList<RaceMember> members, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ValidateRace(matchingId, members);
        var at = StoreTime.Text(clock.GetUtcNow());
        return database.WriteAsync(async write =>
        {
            try
            {
                await write.ExecuteAsync(InsertRace, matchingId, at);
            }
            catch (DbException e) when (database.IsUniqueViolation(e))
            {
                throw new InvalidOperationException($"A race with matching id '{matchingId}' is already recorded.", e);
            }

            foreach (var member in members)
            {
                await write.ExecuteAsync(InsertMember, matchingId, member.UserKey, member.Nickname, member.TeamNo);
            }

            return members.Count;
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

        return members.Count == 0 ? null : members;
    }

    public async Task<bool> IsMemberAsync(string matchingId, string userKey)
    {
        using var lease = await database.OpenAsync();
        return await lease.Command(SelectMembership, matchingId, userKey).ExecuteScalarAsync() is not null;
    }

    private static void ValidateRace(string matchingId, IReadOnlyList<RaceMember> members)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(matchingId);
        if (members.Count is 0 or > MaxRaceMembers)
        {
            throw new ArgumentException($"A race has 1 to {MaxRaceMembers} members, not {members.Count}.", nameof(members));
        }

        if (members.Any(m => m.TeamNo is < 1 or > MaxRaceMembers) || members.Select(m => m.TeamNo).Distinct().Count() != members.Count)
        {
            throw new ArgumentException("Team numbers must be distinct and between 1 and 4.", nameof(members));
        }

        if (members.Select(m => m.UserKey).Distinct(StringComparer.Ordinal).Count() != members.Count)
        {
            throw new ArgumentException("A player can be in a race only once.", nameof(members));
        }
    }
}
