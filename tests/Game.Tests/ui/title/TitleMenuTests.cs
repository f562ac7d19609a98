/*
 * Exercises the settings, the tutorial, the room menu and the character panel without a sign-in
 * service, so the title's own flow never gets past its notice and cannot open menus by itself. The
 * constructor registers the scenes and templates and swaps the matching scene for a counter and
 * the web view for a recorder. Open and LoadTitle bring up a menu or the title, and the tests then
 * call handlers, click or tap keys. Choices live both in statics and in the stored preferences:
 * clearing only the statics plays a restart.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using GameScene;
using SignIn;
using CatRace.Game.Tests.Api;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>The settings, the tutorial's pager and the title's panel, on the headless engine with no network.</summary>
public sealed class TitleMenuTests : ShellTestBase
{
    /// <summary>
    /// Collects the duration of each vibration the device is asked for, in milliseconds.
    /// </summary>
    private readonly List<long> vibrations = new();
    /// <summary>
    /// Counts loads of the matching scene, whose registered builder does nothing else.
    /// </summary>
    private int matchingLoads;

    public TitleMenuTests()
    {
        ConnectorTestBase.RegisterErrorStrings();
        TitleMenuTemplates.RegisterAll();
        RunnerAssets.Register();
        global::App.Binder.DataCollection = new DataCollection();
        // The selection and the run state are static and outlive a single test.
        CharacterSelectWindow.ResetSelection();
        TitleSceneManager.ResetRun();
        // No sign-in service is configured: the title's flow waits and the panel is on its own.
        FirebaseAuthClient.SetDefaultInstance(new FirebaseAuthClient(new SignInOptions()));
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), TitleScene.Build);
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Matching), _ => matchingLoads++);
        Device.Vibrated += vibrations.Add;
        // One local address serves as each host, so the expected page addresses can be written as
        // Host plus a path.
        WebUrl.Configure(new WebOptions { DocumentsHost = Host, SupportHost = Host, MainSiteHost = Host, WebApplicationHost = Host, ApiHost = Host });
        CommonWebViewTemplate.Register();
        var web = new GameObject("WebViewSystem");
        // The web view must survive the scene loads that LoadTitle makes during a test.
        EngineObject.DontDestroyOnLoad(web);
        nativeView = web.AddComponent<RecordingWebView>();
        AppPlayerView.Binder.WebViewSystem = web.AddComponent<WebViewSystem>();
    }

    private const string Host = "http://127.0.0.1:5999";

    private readonly RecordingWebView nativeView;

    public override void Dispose()
    {
        // Both uses of vibrations.Add create separate delegates, but delegates with the same
        // target and method are equal, so this removes the one the constructor added.
        Device.Vibrated -= vibrations.Add;
        // The sign-in client and the web addresses are static, so they are put back before the
        // base class cleans up.
        FirebaseAuthClient.SetDefaultInstance(null);
        WebUrl.Configure(new WebOptions());
        base.Dispose();
    }

    private T Open<T>() where T : Menu
    {
        Menus.TransitionToMenu<T>();
        // Runs until the menu exists, is active and the manager has finished its transition, so
        // the caller can use it straight away.
        RunUntil(() => Menus.GetMenu<T>() is { } menu && menu.IsActive() && !Menus.InTransition);
        return Menus.GetMenu<T>()!;
    }

    /// <summary>
    /// The chosen button of a group is drawn in exactly white; a slightly different tint would
    /// count as not lit.
    /// </summary>
    private static bool Lit(Image image) => image.Color == Color.White;

    private CharacterSelectWindow LoadTitle()
    {
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
        Frames(2);
        // Each load builds a new window, so a test that loads the title twice must use the one
        // returned last.
        return EngineObject.FindObjectOfType<CharacterSelectWindow>()!;
    }

    [Fact]
    public void On_a_fresh_installation_both_switches_show_on()
    {
        var settings = Open<SettingMenu>();
        // In the sound and vibration pairs, index 0 is the on button and index 1 the off button.
        Assert.True(Lit(settings._soundButtons[0]));
        Assert.False(Lit(settings._soundButtons[1]));
        Assert.True(Lit(settings._vibrationButtons[0]));
        Assert.False(Lit(settings._vibrationButtons[1]));
    }

    [Fact]
    public void Sound_off_is_silent_and_mutes_the_music_and_sound_on_clicks_and_sets_the_music_to_half()
    {
        var settings = Open<SettingMenu>();
        settings.OnClickSoundButton(false);
        // The default passed here is the opposite of the expected value, so the check fails if
        // nothing was stored. The reads after switching sound on and in the vibration test do the
        // same.
        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeySoundFlag, true));
        Assert.Equal(0f, Sound.BgmController.Volume);
        // No player for the OK effect means that the click which turns the sound off makes no
        // sound itself.
        Assert.Null(Sound.SeController.GetPlayer(SoundResource.SE.OK));
        Assert.True(Lit(settings._soundButtons[1]));
        Assert.False(Lit(settings._soundButtons[0]));

        settings.OnClickSoundButton(true);
        Assert.True(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeySoundFlag, false));
        Assert.Equal(0.5f, Sound.BgmController.Volume);
        Assert.True(Sound.SeController.GetPlayer(SoundResource.SE.OK)!.IsPlaying);
        Assert.True(Lit(settings._soundButtons[0]));
    }

    [Theory]
    [InlineData(true, new long[] { 50 })]
    [InlineData(false, new long[0])]
    public void Vibration_on_vibrates_once_for_50_ms_and_off_does_not(bool on, long[] expected)
    {
        var settings = Open<SettingMenu>();
        settings.OnClickVibrationButton(on);
        // Switching on gives a single entry of 50; switching off must leave the list empty.
        Assert.Equal(expected, vibrations);
        Assert.Equal(on, EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyVibrateFlag, !on));
        Assert.True(Lit(settings._vibrationButtons[on ? 0 : 1]));
    }

    [Fact]
    public void The_settings_read_the_stored_choices_every_time_they_open()
    {
        // Only the sound choice is stored, before the menu opens. The sound switch must then show
        // off while the vibration switch keeps its default of on.
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeySoundFlag, false);
        var settings = Open<SettingMenu>();
        Assert.True(Lit(settings._soundButtons[1]));
        Assert.True(Lit(settings._vibrationButtons[0]));
    }

    [Fact]
    public void How_to_play_replaces_the_settings_so_closing_the_tutorial_leaves_no_menu()
    {
        var settings = Open<SettingMenu>();
        settings._howToPlayButtonButton!.OnClick.Invoke();
        RunUntil(() => Menus.IsActive<TutorialMenu>() && !Menus.InTransition);
        Assert.False(settings.IsActive());
        // The tutorial is the only active menu: the settings were closed, not left waiting
        // underneath, so nothing comes back when the tutorial closes.
        Assert.Equal([Menus.GetMenu<TutorialMenu>()!], Menus.ActiveMenus);

        Menus.GetMenu<TutorialMenu>()!.m_closeButton!.OnClick.Invoke();
        RunUntil(() => !Menus.IsShowMenu);
        Assert.False(settings.IsActive());
    }

    [Fact]
    public void Documents_and_account_pages_open_over_the_settings_until_a_closing_page()
    {
        // Set directly, without a sign-in, so that the token can be recognised in the credentials
        // script below.
        global::App.Binder.DataCollection!.authData.accessToken = "id-token";
        var settings = Open<SettingMenu>();

        // The game draws pages itself: the contact form opens in the window too, not in the system browser.
        settings._contactButton!.OnClick.Invoke();
        RunUntil(() => Menus.IsActive<CommonWebView>() && !Menus.InTransition);
        Assert.Equal([Host + "/hc/ja/requests/new"], nativeView.Loaded);
        Assert.Empty(Backend.Headless.OpenedUrls);
        Menus.GetMenu<CommonWebView>()!.m_closeButton!.OnClick.Invoke();
        RunUntil(() => !Menus.IsActive<CommonWebView>() && !Menus.InTransition);
        // Forgets the contact page, so the next check sees only what the prize history button
        // loads.
        nativeView.Loaded.Clear();

        settings._prizeHistoriesButton!.OnClick.Invoke();
        RunUntil(() => Menus.IsActive<CommonWebView>() && !Menus.InTransition);
        // The settings stay active beneath the web view, which is why they are there again once it
        // closes.
        Assert.Equal([settings, Menus.GetMenu<CommonWebView>()!], Menus.ActiveMenus);
        Assert.Equal([Host + "/htdocs/index.html#/?p=/prize/history"], nativeView.Loaded);

        // A page of the web application gets the credentials; the closing page returns to the settings.
        nativeView.Callback!(Host + "/htdocs/index.html#/?p=/prize/history");
        // The callback plays a page reporting its address. For the web application's page the
        // handler must run one script, made from the stored token and the platform's host.
        Assert.Equal([PlatformPageHandler.CredentialsScript("id-token", Host)], nativeView.Scripts);
        // The address ending in close.html closes the window without a click on its close button.
        nativeView.Callback!(Host + "/close.html");
        RunUntil(() => !Menus.IsActive<CommonWebView>());
        Assert.Equal([settings], Menus.ActiveMenus);
    }

    [Fact]
    public void The_tutorial_opens_on_its_first_page_and_the_pager_follows_the_pages()
    {
        var tutorial = Open<TutorialMenu>();
        var pager = tutorial._pagerManager!;
        Assert.Equal(5, pager._pagerImages.Count);
        Assert.Equal(0, pager.centerOnIndex);

        // Pages count from 0, so page 3 is the fourth of the five indicators, and the other four
        // must have the off colour.
        tutorial._scrollSnap!.GoToPage(3);
        Frames(2);
        Assert.Equal(3, pager.centerOnIndex);
        Assert.Equal(pager.onColor, pager._pagerImages[3].Color);
        Assert.All(pager._pagerImages.Where((_, i) => i != 3), image => Assert.Equal(pager.offColor, image.Color));

        // The last indicator stays lit while the view reports a wrap to page 0.
        tutorial._scrollSnap.GoToPage(4);
        Frames(2);
        // The view now reports page 0 right after page 4, as it does when it wraps; the pager must
        // stay at 4 instead of jumping back to the first indicator.
        tutorial._scrollSnap.GoToPage(0, animate: false);
        Frames(2);
        Assert.Equal(4, pager.centerOnIndex);

        // Opening again starts over on the first page.
        tutorial.m_closeButton!.OnClick.Invoke();
        RunUntil(() => !tutorial.IsActive());
        // The pager fetched at the first opening is read again below and is back at 0, so the
        // start page has to be set each time the menu opens, not just when it is built.
        tutorial = Open<TutorialMenu>();
        Assert.Equal(0, tutorial._scrollSnap!.CurrentPage);
        Assert.Equal(0, pager.centerOnIndex);
    }

    [Fact]
    public void Got_it_on_the_last_page_closes_the_tutorial()
    {
        var tutorial = Open<TutorialMenu>();
        tutorial._scrollSnap!.GoToPage(tutorial._scrollSnap.PageCount - 1);
        // Lets the scrolling come to rest, so that the button is in its final place when it is
        // clicked.
        Seconds(1f);

        // Aims at the button's graphic, as a pointer would, instead of invoking the handler.
        Click(tutorial._gotItButton!.TargetGraphic!);
        RunUntil(() => !tutorial.IsActive() && !Menus.InTransition);
        Assert.False(Menus.IsShowMenu);
    }

    [Fact]
    public void After_the_dialog_about_a_wrong_code_closes_the_next_code_is_typed_into_the_field()
    {
        var room = Open<RoomMenu>();
        var keys = Backend.Headless;

        // The field is still empty, so this Enter brings up the dialog. The second Enter goes to
        // that dialog, and the typing after it must land in the field without a click.
        keys.TapKey(Key.Enter);
        // The pattern needs an existing modal whose transition is over; while there is none, it
        // simply does not match.
        RunUntil(() => Modals.CurrentModalMenu is { InTransition: false });
        keys.TapKey(Key.Enter);
        RunUntil(() => Modals.CurrentModalMenu is null);
        keys.Type("ABC234");
        Frames(2);

        Assert.Equal("ABC234", room._codeInput!.Text);
        Assert.True(room.IsActive());
    }

    [Fact]
    public void Enter_turns_the_tutorials_pages_and_on_the_last_one_closes_it()
    {
        var tutorial = Open<TutorialMenu>();
        var pages = tutorial._scrollSnap!.PageCount;
        // With five pages, four taps lead from page 0 to page 4, and the fifth, after the loop,
        // closes the menu.
        for (var page = 1; page < pages; page++)
        {
            Backend.Headless.TapKey(Key.Enter);
            // Lets the page turn finish before the page is checked and Enter is tapped again.
            Seconds(1f);
            Assert.Equal(page, tutorial._scrollSnap.CurrentPage);
            Assert.True(tutorial.IsActive());
        }

        Backend.Headless.TapKey(Key.Enter);
        RunUntil(() => !tutorial.IsActive() && !Menus.InTransition);
        Assert.False(Menus.IsShowMenu);
    }

    /// <summary>
    /// Skins are numbered 1 to 9: a step of 1 from 9 gives 1, a step of -1 from 1 gives 9, and 4 to
    /// 5 is the plain case.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 1)]
    [InlineData(1, -1, 9)]
    [InlineData(4, 1, 5)]
    public void The_skin_arrows_wrap_around_the_nine_skins(int from, int step, int expected)
    {
        var window = LoadTitle();
        // Gets to the starting skin with the arrow itself: from 1 to 9 takes eight clicks. The
        // loop ends only because the arrow visits each number from 1 to 9.
        while (CharacterSelectWindow.SelectCharacterSkinNo != from)
            window.OnClickCatSelectArrow(1);
        window.OnClickCatSelectArrow(step);

        Assert.Equal(expected, CharacterSelectWindow.SelectCharacterSkinNo);
        // The model must wear the skin asset of the same number, not just have the number changed.
        Assert.Equal(Resources.Load<CatSkin>($"Materials/Player/Cat{expected}"), window._catModel!.Skin);
    }

    [Fact]
    public void A_speed_type_button_lights_itself_and_greys_the_others()
    {
        var window = LoadTitle();
        // The first button belongs to the normal type, which is chosen by default; the early type
        // has index 1 and the late type index 2.
        Assert.True(Lit(window._speedTypeButtons[0]));
        window.OnClickType((int)SpeedType.LateSpeedStar);

        Assert.Equal(SpeedType.LateSpeedStar, CharacterSelectWindow.SelectSpeedType);
        Assert.Equal([false, false, true], window._speedTypeButtons.Select(Lit));
    }

    [Fact]
    public void The_choices_survive_going_back_to_the_title()
    {
        var window = LoadTitle();
        window.OnClickType((int)SpeedType.InitialSpeedStar);
        window.OnClickCatSelectArrow(1);
        // The statics are not reset in between, so this is a return to the title and not a
        // restart.
        window = LoadTitle();

        Assert.Equal(SpeedType.InitialSpeedStar, CharacterSelectWindow.SelectSpeedType);
        Assert.Equal(2, CharacterSelectWindow.SelectCharacterSkinNo);
        Assert.True(Lit(window._speedTypeButtons[1]));
    }

    [Fact]
    public void The_texts_of_unchosen_speed_types_stay_readable_and_the_chosen_one_keeps_its_colour()
    {
        var window = LoadTitle();
        window.OnClickType((int)SpeedType.Normal);
        // Skipping the first leaves out the chosen normal type; the texts on the two remaining
        // buttons are each measured against their own button's colour.
        foreach (var face in window._speedTypeButtons.Skip(1))
            Assert.All(face.GetComponentsInChildren<Text>(), text => Assert.True(Contrast(text.Color, face.Color) >= 4.5,
                $"'{text.Content}' on its face: {Contrast(text.Color, face.Color):0.00} : 1"));

        window.OnClickType((int)SpeedType.InitialSpeedStar);
        // The early type's name is drawn in its accent orange once chosen.
        Assert.Equal(UiPalette.Orange, window._speedTypeButtons[1].GetComponentInChildren<Text>()!.Color);
    }

    /// <summary>The contrast ratio of two opaque colours, from their relative luminance in sRGB.</summary>
    private static double Contrast(Color a, Color b)
    {
        // Turns an sRGB channel from 0 to 1 into linear light: a straight line for very dark
        // values, a power curve above. For example, 0.5 becomes about 0.214.
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        // The weights add up to 1, so white has luminance 1 and black 0; green counts most.
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // Taking the larger over the smaller makes the order of the arguments irrelevant. White on
        // black gives 1.05 / 0.05 = 21, and two equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_chosen_speed_type_and_skin_survive_a_restart()
    {
        var window = LoadTitle();
        window.OnClickType((int)SpeedType.LateSpeedStar);
        // From the default skin 1 a step back wraps to 9, which is what the restart has to bring
        // back.
        window.OnClickCatSelectArrow(-1);
        // A new run of the application: the statics start over, the preferences stay.
        CharacterSelectWindow.ResetSelection();
        // With the statics cleared, the new window can get these choices only from the stored
        // preferences.
        window = LoadTitle();

        Assert.Equal(SpeedType.LateSpeedStar, CharacterSelectWindow.SelectSpeedType);
        Assert.Equal(9, CharacterSelectWindow.SelectCharacterSkinNo);
        Assert.Equal([false, false, true], window._speedTypeButtons.Select(Lit));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 10)]
    [InlineData(-1, -5)]
    public void Stored_choices_out_of_range_leave_the_defaults(int speedType, int skin)
    {
        // Stored before the title loads, because the window takes up the preferences when its
        // scene is built.
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.SpeedType, speedType);
        // 0 and 10 lie just outside the valid skins 1 to 9, and -5 is far below them; each must
        // give skin 1.
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.SkinNo, skin);
        LoadTitle();

        Assert.Equal(SpeedType.Normal, CharacterSelectWindow.SelectSpeedType);
        Assert.Equal(1, CharacterSelectWindow.SelectCharacterSkinNo);
    }

    [Fact]
    public void Choosing_Japanese_in_the_settings_changes_every_text_on_screen_at_once_and_is_kept()
    {
        LoadTitle();
        // The tagline and the heading are fetched before the language changes and read again
        // afterwards, so the existing texts must change without the scene or menu being opened
        // anew.
        var tagline = GameObject.Find("Tagline")!.GetComponent<Text>()!;
        var settings = Open<SettingMenu>();
        var heading = settings.m_contentRoot!.Transform.Find("Title")!.GetComponent<Text>()!;
        string englishTagline = tagline.Content;
        Assert.Equal("Settings", heading.Content);
        Assert.True(Lit(settings._languageButtons[0]));

        Click(settings._languageButtons[1]);

        Assert.Equal(Language.LanguageType.JA, Language.CurrentLanguage);
        Assert.Equal("設定", heading.Content);
        Assert.NotEqual(englishTagline, tagline.Content);
        Assert.Equal("4匹のネコ、3つのレーン、勝つのは1匹！", tagline.Content);
        Assert.True(Lit(settings._languageButtons[1]));
        Assert.False(Lit(settings._languageButtons[0]));

        // A restart on an English system keeps the choice.
        Language.CurrentLanguage = Language.LanguageType.EN;
        // The language in memory was just set to English and the system culture is English as
        // well, so Japanese can only come from the stored choice.
        using (new CatRace.Game.Tests.Support.CultureScope("en-US"))
            Language.Restore();
        Assert.Equal(Language.LanguageType.JA, Language.CurrentLanguage);
    }

    [Fact]
    public void Game_start_is_ignored_while_a_menu_is_up()
    {
        var window = LoadTitle();
        Open<SettingMenu>();
        // The handlers are called directly, past any menu that would cover the buttons, so they
        // must themselves refuse while a menu is up.
        window.OnClickGameStart();
        window.OnClickSugoroku();
        Frames(2);

        Assert.False(window.IsGameStarted);
        Assert.Equal(0, matchingLoads);
        Assert.Empty(Backend.Headless.OpenedUrls);
    }

    [Fact]
    public void Without_network_game_start_shows_the_dialog_and_leaves_the_panel_usable()
    {
        var window = LoadTitle();
        // Reachability is static, so it is set back below before the second attempt.
        Application.InternetReachability = NetworkReachability.NotReachable;
        window.OnClickGameStart();
        RunUntil(() => Modals.GetModalMenu<CommonMessageMenu>() is { InTransition: false } dialog && dialog.IsActive());

        var shown = Modals.GetModalMenu<CommonMessageMenu>()!;
        Assert.Equal(ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.ConnectionFailed), shown.m_titleText!.Content);
        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError), shown.m_msgText!.Content);
        // A start that failed must not count as started, or the next tap would be ignored like the
        // second tap in the test below.
        Assert.False(window.IsGameStarted);
        Assert.Equal(0, matchingLoads);

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        shown.m_closeButton!.OnClick.Invoke();
        RunUntil(() => !shown.IsActive());
        window.OnClickGameStart();
        Frames(2);
        Assert.Equal(1, matchingLoads);
    }

    [Fact]
    public void A_second_tap_on_game_start_does_nothing()
    {
        var window = LoadTitle();
        // The calls follow each other without a frame in between, so the first must mark the game
        // as started at once. The second start and the settings click then have no effect.
        window.OnClickGameStart();
        window.OnClickGameStart();
        window.OnClickSetting();
        Frames(3);

        Assert.True(window.IsGameStarted);
        Assert.Equal(1, matchingLoads);
        Assert.False(Menus.IsShowMenu);
    }

    [Fact]
    public void While_no_sign_in_service_is_configured_the_title_shows_its_notice()
    {
        LoadTitle();
        var manager = EngineObject.FindObjectOfType<TitleSceneManager>()!;
        RunUntil(() => manager._signInWaitingNotice!.ActiveSelf);
        // Options left empty count as a missing service; a configured service that refuses the key
        // is reported as UnavailableInvalid instead.
        Assert.Equal(DependencyStatus.UnavailableMissing, manager.FireBaseStatus);
        Assert.False(Menus.IsShowMenu);
    }
}
