/*
 * Drives the title scene and its menus in a real window on a virtual display and judges them from
 * saved screenshots. Both tests set up the same way: open the backend, wrap it for capture,
 * install the shell services, register strings, templates and assets, then load the scene and run
 * the engine for a while. From there a test opens a menu, runs more frames, shoots, and closes
 * what it opened before moving on. Colour checks read the saved picture, but they find the spot to
 * probe from the UI items of the last drawn frame, so the target must still be on screen when a
 * check runs. The language, the sign-in client and the scene data are static state.
 */
using CatRace.TestSupport;
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using GameScene;
using SignIn;

using RaylibApi = Raylib_cs.Raylib;
using CatRace.Game.Tests.Api;
using CatRace.Game.Tests.Support;
using static CatRace.Game.Tests.Support.WindowSteps;

namespace CatRace.Game.Tests.Ui;

/// <summary>
/// The title and its menus drawn by the window backend under Xvfb. Screenshots go to "screenshots/title" in
/// the test output folder, one folder per language; each is checked for the colour of what must be on top.
/// </summary>
public sealed class TitleWindowTests : GameTestBase
{
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots", "title");

    [Theory]
    [InlineData(global::App.Language.LanguageType.EN)]
    [InlineData(global::App.Language.LanguageType.JA)]
    public void The_title_panel_and_its_menus_are_drawn_in_the_shells_look(global::App.Language.LanguageType language)
    {
        // Set before the scene and its menus are built, so that their texts are made in this
        // language from the start.
        global::App.Language.CurrentLanguage = language;
        string folder = Path.Combine(ScreenshotFolder, language.ToString().ToLowerInvariant());
        // Declared outside the try block, so it is disposed after the finally block has closed the
        // engine: the window never outlives the display it is drawn on.
        using var display = XvfbDisplay.Start();
        var window = RaylibBackend.Open(new WindowOptions { Title = "CatRace title test", Unthrottled = true });
        // The engine gets this wrapper and not the bare window, because the helpers take
        // screenshots and the list of drawn UI items from it.
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        try
        {
            var shell = ShellServices.Install();
            ConnectorTestBase.RegisterErrorStrings();
            TitleMenuTemplates.RegisterAll();
            RunnerAssets.Register();
            // New data and the two resets below clear static state, so the title starts without
            // the run or the cat selection of an earlier test.
            global::App.Binder.DataCollection = new global::App.DataCollection();
            TitleSceneManager.ResetRun();
            CharacterSelectWindow.ResetSelection();
            FirebaseAuthClient.SetDefaultInstance(new FirebaseAuthClient(new SignInOptions()));
            SceneManager.Register("TitleScene", TitleScene.Build);
            SceneManager.LoadSceneAsync("TitleScene");
            // Nobody awaits the load, so these frames have to complete it; the panel looked up
            // next exists only once the scene is built.
            RunFor(engine, 1.2f);

            var panel = EngineObject.FindObjectOfType<CharacterSelectWindow>()!;
            // The handlers are called directly, without a pointer; the frames run afterwards let
            // the panel show the new choice before the shot.
            panel.OnClickCatSelectArrow(2);
            panel.OnClickType((int)SpeedType.InitialSpeedStar);
            RunFor(engine, 0.6f);
            var start = Shoot(backend, folder, "title-panel.png");
            AssertNear(start, backend, "GameStartButton", UiPalette.Orange);

            shell.Menus.TransitionToMenu<AgreementMenu>();
            RunFor(engine, 0.6f);
            AssertNear(Shoot(backend, folder, "agreement.png"), backend, "AgreementButton", UiPalette.Orange);

            // Opened while the agreement menu is still open. The two are closed in reverse order
            // below, the top one first, with frames after each close so that the next menu starts
            // from a settled screen.
            shell.Menus.TransitionToMenu<NicknameMenu>();
            RunFor(engine, 0.6f);
            // The text goes in after the menu has opened, and a few more frames are needed before
            // the picture can show it.
            shell.Menus.GetMenu<NicknameMenu>()!._inputText!.Text = "Whiskers";
            RunFor(engine, 0.2f);
            AssertNear(Shoot(backend, folder, "nickname.png"), backend, "TemporaryRegistrationButton", UiPalette.Orange);
            shell.Menus.GetMenu<NicknameMenu>()!.CloseMenu();
            RunFor(engine, 0.5f);
            shell.Menus.GetMenu<AgreementMenu>()!.CloseMenu();
            RunFor(engine, 0.5f);

            shell.Menus.TransitionToMenu<TutorialMenu>();
            RunFor(engine, 0.6f);
            var tutorial = shell.Menus.GetMenu<TutorialMenu>()!;
            // Pages count from zero and file names from one, so page 0 is saved as tutorial-1.png.
            // These pictures get no colour check; the loop only requires that each page can be
            // reached and its picture saved.
            for (int page = 0; page < tutorial._scrollSnap!.PageCount; page++)
            {
                tutorial._scrollSnap.GoToPage(page);
                RunFor(engine, 0.5f);
                Shoot(backend, folder, $"tutorial-{page + 1}.png");
            }

            tutorial.CloseMenu();
            RunFor(engine, 0.5f);
            shell.Menus.TransitionToMenu<SettingMenu>();
            RunFor(engine, 0.6f);
            AssertNear(Shoot(backend, folder, "settings.png"), backend, "HowToPlayButton", UiPalette.Orange);
            shell.Menus.GetMenu<SettingMenu>()!.CloseMenu();
            RunFor(engine, 0.5f);

            // With both callbacks given, the dialog offers a retry button, which is looked for in
            // teal.
            shell.Modals.TransitionToModalMenu<global::Api.ConnectRetryMenu>(new global::Api.ConnectRetryMenu.MenuFormat(
                "Connection failed", "The server did not answer.\nTry again?", () => { }, () => { }));
            RunFor(engine, 0.6f);
            AssertNear(Shoot(backend, folder, "retry-dialog.png"), backend, "RetryButton", UiPalette.Teal);
            shell.Modals.GetModalMenu<global::Api.ConnectRetryMenu>()!.CloseMenu();
            RunFor(engine, 0.5f);

            // Null in place of the first callback makes this the dialog without a retry: the
            // give-up button is then the orange one and has to stand in the middle.
            shell.Modals.TransitionToModalMenu<global::Api.ConnectRetryMenu>(new global::Api.ConnectRetryMenu.MenuFormat(
                "Connection failed", "The server could not be reached.", null, () => { }));
            RunFor(engine, 0.6f);
            AssertNear(Shoot(backend, folder, "give-up-dialog.png"), backend, "GiveUpButton", UiPalette.Orange);
            var giveUp = backend.ScreenCentreOf(shell.Modals.GetModalMenu<global::Api.ConnectRetryMenu>()!.m_closeButton!.TargetGraphic!.GameObject);
            // Four pixels either way allow for rounding in the layout: in a window 1280 wide, the
            // centre may lie from 636 to 644.
            Assert.InRange(giveUp.X, backend.Width / 2f - 4, backend.Width / 2f + 4);
        }
        finally
        {
            // The default client is static, so it is cleared even when an assertion fails;
            // otherwise a later test would find this one's client.
            FirebaseAuthClient.SetDefaultInstance(null);
            engine.Dispose();
        }
    }

