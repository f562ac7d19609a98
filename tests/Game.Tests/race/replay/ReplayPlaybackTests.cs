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

    [Fact]
    public void A_replay_pauses_runs_at_two_and_four_times_and_seeks_both_ways_to_the_same_race()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address, profile);
        GameScenes.RegisterAll();
        RunFirstRace(game, new Random(77));
        var replay = ReplayFormat.ReadFile(RaceRecorder.LastSaved!);
        float mark = replay.Duration * 0.4f;

        // Straight through to the mark at 1x: where every runner stands there.
        ReplayPlayback.Play(replay);
        var playback = Playback(game);
        game.RunUntil(() => playback.Position >= mark, TimeSpan.FromSeconds(60), "the mark");
        var straight = Places();
        float straightAt = playback.Position;

        foreach (float rate in ReplayPlayback.Speeds)
        {
            playback.SetSpeed(rate);
            game.Engine.Step();
            float real = Time.RealtimeSinceStartup, race = playback.Position;
            // Half a second of shown frames (the headless clock moves only when a frame is shown).
            while (Time.RealtimeSinceStartup - real < 0.5f)
                game.Engine.Step();
            float ratio = (playback.Position - race) / (Time.RealtimeSinceStartup - real);
            Assert.InRange(ratio, rate * 0.85f, rate * 1.15f);
        }

        // At 4x the key is read in the next shown frame, after the unseen ones before it.
        game.Backend.TapKey(Key.K);
        for (int i = 0; i < 8 && playback.Stepper.Rate > 0f; i++)
            game.Engine.Step();
        Assert.Equal(0f, playback.Stepper.Rate);
        var paused = Places();
        float pausedAt = playback.Position;
        for (int i = 0; i < 30; i++)
            game.Engine.Step();
        Assert.Equal(pausedAt, playback.Position);
        // A runner in the middle of a lane change may be placed again a last bit apart by a frame that takes no time.
        AssertSamePlaces(paused, Places());

        // Back: the race is built again and run unseen to the mark, through the same frames.
        playback.SeekTo(mark);
        game.RunUntil(() => EngineObject.FindObjectOfType<ReplayPlayback>() is { } p && p != playback && p.Stepper.IsRacing && p.Stepper.Target is null,
            TimeSpan.FromSeconds(60), "the seek back");
        var rebuilt = Playback(game);
        Assert.Equal(straightAt, rebuilt.Position);
        Assert.Equal(straightAt, Binder.GameStateData!.gameTime);
        // Along the course to the bit; across it a lane change may come out a last bit apart (frames that took
        // no time at 1x, paused, did nothing else).
        AssertSamePlaces(straight, Places());
        // Paused it stays: the seek kept the pause.
        game.Engine.Step();
        Assert.Equal(straightAt, rebuilt.Position);

        // On: unseen frames up to the new place, in this same race.
        rebuilt.SetSpeed(1f);
        rebuilt.SeekBy(ReplayPlayback.SEEK_STEP);
        float shownBefore = Time.RealtimeSinceStartup;
        for (int i = 0; i < 1000 && rebuilt.Stepper.Target is not null; i++)
            game.Engine.Step();
        // Five seconds of race in unseen frames: only the one that arrives is shown (and waited for).
        Assert.InRange(Time.RealtimeSinceStartup - shownBefore, 0f, HeadlessGame.FrameSeconds * 1.01f);
        Assert.Same(rebuilt, EngineObject.FindObjectOfType<ReplayPlayback>());
        Assert.InRange(rebuilt.Position, straightAt + ReplayPlayback.SEEK_STEP, straightAt + ReplayPlayback.SEEK_STEP + ReplayFormat.MAX_STEP);
        Assert.Equal(rebuilt.Position, Binder.GameStateData!.gameTime);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_bar_shows_the_place_and_its_buttons_pause_change_the_speed_and_seek()
    {
        using var game = new HeadlessGame(Relay.UnusedAddress());
        GameScenes.RegisterAll();
        var replay = ReplayFormat.ReadFile(Path.Combine(AppContext.BaseDirectory, "race", "replay", "first-race.catreplay"));
        ReplayPlayback.Play(replay);
        var playback = Playback(game);
        game.RunFor(2f);
        var controls = EngineObject.FindObjectOfType<ReplayControls>()!;
        Button ButtonOf(string name) => controls.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name);

        Assert.Equal(ReplayPlayback.ReplayBadge.Current, EngineObject.FindObjectsOfType<Text>().Single(t => t.Transform.Parent?.GameObject.Name == "WatchingBadge").Content);
        var shown = System.Text.RegularExpressions.Regex.Match(controls.timeText!.Content, @"^(\d+):(\d\d\.\d) / (\d+):(\d\d\.\d)$");
        Assert.True(shown.Success, controls.timeText.Content);
        static float Seconds(System.Text.RegularExpressions.Match m, int at) =>
            int.Parse(m.Groups[at].Value, System.Globalization.CultureInfo.InvariantCulture) * 60f + float.Parse(m.Groups[at + 1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(Seconds(shown, 1), playback.Position - 0.2f, playback.Position + 0.1f);
        Assert.InRange(Seconds(shown, 3), replay.Duration - 0.1f, replay.Duration);
        Assert.InRange(controls.progressFill!.SizeDelta.X, 1f, controls.progressWidth * 0.2f);

        ButtonOf("Speed4").OnClick.Invoke();
        Assert.Equal(4f, playback.Stepper.Rate);
        ButtonOf("Pause").OnClick.Invoke();
        game.Engine.Step();
        Assert.Equal(0f, playback.Stepper.Rate);
        Assert.Equal(ReplayPlayback.PausedText.Current, controls.stateText!.Content);
        Assert.Equal(">", controls.pauseLabel!.Content);

        float at = playback.Position;
        ButtonOf("Forward").OnClick.Invoke();
        game.RunUntil(() => playback.Stepper.Target is null, what: "five seconds on");
        Assert.InRange(playback.Position, at + ReplayPlayback.SEEK_STEP, at + ReplayPlayback.SEEK_STEP + ReplayFormat.MAX_STEP);
        ButtonOf("Back").OnClick.Invoke();
        game.RunUntil(() => EngineObject.FindObjectOfType<ReplayPlayback>() is { } p && p != playback && p.Stepper is { IsRacing: true, Target: null },
            TimeSpan.FromSeconds(60), "five seconds back");
        var back = Playback(game);
        Assert.InRange(back.Position, at, at + ReplayFormat.MAX_STEP);
        Assert.Equal(0f, back.Stepper.Rate);

        var again = EngineObject.FindObjectOfType<ReplayControls>()!;
        again.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Start").OnClick.Invoke();
        game.RunUntil(() => EngineObject.FindObjectOfType<ReplayPlayback>() is { } p && p != back && p.Stepper.IsRacing, TimeSpan.FromSeconds(60), "the start");
        Assert.Equal(1f, EngineObject.FindObjectOfType<ReplayPlayback>()!.Stepper.Rate);
        Assert.True(EngineObject.FindObjectOfType<ReplayPlayback>()!.Position < 1f);
    }

    private static ReplayPlayback Playback(HeadlessGame game)
    {
        ReplayPlayback? found = null;
        game.RunUntil(() => (found = EngineObject.FindObjectOfType<ReplayPlayback>()) is { Stepper.IsRacing: true }, what: "the replay's start");
        return found!;
    }

    private static void AssertSamePlaces(List<(float X, float Z)> expected, List<(float X, float Z)> actual)
    {
        Assert.Equal(expected.Select(p => p.Z), actual.Select(p => p.Z));
        Assert.All(expected.Zip(actual), pair => Assert.Equal(pair.First.X, pair.Second.X, 1e-5f));
    }

    private static List<(float X, float Z)> Places() =>
        PlayerManager.Instance!.Players.OrderBy(p => p.PlayerNo).Select(p => (p.Transform.LocalPosition.X, p.Transform.LocalPosition.Z)).ToList();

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
