using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Grpc.Core;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace CatRace.Platform.Session;

/// <summary>
/// Relay nodes that share their sessions through Redis. A session's actions are published on its Redis channel
/// (in batches, see <see cref="RedisActionBatcher"/>);
/// Redis hands them to every subscribed node in the one order it received them, and each node appends them to
/// its own log of the session, from which its members read as on a single relay. A node subscribes while it
/// has a member of the session, so a member (also one that comes back) hears every action from its join on,
/// exactly as on one relay. Pub/sub rather than a stream: no member ever reads older actions, and a node that
/// loses Redis ends its members' streams (they join again) rather than miss or repeat an action.
/// The seats (one per player number, at most the session's member limit) are a Redis hash per session, and the
/// owner of a race the matcher did not record a key beside it, so the rules of who may join and act hold across nodes.
/// A session whose seats are all on this node skips the channel: its actions go straight into its log, as on a
/// lone relay. The first seat taken on another node tells this node ("!shared", in the channel's order and
/// before any action of that node), and from then on this node's actions go through Redis too; a member that
/// joins elsewhere hears the actions from that point on, as it would any later join. A spectator may come to any
/// node: one that did not hear the race from its start gets the record so far from a node that did (see
/// <see cref="WatchAsync"/>).
/// </summary>
internal sealed class RedisSessionBus : ISessionBus, IAsyncDisposable
{
    // Actions travel in batches (see RedisActionBatcher); the relays' own notices start with '!'.
    private const string ReplacedNotice = "!replaced ";
    private const string SeatsNoticeName = "!seats";
    private const string SharedNotice = "!shared";
    private const string WatchNotice = "!watch ";
    private const string RecordNotice = "!record ";
    private static readonly byte[] RecordMark = System.Text.Encoding.UTF8.GetBytes(RecordNotice);

    /// <summary>How long a spectator waits for another node to hand over the start of the race.</summary>
    private static readonly TimeSpan RecordWait = TimeSpan.FromSeconds(5);

    // Tells every node the seats now held, numbered so that a node keeps only the newest: published by the
    // script that changed them, so in Redis's one order with the change. Arguments of both seat scripts:
    // player number, stream key, member limit, lifetime in seconds, user id ("" unauthenticated), channel, node.
    private const string SeatsNotice = """
        local seats = 0
        for _, n in ipairs(redis.call('HKEYS', KEYS[1])) do seats = bit.bor(seats, bit.lshift(1, tonumber(n))) end
        local version = redis.call('INCR', KEYS[2])
        redis.call('EXPIRE', KEYS[2], ARGV[4])
        redis.call('PUBLISH', ARGV[6], '!seats ' .. version .. ' ' .. seats)
        """;

    // Takes the seat of a player number, held as "stream key\nuser id" (a stream key starts with its node's id):
    // refused when a signed-in member of another user holds it ("!held") or the session is full ("!full"), else
    // "S" when another node holds a seat too (which it is then told) or "L" when none does, followed by the key of
    // the stream that held the seat before ("" when none).
    // The pieces are joined by line breaks: a raw string ends without one, and "end" followed by "local" is one
    // word to Lua, which failed every release.
    private static readonly string TakeSeatScript = string.Join('\n', """
        local old = redis.call('HGET', KEYS[1], ARGV[1])
        if old then
          local holder = string.match(old, '\n(.*)$')
          if holder ~= '' and holder ~= ARGV[5] then return '!held' end
        elseif redis.call('HLEN', KEYS[1]) >= tonumber(ARGV[3]) then return '!full' end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2] .. '\n' .. ARGV[5])
        redis.call('EXPIRE', KEYS[1], ARGV[4])
        local node = ARGV[7]
        """, SeatsNotice, OtherNodes, """
        if others then redis.call('PUBLISH', ARGV[6], '!shared') end
        local route = others and 'S' or 'L'
        if old then return route .. string.match(old, '^[^\n]*') end
        return route
        """);

    // Whether a node other than "node" holds a seat of the session.
    private const string OtherNodes = """
        local others = false
        for _, held in ipairs(redis.call('HVALS', KEYS[1])) do
          if string.sub(held, 1, #node + 1) ~= node .. ':' then others = true end
        end
        """;