    [Fact]
    public void Choosing_Japanese_with_a_real_click_redraws_the_title_and_the_next_dialog_at_once()
    {
        // Shared by the window and the click helper, which is given the title along with the
        // display; the two must stay equal.
        const string title = "CatRace language test";
        string folder = Path.Combine(ScreenshotFolder, "switch");
        using var display = XvfbDisplay.Start();
        var window = RaylibBackend.Open(new WindowOptions { Title = title, Unthrottled = true });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        try
        {
            var shell = ShellServices.Install();
            ConnectorTestBase.RegisterErrorStrings();
            TitleMenuTemplates.RegisterAll();
            RunnerAssets.Register();
            global::App.Binder.DataCollection = new global::App.DataCollection();
            TitleSceneManager.ResetRun();
            CharacterSelectWindow.ResetSelection();
            FirebaseAuthClient.SetDefaultInstance(new FirebaseAuthClient(new SignInOptions()));
            SceneManager.Register("TitleScene", TitleScene.Build);
            SceneManager.LoadSceneAsync("TitleScene");
            WindowSteps.RunFor(engine, 1.2f);
            var tagline = GameObject.Find("Tagline")!;
            // Measured once, on the English title, and reused for all three title pictures, so
            // that the comparisons below look at the same pixels.
            var (tagMin, tagMax) = WindowSteps.Bounds(backend, tagline);
            string titleEn = WindowSteps.Shoot(backend, folder, "title-en.png");
            string dialogEn = ShowDialog(shell, engine, backend, folder, "dialog-en.png", out var message);

            shell.Menus.TransitionToMenu<SettingMenu>();
            WindowSteps.RunFor(engine, 0.6f);
            var settings = shell.Menus.GetMenu<SettingMenu>()!;
            // Index 1 is the Japanese button, as the assertion on the current language confirms.
            // The menu must be fully open by now, since the click is aimed at the place where the
            // button is drawn.
            WindowSteps.InstantClick(display, title, backend, settings._languageButtons[1].GameObject);
            WindowSteps.RunFor(engine, 0.3f);
            Assert.Equal(global::App.Language.LanguageType.JA, global::App.Language.CurrentLanguage);
            // Closed before the shot so that the settings do not cover the tagline, whose pixels
            // are compared.
            settings.CloseMenu();
            WindowSteps.RunFor(engine, 0.5f);
            string titleJa = WindowSteps.Shoot(backend, folder, "title-ja.png");
            // The Japanese message box is discarded: both dialog pictures are compared inside the
            // English one.
            string dialogJa = ShowDialog(shell, engine, backend, folder, "dialog-ja.png", out _);

            // The title built afresh in Japanese looks as the one switched while on screen.
            SceneManager.LoadSceneAsync("TitleScene");
            WindowSteps.RunFor(engine, 1.2f);
            string titleRebuilt = WindowSteps.Shoot(backend, folder, "title-ja-rebuilt.png");

            int height = backend.Height;
            using var en = Screenshot.Load(titleEn, height);
            using var ja = Screenshot.Load(titleJa, height);
            using var rebuilt = Screenshot.Load(titleRebuilt, height);
            // More than 200 changed pixels means other words were drawn. The rebuilt title has to
            // match the switched one, with fewer than 20 stray pixels tolerated.
            Assert.True(Differing(en, ja, tagMin, tagMax) > 200, "the tagline did not change language");
            Assert.True(Differing(ja, rebuilt, tagMin, tagMax) < 20, "the switched tagline differs from one built in Japanese");

            using var dialogBefore = Screenshot.Load(dialogEn, height);
            using var dialogAfter = Screenshot.Load(dialogJa, height);
            // A difference alone would also appear if one dialog had lost its text, so each
            // picture must first show over 100 pixels near the message's ink colour.
            Assert.True(dialogBefore.CountNear(UiPalette.BrownSoft, message.Min, message.Max, 50) > 100, "no English message ink");
            Assert.True(dialogAfter.CountNear(UiPalette.BrownSoft, message.Min, message.Max, 50) > 100, "no Japanese message ink");
            Assert.True(Differing(dialogBefore, dialogAfter, message.Min, message.Max) > 200, "the dialog did not change language");
        }
        finally
        {
            FirebaseAuthClient.SetDefaultInstance(null);
            engine.Dispose();
        }
    }

