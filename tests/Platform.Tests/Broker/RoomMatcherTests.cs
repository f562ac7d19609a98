/*
 * Tests private rooms through RoomEndpoints and two RoomMatcher instances on one database, without
 * a broker. RoomWorld builds these parts around one manual clock and records what the matchers
 * publish and which races they form in two queues. A test creates and joins a room through the
 * endpoints, hands entries to a matcher with EnterAsync, and calls RunMatchersAsync where the
 * matchers must notice a change in the store by themselves. The tests run on SQLite and on
 * PostgreSQL.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using CatRace.Platform.Api;
using CatRace.Platform.Api.Endpoints;
using CatRace.Platform.Broker;
using CatRace.Platform.Rooms;
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;

namespace CatRace.Platform.Tests.Broker;

/// <summary>
/// Rooms below the broker: the API's room endpoints and two matchers side by side on one store, with a clock the
/// test moves, so a code's expiry and a room closed by two matchers at once are seen exactly.
/// </summary>
public sealed class RoomMatcherTests
{
    private const string GameId = "3f2b8f0e-5a6b-4c1d-9e7f-0123456789ab";
    /// <summary>
    /// How long the matchers keep running after the expected result: many poll intervals of 20 ms,
    /// so a duplicate from the other matcher has time to appear.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);
    /// <summary>
    /// Limit in real time for the matchers to reach the expected result.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_expired_code_lets_nobody_in_and_tells_the_waiting_members_once(string engine)
    {
        await using var world = await RoomWorld.StartAsync(engine);
        var owner = await world.PlayerAsync("Tama");
        var friend = await world.PlayerAsync("Mike");
        var (code, ownerToken) = await world.CreateAsync(owner);
        var friendToken = await world.JoinAsync(friend, code);
        // The two entries go to different matchers, so both members must be told although neither
        // matcher took both entries.
        await world.EnterAsync(world.A, owner, ownerToken);
        await world.EnterAsync(world.B, friend, friendToken);

        // The two joins add 10 ms each, so Early joins 0.98 s before the code expires, and the
        // second added below takes the clock 20 ms past the end.
        world.Clock.Now += world.Options.CodeLifetime - TimeSpan.FromSeconds(1);
        var stillOpen = await world.PlayerAsync("Early");
        await world.JoinAsync(stillOpen, code);
        world.Clock.Now += TimeSpan.FromSeconds(1);

        var late = await world.PlayerAsync("Late");
        Assert.Equal("room_expired", (await Assert.ThrowsAsync<ApiException>(() => world.JoinAsync(late, code))).Status);
        Assert.Equal("room_expired", (await Assert.ThrowsAsync<ApiException>(() => world.StartAsync(owner, code))).Status);

        // Entering already published room statuses; clearing them leaves only what the running
        // matchers send.
        world.Published.Clear();
        // Two messages are expected, one for each waiting token. A third would show in the exact
        // comparison below.
        await world.RunMatchersAsync(() => world.Published.Count(p => p.Payload.Contains("room_expired", StringComparison.Ordinal)) >= 2);
        var expired = world.Published.Where(p => p.Payload == MatchingData.Failed(RoomMatcher.ExpiredError).ToJson()).Select(p => p.Token).ToList();
        // Early joined but never entered through the broker: nobody is waiting on that token.
        Assert.Equal(new[] { friendToken, ownerToken }.Order(StringComparer.Ordinal), expired.Order(StringComparer.Ordinal));
        Assert.Empty(world.Formed);
        // The closing is stored in the database, where both matchers can see it.
        Assert.True((await world.Rooms.FindAsync(code))!.Closed);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_started_room_becomes_one_race_of_its_members_though_two_matchers_see_it(string engine)
    {
        await using var world = await RoomWorld.StartAsync(engine);
        var owner = await world.PlayerAsync("Tama");
        var friend = await world.PlayerAsync("Mike");
        var (code, ownerToken) = await world.CreateAsync(owner);
        var friendToken = await world.JoinAsync(friend, code);
        // Both matchers read every entry, as they do on one broker.
        foreach (var matcher in new[] { world.A, world.B })
        {
            await world.EnterAsync(matcher, owner, ownerToken);
            await world.EnterAsync(matcher, friend, friendToken);
        }

        // The last message to the friend reflects all four entries, yet must list two members: the
        // same token read by both matchers counts once.
        var status = world.Published.Last(p => p.Token == friendToken).Payload;
        using (var document = JsonDocument.Parse(status))
        {
            Assert.Equal(code, document.RootElement.GetProperty("room_code").GetString());
            Assert.Equal(
                [("Tama", true), ("Mike", false)],
                document.RootElement.GetProperty("room_members").EnumerateArray().Select(m => (m.GetProperty("nickname").GetString(), m.GetProperty("owner").GetBoolean())));
            // A status of a waiting room must not look like a final answer, which carries a
            // matching id or an error.
            Assert.False(document.RootElement.TryGetProperty("matching_id", out _));
            Assert.False(document.RootElement.TryGetProperty("error", out _));
        }

        // The start only changes the stored room; the race is formed when a running matcher sees
        // it.
        await world.StartAsync(owner, code);
        await world.RunMatchersAsync(() => !world.Formed.IsEmpty);

        var race = Assert.Single(world.Formed);
        // The owner comes first, then the friend, each with the token they entered with.
        Assert.Equal([(owner.UserKey, ownerToken), (friend.UserKey, friendToken)], race.Members.Select(m => (m.UserKey, m.Token)));
        Assert.True((await world.Rooms.FindAsync(code))!.Closed);
        var again = await world.PlayerAsync("Again");
        // A room closed by its start answers room_full, not room_expired, as its code is still
        // within its lifetime.
        Assert.Equal("room_full", (await Assert.ThrowsAsync<ApiException>(() => world.JoinAsync(again, code))).Status);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_fourth_entry_closes_the_room_and_an_entry_beyond_it_is_told_the_room_is_full(string engine)
    {
        await using var world = await RoomWorld.StartAsync(engine);
        var owner = await world.PlayerAsync("P0");
        var (code, ownerToken) = await world.CreateAsync(owner);
        // The index equals the number in the nickname: entrants[0] is the owner P0, entrants[4]
        // the last to join, P4.
        var entrants = new List<(UserRecord Player, string Token)> { (owner, ownerToken) };
        for (var i = 1; i < 5; i++)
        {
            var player = await world.PlayerAsync("P" + i);
            // Two joins at once can both pass the API's count; the matcher holds the room to four.
            world.Clock.Now += RoomWorld.JoinInterval;
            // Token and room entry are written straight to the stores, so the join endpoint cannot
            // refuse the fifth player.
            var token = await world.Matching.IssueTokenAsync(player.UserKey, GameId);
            await world.Rooms.AddEntryAsync(token, code, player.UserKey);
            entrants.Add((player, token));
        }

        // Three entries leave the room one short of a race.
        foreach (var (player, token) in entrants.Take(3))
        {
            await world.EnterAsync(world.A, player, token);
        }

        Assert.Empty(world.Formed);
        // P4 enters before P3 although P3 joined earlier. The fourth entry forms the race inside
        // this call, without RunMatchersAsync.
        await world.EnterAsync(world.A, entrants[4].Player, entrants[4].Token);
        var race = Assert.Single(world.Formed);
        // Places go by entry, not by join: the race is P0, P1, P2 and P4.
        Assert.Equal(entrants.Take(3).Append(entrants[4]).Select(e => e.Token), race.Members.Select(m => m.Token));

        // EnterAsync asserts that the matcher took the entry, so a late entry is handled and
        // answered with an error rather than passed on.
        await world.EnterAsync(world.A, entrants[3].Player, entrants[3].Token);
        var answer = world.Published.Last(p => p.Token == entrants[3].Token);
        Assert.Equal(MatchingData.Failed(RoomMatcher.FullError).ToJson(), answer.Payload);
        Assert.Single(world.Formed);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Who_leaves_a_waiting_room_drops_off_the_list_and_a_room_its_owner_left_closes(string engine)
    {
        await using var world = await RoomWorld.StartAsync(engine);
        var owner = await world.PlayerAsync("Tama");
        var (code, ownerToken) = await world.CreateAsync(owner);
        await world.EnterAsync(world.A, owner, ownerToken);
        var friends = new List<(UserRecord Player, string Token)>();
        foreach (var name in new[] { "Mike", "Kuro" })
        {
            var friend = await world.PlayerAsync(name);
            var token = await world.JoinAsync(friend, code);
            await world.EnterAsync(world.A, friend, token);
            friends.Add((friend, token));
        }

        world.Published.Clear();
        // Deleting the matching token is how a player leaves: the room entry itself is not touched
        // here.
        await world.Matching.DeleteTokenAsync(friends[0].Player.UserKey);
        // The exact status expected once Mike is gone, with the owner still first.
        var left = new RoomStatus(code, [new RoomStatusMember("Tama", true), new RoomStatusMember("Kuro", false)]).ToJson();
        await world.RunMatchersAsync(() => world.Published.Count(p => p.Payload == left) >= 2);
        // Comparing the whole queue also proves that Mike gets no message and that nobody is told
        // twice.
        Assert.Equal(new[] { ownerToken, friends[1].Token }.Order(StringComparer.Ordinal), world.Published.Select(p => p.Token).Order(StringComparer.Ordinal));

        world.Published.Clear();
        await world.Matching.DeleteTokenAsync(owner.UserKey);
        var closed = MatchingData.Failed(RoomMatcher.ClosedError).ToJson();
        await world.RunMatchersAsync(() => world.Published.Any(p => p.Payload == closed));
        // Only Kuro is still waiting, so only Kuro hears of the closing; the owner who left gets
        // nothing.
        Assert.Equal([(friends[1].Token, closed)], world.Published);
        Assert.True((await world.Rooms.FindAsync(code))!.Closed);
        Assert.Empty(world.Formed);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_room_long_expired_is_deleted_with_its_entries_and_its_code_then_reads_as_wrong(string engine)
    {
        await using var world = await RoomWorld.StartAsync(engine);
        var owner = await world.PlayerAsync("Tama");
        var (old, oldToken) = await world.CreateAsync(owner);
        // Lets the first code expire before the second room is created, so the two rooms expire
        // one lifetime apart.
        world.Clock.Now += world.Options.CodeLifetime;
        var (fresh, _) = await world.CreateAsync(await world.PlayerAsync("Mike"));
        var late = await world.PlayerAsync("Late");

        // One second before the keeping time ends, the old room must still be there to answer
        // room_expired.
        world.Clock.Now += world.Options.KeepAfterExpiry - TimeSpan.FromSeconds(1);
        // The condition holds at once, so the matchers just run for the settle time and must not
        // delete the room early.
        await world.RunMatchersAsync(() => true);
        Assert.Equal("room_expired", (await Assert.ThrowsAsync<ApiException>(() => world.JoinAsync(late, old))).Status);

        world.Clock.Now += TimeSpan.FromSeconds(2);
        // The join above added 10 ms, so this limit lies 1.01 s after the old room's expiry and
        // still before the fresh one's.
        await world.Rooms.ForgetExpiredBeforeAsync(world.Clock.Now - world.Options.KeepAfterExpiry);

        Assert.Null(await world.Rooms.FindAsync(old));
        // The entries must go with their room, or the old token would still lead to it.
        Assert.Null(await world.Rooms.FindRoomOfTokenAsync(oldToken));
        Assert.Equal("room_not_found", (await Assert.ThrowsAsync<ApiException>(() => world.JoinAsync(late, old))).Status);
        Assert.NotNull(await world.Rooms.FindAsync(fresh));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_public_token_is_not_taken_as_a_room_entry(string engine)
    {
        await using var world = await RoomWorld.StartAsync(engine);
        var player = await world.PlayerAsync("Tama");
        var token = await world.Matching.IssueTokenAsync(player.UserKey, GameId);

        // False leaves the entry to the caller. TryTakeAsync is called directly because EnterAsync
        // asserts the opposite result.
        Assert.False(await world.A.TryTakeAsync(new IssuedMatchingToken(token, player.UserKey, "Tama"), world.PublishAsync, world.Formed.Enqueue, default));
        Assert.Empty(world.Published);
    }

    /// <summary>
    /// Owns the database, clock and queues of one test. Instances come from StartAsync, which fills
    /// the members that are null until then.
    /// </summary>
    private sealed class RoomWorld : IAsyncDisposable
    {
        /// <summary>Players join one after another, as they do in the room's order.</summary>
        public static readonly TimeSpan JoinInterval = TimeSpan.FromMilliseconds(10);

        private PlatformDatabase database = null!;
        /// <summary>
        /// Does nothing until StartAsync replaces it with the clean-up belonging to the created
        /// database.
        /// </summary>
        private Action cleanup = () => { };
        private UserStore users = null!;
        private RoomEndpoints endpoints = null!;

        public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

        /// <summary>
        /// A short poll interval keeps RunMatchersAsync quick; the lifetimes keep their defaults
        /// and are passed by moving the clock.
        /// </summary>
        public RoomOptions Options { get; } = new() { PollInterval = TimeSpan.FromMilliseconds(20) };

        public MatchingStore Matching { get; private set; } = null!;

        public RoomStore Rooms { get; private set; } = null!;

        public RoomMatcher A { get; private set; } = null!;

        public RoomMatcher B { get; private set; } = null!;

        /// <summary>
        /// One item for each token and message. The queue is concurrent because both matchers
        /// publish into it while they run.
        /// </summary>
        public ConcurrentQueue<(string Token, string Payload)> Published { get; } = new();

        /// <summary>
        /// Both matchers add to this queue, so a room raced twice would show as two items.
        /// </summary>
        public ConcurrentQueue<FormedRace> Formed { get; } = new();

        public static async Task<RoomWorld> StartAsync(string engine)
        {
            var world = new RoomWorld();
            (world.database, world.cleanup) = await StoreDatabases.CreateAsync(engine);
            world.users = new UserStore(world.database, world.Clock);
            world.Matching = new MatchingStore(world.database, world.Clock);
            world.Rooms = new RoomStore(world.database, world.Clock);
            // The full name is needed because Options alone means the property of this class.
            var options = Microsoft.Extensions.Options.Options.Create(world.Options);
            world.endpoints = new RoomEndpoints(world.Rooms, world.Matching, new RoomJoinGuard(options, world.Clock), options, world.Clock);
            world.A = new RoomMatcher(world.Rooms, options, world.Clock, NullLogger<RoomMatcher>.Instance);
            world.B = new RoomMatcher(world.Rooms, options, world.Clock, NullLogger<RoomMatcher>.Instance);
            return world;
        }

        public async Task<UserRecord> PlayerAsync(string nickname) => new(await users.CreateAsync(nickname, GameId), nickname);

        public async Task<(string Code, string Token)> CreateAsync(UserRecord owner)
        {
            using var payload = Payload(await endpoints.CreateAsync(Call(owner, ("game_id", GameId))));
            return (payload.RootElement.GetProperty("room_code").GetString()!, payload.RootElement.GetProperty("matching_token").GetString()!);
        }

        public async Task<string> JoinAsync(UserRecord player, string code)
        {
            // Moves the clock before the join, so successive joins get different times and their
            // order in the room is definite.
            Clock.Now += JoinInterval;
            using var payload = Payload(await endpoints.JoinAsync(Call(player, ("room_code", code))));
            return payload.RootElement.GetProperty("matching_token").GetString()!;
        }

        /// <summary>
        /// The result is not unpacked, so a refusal reaches the test as the ApiException of the
        /// endpoint.
        /// </summary>
        public Task<ApiResult> StartAsync(UserRecord owner, string code) => endpoints.StartAsync(Call(owner, ("room_code", code)));

        public async Task EnterAsync(RoomMatcher matcher, UserRecord player, string token) =>
            Assert.True(await matcher.TryTakeAsync(new IssuedMatchingToken(token, player.UserKey, player.Nickname), PublishAsync, Formed.Enqueue, default));

        /// <summary>
        /// Takes the place of the broker and completes at once, so messages are in the queue when
        /// EnterAsync returns.
        /// </summary>
        public Task PublishAsync(IEnumerable<string> tokens, string payload, CancellationToken cancellationToken)
        {
            foreach (var token in tokens)
            {
                Published.Enqueue((token, payload));
            }

            return Task.CompletedTask;
        }

        /// <summary>Both matchers watch the rooms until <paramref name="done"/>, and a little longer, so that a second answer would show.</summary>
        public async Task RunMatchersAsync(Func<bool> done)
        {
            using var stop = new CancellationTokenSource();
            var running = Task.WhenAll(A.RunAsync(PublishAsync, Formed.Enqueue, stop.Token), B.RunAsync(PublishAsync, Formed.Enqueue, stop.Token));
            // Real time, not the manual clock, which would stand still in this loop and never
            // reach a deadline.
            var deadline = DateTime.UtcNow + Bound;
            while (!done() && DateTime.UtcNow < deadline)
            {
                await Task.Delay(10);
            }

            await Task.Delay(Settle);
            await stop.CancelAsync();
            // Relies on RunAsync returning normally when cancelled; an exception from either
            // matcher surfaces here and fails the test.
            await running;
            // Asked again after the settle time, so a condition that held only briefly fails, as
            // does one that was never met.
            Assert.True(done(), "the matchers did not act within " + Bound);
        }

        /// <summary>
        /// A name that was not given finds the default tuple, whose null value becomes an empty
        /// StringValues.
        /// </summary>
        private static ApiCall Call(UserRecord player, params (string Name, string Value)[] parameters) =>
            new(new ApiParameters(name => parameters.FirstOrDefault(p => p.Name == name).Value is { } v ? new StringValues(v) : StringValues.Empty), player);

        private static JsonDocument Payload(ApiResult result)
        {
            using var buffer = new MemoryStream();
            // The writer is disposed before the buffer is read, because disposing flushes the last
            // bytes into it.
            using (var writer = new Utf8JsonWriter(buffer))
            {
                result.WritePayload(writer);
            }

            // ToArray copies the bytes, so the document stays valid after the buffer is disposed.
            // The caller disposes the document.
            return JsonDocument.Parse(buffer.ToArray());
        }

        public async ValueTask DisposeAsync()
        {
            // The database is closed first, so that the clean-up does not run while it is in use.
            await database.DisposeAsync();
            cleanup();
        }
    }
}
