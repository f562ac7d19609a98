/*
 * Runs the title scene from load to its resting state for a first launch, a later launch and a
 * return within the same run, and checks the order of requests, the menus shown and the keys it
 * obeys. LoadTitle starts the scene, Pump lets its flow advance, and Manager finds the object
 * whose IsBannerRequested marks the end of that flow for a signed-in player. SignInEarlier
 * prepares such a player. What the title remembers of the current run is static, so tests call
 * ResetRun to act as a freshly started application and leave it out to act as a return.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using GameScene;
using SignIn;
using CatRace.Game.Tests.SignIn;

namespace CatRace.Game.Tests.Ui;

/// <summary>The title scene's three cases, first launch to reload, against the platform on loopback.</summary>
public sealed class TitleFlowTests : SignInTestBase, IClassFixture<PlatformFixture>
{
    public TitleFlowTests(PlatformFixture platform)
        : base(platform)
    {
        // The run state and the chosen skin are static and would otherwise carry over from one
        // test to the next.
        TitleSceneManager.ResetRun();
        CharacterSelectWindow.ResetSelection();
        RunnerAssets.Register();
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), TitleScene.Build);
    }

    /// <summary>
    /// Looks the manager up on each call because a reload replaces it; a reference kept from before
    /// points to the old scene's object.
    /// </summary>
    private static TitleSceneManager? Manager() => EngineObject.FindObjectOfType<TitleSceneManager>();

    private void LoadTitle()
    {
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
        // One step carries out the requested load, so the new scene's objects can be found when
        // this returns.
        Engine.Step();
    }

    private bool Shown<T>() where T : Menu => Menus.GetMenu<T>() is { } menu && menu.IsActive() && !menu.InTransition && !Menus.InTransition;

    /// <summary>Signs a player in as a first launch would have, and marks the agreement done.</summary>
    private void SignInEarlier()
    {
        AuthData.customToken = CreateAccount("Earlier");
        bool done = false;
        Auth.CustomTokenLogin(AuthData.customToken, () => done = true);
        Pump(() => done, "the earlier sign-in");
        // The sign-in alone does not mark the agreement as done, and without this key the title
        // would treat the player as new.
        PlayerPrefs.SetInt(TitleSceneManager.KEY_CREATE_USER, 1);
    }

    [Fact]
    public void First_launch_runs_agreement_account_sign_in_and_consent_then_reloads_into_the_tutorial()
    {
        LoadTitle();
        Pump(() => Shown<AgreementMenu>(), "the agreement menu");
        // The key must stay absent while the agreement is merely open; it reads 1 only once the
        // whole sequence has run.
        Assert.False(PlayerPrefs.HasKey(TitleSceneManager.KEY_CREATE_USER));

        Menus.GetMenu<AgreementMenu>()!._agreementButton!.OnClick.Invoke();
        Pump(() => Shown<NicknameMenu>(), "the nickname menu");
        var nickname = Menus.GetMenu<NicknameMenu>()!;
        nickname._inputText!.Text = "Whiskers";
        // Kept from before the click, so that the NotSame check below can prove that the scene was
        // really loaded again.
        var firstManager = Manager();
        nickname._temporaryRegistrationButton!.OnClick.Invoke();
        // Nothing is pumped between the click and this check, so the indicator must go up within
        // the click itself.
        Assert.True(Connecting.m_isForceShow);

        Pump(() => Shown<TutorialMenu>(), "the tutorial after the reload");
        Assert.Equal(1, PlayerPrefs.GetInt(TitleSceneManager.KEY_CREATE_USER));
        Assert.False(Menus.IsActive<AgreementMenu>());
        Assert.False(Menus.IsActive<NicknameMenu>());
        Assert.False(Connecting.m_isForceShow);
        Assert.NotSame(firstManager, Manager());
        // The first signInWithCustomToken comes before the account is made, so it cannot be this
        // player's sign-in: it is the title checking the service. The player's own follows
        // me.payoutId.
        Assert.Equal(["signInWithCustomToken", "me.payoutId", "signInWithCustomToken", "securetoken", "me.consent"], Requests);

        // The reloaded title finds the player signed in: only the banner, no request.
        Pump(() => Manager()!.IsBannerRequested, "the banner");
        // Pumps on after the banner so that a stray sixth request would have time to appear.
        PumpFor(30);
        Assert.Equal(5, Requests.Count);
        Assert.NotEmpty(global::App.Binder.DataCollection!.userData.userKey);
    }

    [Fact]
    public void A_later_launch_refreshes_the_id_token_then_logs_in_then_asks_for_the_banner()
    {
        SignInEarlier();
        // Remembered before the records are emptied, to compare with the key that me.login fills
        // in again.
        string userId = Auth.User!.UserId;

        // A new run of the application: records empty, the user restored from the preferences.
        global::App.Binder.DataCollection = new DataCollection();
        TitleSceneManager.ResetRun();
        StartSignIn();
        // Clearing comes after the sign-in client is set up again and before the title loads, so
        // the list holds the title's own requests only.
        Requests.Clear();
        LoadTitle();
        var order = new List<string>();
        // The requests are copied at the first moment the banner is seen, and the word banner is
        // added behind them. Its last place in the list therefore proves that the three calls came
        // first; the Contains check keeps this from happening twice.
        Pump(() =>
        {
            if (Manager() is { IsBannerRequested: true } && !order.Contains("banner"))
                order.AddRange([.. Requests, "banner"]);
            return order.Contains("banner");
        }, "the banner");

        Assert.Equal(["signInWithCustomToken", "securetoken", "me.login", "banner"], order);
        Assert.Equal(userId, global::App.Binder.DataCollection.userData.userKey);
        Assert.False(Menus.IsShowMenu);
    }

    [Fact]
    public void On_the_bare_title_the_arrow_keys_turn_the_skins_and_Enter_starts_but_not_under_a_menu()
    {
        SignInEarlier();
        LoadTitle();
        Pump(() => Manager()!.IsBannerRequested && !Menus.IsShowMenu, "the title");
        var window = EngineObject.FindObjectOfType<CharacterSelectWindow>()!;
        var keys = Backend.Headless;

        keys.TapKey(Key.Right);
        PumpFor(2);
        Assert.Equal(2, CharacterSelectWindow.SelectCharacterSkinNo);
        // The selection starts at skin 1, so Right gives 2, the first Left gives 1 again and the
        // second wraps round to the highest skin. The pumping after each tap lets the window take
        // it before the next one.
        keys.TapKey(Key.Left);
        PumpFor(2);
        keys.TapKey(Key.Left);
        PumpFor(2);
        Assert.Equal(CharacterSelectWindow.CHARACTER_SKIN_MAX, CharacterSelectWindow.SelectCharacterSkinNo);

        Menus.TransitionToMenu<SettingMenu>();
        Pump(() => Shown<SettingMenu>(), "the settings");
        // Both keys are tapped under the open menu: neither may start the game nor move the skin
        // on from the value reached above.
        keys.TapKey(Key.Enter);
        keys.TapKey(Key.Right);
        PumpFor(2);
        Assert.False(window.IsGameStarted);
        Assert.Equal(CharacterSelectWindow.CHARACTER_SKIN_MAX, CharacterSelectWindow.SelectCharacterSkinNo);

        Menus.GetMenu<SettingMenu>()!.CloseMenu();
        Pump(() => !Menus.IsShowMenu && !Menus.InTransition, "the settings closed");
        // The same key now starts the game, which shows that it was the menu that held it back
        // before.
        keys.TapKey(Key.Enter);
        PumpFor(2);
        Assert.True(window.IsGameStarted);
    }

    [Fact]
    public void The_Enter_that_closes_the_tutorial_does_not_also_start_the_race()
    {
        SignInEarlier();
        LoadTitle();
        Pump(() => Manager()!.IsBannerRequested && !Menus.IsShowMenu, "the title");
        var window = EngineObject.FindObjectOfType<CharacterSelectWindow>()!;
        Menus.TransitionToMenu<TutorialMenu>();
        Pump(() => Shown<TutorialMenu>(), "the tutorial");
        var tutorial = Menus.GetMenu<TutorialMenu>()!;
        // Only on the last page does Enter close the tutorial; on an earlier one it would turn the
        // page.
        tutorial._scrollSnap!.GoToPage(tutorial._scrollSnap.PageCount - 1);
        PumpFor(60);

        Backend.Headless.TapKey(Key.Enter);
        Pump(() => !Menus.IsShowMenu && !Menus.InTransition, "the tutorial closed");
        // If the window also took the closing tap, the start would show during this extra pumping.
        PumpFor(10);
        Assert.False(window.IsGameStarted);

        Backend.Headless.TapKey(Key.Enter);
        PumpFor(2);
        Assert.True(window.IsGameStarted);
    }

    [Fact]
    public void Returning_to_the_title_in_the_same_run_makes_no_request()
    {
        SignInEarlier();
        LoadTitle();
        Pump(() => Manager()!.IsBannerRequested, "the first title");
        // Cleared once the first title is done. ResetRun is not called before the second load,
        // which makes it a return rather than a new launch.
        Requests.Clear();

        LoadTitle();
        Pump(() => Manager()!.IsBannerRequested, "the banner again");
        PumpFor(60);
        Assert.Empty(Requests);
    }

    [Fact]
    public void While_the_sign_in_service_refuses_the_title_says_so_and_keeps_checking()
    {
        // The wrong key makes the service answer with a refusal, so the title's check fails
        // although the service can be reached.
        StartSignIn(apiKey: "not-our-key");
        LoadTitle();
        Pump(() => Manager()!._signInWaitingNotice!.ActiveSelf, "the notice");
        // The first check has already brought up the notice; reaching three requests without any
        // input shows that the title repeats it by itself.
        Pump(() => Requests.Count >= 3, "two more checks");
        Assert.False(Menus.IsShowMenu);
        Assert.Contains(LogLines, l => l.Text == "Could not resolve all Firebase dependencies: UnavailableInvalid");

        // The service comes right: the flow goes on by itself.
        FirebaseAuthClient.SetDefaultInstance(new FirebaseAuthClient(new SignInOptions { BaseAddress = Platform.Http, ApiKey = PlatformFixture.API_KEY }));
        // The title notices the working service only when it checks again, hence the longer limit.
        Pump(() => Shown<AgreementMenu>(), "the agreement menu", seconds: 30);
        Assert.False(Manager()!._signInWaitingNotice!.ActiveSelf);
    }

    [Fact]
    public void The_platform_login_link_on_the_agreement_leads_to_the_login_scene_and_back()
    {
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Login), LoginScene.Build);
        LoadTitle();
        Pump(() => Shown<AgreementMenu>(), "the agreement menu");

        Click(Menus.GetMenu<AgreementMenu>()!._zorvLoginButton!);
        // The scene's name alone is not enough: a menu left over from the title would still cover
        // the login scene's button.
        Pump(() => SceneManager.ActiveScene.Name == ConfigScene.GetName(ConfigScene.Scene.Login) && !Menus.IsShowMenu, "the login scene, uncovered");
        PumpFor(5);

        // What the player now sees and clicks is the login scene's own button.
        var back = GameObject.Find("BackToTitleButton")!.GetComponent<Button>()!;
        Click(back);
        // The scene is active before its flow has opened the agreement, so the two are waited for
        // in turn.
        Pump(() => SceneManager.ActiveScene.Name == ConfigScene.GetName(ConfigScene.Scene.Title), "the title again");
        Pump(() => Shown<AgreementMenu>(), "the agreement menu again");
    }
}
