/*
 * Puts a thin static layer over HouseMediation, so that game code starts, loads, queries and shows
 * ads through one class. It keeps no state and adds no checks; results come back unchanged, while
 * the matching events are subscribed to through ZorvInterstitialCallBack and ZorvRewardCallBack.
 */
namespace ZORV.Advertisement;

/// <summary>Forwards to the mediation SDK.</summary>
public static class ZorvVideoHandler
{
    /// <summary>
    /// The id is read at the moment of the call, so LoadAppToken must have run before, for instance
    /// through the parameterless BannerInit; otherwise an empty string is passed on.
    /// </summary>
    public static void VideoInit() => HouseMediation.Init(ZorvAdvertisementDataHandler.GetVideoId());

    public static void VideoInit(string appkey, string unitid) => HouseMediation.Init(appkey, unitid);

    public static void VideoInit(string appkey, string[] unitids) => HouseMediation.Init(appkey, unitids);

    public static void SetUserId(string userId) => HouseMediation.SetUserId(userId);

    public static void SetClientSideCallbacks(bool on) => HouseMediation.SetClientSideCallbacks(on);

    public static void SetConsent(bool consent) => HouseMediation.SetConsent(consent);

    /// <summary>
    /// This static class gets no engine callbacks, so a live object has to pass the pause state on,
    /// for resuming (false) as well as pausing (true).
    /// </summary>
    public static void OnApplicationPause(bool isPaused) => HouseMediation.OnApplicationPause(isPaused);

    public static void LoadInterstitial() => HouseMediation.LoadInterstitial();

    public static bool IsInterstitialReady() => HouseMediation.IsInterstitialReady();

    public static void ShowInterstitial() => HouseMediation.ShowInterstitial();

    public static bool IsInterstitialPlacementCapped(string placementName) => HouseMediation.IsInterstitialPlacementCapped(placementName);

    /// <summary>
    /// Asks the same question as IsRewardedVideoAvailable, so the two names can be used
    /// interchangeably.
    /// </summary>
    public static bool IsRewardReady() => HouseMediation.IsRewardedVideoAvailable();

    public static bool IsRewardedVideoAvailable() => HouseMediation.IsRewardedVideoAvailable();

    public static void ShowReward() => HouseMediation.ShowRewardedVideo();

    /// <summary>
    /// The result can be null, so check it before reading the reward.
    /// </summary>
    public static MediationPlacement? GetPlacement(string placementName) => HouseMediation.GetPlacementInfo(placementName);

    public static bool IsRewardedVideoPlacementCapped(string placementName) => HouseMediation.IsRewardedVideoPlacementCapped(placementName);

    public static void LoadDemandOnlyInterstitial(string instanceId) => HouseMediation.LoadDemandOnlyInterstitial(instanceId);

    public static bool IsDemandOnlyInterstitialReady(string instanceId) => HouseMediation.IsDemandOnlyInterstitialReady(instanceId);

    public static void ShowDemandOnlyInterstitial(string instanceId) => HouseMediation.ShowDemandOnlyInterstitial(instanceId);

    /// <summary>
    /// Answers for the one instance named, whereas IsRewardReady takes no id; use the same id for
    /// the matching ShowDemandOnlyReward call.
    /// </summary>
    public static bool IsDemandOnlyRewardReady(string instanceId) => HouseMediation.IsDemandOnlyRewardedVideoAvailable(instanceId);

    public static void ShowDemandOnlyReward(string instanceId) => HouseMediation.ShowDemandOnlyRewardedVideo(instanceId);
}
