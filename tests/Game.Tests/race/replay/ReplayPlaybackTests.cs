using App;
using CatRace.Engine;
using CatRace.Game.Tests.Session;
using GameScene;
using Microsoft.Extensions.Logging;
using Binder = GameScene.Binder;

namespace CatRace.Game.Tests.Race.Replay;

/// <summary>A race the game runs headless through the real relay, recorded by the race scene, then played back from its file.</summary>
public sealed class ReplayPlaybackTests : SessionTestBase
{
    private readonly string profile = Directory.CreateTempSubdirectory("catrace-replay-profile-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(profile, true);
    }

    [Fact]
    public void A_recorded_race_played_back_brings_every_runner_over_the_line_at_its_goal_time()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address, profile);
        GameScenes.RegisterAll();
        var raced = RunFirstRace(game, new Random(2412));

        string path = Assert.Single(Directory.GetFiles(Path.Combine(profile, ReplayLibrary.FOLDER_NAME)));
        Assert.Equal(path, RaceRecorder.LastSaved);
        var replay = ReplayFormat.ReadFile(path);
        Assert.Equal(raced.Select(r => (r.PlayerNo, r.GoalTime, r.Rank)), replay.Runners.OrderBy(r => r.PlayerNo).Select(r => (r.PlayerNo, r.GoalTime, r.Rank)));
        // The frames were uneven, as a real clock makes them: the playback must take them as they were.
        Assert.True(replay.Steps.Distinct().Count() > 10, "uneven frames");

        IReadOnlyDictionary<int, float>? crossed = null;
        ReplayPlayback.Finished += (_, at) => crossed = at;
        ReplayPlayback.FullSpeed = true;
        ReplayPlayback.Play(replay);
        game.RunUntil(() => crossed is not null, TimeSpan.FromSeconds(60), "the end of the replay");

        Assert.All(PlayerManager.Instance!.Players, p => Assert.False(p is Player or NpcPlayer));
        // Computed by the copies crossing the line, never read from the file: its goal commands are left out.
        string report = string.Join(", ", raced.Select(r => $"{r.PlayerNo}: raced {r.GoalTime:0.0000}, replayed {(crossed!.TryGetValue(r.PlayerNo, out float t) ? t : float.NaN):0.0000}"));
        foreach (var runner in raced)
            Assert.True(crossed!.TryGetValue(runner.PlayerNo, out float at) && MathF.Abs(at - runner.GoalTime) <= 0.01f, report);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The first race against three computer runners, steered now and then, on an uneven clock; returns the results.</summary>
    private static List<global::Matching.User> RunFirstRace(HeadlessGame game, Random random)
    {
        bool decided = false;
        void OnDecided() => decided = true;
        RankJudger.OnDecidedRank += OnDecided;
        try
        {
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
            game.RunUntil(() => PlayerManager.Instance?.GetOwnPlayer() is { IsPlaying: true }, what: "the race's start");
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            for (int frame = 0; !decided; frame++)
            {
                Assert.True(DateTime.UtcNow < until, "the race's ranks within a minute");
                if (frame % 45 == 0)
                    game.Backend.TapKey(random.Next(2) == 0 ? Key.Left : Key.Right);
                // A real clock's frames are never quite even.
                game.Backend.AdvanceClock(random.NextDouble() * 0.003);
                game.Engine.Step();
            }
        }
        finally
        {
            RankJudger.OnDecidedRank -= OnDecided;
        }
        var users = Binder.MatchingUserData!;
        Assert.All(users.Users, u => Assert.True(u.GoalTime > 0f && u.Rank > 0));
        return users.Users.OrderBy(u => u.PlayerNo)
            .Select(u => new global::Matching.User { PlayerNo = u.PlayerNo, GoalTime = u.GoalTime, Rank = u.Rank })
            .ToList();
    }
}
