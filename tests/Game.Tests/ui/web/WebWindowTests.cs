using CatRace.TestSupport;
using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using Microsoft.Extensions.Configuration;
using ZORV.Advertisement;
using CatRace.Game.Tests.Support;
using static CatRace.Game.Tests.Support.WindowSteps;

namespace CatRace.Game.Tests.Ui;

/// <summary>
/// The platform's sugoroku page inside the game window and the small banner on a title screen, drawn by the
/// real window backend under Xvfb. Screenshots go to "screenshots" in the test output folder.
/// </summary>
public sealed class WebWindowTests : GameTestBase
{
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The first page also waits for the browser's start, which a cold disk can make slow.</summary>
    private static readonly TimeSpan FirstPagePatience = TimeSpan.FromSeconds(new WebOptions().BrowserStartSeconds) + Patience;

    [Fact]
    public void The_sugoroku_page_is_drawn_inside_the_window_and_the_banner_on_the_title()
    {
        // Every result may show the interstitial here: the test leaves one result.
        var platform = OffTheMainThread(() => LoopbackPlatform.StartAsync("api,auth,web", new Dictionary<string, string?> { ["Platform:Ads:InterstitialEveryResults"] = "1" }));
        string token = OffTheMainThread(() => platform.NewPlayerTokenAsync("Mike"));
        using var display = XvfbDisplay.Start();
        // Frames at the usual 60 a second: an unthrottled loop on the software renderer takes the cores that the
        // browser needs to answer, and on a loaded machine its page then stops answering in time.
        var window = RaylibBackend.Open(new WindowOptions { Title = "CatRace web test" });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        GameObject? services = null;
        try
        {
            var shell = ShellServices.Install();
            var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [WebOptions.PlatformHttpKey] = platform.Http.ToString() }).Build();
            WebUrl.Configure(WebOptions.From(settings));
            HouseAdClient.Configure(AdvertisementOptions.From(settings));
            HouseMediation.Reset();
            MobileAds.Reset();
            ZorvAssets.Register();
            CommonWebViewTemplate.Register();
            global::App.Binder.DataCollection = new DataCollection { authData = { accessToken = token } };
            BuildTitle();

            services = new GameObject("ViewServices");
            EngineObject.DontDestroyOnLoad(services);
            var webViewSystem = services.AddComponent<WebViewSystem>();
            var ads = services.AddComponent<AdvertisementSystem>();
            AppPlayerView.Binder.WebViewSystem = webViewSystem;
            AppPlayerView.Binder.AdvertisementSystem = ads;
            var view = (ChromiumWebView)webViewSystem.WebView;

            shell.Menus.TransitionToMenu<CommonWebView>(new WebViewMenu.MenuFormat(MenuSize.FULL, "Sugoroku", WebUrl.Url.Sugoroku, "", null, 0, 0, 0, PlatformPageHandler.OnLoaded));
            RunUntil(engine, () => view.PageTexture is { } page && page.Width > 100 && HasBoard(view), "the drawn stamp board", FirstPagePatience);
            RunFor(engine, 0.5f);
            string pageShot = Path.Combine(ScreenshotFolder, "web-sugoroku.png");
            Assert.True(backend.SaveScreenshot(pageShot));

            var closeButton = shell.Menus.GetMenu<CommonWebView>()!.m_closeButton!;
            var closeCentre = backend.ScreenCentreOf(closeButton.GameObject);
            using (var shot = Screenshot.Load(pageShot, backend.Height))
            {
                // The page's own colours fill the view between the title and the close button.
                var pageCentre = new Vector2(backend.Width / 2f, (backend.Height - view.Margins.Top + view.Margins.Bottom) / 2f);
                var frame = view.PageTexture!;
                var drawn = shot.At(pageCentre);
                // Half-pixel rounding of the centre may land one pixel off, on a letter's edge: the nearest of the page's neighbouring pixels.
                var expected = (from dy in new[] { -1, 0, 1 } from dx in new[] { -1, 0, 1 } select frame.GetPixel(frame.Width / 2 + dx, frame.Height / 2 + dy))
                    .MinBy(c => Distance(c, drawn));
                AssertNear(expected, drawn, 12, "the page's centre");
                AssertNear(UiPalette.Teal, shot.At(closeCentre + new Vector2(-60, 0)), 14, "the close button under the page");
            }

