/*
 * Covers matching from two sides. FirstRaceMatchingTests runs a headless game against a local
 * relay and follows a first race from loading the scene to the finished course.
 * MatchingAnimationTests builds the scene layout without a manager or relay and steps the engine
 * itself, reporting a match by calling OnSuccessMatching. Its tests count visible cats and enabled
 * dots at chosen moments and read the name tags.
 */
using App;
using CatRace.Engine;
using GameScene;
using GameScene.Assets;
using Matching;
using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Matching;

public class FirstRaceMatchingTests : SessionTestBase
{
    [Fact]
    public void A_first_race_makes_the_player_host_and_player_1_against_three_computers_after_3_s()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        GameScenes.RegisterAll();
        bool success = false;
        void OnSuccess() => success = true;
        // The event is static and outlives the test, so the handler is a named local function that
        // the finally block can remove again.
        MatchingManager.OnSuccessMatching += OnSuccess;
        try
        {
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
            // The two runs bracket the three seconds: nothing may have happened at 2.9, and
            // success must be there at 3.1.
            game.RunFor(2.9f);
            Assert.False(success);
            Assert.Empty(Binder.MatchingUserData!.Users);
            game.RunFor(0.2f);
            Assert.True(success);
        }
        finally
        {
            MatchingManager.OnSuccessMatching -= OnSuccess;
        }

        var users = Binder.MatchingUserData!;
        Assert.True(users.IsSinglePlay);
        Assert.Matches("^[0-9a-f]{32}$", users.MatchingId);
        var own = users.GetOwnUser()!;
        Assert.Equal(("1", 1, true), (own.UserKey, own.PlayerNo, own.IsHost));
        // The numbers are sorted before comparing, so the order in which the computers were added
        // does not matter.
        Assert.Equal([2, 3, 4], users.Users.Where(u => u.IsNpc).Select(u => u.PlayerNo).Order());
        // The host makes the course in the play-data phase, after a round trip through the relay.
        game.RunUntil(() => Binder.GameStateData?.stageData?.ground.Count > 0, what: "the course");
        // The wait ends as soon as there is any ground, so the full count here also shows that the
        // ground arrives complete and not piece by piece.
        Assert.Equal(81, Binder.GameStateData!.stageData.ground.Count);
    }
}

public class MatchingAnimationTests : GameTestBase
{
    private readonly MatchingAnimation animation;
    private readonly MatchingDotAnimation dots;

    public MatchingAnimationTests()
    {
        GameAssets.RegisterAll();
        MatchingSceneLayout.Build(SceneManager.ActiveScene);
        // The manager is removed before the first engine step, so it cannot start matching or
        // report success; the tests decide when that happens.
        EngineObject.DestroyImmediate(EngineObject.FindObjectsOfType<MatchingManager>().Single().GameObject);
        animation = EngineObject.FindObjectsOfType<MatchingAnimation>().Single();
        dots = EngineObject.FindObjectsOfType<MatchingDotAnimation>().Single();
    }

    private void Run(float seconds)
    {
        // Time is counted in steps at 60 a second. Rounding keeps float error from losing a step,
        // for example 1.6 seconds is 96 steps.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            Engine.Step();
    }

    private int Visible => animation.players.Count(p => p.GameObject.ActiveSelf);

    [Fact]
    public void Without_a_match_the_own_cat_shows_then_two_more_a_second_and_a_half_apart_and_the_fourth_stays_hidden()
    {
        Engine.Step();
        Assert.Equal(1, Visible);
        Assert.True(animation.players[0].GameObject.ActiveSelf);
        // The cats are a second and a half apart, so 1.6 and then 3.1 seconds lie just after the
        // second and third appear. The five seconds that follow would be ample for a fourth if it
        // came by time alone.
        Run(1.6f);
        Assert.Equal(2, Visible);
        Run(1.5f);
        Assert.Equal(3, Visible);
        Run(5f);
        Assert.Equal(3, Visible);
        Assert.False(animation.players[3].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_match_found_before_the_second_cat_shows_every_cat_at_once()
    {
        Engine.Step();
        Run(0.5f);
        animation.OnSuccessMatching();
        Engine.Step();
        Assert.Equal(4, Visible);
        // Three more seconds cover the moments at which the second and third cats would have
        // appeared, so a timer still running must not change the count.
        Run(3f);
        Assert.Equal(4, Visible);
    }

    [Fact]
    public void The_caption_dots_cycle_through_none_one_two_and_three_a_second_each()
    {
        var counts = new List<int>();
        for (int second = 0; second < 8; second++)
        {
            // Sampling in the middle of each second keeps clear of the moments when the dots
            // change. Eight samples cover the cycle of four twice.
            Run(0.5f);
            counts.Add(dots.dots.Count(d => d.Enabled));
            Run(0.5f);
        }
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3], counts);
    }

    [Fact]
    public void The_own_cat_is_named_at_once_and_every_cat_under_its_name_once_the_race_is_known()
    {
        Engine.Step();
        var tags = animation.nameTags!;
        Assert.Equal([(animation.players[0].Transform, "You")], tags.Tags.Select(t => (t.Target, t.Tag.Content)));

        // The player's own key is added first but sorts after the other one, and the first cat
        // must still be the player's own.
        var users = new MatchingUserData();
        users.AddNewUser("b-key");
        users.AddNewUser("a-key");
        users.SetOwn("b-key");
        users.NumberingUser();
        users.Users.Single(u => u.UserKey == "a-key").Nickname = "Tabby";
        users.GetOwnUser()!.Nickname = "Mittens";
        // The user data has to be in place before OnSuccessMatching, because the names shown on
        // the tags come from it.
        Binder.MatchingUserData = users;
        animation.OnSuccessMatching();
        Run(0.1f);

        // Tags are looked up by the cat they point at, so their order in the list does not matter.
        // Two users are known, and the two cats left over are called Computer.
        Assert.Equal(
            ["Mittens (You)", "Tabby", "Computer", "Computer"],
            animation.players.Select(cat => tags.Tags.Single(t => t.Target == cat.Transform).Tag.Content));
        Assert.All(tags.Tags, t => Assert.True(t.Tag.GameObject.ActiveSelf, $"{t.Tag.Content} is hidden"));
    }
}
