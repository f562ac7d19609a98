/*
 * Plays one whole first race without input, from loading the matching scene to the decided ranks,
 * against a relay started for the test. Static events count the race scene loads and report the
 * rank decision, while the game is stepped until each stage is reached or its time runs out. The
 * roster left in the Binder is then checked for plausible times and consistent ranks.
 */
using App;
using CatRace.Engine;
using GameScene;
using Microsoft.Extensions.Logging;
using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;

namespace CatRace.Game.Tests.Race;

/// <summary>A player's first race, headless on a fast clock, through the real relay on loopback.</summary>
public class FirstRaceTests : SessionTestBase
{
    [Fact]
    public void The_first_race_runs_from_the_matching_scene_to_four_goal_times_and_ranks()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        GameScenes.RegisterAll();
        int raceSceneLoads = 0;
        SceneManager.SceneLoaded += OnLoaded;
        // A named local function, so that the finally block can remove the very same handler from
        // the static event; otherwise it would outlive the test.
        void OnLoaded(Scene scene)
        {
            if (scene.Name == ConfigScene.GetName(ConfigScene.Scene.Game))
                raceSceneLoads++;
        }
        bool decided = false;
        void OnDecided() => decided = true;
        RankJudger.OnDecidedRank += OnDecided;
        try
        {
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
            game.RunUntil(() => raceSceneLoads == 1, what: "the race scene");
            var users = Binder.MatchingUserData!;
            Assert.True(users.IsSinglePlay);
            Assert.Equal(32, users.MatchingId.Length);
            // Sorted by number, the local player comes first and the three others are not its own.
            Assert.Equal([true, false, false, false], users.Users.OrderBy(u => u.PlayerNo).Select(u => u.IsOwn));

            game.RunUntil(() => PlayerManager.Instance?.GetOwnPlayer() is { IsPlaying: true }, what: "the start");
            Assert.Equal(0f, Binder.GameStateData!.gameTime);
            Assert.Equal(810f, Binder.GameStateData.goalLength);

            // Every runner finishes before the local one's goal times are collected (it runs without input).
            game.RunUntil(() => PlayerManager.Instance!.Players.All(p => p.IsGoal), TimeSpan.FromSeconds(60), "every goal");
            game.RunUntil(() => decided, TimeSpan.FromSeconds(30), "the ranks");
        }
        finally
        {
            SceneManager.SceneLoaded -= OnLoaded;
            RankJudger.OnDecidedRank -= OnDecided;
        }

        // Sorting by goal time puts each runner next to the one it may tie with, which the rank
        // check below relies on.
        var runners = Binder.MatchingUserData!.Users.OrderBy(u => u.GoalTime).ToList();
        Assert.All(runners, u => Assert.InRange(u.GoalTime, 20f, 200f));
        Assert.Equal(1, runners[0].Rank);
        // Equal times share a rank and the following rank is skipped: times 30, 30 and 31 must
        // give ranks 1, 1 and 3.
        for (int i = 1; i < runners.Count; i++)
            Assert.Equal(runners[i].GoalTime == runners[i - 1].GoalTime ? runners[i - 1].Rank : i + 1, runners[i].Rank);
        // Checked again at the end, because the wait above only proved that the count had reached
        // 1, not that it stayed there.
        Assert.Equal(1, raceSceneLoads);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }
}