            shell.Menus.ReturnToPreviousMenu();
            RunUntil(engine, () => !shell.Menus.IsActive<CommonWebView>() && !shell.Menus.InTransition, "the page to close");

            ads.RequestBannerSmall();
            RunUntil(engine, () => ads.BannerView is { IsShown: true }, "the banner");
            RunFor(engine, 0.3f);
            string bannerShot = Path.Combine(ScreenshotFolder, "title-banner.png");
            Assert.True(backend.SaveScreenshot(bannerShot));
            var bannerCentre = backend.ScreenCentreOf(ads.BannerView!.Picture!.GameObject);
            using (var shot = Screenshot.Load(bannerShot, backend.Height))
            {
                Assert.True(bannerCentre.Y < backend.Height * 0.1f, $"the banner is not at the bottom: {bannerCentre}");
                Assert.InRange(bannerCentre.X, backend.Width / 2f - 2, backend.Width / 2f + 2);
                var sky = shot.At(new Vector2(20, backend.Height / 2f));
                Assert.True(Distance(sky, shot.At(bannerCentre)) > 0.15f, "the banner looks like the scene behind it");
            }

            // Leaving the result: the full-screen interstitial over everything, the music paused under it.
            RunUntil(engine, ZorvVideoHandler.IsInterstitialReady, "an interstitial");
            int continued = 0;
            ads.ShowInterstitialButtonClicked(() => continued++);
            RunFor(engine, 0.3f);
            string interstitialShot = Path.Combine(ScreenshotFolder, "interstitial.png");
            Assert.True(backend.SaveScreenshot(interstitialShot));
            var overlay = HouseMediation.Showing!;
            using (var shot = Screenshot.Load(interstitialShot, backend.Height))
            {
                var creative = overlay.Creative.Sprite!.Texture;
                Assert.True(Distance(shot.At(new Vector2(20, backend.Height / 2f)), shot.At(backend.ScreenCentreOf(overlay.Creative.GameObject))) > 0.1f, "no creative on screen");
                Assert.True(creative.Width > 0);
            }

            overlay.CloseButton.OnClick.Invoke();
            RunFor(engine, 0.1f);
            Assert.Equal(1, continued);
        }
        finally
        {
            EngineObject.DestroyImmediate(services);
            engine.Dispose();
            HouseMediation.Reset();
            WebUrl.Configure(new WebOptions());
            OffTheMainThread(async () => { await platform.DisposeAsync(); return true; });
        }
    }

    // The engine's dispatcher runs posts only between frames: network set-up runs on the pool.
    private static T OffTheMainThread<T>(Func<Task<T>> work) => Task.Run(work).WaitAsync(Patience).GetAwaiter().GetResult();

    private static bool HasBoard(ChromiumWebView view)
    {
        var query = view.QueryPageAsync<int>("document.querySelectorAll('#board .square').length");
        return query.Wait(TimeSpan.FromSeconds(5)) && query.Result == 4;
    }

    /// <summary>A title screen: sky, the logo and a start button.</summary>
    private static void BuildTitle()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().BackgroundColor = new CatRace.Engine.Color(0.55f, 0.8f, 0.98f);
        var canvas = UiKit.CanvasRoot("Title", 0);
        canvas.GetComponent<RectTransform>()!.Stretch();
        var title = UiKit.Label(canvas.Transform, "Logo", "CatRace", 96, CatRace.Engine.Color.White, FontStyle.Bold);
        title.OutlineWidth = 5;
        title.OutlineColor = UiPalette.Brown;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -160));
        var start = UiKit.ChunkyButton(canvas.Transform, "Start", "START", UiPalette.Orange, UiPalette.OrangeDeep);
        start.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(420, 120), new Vector2(0, 260));
    }

    private void RunUntil(GameEngine engine, Func<bool> condition, string what, TimeSpan? patience = null) =>
        WindowSteps.RunUntil(engine, condition, what, patience ?? Patience, () => LogText);

    private static float Distance(CatRace.Engine.Color a, CatRace.Engine.Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    private static void AssertNear(CatRace.Engine.Color expected, CatRace.Engine.Color actual, int tolerance, string what) =>
        Assert.True(Distance(expected, actual) * 255 <= tolerance, $"{what}: expected about {expected}, found {actual}");
}
