/*
 * Runs the game's ads from one component. Start prepares the banner handler, builds the request
 * used by later banners, subscribes to the video events and only then initialises video and loads
 * the first interstitial. A banner request replaces the banner held in bannerView, so this
 * component holds one at a time. An interstitial request parks the caller's continuation; the
 * closed or show-failed event picks it up again, and closing also loads the next ad. OnDestroy
 * ends the subscriptions and removes the banner.
 */
using App;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>
/// The game's advertising: the small banner and the medium rectangle, the interstitial shown when leaving
/// the result, and the rewarded videos (initialised and logged only).
/// </summary>
public sealed class AdvertisementSystem : Behaviour
{
    public const string TestDevice1 = "TestDevice1";
    public const string TestDevice2 = "TestDevice2";
    public const string KeyWord1 = "game";
    public const string KeyWord2 = "etc";
    public const string UserId = "userid";

    /// <summary>
    /// Handles of the video event subscriptions, kept so that OnDestroy can end them and no event
    /// reaches this object afterwards.
    /// </summary>
    private readonly List<IDisposable> subscriptions = new();
    private ZorvBannerView? bannerView;
    /// <summary>
    /// Starts as an empty request, so a banner asked for before Start has run still passes a
    /// non-null one; Start then puts the full request in its place.
    /// </summary>
    private AdRequest adRequest = new AdRequest.Builder().Build();
    /// <summary>
    /// What the caller wants done once the interstitial is over; null while nothing is waiting.
    /// </summary>
    private Action? interstitialAdClosedAction;

    /// <summary>
    /// Reference units of the 750 x 1334 layout that the small banner takes at the bottom of the screen:
    /// screens that show it keep their controls above this height.
    /// </summary>
    public static float SmallBannerHeight => AdCanvas.Points(AdSize.Banner.Width, AdSize.Banner.Height).Y;

    /// <summary>True while a full-screen interstitial covers the screen.</summary>
    public bool IsInterstitialShowing => HouseMediation.Showing is not null;

    /// <summary>The current banner, if any.</summary>
    public ZorvBannerView? BannerView => bannerView;

    public void RequestBannerSmall()
    {
        TamselDebug.Log("バナー広告表示");
        RequestBanner(BannerType.BANNER, AdSize.Banner, AdPosition.Bottom);
    }

    /// <summary>
    /// Takes the place of a small banner that is already up, since both go through RequestBanner.
    /// </summary>
    public void RequestBannerLarge() => RequestBanner(BannerType.RECTANGLE, AdSize.MediumRectangle, AdPosition.Center);

    /// <summary>
    /// Keeps the reference, so ShowBanner can address the same banner later without a new request;
    /// with no banner, both calls do nothing.
    /// </summary>
    public void HideBanner() => bannerView?.Hide();

    public void ShowBanner() => bannerView?.Show();

    /// <summary>
    /// Clears the field as well, so ShowBanner and HideBanner have no effect until the next
    /// request.
    /// </summary>
    public void DestoryBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void LoadInterstitialButtonClicked() => ZorvVideoHandler.LoadInterstitial();

    /// <summary>Shows an interstitial when one is ready and runs <paramref name="iAction"/> once it is closed; otherwise runs it at once.</summary>
    public void ShowInterstitialButtonClicked(Action? iAction)
    {
        if (ZorvVideoHandler.IsInterstitialReady())
        {
            // Stored before the show call, so that a closed or failed event raised during that
            // call already finds the continuation.
            interstitialAdClosedAction = iAction;
            ZorvVideoHandler.ShowInterstitial();
        }
        else
        {
            iAction?.Invoke();
        }
    }

    public void ShowRewardedVideoButtonClicked()
    {
        if (ZorvVideoHandler.IsRewardedVideoAvailable())
            ZorvVideoHandler.ShowReward();
        else
            TamselDebug.Log("リワード広告の準備ができていません");
    }

    protected override void Awake()
    {
        // Created in Awake so that the receiver component is in place before Start sets up video.
        var receiver = new GameObject("obj");
        receiver.Transform.SetParent(Transform, false);
        receiver.AddComponent<ZorvAdvertisementVideoEvents>();
    }

