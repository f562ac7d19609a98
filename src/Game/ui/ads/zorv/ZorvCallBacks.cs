/*
 * Gives game code one subscribing method per event in MediationEvents, split into interstitial and
 * rewarded-video classes. Each method passes the callback straight to Subscribe and keeps nothing
 * itself, so the caller owns the returned handle and has to dispose it to stop the calls. Until
 * then the static event keeps the callback's target reachable, which matters for callbacks that
 * belong to scene objects.
 */
namespace ZORV.Advertisement;

/// <summary>Subscribes to the mediation SDK's interstitial events; each returns its subscription.</summary>
public static class ZorvInterstitialCallBack
{
    /// <summary>
    /// Subscribing the same callback twice makes it run twice per raise, and each handle takes back
    /// one of the two entries.
    /// </summary>
    public static IDisposable SetOnInterstitialAdReadyEvent(Action callback) => MediationEvents.InterstitialAdReady.Subscribe(callback);

    /// <summary>
    /// The error's Code can be compared with the constants of MediationError, for example 510 for
    /// LoadFailed or 520 for NoInternet.
    /// </summary>
    public static IDisposable SetOnInterstitialAdLoadFailedEvent(Action<MediationError> callback) => MediationEvents.InterstitialAdLoadFailed.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdShowSucceededEvent(Action callback) => MediationEvents.InterstitialAdShowSucceeded.Subscribe(callback);

    /// <summary>
    /// Load and show failures are separate events with the same argument type, so one callback can
    /// serve both but needs two subscriptions.
    /// </summary>
    public static IDisposable SetOnInterstitialAdShowFailedEvent(Action<MediationError> callback) => MediationEvents.InterstitialAdShowFailed.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdClickedEvent(Action callback) => MediationEvents.InterstitialAdClicked.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdOpenedEvent(Action callback) => MediationEvents.InterstitialAdOpened.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdClosedEvent(Action callback) => MediationEvents.InterstitialAdClosed.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdRewardedEvent(Action callback) => MediationEvents.InterstitialAdRewarded.Subscribe(callback);

    /// <summary>
    /// The DemandOnly events are separate objects: a callback set here is not reached by a raise of
    /// InterstitialAdReady, nor the other way round.
    /// </summary>
    public static IDisposable SetOnInterstitialAdReadyDemandOnlyEvent(Action<string> callback) => MediationEvents.InterstitialAdReadyDemandOnly.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdLoadFailedDemandOnlyEvent(Action<string, MediationError> callback) => MediationEvents.InterstitialAdLoadFailedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdOpenedDemandOnlyEvent(Action<string> callback) => MediationEvents.InterstitialAdOpenedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdClosedDemandOnlyEvent(Action<string> callback) => MediationEvents.InterstitialAdClosedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnInterstitialAdShowFailedDemandOnlyEvent(Action<string, MediationError> callback) => MediationEvents.InterstitialAdShowFailedDemandOnly.Subscribe(callback);

    /// <summary>
    /// This set has no DemandOnly counterpart for the show-succeeded and rewarded events, so code
    /// moving over from the plain set cannot wait for those two.
    /// </summary>
    public static IDisposable SetOnInterstitialAdClickedDemandOnlyEvent(Action<string> callback) => MediationEvents.InterstitialAdClickedDemandOnly.Subscribe(callback);
}

/// <summary>Subscribes to the mediation SDK's rewarded-video events; each returns its subscription.</summary>
public static class ZorvRewardCallBack
{
    public static IDisposable SetOnRewardedVideoAdOpenedEvent(Action callback) => MediationEvents.RewardedVideoAdOpened.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdClosedEvent(Action callback) => MediationEvents.RewardedVideoAdClosed.Subscribe(callback);

    /// <summary>
    /// One event covers both directions, so the callback has to handle false as well as true.
    /// </summary>
    public static IDisposable SetOnRewardedVideoAvailabilityChangedEvent(Action<bool> callback) => MediationEvents.RewardedVideoAvailabilityChanged.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdStartedEvent(Action callback) => MediationEvents.RewardedVideoAdStarted.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdEndedEvent(Action callback) => MediationEvents.RewardedVideoAdEnded.Subscribe(callback);

    /// <summary>
    /// The placement brings RewardName and RewardAmount along, so the callback can read the reward
    /// from its argument without a call to GetPlacement.
    /// </summary>
    public static IDisposable SetOnRewardedVideoAdRewardedEvent(Action<MediationPlacement> callback) => MediationEvents.RewardedVideoAdRewarded.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdShowFailedEvent(Action<MediationError> callback) => MediationEvents.RewardedVideoAdShowFailed.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdClickedEvent(Action<MediationPlacement> callback) => MediationEvents.RewardedVideoAdClicked.Subscribe(callback);

    /// <summary>
    /// Loading is reported here by a loaded and a load-failed event; the plain rewarded set has
    /// neither and offers the availability event instead.
    /// </summary>
    public static IDisposable SetOnRewardedVideoAdLoadedDemandOnlyEvent(Action<string> callback) => MediationEvents.RewardedVideoAdLoadedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdLoadFailedDemandOnlyEvent(Action<string, MediationError> callback) => MediationEvents.RewardedVideoAdLoadFailedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdOpenedDemandOnlyEvent(Action<string> callback) => MediationEvents.RewardedVideoAdOpenedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdClosedDemandOnlyEvent(Action<string> callback) => MediationEvents.RewardedVideoAdClosedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdShowFailedDemandOnlyEvent(Action<string, MediationError> callback) => MediationEvents.RewardedVideoAdShowFailedDemandOnly.Subscribe(callback);

    public static IDisposable SetOnRewardedVideoAdClickedDemandOnlyEvent(Action<string> callback) => MediationEvents.RewardedVideoAdClickedDemandOnly.Subscribe(callback);

    /// <summary>
    /// Unlike the plain rewarded event, this one brings a string and no placement, so the callback
    /// has to get the reward's name and amount elsewhere.
    /// </summary>
    public static IDisposable SetOnRewardedVideoAdRewardedDemandOnlyEvent(Action<string> callback) => MediationEvents.RewardedVideoAdRewardedDemandOnly.Subscribe(callback);
}
