using System.Globalization;
using System.Text.Json;
using CatRace.Platform.Hosting;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace CatRace.Platform.Broker;

/// <summary>
/// The lobby shared by matchers side by side, in Redis. Every matcher on a broker reads every entry; one Lua
/// script per entry claims its token and places the entrant atomically, so only the first matcher to take an
/// entry places it, all of them fill the same open race, and the race that closes is handed to the one caller
/// whose script closed it. Redis rather than the database: the lobby is small, short-lived and hot, and needs
/// an atomic read-modify-write per entry, not durable rows.
/// </summary>
public sealed class RedisMatchingLobby : IMatchingLobby, IAsyncDisposable
{
    private const string CloseOpenRace = """
        local function close()
          local keys = redis.call('LRANGE', KEYS[2], 0, -1)
          local result = {'full', redis.call('GET', KEYS[3]) or '0'}
          for _, key in ipairs(keys) do table.insert(result, redis.call('HGET', KEYS[1], key)) end
          redis.call('DEL', KEYS[1], KEYS[2], KEYS[4])
          redis.call('INCR', KEYS[3])
          return result
        end
        local function now()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        """;

    // KEYS: open race (user key -> entrant), entry order, race number, opened at, used token.
    // ARGV: user key, entrant, entrants that close the race, seconds a used token is remembered.
    private const string EnterScript = CloseOpenRace + "\n" + """
        if not redis.call('SET', KEYS[5], '1', 'NX', 'EX', ARGV[4]) then return {'used'} end
        local no = redis.call('GET', KEYS[3]) or '0'
        local waiting = redis.call('HEXISTS', KEYS[1], ARGV[1]) == 1
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        if waiting then return {'waiting', no} end
        local count = redis.call('RPUSH', KEYS[2], ARGV[1])
        if count >= tonumber(ARGV[3]) then return close() end
        if count == 1 then
          redis.call('SET', KEYS[4], now())
          return {'opened', no}
        end
        return {'added', no}
        """;

    // KEYS: as above. ARGV: the race number to close ('' for any), the window in milliseconds ('' for none).
    private const string ExpireScript = CloseOpenRace + "\n" + """
        if redis.call('LLEN', KEYS[2]) == 0 then return {} end
        if ARGV[1] ~= '' and ARGV[1] ~= (redis.call('GET', KEYS[3]) or '0') then return {} end
        if ARGV[2] ~= '' and now() - tonumber(redis.call('GET', KEYS[4]) or '0') < tonumber(ARGV[2]) then return {} end
        return close()
        """;

    private readonly Lazy<Task<ConnectionMultiplexer>> redis;
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly string prefix;
    private readonly int closeAt;

    public RedisMatchingLobby(IOptions<MatcherOptions> options, IOptions<PlatformOptions> platform)
    {
        var configuration = options.Value.Redis;
        closeAt = options.Value.CloseAtEntrants;
        redis = new Lazy<Task<ConnectionMultiplexer>>(() => ConnectionMultiplexer.ConnectAsync(configuration));

        // One hash tag: every key of a lobby lives in one slot of a Redis cluster, as a script needs.
        prefix = "{catrace-matching-" + platform.Value.GameId + "}:";
    }

    public async Task<EnterResult> EnterAsync(Entrant entrant, CancellationToken cancellationToken = default)
    {
        // Calls may overlap: the gate (first come, first served; only ever waited on while the lobby connects) sends
        // the scripts in the order of the calls, and one connection runs them in the order sent.
        Task<RedisResult> evaluating;
        await sending.WaitAsync(cancellationToken);
        try
        {
            var db = (await redis.Value).GetDatabase();
            evaluating = db.ScriptEvaluateAsync(EnterScript,
                [.. LobbyKeys(), prefix + "used:" + entrant.Token],
                [entrant.UserKey, JsonSerializer.Serialize(entrant), closeAt, (long)MatchingLobby.UsedTokenMemory.TotalSeconds]);
        }
        finally
        {
            sending.Release();
        }

        var result = (RedisResult[])(await evaluating)!;
        var outcome = (string)result[0]!;
        return outcome switch
        {
            "used" or "waiting" => new EnterResult(false, null, null),
            "opened" => new EnterResult(true, RaceNo(result[1]), null),
            "full" => new EnterResult(true, null, ReadRace(result)),
            _ => new EnterResult(true, null, null),
        };
    }

    public Task<FormedRace?> ExpireAsync(long raceNo, CancellationToken cancellationToken = default) =>
        ExpireAsync(raceNo.ToString(CultureInfo.InvariantCulture), "");

    public Task<FormedRace?> ExpireOverdueAsync(TimeSpan window, CancellationToken cancellationToken = default) =>
        ExpireAsync("", ((long)window.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));

    public async ValueTask DisposeAsync()
    {
        sending.Dispose();
        if (redis.IsValueCreated)
        {
            await (await redis.Value).DisposeAsync();
        }
    }

    private async Task<FormedRace?> ExpireAsync(string raceNo, string windowMs)
    {
        var db = (await redis.Value).GetDatabase();
        var result = (RedisResult[])(await db.ScriptEvaluateAsync(ExpireScript, LobbyKeys(), [raceNo, windowMs]))!;
        return result.Length == 0 ? null : ReadRace(result);
    }

    private RedisKey[] LobbyKeys() => [prefix + "open", prefix + "order", prefix + "race-no", prefix + "opened-at"];

    private static long RaceNo(RedisResult value) => long.Parse((string)value!, CultureInfo.InvariantCulture);

    private static FormedRace ReadRace(RedisResult[] result) => new(
        Guid.NewGuid().ToString("N"),
        result.Skip(2).Select(m => JsonSerializer.Deserialize<Entrant>((string)m!)!).ToList());
}
