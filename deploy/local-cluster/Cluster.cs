using System.Security.Cryptography;

namespace CatRace.LocalCluster;

/// <summary>
/// The platform as several nodes on one machine, each a process of its own on loopback: PostgreSQL (the store
/// and the signing keys, shared), Redis (the relays' shared sessions), mosquitto (the matching broker), API and
/// sign-in nodes, relay nodes and matchers, with HAProxy in front of the API nodes (HTTP) and the relays (gRPC,
/// h2c). Disposing stops every process by its pid, nodes first.
/// </summary>
public sealed class Cluster : IAsyncDisposable
{
    /// <summary>The login game clients use on the broker: the platform's default, which the games know.</summary>
    public const string PlayerLogin = "catrace";
    public const string PlayerPassword = "nekoneko9";
    /// <summary>The matchers' login, as the shipped access list (deploy/mosquitto/catrace.acl) names it.</summary>
    public const string MatcherLogin = "matcher";

    private readonly List<IAsyncDisposable> started = [];

    private Cluster(string folder) => Folder = folder;

    public string Folder { get; }

    public PostgresService Postgres { get; private set; } = null!;

    public RedisService Redis { get; private set; } = null!;

    public MosquittoService Mosquitto { get; private set; } = null!;

    public HaproxyService Haproxy { get; private set; } = null!;

    public List<PlatformNode> ApiNodes { get; } = [];

    public List<PlatformNode> RelayNodes { get; } = [];

    public List<PlatformNode> Matchers { get; } = [];

    public string StoreConnectionString { get; private set; } = "";

    /// <param name="folder">An empty folder for every process's data, configuration and sockets.</param>
    public static async Task<Cluster> StartAsync(string folder, ClusterOptions options)
    {
        var cluster = new Cluster(folder);
        try
        {
            await cluster.StartAllAsync(options);
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }

        return cluster;
    }

    private async Task StartAllAsync(ClusterOptions options)
    {
        Directory.CreateDirectory(Folder);
        var matcherPassword = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var postgres = Track(PostgresService.StartAsync(Path.Combine(Folder, "postgres"), options.Durable, options.Cores("postgres")));
        var redis = Track(RedisService.StartAsync(Path.Combine(Folder, "redis"), options.Cores("redis")));
        var mosquitto = Track(MosquittoService.StartAsync(Path.Combine(Folder, "mosquitto"),
            new Dictionary<string, string> { [PlayerLogin] = PlayerPassword, [MatcherLogin] = matcherPassword },
            options.BrokerAccessList ? Path.Combine(AppContext.BaseDirectory, "mosquitto", "catrace.acl") : null, options.Cores("mosquitto")));
        await Task.WhenAll(postgres, redis, mosquitto);
        (Postgres, Redis, Mosquitto) = (await postgres, await redis, await mosquitto);
        StoreConnectionString = await Postgres.CreateDatabaseAsync("catrace");

        List<string> common = [.. options.NodeSettings];
        if (options.MatcherWaitWindow is { } window)
        {
            common.Add("--Platform:Matcher:WaitWindow=" + window.ToString("c"));
        }

        // Not on the command line, where every local user could read them in the process list.
        var secrets = new Dictionary<string, string>
        {
            ["Platform:Storage:Postgres"] = StoreConnectionString,
            ["Platform:Session:Redis"] = Redis.Configuration,
            // Matchers side by side share their lobby there.
            ["Platform:Matcher:Redis"] = Redis.Configuration,
            ["Platform:Broker:MatcherPassword"] = matcherPassword,
        };

        // The first node creates the schema and the signing keys; the others then find them.
        ApiNodes.Add(await StartNodeAsync("api1", "api,auth,web", common, secrets, options));
        var nodes = Enumerable.Range(2, Math.Max(0, options.ApiNodes - 1)).Select(i => StartNodeAsync($"api{i}", "api,auth,web", common, secrets, options))
            .Concat(Enumerable.Range(1, options.RelayNodes).Select(i => StartNodeAsync($"relay{i}", "session", common, secrets, options)))
            .Concat(Enumerable.Range(1, options.Matchers).Select(i => StartNodeAsync($"matcher{i}", "broker",
                [.. common, "--Platform:Matcher:BrokerUri=" + Mosquitto.Tcp, "--Platform:Broker:MatcherUserName=" + MatcherLogin,
                    // Mosquitto hands each entry to one matcher of the group, so each matcher takes a share of them.
                    "--Platform:Matcher:SharedSubscriptionGroup=matchers"], secrets, options)))
            .ToList();
        foreach (var node in await Task.WhenAll(nodes))
        {
            (node.Name.StartsWith("api", StringComparison.Ordinal) ? ApiNodes
                : node.Name.StartsWith("relay", StringComparison.Ordinal) ? RelayNodes : Matchers).Add(node);
        }

        Haproxy = await Track(HaproxyService.StartAsync(Path.Combine(Folder, "haproxy"),
            ApiNodes.Select(n => n.Http!).ToList(), RelayNodes.Select(n => n.Session!).ToList(), options.Cores("haproxy")));
    }

    private Task<PlatformNode> StartNodeAsync(string name, string services, IEnumerable<string> settings, IReadOnlyDictionary<string, string> secrets,
        ClusterOptions options) =>
        Track(PlatformNode.StartAsync(name, Path.Combine(Folder, name), services, settings, secrets, options.Cores(name)));

    private async Task<T> Track<T>(Task<T> starting) where T : IAsyncDisposable
    {
        var service = await starting;
        lock (started)
        {
            started.Add(service);
        }

        return service;
    }

    /// <summary>What a game needs to play on this cluster (through HAProxy), as command-line settings.</summary>
    public IReadOnlyList<string> GameArguments(Uri? http = null, Uri? session = null) =>
    [
        "--platform", (http ?? Haproxy.Http).ToString(),
        "--Platform:SessionAddress=" + (session ?? Haproxy.Grpc),
        "--Platform:BrokerAddress=" + Mosquitto.WebSocket,
    ];

    public async ValueTask DisposeAsync()
    {
        // Nodes first (the last started), then the engines they use.
        List<IAsyncDisposable> stopping;
        lock (started)
        {
            stopping = [.. started];
            started.Clear();
        }

        var nodes = stopping.OfType<PlatformNode>().Cast<IAsyncDisposable>().Concat(stopping.OfType<HaproxyService>()).ToList();
        await Task.WhenAll(nodes.Select(n => n.DisposeAsync().AsTask()));
        await Task.WhenAll(stopping.Except(nodes).Select(n => n.DisposeAsync().AsTask()));
    }
}
