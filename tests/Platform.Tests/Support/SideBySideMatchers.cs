using System.Runtime.Versioning;
using CatRace.LocalCluster;
using CatRace.PlatformTestSupport;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// Two matchers on Debian's mosquitto (with the shipped access list) sharing one store and a Redis lobby: the first
/// platform also serves the API and sign-in, the second only matches. Everything goes with it, its folder too.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed class SideBySideMatchers : IAsyncDisposable
{
    private const string MatcherPassword = "matcher-side-by-side";

    private readonly DirectoryInfo folder;
    private readonly List<IAsyncDisposable> started = [];

    private SideBySideMatchers(DirectoryInfo folder) => this.folder = folder;

    public TestPlatform First { get; private set; } = null!;

    public TestPlatform Second { get; private set; } = null!;

    public MosquittoBroker Mosquitto { get; private set; } = null!;

    /// <param name="sharedGroup">The matchers' shared subscription group, or "" for each matcher reading every entry.</param>
    public static async Task<SideBySideMatchers> StartAsync(TimeSpan window, string sharedGroup)
    {
        var matchers = new SideBySideMatchers(Directory.CreateTempSubdirectory("catrace-matchers-"));
        try
        {
            var redis = matchers.Keep(await RedisService.StartAsync(Path.Combine(matchers.folder.FullName, "redis")));
            matchers.Mosquitto = matchers.Keep(await MosquittoBroker.StartAsync(new Dictionary<string, string>
            {
                [TestPlatform.ClientUser] = TestPlatform.ClientPassword,
                ["matcher"] = MatcherPassword,
            }, Path.Combine(AppContext.BaseDirectory, "mosquitto", "catrace.acl")));
            var shared = new Dictionary<string, string?>
            {
                // Plain MQTT, as matchers side by side reach mosquitto in the local cluster.
                ["Platform:Matcher:BrokerUri"] = matchers.Mosquitto.Tcp.ToString(),
                ["Platform:Broker:MatcherPassword"] = MatcherPassword,
                ["Platform:Matcher:Redis"] = redis.Configuration,
                ["Platform:Matcher:WaitWindow"] = window.ToString("c"),
                ["Platform:Matcher:SharedSubscriptionGroup"] = sharedGroup,
            };
            matchers.First = matchers.Keep(await TestPlatform.StartAsync(shared, "api,auth,broker"));
            matchers.Second = matchers.Keep(await TestPlatform.StartAsync(
                new Dictionary<string, string?>(shared) { ["Platform:DataPath"] = matchers.First.DataPath }, "broker"));
            return matchers;
        }
        catch
        {
            await matchers.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        for (var i = started.Count - 1; i >= 0; i--)
        {
            await started[i].DisposeAsync();
        }

        started.Clear();
        folder.Delete(recursive: true);
    }

    private T Keep<T>(T service) where T : IAsyncDisposable
    {
        started.Add(service);
        return service;
    }
}
