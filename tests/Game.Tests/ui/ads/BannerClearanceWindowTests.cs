/*
 * Drives one click path through the title scene in a real window on a virtual X display, against a
 * platform started for the test. The single test opens the display, window and engine, installs
 * the shell services, points the web and advertisement code at that platform, then loads the scene
 * and waits for the banner. Each later step is a click by the nested Pointer followed by RunUntil,
 * so a click that misses ends as a timeout naming the awaited state. Much of the configuration is
 * static, which is why the finally block resets part of it.
 */
using System.Globalization;
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using CatRace.Game.Tests.Api;
using CatRace.Game.Tests.Support;
using CatRace.TestSupport;
using GameScene;
using Microsoft.Extensions.Configuration;
using SignIn;
using ZORV.Advertisement;
using static CatRace.Game.Tests.Support.WindowSteps;

namespace CatRace.Game.Tests.Ui;

/// <summary>
/// The real title under Xvfb with the platform's small banner shown at the bottom: the real pointer reaches
/// the settings' "Contact us", the web view's CLOSE and the title's START, never the banner. Screenshots go
/// to "screenshots/banner" in the test output folder.
/// </summary>
public sealed class BannerClearanceWindowTests : GameTestBase
{
    private const string WindowTitle = "CatRace banner test";
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots", "banner");
    /// <summary>
    /// The browser's own start allowance plus 30 seconds, for the one wait that may include
    /// starting the browser.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(new WebOptions().BrowserStartSeconds + 30);

    [Fact]
    public void Contact_close_and_start_take_the_click_with_the_banner_shown()
    {
        // Comes first because its address feeds the settings below; the call blocks until the
        // platform has started.
        var platform = OffTheMainThread(() => LoopbackPlatform.StartAsync("api,auth,web"));
        using var display = XvfbDisplay.Start();
        var window = RaylibBackend.Open(new WindowOptions { Title = WindowTitle, Unthrottled = true });
        // The engine draws through this wrapper, which later supplies the button positions, the
        // screenshots and the list of opened URLs.
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        GameObject? services = null;
        try
        {
            var shell = ShellServices.Install();
            // One in-memory key configures both the web pages and the house ads, so both take
            // their address from the test's platform.
            var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [WebOptions.PlatformHttpKey] = platform.Http.ToString() }).Build();
            WebUrl.Configure(WebOptions.From(settings));
            HouseAdClient.Configure(AdvertisementOptions.From(settings));
            HouseMediation.Reset();
            MobileAds.Reset();
            ZorvAssets.Register();
            CommonWebViewTemplate.Register();
            ConnectorTestBase.RegisterErrorStrings();
            TitleMenuTemplates.RegisterAll();
            RunnerAssets.Register();
            global::App.Binder.DataCollection = new global::App.DataCollection();
            TitleSceneManager.ResetRun();
            CharacterSelectWindow.ResetSelection();
            FirebaseAuthClient.SetDefaultInstance(new FirebaseAuthClient(new SignInOptions()));
            int matchingLoads = 0;
            SceneManager.Register("TitleScene", TitleScene.Build);
            // A counter takes the place of the matching scene, so START's effect is seen without
            // building that scene. The wait at the end asks for exactly 1.
            SceneManager.Register(global::App.ConfigScene.GetName(global::App.ConfigScene.Scene.Matching), _ => matchingLoads++);

            services = new GameObject("ViewServices");
            // Must outlive the scene load below, because the static Binder keeps references to the
            // two components added here.
            EngineObject.DontDestroyOnLoad(services);
            var webViewSystem = services.AddComponent<WebViewSystem>();
            var ads = services.AddComponent<AdvertisementSystem>();
            AppPlayerView.Binder.WebViewSystem = webViewSystem;
            AppPlayerView.Binder.AdvertisementSystem = ads;
            SceneManager.LoadSceneAsync("TitleScene");
            RunFor(engine, 1.2f);
            ads.RequestBannerSmall();
            RunUntil(engine, () => ads.BannerView is { IsShown: true }, "the banner");
            var pointer = new Pointer(display, engine, backend);

            shell.Menus.TransitionToMenu<SettingMenu>();
            // Click positions come from the last drawn frame, so the transition has to be over
            // before a button is aimed at.
            RunUntil(engine, () => shell.Menus.IsActive<SettingMenu>() && !shell.Menus.InTransition, "the settings");
            RunFor(engine, 0.3f);
            Shoot(backend, "settings.png");
            pointer.Click(Named<Button>("ContactButton"));
            RunUntil(engine, () => shell.Menus.IsActive<CommonWebView>() && !shell.Menus.InTransition, "the contact page over the settings");

