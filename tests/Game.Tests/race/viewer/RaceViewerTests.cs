using App;
using CatRace.Engine;
using CatRace.Game.Tests.Session;
using GameScene;
using Microsoft.Extensions.Logging;
using Session;
using Binder = GameScene.Binder;

namespace CatRace.Game.Tests.Race.Viewer;

/// <summary>The viewer's race mode, fed the commands of a race the game ran itself through the real relay.</summary>
public class RaceViewerTests : SessionTestBase
{
    [Fact]
    public void A_race_watched_from_its_commands_moves_every_copy_over_the_line_at_the_racers_goal_times()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        GameScenes.RegisterAll();
        using var recorded = new RecordedRace();
        var raced = RunFirstRace(game, recorded);

        // Handed over shuffled and twice: the viewer must order them by race time and run each once. Without the
        // goal commands, which would put a copy onto the line: each must get there by its moves.
        var moves = recorded.Commands.Where(c => c.Type != CommandType.Goal).ToList();
        var shuffled = moves.Concat(moves).OrderBy(_ => Random.Shared.Next()).ToList();
        var source = new RecordedRace.Source(recorded.Race(raced), shuffled);
        var crossedAt = new Dictionary<int, float>();
        void OnCrossed(int no) => crossedAt.TryAdd(no, Binder.GameStateData!.gameTime);
        RaceStandings? finished = null;
        void OnFinished(ViewerRace race, RaceStandings standings) => finished = standings;
        GoalJudger.OnCrossedGoalLine += OnCrossed;
        RaceViewer.OnFinished += OnFinished;
        try
        {
            RaceViewer.Watch(source);
            game.RunUntil(() => PlayerManager.Instance is { PlayerCount: 4 } players && players.Players.All(p => p.IsPlaying), what: "the watched start");
            Assert.All(PlayerManager.Instance!.Players, p => Assert.False(p.IsSimulatedHere));
            var viewer = EngineObject.FindObjectOfType<RaceViewer>()!;
            Assert.Equal(LeaderNo(), viewer.Followed);

            game.RunFor(6f);
            AssertFollows(viewer, LeaderNo());
            PauseKeepsTheRaceStill(game, viewer);
            // Picked by number, stepped both ways round the four, then back on the leader.
            foreach (var (key, expected) in new (Key, int)[] { (Key.Digit3, 3), (Key.Right, 4), (Key.Right, 1), (Key.Left, 4), (Key.Digit2, 2) })
            {
                game.Backend.TapKey(key);
                game.RunFor(0.1f);
                // A key tapped again must be seen up for a frame in between.
                game.Engine.Step();
                AssertFollows(viewer, expected);
            }
            game.Backend.TapKey(Key.Space);
            game.RunFor(0.1f);
            AssertFollows(viewer, LeaderNo());
            Assert.StartsWith("1st  ", viewer.followLabel!.Content, StringComparison.Ordinal);
            Assert.Contains("(Leader)", viewer.followLabel.Content, StringComparison.Ordinal);

            game.RunUntil(() => finished is not null, TimeSpan.FromSeconds(60), "the watched race's standings");
        }
        finally
        {
            GoalJudger.OnCrossedGoalLine -= OnCrossed;
            RaceViewer.OnFinished -= OnFinished;
        }

        foreach (var racer in raced.Users)
        {
            var row = finished!.Rows.Single(r => r.PlayerNo == racer.PlayerNo);
            Assert.Equal(racer.GoalTime, row.GoalTime);
            Assert.Equal(racer.Rank, row.Rank);
            // The copy got there by the commands' moves, not because the goal time was announced.
            Assert.InRange(crossedAt[racer.PlayerNo], racer.GoalTime - 0.05f, racer.GoalTime + 0.05f);
        }
        Assert.False(finished!.IsProvisional);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The first race against three computer runners, to its ranks; returns a copy of its roster.</summary>
    private static global::Matching.MatchingUserData RunFirstRace(HeadlessGame game, RecordedRace recorded)
    {
        bool decided = false;
        void OnDecided() => decided = true;
        RankJudger.OnDecidedRank += OnDecided;
        try
        {
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
            game.RunUntil(() => PlayerManager.Instance?.GetOwnPlayer() is { IsPlaying: true }, what: "the race's start");
            recorded.Stage = Binder.GameStateData!.stageData;
            game.RunUntil(() => decided, TimeSpan.FromSeconds(60), "the race's ranks");
        }
        finally
        {
            RankJudger.OnDecidedRank -= OnDecided;
        }
        var users = Binder.MatchingUserData!;
        Assert.All(users.Users, u => Assert.True(u.GoalTime > 0f && u.Rank > 0));
        var copy = new global::Matching.MatchingUserData { MatchingId = users.MatchingId };
        copy.Users.AddRange(users.Users.Select(u => new global::Matching.User
        {
            PlayerNo = u.PlayerNo, IsNpc = u.IsNpc, SpeedType = u.SpeedType, SkinNo = u.SkinNo, GoalTime = u.GoalTime, Rank = u.Rank,
        }));
        return copy;
    }

    private static void PauseKeepsTheRaceStill(HeadlessGame game, RaceViewer viewer)
    {
        viewer.Clock.Rate = 0f;
        // The frame under way still ran at the old rate.
        game.Engine.Step();
        game.Engine.Step();
        float position = viewer.Position;
        var places = PlayerManager.Instance!.Players.Select(p => p.Transform.LocalPosition.Z).ToList();
        for (int i = 0; i < 30; i++)
            game.Engine.Step();
        Assert.Equal(position, viewer.Position);
        Assert.Equal(places, PlayerManager.Instance.Players.Select(p => p.Transform.LocalPosition.Z));
        viewer.Clock.Rate = 1f;
        game.Engine.Step();
        game.Engine.Step();
        Assert.True(viewer.Position > position);
    }

    private static int LeaderNo() => PlayerManager.Instance!.GetFirstPlayer()!.PlayerNo;

    private static void AssertFollows(RaceViewer viewer, int playerNo)
    {
        Assert.Equal(playerNo, viewer.Followed);
        var camera = EngineObject.FindObjectOfType<FollowCamera>()!;
        Assert.Same(PlayerManager.Instance!.GetPlayerByNo(playerNo)!.Transform, camera.Target);
    }
}
