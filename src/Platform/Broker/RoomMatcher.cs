using System.Collections.Concurrent;
using CatRace.Platform.Rooms;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Broker;

/// <summary>Publishes one text on the client topics of the given matching tokens.</summary>
public delegate Task ClientPublisher(IEnumerable<string> tokens, string payload, CancellationToken cancellationToken);

/// <summary>
/// The matcher's private rooms. An entry whose matching token was issued for a room goes here instead of the
/// public lobby, so rooms and public matching never mix. The room's state lives in the store, not in this
/// matcher: any matcher (side by side, or one that restarted) sees the same members, and closing a room is one
/// conditional write, so its race is formed and answered by exactly one matcher.
/// </summary>
public sealed class RoomMatcher(IRoomStore rooms, IOptions<RoomOptions> options, TimeProvider clock, ILogger<RoomMatcher> log)
{
    public const string ExpiredError = "room_expired";
    public const string FullError = "room_full";
    public const string ClosedError = "room_closed";

    private static readonly TimeSpan ProblemLogInterval = TimeSpan.FromMinutes(1);

    /// <summary>Who leaves a waiting room is looked for on every this many ticks: it needs no quick answer.</summary>
    private const int MemberWatchTicks = 4;

    /// <summary>The rooms this matcher has told their members about, with the members it told of.</summary>
    private readonly ConcurrentDictionary<string, string> lastToldMembers = new(StringComparer.Ordinal);
    private long tick;

    /// <summary>Rooms long expired are deleted about this often, by every matcher (deleting twice does no harm).</summary>
    private static readonly TimeSpan ForgetInterval = TimeSpan.FromMinutes(5);

    private DateTimeOffset lastForgotten = DateTimeOffset.MinValue;
    private DateTimeOffset lastProblemLogged = DateTimeOffset.MinValue;

    /// <summary>
    /// Takes the entry when its token belongs to a room (looked up in the store): false for a public entry.
    /// <paramref name="formed"/> gets the room's race when this entry filled it.
    /// </summary>
    public async Task<bool> TryTakeAsync(IssuedMatchingToken issued, ClientPublisher publish, Action<FormedRace> formed, CancellationToken cancellationToken) =>
        await TryTakeAsync(issued, await rooms.FindRoomOfTokenAsync(issued.Token, cancellationToken), publish, formed, cancellationToken);

    /// <summary>As above, with the token's room (<paramref name="roomCode"/>, null for none) already known: a token never changes room.</summary>
    public async Task<bool> TryTakeAsync(IssuedMatchingToken issued, string? roomCode, ClientPublisher publish, Action<FormedRace> formed,
        CancellationToken cancellationToken)
    {
        if (roomCode is not { } code)
        {
            return false;
        }

        var room = await rooms.FindAsync(code, cancellationToken);
        if (room is null || room.Closed || room.ExpiresAt <= clock.GetUtcNow())
        {
            var error = room is { Raced: true } ? FullError : ExpiredError;
            await publish([issued.Token], MatchingData.Failed(error).ToJson(), cancellationToken);
            return true;
        }

        var members = await rooms.ListMembersAsync(code, cancellationToken);
        if (members.FirstOrDefault(m => m.Token == issued.Token) is not { } entrant)
        {
            // Replaced by a newer token since: that one enters for the player.
            return true;
        }

        if (!entrant.Entered)
        {
            if (members.Count(m => m.Entered) >= RoomRules.MaxMembers)
            {
                await publish([issued.Token], MatchingData.Failed(FullError).ToJson(), cancellationToken);
                return true;
            }

            await rooms.MarkEnteredAsync(issued.Token, cancellationToken);
        }

        var waiting = members.Where(m => m.Entered || m.Token == issued.Token).ToList();
        await TellMembersAsync(code, room.OwnerKey, waiting, publish, cancellationToken);
        if (waiting.Count >= RoomRules.MaxMembers && await CloseAsync(code, cancellationToken) is { } race)
        {
            formed(race);
        }

        return true;
    }

