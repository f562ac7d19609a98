/*
 * Tests banners and interstitials from the request to the click, against a platform running on
 * loopback. A test normally starts the platform with UsePlatform, then creates the system with
 * StartSystem, and steps the engine with PumpUntil while creatives load over the network. The rule
 * behind many cases is that the continuation given to ShowInterstitialButtonClicked runs exactly
 * once: at once when no ad is shown, otherwise on closing. HouseMediation, MobileAds and
 * HouseAdClient keep static state, which is reset around each test.
 */
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using ZORV.Advertisement;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>The advertising system over the platform's real house-ad endpoints on loopback.</summary>
public sealed class AdvertisingTests : ShellTestBase
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Stays null in tests that never call UsePlatform, so Dispose has to check it.
    /// </summary>
    private LoopbackPlatform? platform;

    public AdvertisingTests()
    {
        // Cleared here as well as in Dispose, so an ad left by any earlier test cannot count as
        // the one showing.
        HouseMediation.Reset();
        MobileAds.Reset();
        ZorvAssets.Register();
    }

    public override void Dispose()
    {
        HouseMediation.Reset();
        MobileAds.Reset();
        // Puts the client back to default options before the platform goes, so later tests do not
        // ask a server that has stopped.
        HouseAdClient.Configure(new AdvertisementOptions());
        // Disposal runs on the pool with a time limit, so a platform that hangs while stopping
        // cannot block the test thread for ever.
        if (platform is not null)
            Task.Run(() => platform.DisposeAsync().AsTask()).Wait(LoopbackPlatform.NetworkTimeout);
        base.Dispose();
    }

    [Fact]
    public void Without_network_nothing_is_shown_and_the_continuation_runs_at_once()
    {
        UsePlatform();
        // Set before the system starts, so that its first load already meets the missing network.
        // The platform itself is running, which leaves reachability as the reason for showing
        // nothing.
        Application.InternetReachability = NetworkReachability.NotReachable;
        var ads = StartSystem();
        int ran = 0;

        ads.ShowInterstitialButtonClicked(() => ran++);
        ads.RequestBannerSmall();
        Frames(3);

        // Still 1 after three more frames, so the continuation was not run a second time by the
        // failed load.
        Assert.Equal(1, ran);
        Assert.Null(HouseMediation.Showing);
        Assert.False(ads.BannerView!.IsShown);
        Assert.True(Logged(LogLevel.Information, "HandleFailedToReceiveAd: No network connection."));
        Assert.True(Logged(LogLevel.Information, "InterstitialAdLoadFailedEvent: 520 No network connection."));
    }

    [Fact]
    public void An_ad_server_that_cannot_be_reached_never_holds_up_the_continuation()
    {
        HouseAdClient.Configure(new AdvertisementOptions { ServerUrl = "http://127.0.0.1:1" });
        var ads = StartSystem();
        // Waits until the load has really failed. Asking earlier would test an ad still loading
        // instead of an unreachable server.
        PumpUntil(() => LogLines.Any(l => l.Text.StartsWith("InterstitialAdLoadFailedEvent: 510 ", StringComparison.Ordinal)), "the failed load");
        int ran = 0;

        ads.ShowInterstitialButtonClicked(() => ran++);

        // No frame is run between the request and this check, so the continuation must have run
        // inside the call itself.
        Assert.Equal(1, ran);
        Assert.Null(HouseMediation.Showing);
    }

    [Fact]
    public void An_interstitial_pauses_the_sound_runs_the_continuation_once_closed_and_the_next_one_is_loaded()
    {
        // With an interstitial due after every result, the first request shows one and the test
        // need not go through three.
        UsePlatform(interstitialEveryResults: 1);
        var ads = StartSystem();
        Sound.BgmController.PlayBgm(SoundResource.BGM.MainBgm);
        Frames(1);
        PumpUntil(ZorvVideoHandler.IsInterstitialReady, "an interstitial");
        int ran = 0;

        ads.ShowInterstitialButtonClicked(() => ran++);
        Frames(2);

        var overlay = HouseMediation.Showing;
        Assert.NotNull(overlay);
        // The ad is on screen, so whatever follows it has to wait: the continuation is still
        // pending and the music is paused, not stopped.
        Assert.Equal(0, ran);
        Assert.True(Sound.BgmController.Player.IsPaused);
        Assert.NotNull(overlay!.Creative.Sprite);
        // The loaded ad is used up by showing it, so readiness drops until the next one has been
        // fetched.
        Assert.False(ZorvVideoHandler.IsInterstitialReady());

        Click(overlay.CloseButton);

        Assert.Equal(1, ran);
        Assert.Null(HouseMediation.Showing);
        Assert.True(Sound.BgmController.Player.IsPlaying);
        PumpUntil(ZorvVideoHandler.IsInterstitialReady, "the next interstitial");
        // Loading the next interstitial must not trigger the old continuation again.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_small_banner_stands_at_the_bottom_centre_and_the_rectangle_replaces_it_in_the_middle()
    {
        UsePlatform();
        var ads = StartSystem();
        // Removes any banner the system has after starting, so the one measured below comes from
        // the request that follows.
        ads.DestoryBanner();
        Assert.Null(ads.BannerView);

        ads.RequestBannerSmall();
        var small = ads.BannerView!;
        PumpUntil(() => small.IsShown, "the small banner");
        Frames(1);
        var centre = Backend.ScreenCentreOf(small.Picture!.GameObject);
        // Screen positions count up from the bottom, so y 52 is near the lower edge. The
        // rectangle's centre at (375, 667) further down is the middle of the screen. The tolerance
        // of 1.5 pixels allows for rounding.
        Assert.Equal(new Vector2(375, 52), centre, new Vector2Near(1.5f));
        Assert.True(Logged(LogLevel.Information, "HandleAdLoaded"));

        ads.HideBanner();
        Assert.False(small.IsShown);
        ads.ShowBanner();
        Assert.True(small.IsShown);

        ads.RequestBannerLarge();
        var rectangle = ads.BannerView!;
        Assert.NotSame(small, rectangle);
        // The old banner must vanish as soon as the large one is requested, before that one has
        // loaded; otherwise both could be seen together.
        Assert.False(small.IsShown);
        PumpUntil(() => rectangle.IsShown, "the rectangle");
        Frames(1);
        Assert.Equal(new Vector2(375, 667), Backend.ScreenCentreOf(rectangle.Picture!.GameObject), new Vector2Near(1.5f));
        Assert.Equal((300, 250), (rectangle.Picture.Sprite!.Texture.Width, rectangle.Picture.Sprite.Texture.Height));
    }

    [Fact]
    public void The_rectangle_on_the_result_covers_none_of_the_standings_the_medal_or_the_buttons()
    {
        UsePlatform();
        var ads = StartSystem();
        AppPlayerView.Binder.AdvertisementSystem = ads;
        ResultAssets.RegisterAll();
        AnalyticsTracker.Configure(new AnalyticsOptions());
        GameScene.Binder.MatchingUserData = ResultMenuTests.JudgedRace();
        Menus.TransitionToMenu<ResultMenu>();
        // The test requests no banner itself: this is the view present right after the result menu
        // was opened, and it may still be loading.
        var rectangle = ads.BannerView!;
        PumpUntil(() => rectangle.IsShown && !Menus.InTransition, "the result with its rectangle");
        Frames(1);
        var menu = Menus.GetMenu<ResultMenu>()!;
        var panel = menu._standingsPanel!;
        var ad = WindowSteps.Bounds(Backend, rectangle.Picture!.GameObject);

        // Collects everything the rectangle must leave free, with a name for the failure message:
        // the rows of the standings, their note, the medal and the four buttons.
        var controls = panel.rows.Select((row, i) => ("row " + (i + 1), row.background!.GameObject))
            .Append(("the standings' note", panel.note!.GameObject))
            .Append(("the medal", menu._rankImage!.GameObject))
            .Concat(new[] { menu._homeButton!, menu._retryButton!, menu._sugorokuButton!, menu._replayButton! }.Select(b => (b.GameObject.Name, b.TargetGraphic!.GameObject)));
        foreach (var (what, control) in controls)
        {
            var (min, max) = WindowSteps.Bounds(Backend, control);
            // Two boxes overlap when they do so on both axes. The comparisons are strict, so edges
            // that just touch are allowed: a control ending at x 225 beside an ad starting at 225
            // passes.
            bool overlaps = min.X < ad.Max.X && ad.Min.X < max.X && min.Y < ad.Max.Y && ad.Min.Y < max.Y;
            Assert.False(overlaps, $"The rectangle ({ad.Min}-{ad.Max}) covers {what} ({min}-{max}).");
        }
    }

    [Fact]
    public void A_banner_requested_again_while_loading_leaves_only_the_latest_on_screen()
    {
        UsePlatform();
        var ads = StartSystem();
        ads.RequestBannerSmall();
        var first = ads.BannerView!;
        // Requested again without a frame in between, so the first banner's load is still open
        // when the second replaces it.
        ads.RequestBannerSmall();
        var second = ads.BannerView!;

        PumpUntil(() => second.IsShown, "the banner");
        // The extra frames give a late answer to the first request the chance to appear wrongly.
        // The check on drawn graphics would then find two creatives.
        Frames(5);

        Assert.False(first.IsShown);
        Assert.Single(Backend.LastUi, item => item.Graphic.GameObject.Name == "Creative");
    }

    [Fact]
    public void The_interstitial_comes_once_every_three_results_as_the_platform_sets_it()
    {
        // No interval is passed, so the three comes from the platform's own settings.
        UsePlatform();
        var ads = StartSystem();
        PumpUntil(ZorvVideoHandler.IsInterstitialReady, "an interstitial");
        int ran = 0;
        var shownAt = new List<int>();

        for (int result = 1; result <= 6; result++)
        {
            // Results 1 and 2 show nothing and run the continuation directly. At result 3 the
            // overlay appears while ran is still 2, and closing it makes ran 3; results 4 to 6
            // repeat this.
            ads.ShowInterstitialButtonClicked(() => ran++);
            Frames(2);
            if (HouseMediation.Showing is { } overlay)
            {
                shownAt.Add(result);
                Assert.Equal(result - 1, ran);
                Click(overlay.CloseButton);
                // The next ad must be ready before the loop goes on, or a due result could pass
                // without one simply because loading was slow.
                PumpUntil(ZorvVideoHandler.IsInterstitialReady, "the next interstitial");
            }

            Assert.Equal(result, ran);
        }

        Assert.Equal([3, 6], shownAt);
    }

    public static TheoryData<string> Creatives => ["banner", "rectangle", "interstitial"];

    [Theory]
    [MemberData(nameof(Creatives))]
    public void A_creative_carries_its_title_and_an_Ad_label_and_a_click_opens_its_link_on_the_platform(string kind)
    {
        // The interval of 1 matters for the interstitial case, where the first request has to show
        // an ad. The two banner cases do not depend on it.
        UsePlatform(interstitialEveryResults: 1);
        var ads = StartSystem();
        Image picture;
        switch (kind)
        {
            case "banner":
                ads.RequestBannerSmall();
                PumpUntil(() => ads.BannerView is { IsShown: true }, "the banner");
                picture = ads.BannerView!.Picture!;
                break;
            case "rectangle":
                ads.RequestBannerLarge();
                PumpUntil(() => ads.BannerView is { IsShown: true }, "the rectangle");
                picture = ads.BannerView!.Picture!;
                break;
            default:
                PumpUntil(ZorvVideoHandler.IsInterstitialReady, "an interstitial");
                ads.ShowInterstitialButtonClicked(() => { });
                Frames(1);
                picture = HouseMediation.Showing!.Creative;
                break;
        }

        Frames(1);
        // Works on what was drawn in the last frame, limited to texts beneath the picture, so
        // labels elsewhere on the screen do not count.
        var drawn = Backend.LastUi.Select(item => item.Graphic).OfType<Text>().Where(text => text.Transform.IsChildOf(picture.Transform)).Select(text => text.Content).ToList();
        Assert.Contains("Ad", drawn);
        Assert.True(drawn.Count >= 3, "a title and a line besides the label: " + string.Join(" | ", drawn));

        Click(picture);
        Frames(2);

        // The platform names its own page by a path: the click opens it as an address on the platform.
        var opened = Assert.Single(Backend.OpenedUrls);
        // GetLeftPart drops the query and the fragment, so the page's address is compared exactly
        // while the fragment is checked just by its beginning.
        Assert.Equal(platform!.Address + "/htdocs/index.html", opened.GetLeftPart(UriPartial.Path));
        Assert.StartsWith("#/?p=/", opened.Fragment, StringComparison.Ordinal);
        Assert.Equal(OutsideLink.OpenedText.En, BrowserToast.Showing);
    }

    [Fact]
    public void Esc_closes_the_interstitial_and_leaves_the_menu_beneath_and_its_close_button_stands_out()
    {
        TestMenuTemplates.Register();
        UsePlatform(interstitialEveryResults: 1);
        var ads = StartSystem();
        Menus.TransitionToMenu<MenuA>();
        // The menu must be active and settled before the ad covers it, so that its state after the
        // first Esc says something about that key press.
        RunUntil(() => Menus.IsActive<MenuA>() && !Menus.InTransition);
        PumpUntil(ZorvVideoHandler.IsInterstitialReady, "an interstitial");
        int ran = 0;
        ads.ShowInterstitialButtonClicked(() => ran++);
        Frames(2);

        // Light on the dark backdrop, and big enough to hit.
        var overlay = HouseMediation.Showing!;
        var face = Backend.LastUi.First(item => item.Graphic == overlay.CloseButton.TargetGraphic);
        var (bl, _, tr, _) = face.Corners;
        // Measures the drawn corners, from bottom left to top right, and requires the shorter side
        // to be at least 32 pixels.
        Assert.True(MathF.Min(tr.X - bl.X, tr.Y - bl.Y) >= 32, $"the close button is {tr - bl} pixels");
        var backdrop = (Image)Backend.LastUi.First(item => item.Graphic.GameObject.Name == "Backdrop").Graphic;
        Assert.True(Luma(overlay.CloseButton.TargetGraphic!.Color) - Luma(backdrop.Color) > 0.6f, "the close button does not stand out from the backdrop");

        // One key press may close one layer: the interstitial goes and its continuation runs,
        // while the menu beneath stays active.
        Backend.Headless.TapKey(Key.Escape);
        Frames(2);
        Assert.Null(HouseMediation.Showing);
        Assert.Equal(1, ran);
        Assert.True(Menus.IsActive<MenuA>());

        // A second Esc closes the menu. Without this step, a menu that ignores Esc altogether
        // would pass the check above too.
        Backend.Headless.TapKey(Key.Escape);
        RunUntil(() => !Menus.IsActive<MenuA>() && !Menus.InTransition);
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// Call it after the network or the platform has been set up, because loading begins with the
    /// system. The one frame lets the new component start before the test uses it.
    /// </summary>
    private AdvertisementSystem StartSystem()
    {
        var go = new GameObject("AdvertisementSystem");
        // Keeps the system alive when a test's actions change the scene.
        EngineObject.DontDestroyOnLoad(go);
        var ads = go.AddComponent<AdvertisementSystem>();
        // Found by the menus as in the game, which leave Esc to an interstitial on screen.
        AppPlayerView.Binder.AdvertisementSystem = ads;
        Frames(1);
        return ads;
    }

    /// <summary>
    /// With null the setting is left out and the platform's own interval applies. It must be called
    /// before StartSystem, or the first load goes to the wrong server.
    /// </summary>
    private void UsePlatform(int? interstitialEveryResults = null)
    {
        var settings = new Dictionary<string, string?>();
        if (interstitialEveryResults is { } every)
            settings["Platform:Ads:InterstitialEveryResults"] = every.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Started on the pool because the test thread blocks while waiting and carries the
        // engine's dispatcher; continuations posted there could not run during the wait.
        platform = Task.Run(() => LoopbackPlatform.StartAsync("api", settings)).WaitAsync(Patience).GetAwaiter().GetResult();
        HouseAdClient.Configure(new AdvertisementOptions { ServerUrl = platform.Address });
    }

    /// <summary>
    /// For results that depend on the network. The limit is real time, not frames, since frames
    /// here pass faster than requests are answered. Each round steps the engine, so finished loads
    /// are handled, and sleeps briefly to let the pool work.
    /// </summary>
    private void PumpUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Waited {Patience.TotalSeconds} s for {what}.");
            Engine.Step();
            Thread.Sleep(5);
        }
    }

    private sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hash codes, so
        /// one constant is used for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