    protected override void Start()
    {
        TamselDebug.Log("広告初期設定");
        ZorvBannerHandler.BannerInit();
        adRequest = new AdRequest.Builder()
            .AddTestDevice(TestDevice1)
            .AddTestDevice(TestDevice2)
            .SetBirthday(new DateTime(1980, 1, 1))
            .SetGender(Gender.Male)
            .AddKeyword(KeyWord1)
            .AddKeyword(KeyWord2)
            .Build();

        ZorvVideoHandler.SetClientSideCallbacks(true);
        ZorvVideoHandler.SetUserId(UserId);
        // Subscribing comes before VideoInit and the first load, or events raised during those
        // calls would be missed; HouseMediation.Init, for one, raises the availability change
        // before it returns.
        SubscribeVideoEvents();
        ZorvVideoHandler.VideoInit();
        ZorvVideoHandler.LoadInterstitial();
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in subscriptions)
            subscription.Dispose();
        subscriptions.Clear();
        DestoryBanner();
    }

    private void RequestBanner(BannerType type, AdSize size, AdPosition position)
    {
        // The old banner goes first: once bannerView is overwritten, nothing here could hide or
        // destroy it.
        DestoryBanner();
        var banner = new ZorvBannerView(ZorvAdvertisementDataHandler.GetBannerId(type) ?? "", size, position);
        banner.OnAdLoaded += (_, _) => TamselDebug.Log("HandleAdLoaded");
        banner.OnAdFailedToLoad += (_, e) => TamselDebug.Log("HandleFailedToReceiveAd: " + e.Message);
        banner.OnAdOpening += (_, _) => TamselDebug.Log("HandleAdOpened");
        banner.OnAdClosed += (_, _) => TamselDebug.Log("HandleAdClosed");
        banner.OnAdLeavingApplication += (_, _) => TamselDebug.Log("HandleAdLeftApplication");
        bannerView = banner;
        // Loading comes last, with the handlers attached and the field set, because a load can
        // fail before the call returns, as BannerView.LoadAd does when there is no network.
        banner.LoadAd(adRequest);
    }

    private void SubscribeVideoEvents()
    {
        // Each call returns a handle that goes into the list. Most events are only logged; the
        // interstitial's show-succeeded, show-failed and closed events also steer the sound and
        // the continuation.
        subscriptions.AddRange(
        [
            ZorvRewardCallBack.SetOnRewardedVideoAdOpenedEvent(() => TamselDebug.Log("RewardedVideoAdOpenedEvent")),
            ZorvRewardCallBack.SetOnRewardedVideoAdClosedEvent(() => TamselDebug.Log("RewardedVideoAdClosedEvent")),
            ZorvRewardCallBack.SetOnRewardedVideoAvailabilityChangedEvent(available => TamselDebug.Log("RewardedVideoAvailabilityChangedEvent: " + available)),
            ZorvRewardCallBack.SetOnRewardedVideoAdStartedEvent(() => TamselDebug.Log("RewardedVideoAdStartedEvent")),
            ZorvRewardCallBack.SetOnRewardedVideoAdEndedEvent(() => TamselDebug.Log("RewardedVideoAdEndedEvent")),
            ZorvRewardCallBack.SetOnRewardedVideoAdRewardedEvent(p => TamselDebug.Log($"RewardedVideoAdRewardedEvent: {p.RewardAmount} {p.RewardName}")),
            ZorvRewardCallBack.SetOnRewardedVideoAdShowFailedEvent(e => TamselDebug.Log($"RewardedVideoAdShowFailedEvent: {e.getCode()} {e.getDescription()}")),
            ZorvRewardCallBack.SetOnRewardedVideoAdClickedEvent(p => TamselDebug.Log("RewardedVideoAdClickedEvent: " + p.PlacementName)),

            ZorvInterstitialCallBack.SetOnInterstitialAdReadyEvent(() => TamselDebug.Log("InterstitialAdReadyEvent")),
            ZorvInterstitialCallBack.SetOnInterstitialAdLoadFailedEvent(e => TamselDebug.Log($"InterstitialAdLoadFailedEvent: {e.getCode()} {e.getDescription()}")),
            ZorvInterstitialCallBack.SetOnInterstitialAdShowSucceededEvent(InterstitialAdShowSucceededEvent),
            ZorvInterstitialCallBack.SetOnInterstitialAdShowFailedEvent(InterstitialAdShowFailedEvent),
            ZorvInterstitialCallBack.SetOnInterstitialAdClickedEvent(() => TamselDebug.Log("InterstitialAdClickedEvent")),
            ZorvInterstitialCallBack.SetOnInterstitialAdOpenedEvent(() => TamselDebug.Log("InterstitialAdOpenedEvent")),
            ZorvInterstitialCallBack.SetOnInterstitialAdClosedEvent(InterstitialAdClosedEvent),
            ZorvInterstitialCallBack.SetOnInterstitialAdRewardedEvent(() => TamselDebug.Log("InterstitialAdRewardedEvent")),
        ]);
    }

    private void InterstitialAdShowSucceededEvent()
    {
        TamselDebug.Log("InterstitialAdShowSucceededEvent");
        // Paused only once the ad is really up, so a failed show leaves the sound playing; the
        // closed event resumes it.
        App.Binder.SoundSystem?.Pause();
    }

    private void InterstitialAdClosedEvent()
    {
        TamselDebug.Log("InterstitialAdClosedEvent");
        App.Binder.SoundSystem?.UnPause();
        // The next ad is requested before the continuation runs, so it is already under way
        // whatever the continuation does, even if it throws.
        ZorvVideoHandler.LoadInterstitial();
        RunClosedAction();
    }

    /// <summary>
    /// A show that fails must still run the continuation, or the caller would wait for a closed
    /// event that does not come. The sound is left alone, as this request did not pause it.
    /// </summary>
    private void InterstitialAdShowFailedEvent(MediationError error)
    {
        TamselDebug.Log($"InterstitialAdShowFailedEvent: {error.getCode()} {error.getDescription()}");
        RunClosedAction();
    }

    // At most one continuation is pending, and it runs once.
    private void RunClosedAction()
    {
        var action = interstitialAdClosedAction;
        // Cleared before the call, so a continuation that asks for another interstitial can store
        // its own action without having it wiped here.
        interstitialAdClosedAction = null;
        action?.Invoke();
    }
}