    // Frees a seat only when the stream that ends still holds it; the last one out frees the session's owner too.
    private static readonly string ReleaseSeatScript = string.Join('\n', """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        if not held or string.sub(held, 1, #ARGV[2] + 1) ~= ARGV[2] .. '\n' then return 0 end
        redis.call('HDEL', KEYS[1], ARGV[1])
        if redis.call('HLEN', KEYS[1]) == 0 then redis.call('DEL', KEYS[3]) end
        """, SeatsNotice, """
        return 0
        """);

    // The seats held now, the number of that news and whether another node holds one (1) or not (0), for a node
    // that starts to hear a session.
    private static readonly string SeatsScript = string.Join('\n', """
        local seats = 0
        for _, n in ipairs(redis.call('HKEYS', KEYS[1])) do seats = bit.bor(seats, bit.lshift(1, tonumber(n))) end
        local node = ARGV[1]
        """, OtherNodes, """
        return {tonumber(redis.call('GET', KEYS[2]) or '0'), seats, others and 1 or 0}
        """);

    // The first signed-in user to ask owns a session the matcher did not record, while it has members.
    private const string ClaimOwnerScript = """
        redis.call('SET', KEYS[1], ARGV[1], 'NX', 'EX', ARGV[2])
        return redis.call('GET', KEYS[1])
        """;

    private readonly SessionHub hub;
    private readonly ConnectionMultiplexer redis;
    private readonly ISubscriber subscriber;
    private readonly RedisActionBatcher batcher;
    private readonly int maxMembers;
    private readonly TimeSpan keyLifetime;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task renewing;
    private readonly ILogger<RedisSessionBus> log;
    private readonly string node = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
    private readonly ConcurrentDictionary<string, SessionMember> members = new(StringComparer.Ordinal);
    // Changed under its own lock; read without one by senders, which look for their session's route.
    private readonly ConcurrentDictionary<string, Subscription> subscriptions = new(StringComparer.Ordinal);
    private long seats;

    private RedisSessionBus(SessionHub hub, ConnectionMultiplexer redis, SessionOptions options, ILogger<RedisSessionBus> log)
    {
        this.hub = hub;
        this.redis = redis;
        this.log = log;
        maxMembers = options.MaxMembers;
        keyLifetime = TimeSpan.FromSeconds(options.RedisKeyLifetimeSeconds);
        subscriber = redis.GetSubscriber();
        batcher = new RedisActionBatcher(Flush, log);
        redis.ConnectionFailed += OnConnectionFailed;
        renewing = RenewAsync(keyLifetime / 3);
    }

    /// <summary>Connects once, at the relay's start; the client library reconnects by itself afterwards.</summary>
    public static RedisSessionBus Connect(SessionHub hub, IOptions<SessionOptions> options, ILogger<RedisSessionBus> log)
    {
        var configuration = ConfigurationOptions.Parse(options.Value.Redis!);
        // A relay that starts before Redis keeps trying instead of failing its start.
        configuration.AbortOnConnectFail = false;
        // While the link is down, commands fail rather than wait to be sent later: an action held back would
        // reach members who joined after the link came back, out of its time.
        configuration.BacklogPolicy = BacklogPolicy.FailFast;
        configuration.ClientName = "catrace-relay";
        return new RedisSessionBus(hub, ConnectionMultiplexer.Connect(configuration), options.Value, log);
    }

    public async ValueTask<SessionSeat> TakeSeatAsync(string sessionId, int playerNumber, SessionCaller caller)
    {
        var key = $"{node}:{Interlocked.Increment(ref seats)}";
        var held = (string?)await RunAsync(() => redis.GetDatabase().ScriptEvaluateAsync(TakeSeatScript, SeatKeys(sessionId),
            SeatArguments(sessionId, playerNumber, key, caller.Uid)));
        return held switch
        {
            "!full" => throw new RpcException(new Status(StatusCode.ResourceExhausted, $"Session '{sessionId}' already has {maxMembers} members.")),
            "!held" => throw new RpcException(new Status(StatusCode.PermissionDenied,
                $"Player {playerNumber} of session '{sessionId}' is held by another player.")),
            [var route, .. var replaced] => new SessionSeat(sessionId, playerNumber, key, replaced.Length == 0 ? null : replaced) { Shared = route == 'S' },
            _ => throw new RpcException(new Status(StatusCode.Unavailable, "The relay nodes disagree about the seats; try again.")),
        };
    }

