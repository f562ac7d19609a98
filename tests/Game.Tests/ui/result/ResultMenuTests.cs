/*
 * Tests the result menu on the real menu system: the medal, the home, retry and replay buttons,
 * and the standings list. Scenes are registered with empty builders, so leaving the menu only adds
 * a scene name to the loaded list, which the tests compare. The menu takes its data from static
 * holders (the Binder's roster, RaceStandings.Current, RaceRecorder.LastSaved), so a test fills
 * these before the transition. JudgedRace builds a ranked roster that the window test uses as
 * well.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using Matching;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>The result menu's rank picture and its leaving buttons on the real menu system.</summary>
public sealed class ResultMenuTests : ShellTestBase
{
    private readonly List<string> loaded = new();

    public ResultMenuTests()
    {
        ResultAssets.RegisterAll();
        ZORV.Advertisement.AnalyticsTracker.Configure(new ZORV.Advertisement.AnalyticsOptions());
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), _ => { });
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Matching), _ => { });
        SceneManager.SceneLoaded += scene => loaded.Add(scene.Name);
    }

    /// <summary>
    /// Puts a fresh roster with the given own rank in the Binder, then opens the menu and steps
    /// until it has settled. Calling it again shows the same menu instance with new data.
    /// </summary>
    private ResultMenu ShowWithRank(int rank)
    {
        var users = new MatchingUserData();
        users.AddNewUser("own");
        users.SetOwn("own");
        users.NumberingUser();
        users.GetOwnUser()!.Rank = rank;
        GameScene.Binder.MatchingUserData = users;
        Menus.TransitionToMenu<ResultMenu>();
        Engine.RunUntil(() => !Menus.InTransition, 240);
        return Menus.GetMenu<ResultMenu>()!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_rank_shows_its_own_medal(int rank)
    {
        var menu = ShowWithRank(rank);

        Assert.Same(menu._rankSprites[rank - 1], menu._rankImage!.Sprite);
        // Distinct sprites are checked too, since the first assertion would still pass if two
        // ranks shared a picture.
        Assert.Equal(ResultAssets.RANK_COUNT, menu._rankSprites.Distinct().Count());
    }

    [Fact]
    public void Home_leads_to_the_title_once_and_a_later_tap_on_retry_does_nothing()
    {
        var menu = ShowWithRank(2);

        // Three taps with no frame between them: the first one must lock the others out at once,
        // before any scene has loaded.
        menu._homeButton!.OnClick.Invoke();
        menu._retryButton!.OnClick.Invoke();
        menu._homeButton.OnClick.Invoke();
        // The condition is never true, so this simply runs all 120 steps, leaving time for an
        // unwanted second load to appear.
        Engine.RunUntil(() => false, 120);

        Assert.Equal([ConfigScene.GetName(ConfigScene.Scene.Title)], loaded);
    }

    [Fact]
    public void Showing_the_result_again_after_a_retry_rearms_the_buttons()
    {
        var menu = ShowWithRank(1);
        menu._retryButton!.OnClick.Invoke();
        // Waits for the hide as well as the load, so that the next showing starts from a closed
        // menu.
        Assert.True(Engine.RunUntil(() => loaded.Count == 1 && !menu.IsActive(), 240));

        Assert.Same(menu, ShowWithRank(3));
        // The instance is reused, so the lock set by the earlier retry has to be cleared on
        // showing, or the next tap would be ignored.
        Assert.False(menu.IsButtonClicked);
        Assert.Same(menu._rankSprites[2], menu._rankImage!.Sprite);
        menu._retryButton.OnClick.Invoke();
        Engine.RunUntil(() => loaded.Count == 2, 240);

        Assert.Equal(Enumerable.Repeat(ConfigScene.GetName(ConfigScene.Scene.Matching), 2), loaded);
    }

    [Theory]
    [InlineData("saved")]
    [InlineData("damaged")]
    [InlineData("none")]
    public void Replay_plays_the_race_just_run_and_a_file_that_cannot_be_played_gets_its_message(string replay)
    {
        SceneManager.Register(GameScene.RaceViewer.SCENE_NAME, _ => { });
        string folder = Directory.CreateTempSubdirectory("catrace-result-replay-").FullName;
        try
        {
            var race = new GameScene.RaceReplay { Stage = new global::Session.StageData { ground = ["Grassland/Plain"] } };
            race.Runners.Add(new GameScene.ReplayRunner { PlayerNo = 1, SkinNo = 3, SpeedType = GameScene.SpeedType.Normal, IsOwn = true });
            // 120 steps of 1/60 s make a two-second race.
            race.Steps.AddRange(Enumerable.Repeat(1f / 60f, 120));
            byte[] bytes = GameScene.ReplayFormat.Write(race);
            string path = Path.Combine(folder, "race" + GameScene.ReplayFormat.FILE_EXTENSION);
            // Dropping the last nine bytes leaves a file that ends too early, which must be
            // reported as Truncated.
            File.WriteAllBytes(path, replay == "damaged" ? bytes[..^9] : bytes);
            GameScene.RaceRecorder.LastSaved = replay == "none" ? null : path;

            var menu = ShowWithRank(1);
            // A damaged file still leaves the button enabled; the problem only surfaces as a
            // dialog after the tap. With no saved race the button is disabled.
            Assert.Equal(replay != "none", menu._replayButton!.Interactable);
            // Invoking the event directly bypasses the Interactable state, so the "none" case also
            // proves that such a tap loads nothing and opens no dialog.
            menu._replayButton.OnClick.Invoke();
            Engine.RunUntil(() => false, 120);

            Assert.Equal(replay == "saved" ? [GameScene.RaceViewer.SCENE_NAME] : [], loaded);
            var dialog = Modals.CurrentModalMenu as CommonMessageMenu;
            Assert.Equal(replay == "damaged" ? GameScene.ReplayFileException.Describe(GameScene.ReplayProblem.Truncated).Current : null, dialog?.m_msgText!.Content);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Two players and two computer runners; the fourth has no goal time when the ranks are decided.</summary>
    internal static MatchingUserData JudgedRace()
    {
        var users = new MatchingUserData();
        users.AddNewUser("aaa");
        users.AddNewUser("bbb");
        users.SetOwn("aaa");
        users.NumberingUser();
        users.Users[0].Nickname = "Mittens";
        // The control character and the length are deliberate input for the name column, which
        // shows this as "Sir Whiskers t…".
        users.Users[1].Nickname = "Sir\u0007 Whiskers the Third";
        // Zero stands for no goal time. The order by time is index 1 (30.5), index 0 (31.256),
        // index 2 (33), and the last runner stays unranked.
        float[] times = [31.256f, 30.5f, 33f, 0f];
        for (int i = 0; i < times.Length; i++)
            users.Users[i].GoalTime = times[i];
        // Ranks are decided before the standings are built from the roster, so the list starts
        // from the judged order.
        users.UpdateRank();
        GameScene.Binder.MatchingUserData = users;
        GameScene.RaceStandings.Current = GameScene.RaceStandings.FromRoster(users);
        return users;
    }

    /// <summary>
    /// Turns the visible rows into "rank|name|time" strings; inactive rows are left out.
    /// </summary>
    private static string[] Listing(ResultStandingsPanel panel) =>
        panel.rows.Where(r => r.root!.ActiveSelf).Select(r => $"{r.rank!.Content}|{r.name!.Content}|{r.time!.Content}").ToArray();

    [Fact]
    public void The_standings_list_every_runner_and_fill_in_a_late_goal_time_without_changing_the_ranks()
    {
        JudgedRace();
        Menus.TransitionToMenu<ResultMenu>();
        Engine.RunUntil(() => !Menus.InTransition, 240);
        var panel = Menus.GetMenu<ResultMenu>()!._standingsPanel!;

        Assert.Equal(
            ["1|Sir Whiskers t…|30.50 s", "2|Mittens (You)|31.26 s", "3|Computer|33.00 s", "—|Computer|—"],
            Listing(panel));
        // Only the second row, the own player's, has the highlight colour.
        Assert.Equal([UiPalette.CreamShade, UiPalette.Sun, UiPalette.CreamShade, UiPalette.CreamShade], panel.rows.Select(r => r.background!.Color));
        Assert.Equal(ResultStandingsPanel.ProvisionalNote.Current, panel.note!.Content);

        // The 4 picks the runner at roster index 3. The panel is read again without stepping the
        // engine, so it must update at once: the time gains an asterisk, the rank stays a dash and
        // the note turns final.
        GameScene.RaceStandings.Current!.SetGoalTime(4, 40.5f);
        Assert.Equal("—|Computer|40.50 s*", Listing(panel)[3]);
        Assert.Equal(ResultStandingsPanel.FinalNote.Current, panel.note.Content);
        Assert.Equal(2, GameScene.Binder.MatchingUserData!.GetOwnUser()!.Rank);

        // A language change must also rewrite the open panel at once, including names and units.
        Language.CurrentLanguage = Language.LanguageType.JA;
        Assert.Equal("3|コンピューター|33.00 秒", Listing(panel)[2]);
    }
}
