using System.Numerics;
using App;
using BenchmarkDotNet.Attributes;
using CatRace.Engine;
using GameScene;
using Matching;
using Binder = GameScene.Binder;

namespace CatRace.Bench.Race;

/// <summary>
/// A whole solo race (the local runner and three computer runners, 81 sections, about a minute of race
/// time) on the headless fixed-step engine: what one client's race logic costs without drawing.
/// </summary>
[MemoryDiagnoser]
public class RaceBenchmarks
{
    private const int MaxFrames = 60 * 90;

    private GameEngine? engine;

    [IterationSetup]
    public void Setup()
    {
        Resources.Clear();
        engine = GameEngine.Create(HeadlessBackend.FixedStep());
        RunnerAssets.Register();
        EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = "K3yForBench0nly0K3yForBench0nly0", Iv = "IvForBench0nly12IvForBench0nly12" });
        var users = new MatchingUserData();
        users.AddNewUser("1");
        users.SetOwn("1");
        users.NumberingUser();
        users.IsSinglePlay = true;
        foreach (var user in users.Users)
        {
            user.SpeedType = SpeedType.Normal;
            user.SkinNo = user.PlayerNo;
        }
        Binder.MatchingUserData = users;
        Binder.GameStateData = new GameStateData { goalLength = 810f };

        var manager = PlayerManager.Instance!;
        manager.PlayerInitialize();
        foreach (var runner in manager.Players)
        {
            runner.Transform.LocalPosition = Vector3.Zero;
            runner.Initialize();
        }
        engine.Step();
        manager.OnStart();
    }

    [IterationCleanup]
    public void Cleanup() => engine?.Dispose();

    /// <summary>Frames until every runner has finished; the computer runners steer and use items as in a real race.</summary>
    [Benchmark]
    public int SoloRace()
    {
        var state = Binder.GameStateData!;
        var manager = PlayerManager.Instance!;
        int frames = 0;
        while (frames < MaxFrames && !manager.Players.All(p => p.IsGoal))
        {
            state.gameTime += Time.DeltaTime;
            manager.UpdateFirstCrown();
            engine!.Step();
            frames++;
        }
        return frames;
    }
}