    public async ValueTask<string?> ClaimOwnerAsync(string sessionId, string uid) =>
        (string?)await RunAsync(() => redis.GetDatabase().ScriptEvaluateAsync(ClaimOwnerScript, [OwnerKey(sessionId)],
            [uid, (long)keyLifetime.TotalSeconds]));

    public async ValueTask AttachAsync(SessionSeat seat, SessionMember member)
    {
        members[seat.Key] = member;
        Subscription subscription;
        lock (subscriptions)
        {
            if (!subscriptions.TryGetValue(seat.SessionId, out subscription!) || subscription.Closing is not null)
            {
                subscription = new Subscription(SubscribeAsync(seat.SessionId, subscription?.Closing));
                // Shared before any sender can see it.
                if (seat.Shared)
                {
                    subscription.Share();
                    // Another node held the race first: its start was not heard here.
                    member.Session.Audience.MissesStart();
                }

                subscriptions[seat.SessionId] = subscription;
            }
            else if (seat.Shared)
            {
                subscription.Share();
            }

            subscription.Members++;
        }

        await RunAsync(() => subscription.Queue);
        // Heard from now on; what was held before is read once. A seat taken elsewhere before this node listened
        // was told while it did not.
        var held = (long[]?)await RunAsync(() => redis.GetDatabase().ScriptEvaluateAsync(SeatsScript, SeatKeys(seat.SessionId), [node]));
        if (held is [var version, var taken, var others])
        {
            member.Session.SeatsHeld(version, (int)taken);
            if (others != 0)
            {
                subscription.Share();
            }
        }

        if (seat.ReplacedKey is { } replaced)
        {
            // The node that holds the older stream ends it when it hears this (this node too, if it is here).
            await RunAsync(() => subscriber.PublishAsync(Channel(seat.SessionId), ReplacedNotice + replaced));
        }
    }

    public async ValueTask ReleaseAsync(SessionSeat seat)
    {
        var closing = members.TryRemove(seat.Key, out _) ? LeaveSubscription(seat.SessionId) : null;
        try
        {
            await redis.GetDatabase().ScriptEvaluateAsync(ReleaseSeatScript, SeatKeys(seat.SessionId),
                SeatArguments(seat.SessionId, seat.PlayerNumber, seat.Key, null));
        }
        catch (RedisException e)
        {
            // The seat expires by itself, and a later join of the player takes it over.
            log.LogWarning(e, "Could not release a seat of session {Session} in Redis", seat.SessionId);
        }
        finally
        {
            await ForgetSubscriptionAsync(seat.SessionId, closing);
        }
    }

