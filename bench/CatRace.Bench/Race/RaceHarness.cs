/*
 * Plays complete races of the game and measures their cost. StartAsync hosts the session relay
 * once, and each Run then builds a fresh engine on the given backend, loads the matching scene,
 * waits for the own player and steps the engine until the ranks are decided. Runs must follow one
 * another, since the game keeps its state in statics such as PlayerManager.Instance and Binder.
 * DisposeAsync comes after the last Run, as it stops the relay and deletes the data folder they
 * share.
 */
using System.Diagnostics;
using App;
using CatRace.Engine;
using CatRace.Platform.Hosting;
using GameScene;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace CatRace.Bench.Race;

/// <summary>
/// One first race of the real game against three computer runners: the session relay in this process on
/// loopback, the matching scene, the preparation (paced so the fast clock does not outrun the network),
/// then the race itself from the countdown until the ranks are decided, which is what is measured.
/// </summary>
internal sealed class RaceHarness : IAsyncDisposable
{
    private static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(30);

    private readonly WebApplication relay;
    private readonly string dataPath;

    private RaceHarness(WebApplication relay, Uri session, string dataPath)
    {
        this.relay = relay;
        Session = session;
        this.dataPath = dataPath;
    }

    public Uri Session { get; }

    public static async Task<RaceHarness> StartAsync()
    {
        var dataPath = Directory.CreateTempSubdirectory("catrace-race-bench-").FullName;
        // Limits only the start of the relay; DisposeAsync uses a limit of its own for the stop.
        using var cts = new CancellationTokenSource(NetworkTimeout);
        // The bench's games are not signed in.
        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(dataPath, "session",
            new Dictionary<string, string?> { ["Platform:Session:AllowUnauthenticatedMembers"] = "true" }, cts.Token);
        return new RaceHarness(app, endpoints.Session ?? throw new InvalidOperationException("No session endpoint."), dataPath);
    }

    /// <summary>The frames of one race on the given backend; <paramref name="onFrame"/> sees each race frame's duration.</summary>
    public RaceResult Run(IEngineBackend backend, Action<double>? onFrame = null)
    {
        using var engine = GameEngine.Create(backend, new EngineOptions { DataPath = dataPath });
        // The session setting points the game at this harness's relay.
        GameBootstrap.Register(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Game:Preferences:Key"] = "BenchKey0nly0BenchKey0nly0Bench0",
            ["Game:Preferences:Iv"] = "BenchIv0nly00BenchIv0nly00Bench0",
            [global::Session.ConfigGrpc.SettingName] = Session.ToString(),
        }).Build());

        bool decided = false;
        void OnDecided() => decided = true;
        // The event is static and outlives the run, so the handler is removed in the finally
        // block, also after a timeout.
        RankJudger.OnDecidedRank += OnDecided;
        try
        {
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
            var wait = Stopwatch.StartNew();
            // The own player appearing marks the end of the preparation. The limit is in real
            // time, because game time advances with the steps and says nothing about how long the
            // network has taken.
            while (PlayerManager.Instance?.GetOwnPlayer() is null)
            {
                if (wait.Elapsed > NetworkTimeout)
                    throw new TimeoutException("The race did not start.");
                engine.Step();
                Thread.Sleep(1);
            }

            // The baselines are taken after the preparation, so the result holds differences for
            // the race alone. Allocation is counted for this thread only, while the JIT figures
            // cover the whole process.
            float gameStart = Time.TotalTime;
            int frames = 0;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
            var compilingBefore = System.Runtime.JitInfo.GetCompilationTime();
            var race = Stopwatch.StartNew();
            long last = race.ElapsedTicks;
            while (!decided)
            {
                engine.Step();
                frames++;
                long now = race.ElapsedTicks;
                // The duration runs from one reading to the next, so time spent in the callback
                // falls into the following frame. At 1,000,000,000 ticks per second, 12,000,000
                // ticks give 12 ms.
                onFrame?.Invoke((now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
                // Keeps a race whose ranks are never decided from looping for ever.
                if (race.Elapsed > TimeSpan.FromMinutes(5))
                    throw new TimeoutException("The race did not end.");
            }
            race.Stop();
            var users = GameScene.Binder.MatchingUserData!.Users;
            return new RaceResult(Time.TotalTime - gameStart, race.Elapsed, frames,
                GC.GetAllocatedBytesForCurrentThread() - allocatedBefore,
                System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore, System.Runtime.JitInfo.GetCompilationTime() - compilingBefore,
                users.Select(u => (u.PlayerNo, u.GoalTime, u.Rank)).OrderBy(u => u.PlayerNo).ToList());
        }
        finally
        {
            RankJudger.OnDecidedRank -= OnDecided;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(NetworkTimeout);
        await relay.StopAsync(cts.Token);
        await relay.DisposeAsync();
        // Comes last, when the relay no longer runs on the folder.
        Directory.Delete(dataPath, recursive: true);
    }
}

internal sealed record RaceResult(float GameSeconds, TimeSpan Elapsed, int Frames, long AllocatedBytes, long CompiledMethods, TimeSpan Compiling,
    List<(int PlayerNo, float GoalTime, int Rank)> Runners)
{
    /// <summary>
    /// Game time over real time: 60 s of race run in 500 ms is 120.
    /// </summary>
    public double TimesRealTime => GameSeconds / Elapsed.TotalSeconds;

    /// <summary>
    /// Bytes per frame is a whole-number division, where zero frames would throw, hence the lower
    /// bound of 1.
    /// </summary>
    public override string ToString() =>
        $"{GameSeconds:F1} s of race in {Elapsed.TotalMilliseconds:F0} ms ({TimesRealTime:F0} x real time), {Frames} frames, " +
        $"{Elapsed.TotalMilliseconds * 1000 / Frames:F1} us/frame, {AllocatedBytes / Math.Max(Frames, 1)} B allocated/frame, " +
        $"{CompiledMethods} methods compiled ({Compiling.TotalMilliseconds:F0} ms of JIT, all threads); " +
        string.Join(" ", Runners.Select(r => $"#{r.PlayerNo}:{r.GoalTime:F2}s rank {r.Rank}"));
}