    /// <summary>The network dialog with its texts from the error table, shot and closed; the message's screen box comes back.</summary>
    private static string ShowDialog(ShellServices shell, GameEngine engine, CapturingBackend backend, string folder, string name, out (Vector2 Min, Vector2 Max) message)
    {
        // Title and message are looked up at the time of the call, so the same helper yields
        // English before the switch and Japanese after it.
        shell.Modals.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum,
            global::App.ErrorMessage.GetTitle(global::App.ErrorMessage.ErrorTitleType.ConnectionFailed),
            global::App.ErrorMessage.GetMessage(global::App.ErrorMessage.ErrorMessageType.NetworkError), null, TextAnchor.MiddleCenter));
        WindowSteps.RunFor(engine, 0.5f);
        var dialog = shell.Modals.GetModalMenu<CommonMessageMenu>()!;
        // Has to be read before the dialog closes, because the box comes from the items drawn in
        // the last frame.
        message = WindowSteps.Bounds(backend, dialog.m_msgText!.GameObject);
        string path = WindowSteps.Shoot(backend, folder, name);
        dialog.Close();
        WindowSteps.RunFor(engine, 0.5f);
        return path;
    }

    /// <summary>
    /// Counts the pixels in the box whose colours lie more than 40 apart. Bounds are cut to whole
    /// numbers and the upper edge is left out: a box from (10.6, 20.2) to (14.9, 22.7) covers
    /// columns 10 to 13 and rows 20 to 21, eight pixels. An empty box gives 0.
    /// </summary>
    private static int Differing(Screenshot a, Screenshot b, Vector2 min, Vector2 max)
    {
        int count = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var p = new Vector2(x, y);
                if (WindowSteps.ColourDistance(a.At(p), b.At(p)) > 40)
                    count++;
            }
        }

        return count;
    }

    /// <summary>
    /// This class's own Shoot and Bounds hide the ones imported from WindowSteps, so unqualified
    /// calls land here, while the language test names WindowSteps outright.
    /// </summary>
    private static string Shoot(CapturingBackend backend, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        Assert.True(backend.SaveScreenshot(path));
        return path;
    }

    /// <summary>The face of the named button shows its colour in the screenshot: nothing covers it.</summary>
    private static void AssertNear(string shotPath, CapturingBackend backend, string buttonName, CatRace.Engine.Color colour)
    {
        // The name alone is not enough: the button must also be active and enabled, and if none
        // is, First throws and the test fails.
        var face = EngineObject.FindObjectsOfType<Button>().First(b => b.GameObject.Name == buttonName && b.IsActiveAndEnabled).TargetGraphic!;
        var centre = backend.ScreenCentreOf(face.GameObject);
        var image = RaylibApi.LoadImage(shotPath);
        try
        {
            // Just inside the face's left end, clear of the label's letters.
            var (min, _) = Bounds(backend, face.GameObject);
            // UI heights count up from the bottom and image rows down from the top. In a window
            // 720 high, a centre at height 100 is row 619; a left edge at 40 is probed in column
            // 52.
            var probe = RaylibApi.GetImageColor(image, (int)min.X + 12, backend.Height - 1 - (int)centre.Y);
            // The palette's channels run from 0 to 1 and are scaled to bytes. The worst channel
            // decides: a gap of 40 still passes, even if the other two match exactly.
            float d = new[] { colour.R * 255 - probe.R, colour.G * 255 - probe.G, colour.B * 255 - probe.B }.Max(MathF.Abs);
            Assert.True(d <= 40, $"{buttonName}: expected about {colour}, found {probe.R},{probe.G},{probe.B}");
        }
        finally
        {
            // The picture lives in native memory that the garbage collector does not free, so it
            // is released even when the assertion throws.
            RaylibApi.UnloadImage(image);
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(CapturingBackend backend, GameObject target)
    {
        // Throws when the object was not drawn in the last frame, so call it only while the target
        // is showing.
        var item = backend.LastUi.First(i => i.Graphic.GameObject == target);
        var (bl, br, tr, tl) = item.Corners;
        // Takes the extremes of all four corners, so the box also encloses an element that is
        // rotated or flipped.
        return (Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl)), Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl)));
    }
}
