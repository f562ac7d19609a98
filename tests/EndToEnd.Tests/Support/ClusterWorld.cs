using CatRace.LocalCluster;

namespace CatRace.EndToEnd.Tests.Support;

/// <summary>
/// One test's local cluster (PostgreSQL, Redis, mosquitto, two API nodes, two relay nodes, a matcher, HAProxy,
/// each a process) and bot games pointed at chosen nodes; disposing stops every process and deletes the folder.
/// </summary>
internal sealed class ClusterWorld : IAsyncDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "catrace-cluster-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly List<BotGame> games = [];

    private ClusterWorld()
    {
    }

    public Cluster Cluster { get; private set; } = null!;

    public static async Task<ClusterWorld> StartAsync()
    {
        var world = new ClusterWorld();
        world.Cluster = await Cluster.StartAsync(Path.Combine(world.root, "cluster"), new ClusterOptions
        {
            MatcherWaitWindow = RaceWorld.TwoPlayerWaitWindow,
            NodeSettings = [RaceWorld.CloseAtTwoPlayers],
        });
        return world;
    }

    /// <summary>A bot game (first race already played) on the given API node and relay node of the cluster.</summary>
    public BotGame StartGame(string profile, PlatformNode api, PlatformNode relay, int? races = null)
    {
        var game = BotGame.Start(profile, Path.Combine(root, "profiles"), api.Http!, relay.Session!, races, firstRaceDone: true,
            settings: ["--Platform:BrokerAddress=" + Cluster.Mosquitto.WebSocket]);
        games.Add(game);
        return game;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var game in games)
            await game.DisposeAsync();
        if (Cluster is not null)
            await Cluster.DisposeAsync();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a process that is going away; the temp folder is cleaned by the system.
        }
    }
}