    /// <summary>
    /// Holds a race for spectators on this node. Where this node heard the race from its start (a member here took
    /// its first seat) its session serves as it is; otherwise this node listens to the race and asks the other
    /// nodes for its record so far ("!watch", in the channel's order): a node that heard the race from its first
    /// action answers with its record up to that notice ("!record"), and from then on sends its actions through
    /// Redis, so that what this node heard after its notice follows the record with no action twice or missing.
    /// </summary>
    public async ValueTask<RaceSession?> WatchAsync(string sessionId)
    {
        // A race no node holds a seat of is not running.
        var held = (long[]?)await RunAsync(() => redis.GetDatabase().ScriptEvaluateAsync(SeatsScript, SeatKeys(sessionId), [node]));
        if (held is not [_, not 0, _])
        {
            return null;
        }

        var session = hub.Watch(sessionId);
        Subscription subscription;
        RecordLoad? load = null;
        var asking = false;
        lock (subscriptions)
        {
            if (!subscriptions.TryGetValue(sessionId, out subscription!) || subscription.Closing is not null)
            {
                // Heard from now on: what came before comes from another node. Recorded from the first action heard,
                // before the race is known to be one spectators may watch, since the record must hold what comes between.
                session.Audience.MissesStart();
                session.Audience.Open();
                subscription = new Subscription(SubscribeAsync(sessionId, subscription?.Closing));
                subscriptions[sessionId] = subscription;
            }

            subscription.Members++;
            if (!session.Audience.IsWhole)
            {
                load = subscription.Load;
                if (load is null)
                {
                    load = subscription.Load = new RecordLoad($"{node}:{Interlocked.Increment(ref seats)}");
                    asking = true;
                }
            }
        }

        try
        {
            await RunAsync(() => subscription.Queue);
            if (load is not null)
            {
                if (asking)
                {
                    await RunAsync(() => subscriber.PublishAsync(Channel(sessionId), WatchNotice + load.Token));
                }

                await load.Taken.Task.WaitAsync(RecordWait);
            }

            return session;
        }
        catch (Exception e)
        {
            lock (subscriptions)
            {
                if (subscription.Load == load)
                {
                    // The next spectator asks again.
                    subscription.Load = null;
                }
            }

            await UnwatchAsync(session);
            if (e is TimeoutException)
            {
                throw new RpcException(new Status(StatusCode.Unavailable,
                    $"No relay node could hand over the start of session '{sessionId}'; try again."));
            }

            throw;
        }
    }

    public async ValueTask UnwatchAsync(RaceSession session)
    {
        hub.Unwatch(session);
        await ForgetSubscriptionAsync(session.Id, LeaveSubscription(session.Id));
    }

    /// <summary>One member or spectator less on this node; the last one out unsubscribes (the task returned).</summary>
    private Task? LeaveSubscription(string sessionId)
    {
        lock (subscriptions)
        {
            if (subscriptions.TryGetValue(sessionId, out var subscription) && --subscription.Members == 0)
            {
                return subscription.Closing = CloseAsync(subscription);
            }
        }

        return null;
    }

    private async Task ForgetSubscriptionAsync(string sessionId, Task? closing)
    {
        if (closing is null)
        {
            return;
        }

        await closing;
        lock (subscriptions)
        {
            if (subscriptions.TryGetValue(sessionId, out var subscription) && subscription.Closing == closing)
            {
                subscriptions.TryRemove(sessionId, out _);
            }
        }
    }

    /// <summary>
    /// Takes the action without waiting, in a batch with the session's other actions of the moment (see
    /// <see cref="Flush"/>). This node's batches for Redis leave on one connection in the order they were given,
    /// which Redis keeps, so a sender's actions stay in its order. Should the link fail, the node's members are
    /// ended (see <see cref="OnConnectionFailed"/>), never left with a gap.
    /// </summary>
    public void Publish(RaceSession session, byte[] action) => batcher.Add(session, action);

