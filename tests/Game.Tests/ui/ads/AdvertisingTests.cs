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

    private LoopbackPlatform? platform;

    public AdvertisingTests()
    {
        HouseMediation.Reset();
        MobileAds.Reset();
        ZorvAssets.Register();
    }

    public override void Dispose()
    {
        HouseMediation.Reset();
        MobileAds.Reset();
        HouseAdClient.Configure(new AdvertisementOptions());
        if (platform is not null)
            Task.Run(() => platform.DisposeAsync().AsTask()).Wait(LoopbackPlatform.NetworkTimeout);
        base.Dispose();
    }

    [Fact]
    public void Without_network_nothing_is_shown_and_the_continuation_runs_at_once()
    {
        UsePlatform();
        Application.InternetReachability = NetworkReachability.NotReachable;
        var ads = StartSystem();
        int ran = 0;

        ads.ShowInterstitialButtonClicked(() => ran++);
        ads.RequestBannerSmall();
        Frames(3);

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
        PumpUntil(() => LogLines.Any(l => l.Text.StartsWith("InterstitialAdLoadFailedEvent: 510 ", StringComparison.Ordinal)), "the failed load");
        int ran = 0;

        ads.ShowInterstitialButtonClicked(() => ran++);

        Assert.Equal(1, ran);
        Assert.Null(HouseMediation.Showing);
    }

    [Fact]
    public void An_interstitial_pauses_the_sound_runs_the_continuation_once_closed_and_the_next_one_is_loaded()
    {
        UsePlatform();
        var ads = StartSystem();
        Sound.BgmController.PlayBgm(SoundResource.BGM.MainBgm);
        Frames(1);
        PumpUntil(ZorvVideoHandler.IsInterstitialReady, "an interstitial");
        int ran = 0;

        ads.ShowInterstitialButtonClicked(() => ran++);
        Frames(2);

        var overlay = HouseMediation.Showing;
        Assert.NotNull(overlay);
        Assert.Equal(0, ran);
        Assert.True(Sound.BgmController.Player.IsPaused);
        Assert.NotNull(overlay!.Creative.Sprite);
        Assert.False(ZorvVideoHandler.IsInterstitialReady());

        Click(overlay.CloseButton);

        Assert.Equal(1, ran);
        Assert.Null(HouseMediation.Showing);
        Assert.True(Sound.BgmController.Player.IsPlaying);
        PumpUntil(ZorvVideoHandler.IsInterstitialReady, "the next interstitial");
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_small_banner_stands_at_the_bottom_centre_and_the_rectangle_replaces_it_in_the_middle()
    {
        UsePlatform();
        var ads = StartSystem();
        ads.DestoryBanner();
        Assert.Null(ads.BannerView);

        ads.RequestBannerSmall();
        var small = ads.BannerView!;
        PumpUntil(() => small.IsShown, "the small banner");
        Frames(1);
        var centre = Backend.ScreenCentreOf(small.Picture!.GameObject);
        Assert.Equal(new Vector2(375, 52), centre, new Vector2Near(1.5f));
        Assert.True(Logged(LogLevel.Information, "HandleAdLoaded"));

        ads.HideBanner();
        Assert.False(small.IsShown);
        ads.ShowBanner();
        Assert.True(small.IsShown);

        ads.RequestBannerLarge();
        var rectangle = ads.BannerView!;
        Assert.NotSame(small, rectangle);
        Assert.False(small.IsShown);
        PumpUntil(() => rectangle.IsShown, "the rectangle");
        Frames(1);
        Assert.Equal(new Vector2(375, 667), Backend.ScreenCentreOf(rectangle.Picture!.GameObject), new Vector2Near(1.5f));
        Assert.Equal((300, 250), (rectangle.Picture.Sprite!.Texture.Width, rectangle.Picture.Sprite.Texture.Height));
    }

    [Fact]
    public void A_banner_requested_again_while_loading_leaves_only_the_latest_on_screen()
    {
        UsePlatform();
        var ads = StartSystem();
        ads.RequestBannerSmall();
        var first = ads.BannerView!;
        ads.RequestBannerSmall();
        var second = ads.BannerView!;

        PumpUntil(() => second.IsShown, "the banner");
        Frames(5);

        Assert.False(first.IsShown);
        Assert.Single(Backend.LastUi, item => item.Graphic.GameObject.Name == "Creative");
    }

    private AdvertisementSystem StartSystem()
    {
        var go = new GameObject("AdvertisementSystem");
        EngineObject.DontDestroyOnLoad(go);
        var ads = go.AddComponent<AdvertisementSystem>();
        Frames(1);
        return ads;
    }

    private void UsePlatform()
    {
        platform = Task.Run(() => LoopbackPlatform.StartAsync("api")).WaitAsync(Patience).GetAwaiter().GetResult();
        HouseAdClient.Configure(new AdvertisementOptions { ServerUrl = platform.Address });
    }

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

        public int GetHashCode(Vector2 v) => 0;
    }
}