            var view = (ChromiumWebView)webViewSystem.WebView;
            // The menu is active before its page has a texture, so the drawing gets its own,
            // longer wait.
            RunUntil(engine, () => view.PageTexture is not null, "the contact page drawn", Patience);
            RunFor(engine, 0.5f);
            Shoot(backend, "contact-page.png");
            pointer.Click(shell.Menus.GetMenu<CommonWebView>()!.m_closeButton!);
            RunUntil(engine, () => !shell.Menus.IsActive<CommonWebView>() && !shell.Menus.InTransition, "the web view to close");
            // Closing the web view must take away one menu only: the settings underneath are still
            // open.
            Assert.True(shell.Menus.IsActive<SettingMenu>());

            shell.Menus.GetMenu<SettingMenu>()!.CloseMenu();
            RunUntil(engine, () => !shell.Menus.IsShowMenu && !shell.Menus.InTransition, "the settings to close");
            RunFor(engine, 0.3f);
            Shoot(backend, "title.png");
            pointer.Click(Named<Button>("GameStartButton"));
            RunUntil(engine, () => matchingLoads == 1, "the matching scene");

            // Without this check the clicks could have succeeded simply because no banner was left
            // to cover anything.
            Assert.True(ads.BannerView is { IsShown: true }, "the banner went away during the test");
            Assert.DoesNotContain(LogLines, line => line.Text.StartsWith("Banner clicked", StringComparison.Ordinal));
            Assert.Empty(backend.OpenedUrls);
        }
        finally
        {
            // Objects and engine go first and the platform last, so its servers are still up while
            // their users shut down.
            FirebaseAuthClient.SetDefaultInstance(null);
            EngineObject.DestroyImmediate(services);
            engine.Dispose();
            HouseMediation.Reset();
            WebUrl.Configure(new WebOptions());
            OffTheMainThread(async () => { await platform.DisposeAsync(); return true; });
        }
    }

    // The engine's dispatcher runs posts only between frames: network set-up runs on the pool.
    private static T OffTheMainThread<T>(Func<Task<T>> work) => Task.Run(work).WaitAsync(LoopbackPlatform.NetworkTimeout * 3).GetAwaiter().GetResult();

    /// <summary>
    /// Skips inactive or disabled components of the same name, and throws when none is left, so a
    /// missing button fails at the lookup.
    /// </summary>
    private static T Named<T>(string name) where T : Behaviour =>
        EngineObject.FindObjectsOfType<T>().First(c => c.GameObject.Name == name && c.IsActiveAndEnabled);

    private static void Shoot(CapturingBackend backend, string name)
    {
        Directory.CreateDirectory(ScreenshotFolder);
        Assert.True(backend.SaveScreenshot(Path.Combine(ScreenshotFolder, name)));
    }

    /// <summary>
    /// Waits 30 seconds unless told otherwise. The log is passed as a function, so it is read when
    /// the wait asks for it and not when the wait begins.
    /// </summary>
    private void RunUntil(GameEngine engine, Func<bool> condition, string what, TimeSpan? patience = null) =>
        WindowSteps.RunUntil(engine, condition, what, patience ?? TimeSpan.FromSeconds(30), () => LogText);

    /// <summary>The real pointer of the X server, pressed on the centre of what was drawn last.</summary>
    private sealed class Pointer(XvfbDisplay display, GameEngine engine, CapturingBackend backend)
    {
        private string? windowId;

        public void Click(Button button)
        {
            var centre = backend.ScreenCentreOf((button.TargetGraphic ?? (Component)button).GameObject);
            // Looked up on the first click and then kept. The anchors demand the whole title, and
            // an empty search result throws at the index.
            windowId ??= display.Run("xdotool", "search", "--name", "^" + WindowTitle + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // The engine counts y from the bottom and X from the top: with a height of 800, a
            // centre at y 100.7 is cut to 100 and becomes 700.
            string x = ((int)centre.X).ToString(CultureInfo.InvariantCulture), y = (backend.Height - (int)centre.Y).ToString(CultureInfo.InvariantCulture);
            // Press and release are sent apart with engine frames between them, so the engine gets
            // to see the button held down.
            display.Run("xdotool", "mousemove", "--window", windowId, x, y, "mousedown", "1");
            RunFor(engine, 0.1f);
            display.Run("xdotool", "mouseup", "1");
            RunFor(engine, 0.1f);
        }
    }
}