    /// <summary>
    /// Until stopped: forms the races of rooms whose owner pressed start, tells the members of expired rooms, and
    /// deletes rooms long expired.
    /// </summary>
    public async Task RunAsync(ClientPublisher publish, Action<FormedRace> formed, CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Value.PollInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    foreach (var code in await rooms.FindStartedOpenAsync(stoppingToken))
                    {
                        if (await CloseAsync(code, stoppingToken) is { } race)
                        {
                            formed(race);
                        }
                    }

                    if (clock.GetUtcNow() - lastForgotten >= ForgetInterval)
                    {
                        lastForgotten = clock.GetUtcNow();
                        await rooms.ForgetExpiredBeforeAsync(lastForgotten - options.Value.KeepAfterExpiry, stoppingToken);
                    }

                    if (++tick % MemberWatchTicks == 0)
                    {
                        foreach (var code in lastToldMembers.Keys)
                        {
                            await WatchWaitingRoomAsync(code, publish, stoppingToken);
                        }
                    }

                    foreach (var code in await rooms.FindExpiredOpenAsync(stoppingToken))
                    {
                        lastToldMembers.TryRemove(code, out _);
                        var members = await rooms.ListMembersAsync(code, stoppingToken);
                        if (await rooms.CloseAsync(code, null, stoppingToken))
                        {
                            await publish(members.Where(m => m.Entered).Select(m => m.Token), MatchingData.Failed(ExpiredError).ToJson(), stoppingToken);
                        }
                    }
                }
                catch (Exception ex) when (!stoppingToken.IsCancellationRequested)
                {
                    // A store that is down fails every tick alike: one line a minute.
                    var now = clock.GetUtcNow();
                    if (now - lastProblemLogged >= ProblemLogInterval)
                    {
                        lastProblemLogged = now;
                        log.LogWarning("Matcher could not look at the rooms: {Error}", ex.Message);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// A player who leaves a waiting room gives up their matching token: the others are told who is left, and a
    /// room its owner has left (nobody could start it) is closed for them.
    /// </summary>
    private async Task WatchWaitingRoomAsync(string code, ClientPublisher publish, CancellationToken cancellationToken)
    {
        if (await rooms.FindAsync(code, cancellationToken) is not { Closed: false, Started: false } room)
        {
            lastToldMembers.TryRemove(code, out _);
            return;
        }

        var members = await rooms.ListMembersAsync(code, cancellationToken);
        var waiting = members.Where(m => m.Entered).ToList();
        if (members.All(m => m.UserKey != room.OwnerKey))
        {
            if (await rooms.CloseAsync(code, null, cancellationToken))
            {
                await publish(waiting.Select(m => m.Token), MatchingData.Failed(ClosedError).ToJson(), cancellationToken);
            }

            lastToldMembers.TryRemove(code, out _);
            return;
        }

        if (lastToldMembers.TryGetValue(code, out var told) && told != Fingerprint(waiting))
        {
            await TellMembersAsync(code, room.OwnerKey, waiting, publish, cancellationToken);
        }
    }

    private async Task TellMembersAsync(string code, string ownerKey, IReadOnlyList<RoomMember> waiting, ClientPublisher publish, CancellationToken cancellationToken)
    {
        var status = new RoomStatus(code, waiting.Select(m => new RoomStatusMember(m.Nickname, m.UserKey == ownerKey)).ToList());
        await publish(waiting.Select(m => m.Token), status.ToJson(), cancellationToken);
        lastToldMembers[code] = Fingerprint(waiting);
    }

    private static string Fingerprint(IEnumerable<RoomMember> waiting) => string.Join(",", waiting.Select(m => m.Token));

    /// <summary>The room's race of the members in it now, when this matcher is the one that closes it.</summary>
    private async Task<FormedRace?> CloseAsync(string code, CancellationToken cancellationToken)
    {
        lastToldMembers.TryRemove(code, out _);
        var entered = (await rooms.ListMembersAsync(code, cancellationToken)).Where(m => m.Entered).Take(RoomRules.MaxMembers).ToList();
        var matchingId = Guid.NewGuid().ToString("N");
        if (!await rooms.CloseAsync(code, entered.Count == 0 ? null : matchingId, cancellationToken) || entered.Count == 0)
        {
            return null;
        }

        log.LogInformation("Matcher closed a room with {Count} player(s) as race {MatchingId}", entered.Count, matchingId);
        return new FormedRace(matchingId, entered.Select(m => new Entrant(m.UserKey, m.Nickname, m.Token)).ToList());
    }
}