    /// <summary>
    /// Appends a batch to the session's log while no other node has members of it; otherwise hands it to Redis
    /// without waiting.
    /// </summary>
    private void Flush(RaceSession session, List<byte[]> actions)
    {
        if (!subscriptions.TryGetValue(session.Id, out var subscription) || !subscription.TryDeliverHere(session, actions))
        {
            subscriber.Publish(Channel(session.Id), RedisActionBatcher.Join(actions), CommandFlags.FireAndForget);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        await renewing;
        stopping.Dispose();
        redis.ConnectionFailed -= OnConnectionFailed;
        batcher.Dispose();
        await redis.CloseAsync();
        redis.Dispose();
    }

    /// <summary>
    /// Keeps the keys of every session this node has members of from expiring, every third of their lifetime: a race
    /// may run longer than that, and would lose its seats and its owner's claim to whoever joined next.
    /// </summary>
    private async Task RenewAsync(TimeSpan every)
    {
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                string[] held;
                lock (subscriptions)
                {
                    held = [.. subscriptions.Keys];
                }

                var database = redis.GetDatabase();
                try
                {
                    await Task.WhenAll(held.SelectMany(SeatKeys).Select(key => database.KeyExpireAsync(key, keyLifetime)));
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    // The next round tries again; a third of the lifetime is left before anything expires.
                    log.LogWarning(e, "Could not renew the keys of {Count} sessions in Redis", held.Length);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private async Task<ChannelMessageQueue> SubscribeAsync(string sessionId, Task? previous)
    {
        if (previous is not null)
        {
            // One subscription per session and node at a time, or the node would hear every action twice.
            await previous;
        }

        var queue = await subscriber.SubscribeAsync(Channel(sessionId));
        // The queue hands messages over one at a time, in the order Redis sent them.
        queue.OnMessage(message => Deliver(sessionId, (byte[]?)message.Message));
        return queue;
    }

    private static async Task CloseAsync(Subscription subscription)
    {
        try
        {
            await (await subscription.Queue).UnsubscribeAsync();
        }
        catch (RedisException)
        {
            // Gone with the connection anyway.
        }
    }

    private void Deliver(string sessionId, byte[]? message)
    {
        if (message is not { Length: > 0 })
        {
            return;
        }

        var actions = new List<byte[]>();
        if (RedisActionBatcher.TrySplit(message, actions))
        {
            if (hub.Find(sessionId) is { } session)
            {
                foreach (var action in actions)
                {
                    session.Deliver(action);
                }
            }

            return;
        }

        if (message.AsSpan().StartsWith(RecordMark))
        {
            TakeRecord(sessionId, message);
            return;
        }

        var notice = System.Text.Encoding.UTF8.GetString(message);
        if (notice.StartsWith(WatchNotice, StringComparison.Ordinal))
        {
            AnswerWatch(sessionId, notice[WatchNotice.Length..]);
        }
        else if (notice == SharedNotice)
        {
            // In the channel's order: this node's actions so far stay before the other node's first one.
            if (subscriptions.TryGetValue(sessionId, out var subscription))
            {
                subscription.Share();
            }
        }
        else if (notice.StartsWith(ReplacedNotice, StringComparison.Ordinal) && members.TryGetValue(notice[ReplacedNotice.Length..], out var older))
        {
            older.End(MemberEnd.Replaced);
        }
        else if (notice.Split(' ') is [SeatsNoticeName, var version, var taken]
                 && long.TryParse(version, CultureInfo.InvariantCulture, out var number) && int.TryParse(taken, CultureInfo.InvariantCulture, out var held))
        {
            hub.Find(sessionId)?.SeatsHeld(number, held);
        }
    }

    /// <summary>
    /// A node asks for the race's record: the asking node notes how much of the race it had heard by then; a node that
    /// heard the race from its first action answers with its record up to here, and sends its own actions through
    /// Redis from now on, so that they reach the asking node after the record.
    /// </summary>
    private void AnswerWatch(string sessionId, string token)
    {
        if (!subscriptions.TryGetValue(sessionId, out var subscription) || hub.Find(sessionId) is not { } session)
        {
            return;
        }

        if (subscription.Load is { } load && load.Token == token)
        {
            load.Heard = session.Log.Last;
        }
        else if (session.Audience.IsWhole)
        {
            subscription.Answer(() => subscriber.Publish(Channel(sessionId), RecordAnswer(token, session.Audience), CommandFlags.FireAndForget));
        }
    }

    /// <summary>"!record TOKEN R\n" and the record as a batch; "N" for a race nobody may watch, "O" for a record past its bound.</summary>
    private static byte[] RecordAnswer(string token, RaceAudience audience)
    {
        var kind = !audience.IsOpen ? 'N' : audience.IsOverflowed ? 'O' : 'R';
        var head = System.Text.Encoding.UTF8.GetBytes($"{RecordNotice}{token} {kind}\n");
        return kind == 'R' ? [.. head, .. RedisActionBatcher.Join(audience.Copy())] : head;
    }

    private void TakeRecord(string sessionId, byte[] message)
    {
        var end = Array.IndexOf(message, (byte)'\n');
        if (end < 0 || System.Text.Encoding.UTF8.GetString(message, RecordMark.Length, end - RecordMark.Length).Split(' ') is not [var token, var kind]
            || !subscriptions.TryGetValue(sessionId, out var subscription) || subscription.Load is not { Heard: >= 0 } load || load.Token != token
            || hub.Find(sessionId) is not { } session)
        {
            return;
        }

        var actions = new List<byte[]>();
        if (kind == "R" && RedisActionBatcher.TrySplit(message.AsSpan(end + 1), actions))
        {
            session.Audience.Prepend(actions, load.Heard);
            load.Taken.TrySetResult();
        }
        else if (kind == "N")
        {
            load.Taken.TrySetException(new RpcException(new Status(StatusCode.NotFound,
                $"Session '{sessionId}' is not a race the matcher formed; only those may be watched.")));
        }
        else if (kind == "O")
        {
            load.Taken.TrySetException(new RpcException(new Status(StatusCode.ResourceExhausted,
                $"Session '{sessionId}' has run past what the relay keeps for spectators.")));
        }
    }

    /// <summary>Actions sent while the link was down are lost to this node: its members' and spectators' streams end, and they come again.</summary>
    private void OnConnectionFailed(object? sender, ConnectionFailedEventArgs e)
    {
        log.LogWarning("The relay lost its link to Redis ({Failure}); ending the streams of {Count} members", e.FailureType, members.Count);
        foreach (var member in members.Values)
        {
            member.End(MemberEnd.Lost);
        }

        // Spectators too: the record they read would go on with a gap.
        foreach (var sessionId in subscriptions.Keys)
        {
            hub.Find(sessionId)?.Audience.Lose();
        }
    }

    private async Task<T> RunAsync<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (RedisException e)
        {
            log.LogWarning(e, "A call to Redis failed");
            throw new RpcException(new Status(StatusCode.Unavailable, "The relay cannot reach the other relay nodes right now; try again."));
        }
    }

    private async Task RunAsync(Func<Task> call) => await RunAsync(async () =>
    {
        await call();
        return 0;
    });

    private static RedisChannel Channel(string sessionId) => RedisChannel.Literal("catrace:session:" + sessionId);

    private static RedisKey[] SeatKeys(string sessionId) =>
        ["catrace:session:" + sessionId + ":seats", "catrace:session:" + sessionId + ":seats-version", OwnerKey(sessionId)];

    private RedisValue[] SeatArguments(string sessionId, int playerNumber, string key, string? uid) =>
        [playerNumber, key, maxMembers, (long)keyLifetime.TotalSeconds, uid ?? "", Channel(sessionId).ToString(), node];

    private static RedisKey OwnerKey(string sessionId) => "catrace:session:" + sessionId + ":owner";

    private sealed class Subscription(Task<ChannelMessageQueue> queue)
    {
        // Taken by each batch of a session on this node alone, and once when another node joins it: an action
        // is either in the log before the switch or goes through Redis after it, never both nor reordered.
        private readonly Lock route = new();
        private bool shared;

        public Task<ChannelMessageQueue> Queue { get; } = queue;

        /// <summary>Appends the actions to the session's log when no other node has members of it; false once one has.</summary>
        public bool TryDeliverHere(RaceSession session, List<byte[]> actions)
        {
            lock (route)
            {
                if (shared)
                {
                    return false;
                }

                foreach (var action in actions)
                {
                    session.Deliver(action);
                }

                return true;
            }
        }

        /// <summary>Hands over the record (<paramref name="publish"/>) before any later action of this node, which goes through Redis from now on.</summary>
        public void Answer(Action publish)
        {
            lock (route)
            {
                shared = true;
                publish();
            }
        }

        /// <summary>Another node has members of the session: from now on its actions go through Redis.</summary>
        public void Share()
        {
            lock (route)
            {
                shared = true;
            }
        }

        /// <summary>Members and spectators on this node.</summary>
        public int Members { get; set; }

        public Task? Closing { get; set; }

        /// <summary>The start of the race this node asked for, while it waits for it.</summary>
        public RecordLoad? Load { get; set; }
    }

    /// <summary>A node's ask for a race's record: answered once, by the first node to answer.</summary>
    private sealed class RecordLoad(string token)
    {
        public string Token { get; } = token;

        /// <summary>Actions this node had heard when its ask came round in the channel; -1 until then.</summary>
        public long Heard { get; set; } = -1;

        public TaskCompletionSource Taken { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
