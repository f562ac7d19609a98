/*
 * Keeps interstitials in slots, one for the ordinary calls and one per instance id for the
 * demand-only calls, with both kinds sharing Load, Show and the single place on screen. A null
 * instance id marks the ordinary kind and decides which set of events is raised. Load fetches on a
 * worker task, and Ready stores the creative through the dispatcher; Show uses it up and opens the
 * overlay, and Closed frees the screen. The worker reads only the slot's unit id, so slot state
 * changes in the callers and in posted actions. Init must precede loading.
 */
using App;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>
/// The mediation SDK over the platform's house ads: interstitials loaded off the main thread and shown full
/// screen, their events raised on the main thread. The house server has no rewarded videos, so a rewarded
/// video is never available.
/// </summary>
public static class HouseMediation
{
    /// <summary>
    /// Slots by instance id, which also serves as the ad unit id to fetch.
    /// </summary>
    private static readonly Dictionary<string, InterstitialSlot> DemandOnly = new();
    private static InterstitialSlot? s_interstitial;
    /// <summary>
    /// Shared by the ordinary and demand-only calls, so either kind blocks the other while on
    /// screen.
    /// </summary>
    private static InterstitialOverlay? s_showing;

    public static string UserId { get; private set; } = "";

    public static bool ClientSideCallbacks { get; private set; }

    public static bool Consent { get; private set; }

    public static bool IsPaused { get; private set; }

    /// <summary>The interstitial on screen, if any.</summary>
    internal static InterstitialOverlay? Showing => s_showing;

    public static void Init(string appKey, params string[] adUnits)
    {
        _ = adUnits;
        // The app key doubles as the unit id of the ordinary interstitial. A second Init starts
        // with an empty slot, and a creative still being fetched for the old one is dropped in
        // Ready.
        s_interstitial = new InterstitialSlot(appKey);
        MediationEvents.RewardedVideoAvailabilityChanged.Raise(false);
    }

    public static void SetUserId(string userId) => UserId = userId;

    public static void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;

    public static void SetConsent(bool consent) => Consent = consent;

    public static void OnApplicationPause(bool paused) => IsPaused = paused;

    public static void LoadInterstitial() => Load(s_interstitial, null);

    public static bool IsInterstitialReady() => s_interstitial?.Creative is not null;

    public static void ShowInterstitial() => Show(s_interstitial, null);

    /// <summary>True while the next result would come too soon after the last interstitial (the platform's pace).</summary>
    public static bool IsInterstitialPlacementCapped(string placementName) =>
        s_interstitial is { Creative: { } creative } slot && slot.Chances + 1 < creative.ShowEvery;

    public static bool IsRewardedVideoAvailable() => false;

    /// <summary>
    /// Answers with a failure event, so a caller waiting for an outcome still gets one.
    /// </summary>
    public static void ShowRewardedVideo() =>
        MediationEvents.RewardedVideoAdShowFailed.Raise(new MediationError(MediationError.NoAdsToShow, "No rewarded video to show."));

    public static MediationPlacement? GetPlacementInfo(string placementName) => null;

    public static bool IsRewardedVideoPlacementCapped(string placementName) => false;

    public static void LoadDemandOnlyInterstitial(string instanceId)
    {
        if (!DemandOnly.TryGetValue(instanceId, out var slot))
            DemandOnly[instanceId] = slot = new InterstitialSlot(instanceId);
        // Before Init a null slot is passed on purpose, which makes Load report that the SDK is
        // not initialised.
        Load(s_interstitial is null ? null : slot, instanceId);
    }

    public static bool IsDemandOnlyInterstitialReady(string instanceId) =>
        DemandOnly.TryGetValue(instanceId, out var slot) && slot.Creative is not null;

    /// <summary>
    /// An id that was never loaded gives a null slot, which Show reports as no interstitial ready.
    /// </summary>
    public static void ShowDemandOnlyInterstitial(string instanceId) => Show(DemandOnly.GetValueOrDefault(instanceId), instanceId);

    public static bool IsDemandOnlyRewardedVideoAvailable(string instanceId) => false;

    public static void ShowDemandOnlyRewardedVideo(string instanceId) =>
        MediationEvents.RewardedVideoAdShowFailedDemandOnly.Raise(instanceId, new MediationError(MediationError.NoAdsToShow, "No rewarded video to show."));

    /// <summary>Forgets every loaded ad, closes the one on screen and drops every subscription.</summary>
    internal static void Reset()
    {
        // Forgetting the slots also disowns fetches still running: Ready no longer finds their
        // slot current and discards the creative.
        s_interstitial = null;
        DemandOnly.Clear();
        s_showing = null;
        UserId = "";
        ClientSideCallbacks = Consent = IsPaused = false;
        MediationEvents.ClearAll();
    }

    private static void Load(InterstitialSlot? slot, string? instanceId)
    {
        if (slot is null)
        {
            LoadFailed(instanceId, new MediationError(MediationError.NotInitialized, "The mediation SDK is not initialised."));
            return;
        }

        // One creative and one fetch per slot: a repeated call returns without any event, and the
        // ready event of the first load serves both.
        if (slot.Creative is not null || slot.Loading)
            return;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            LoadFailed(instanceId, new MediationError(MediationError.NoInternet, "No network connection."));
            return;
        }

        // Set before the task starts, so a second call cannot begin another fetch; it is cleared
        // only in the posted actions.
        slot.Loading = true;
        var dispatcher = GameEngine.Current.Dispatcher;
        _ = Task.Run(async () =>
        {
            try
            {
                var creative = await HouseAdClient.FetchAsync(slot.UnitId, HouseAdClient.InterstitialFormat);
                dispatcher.Post(() => Ready(slot, instanceId, creative));
            }
            catch (Exception e)
            {
                dispatcher.Post(() =>
                {
                    // Cleared before the event, so a handler may start a new load straight away.
                    slot.Loading = false;
                    LoadFailed(instanceId, new MediationError(MediationError.LoadFailed, e.Message));
                });
            }
        });
    }

    private static void Ready(InterstitialSlot slot, string? instanceId, HouseCreative creative)
    {
        slot.Loading = false;
        // The slot may have been replaced by Init or forgotten by Reset during the fetch.
        if (!IsCurrent(slot, instanceId))
            return;
        // Stored before the event, so a handler that checks readiness or shows the ad at once
        // finds it.
        slot.Creative = creative;
        if (instanceId is null)
            MediationEvents.InterstitialAdReady.Raise();
        else
            MediationEvents.InterstitialAdReadyDemandOnly.Raise(instanceId);
    }

    /// <summary>
    /// Ends in a failure event or in an opened overlay. The request is counted even when nothing is
    /// loaded, but not while another interstitial is on screen.
    /// </summary>
    private static void Show(InterstitialSlot? slot, string? instanceId)
    {
        // Every request is a chance to show one; the platform's pace lets through one in so many.
        if (slot is not null && s_showing is null)
            slot.Chances++;
        // With ShowEvery 3, the first two requests raise the count to 1 and 2 and fail as capped,
        // keeping the creative; the third makes it 3, passes and shows it. With 1, no request is
        // held back.
        if (slot?.Creative is { } paced && slot.Chances < paced.ShowEvery && s_showing is null)
        {
            ShowFailed(instanceId, new MediationError(MediationError.Capped, $"An interstitial is shown once every {paced.ShowEvery} results."));
            return;
        }

        if (slot?.Creative is not { } creative || s_showing is not null)
        {
            ShowFailed(instanceId, new MediationError(MediationError.NoAdsToShow, s_showing is null ? "No interstitial is ready." : "An interstitial is already on screen."));
            return;
        }

        // A creative is shown once; the next one is loaded afresh.
        slot.Creative = null;
        // Both resets come before the overlay is built, so a creative whose picture is rejected is
        // also given up, and the slot can load another.
        slot.Chances = 0;
        // Declared ahead of its construction because the closing callback captures the variable;
        // it is assigned by the time the player can close the ad.
        InterstitialOverlay? overlay = null;
        try
        {
            overlay = new InterstitialOverlay(MediationEventReceiver.Instance.Transform, creative, () => Clicked(instanceId), () => Closed(overlay!, instanceId));
        }
        catch (InvalidDataException e)
        {
            ShowFailed(instanceId, new MediationError(MediationError.NoAdsToShow, e.Message));
            return;
        }

        // Set before the events, so handlers already see an interstitial on screen.
        s_showing = overlay;
        if (instanceId is null)
        {
            MediationEvents.InterstitialAdOpened.Raise();
            MediationEvents.InterstitialAdShowSucceeded.Raise();
        }
        else
        {
            // The demand-only kind raises no separate show-succeeded event; opened is its sign of
            // success.
            MediationEvents.InterstitialAdOpenedDemandOnly.Raise(instanceId);
        }
    }

    private static void Clicked(string? instanceId)
    {
        if (instanceId is null)
            MediationEvents.InterstitialAdClicked.Raise();
        else
            MediationEvents.InterstitialAdClickedDemandOnly.Raise(instanceId);
    }

    private static void Closed(InterstitialOverlay overlay, string? instanceId)
    {
        // Compared by identity, so an overlay that Reset has already forgotten cannot clear a
        // newer one. The field is freed before the closed event, which lets a handler show another
        // ad.
        if (ReferenceEquals(s_showing, overlay))
            s_showing = null;
        if (instanceId is null)
            MediationEvents.InterstitialAdClosed.Raise();
        else
            MediationEvents.InterstitialAdClosedDemandOnly.Raise(instanceId);
    }

    private static void ShowFailed(string? instanceId, MediationError error)
    {
        if (instanceId is null)
            MediationEvents.InterstitialAdShowFailed.Raise(error);
        else
            MediationEvents.InterstitialAdShowFailedDemandOnly.Raise(instanceId, error);
    }

    private static void LoadFailed(string? instanceId, MediationError error)
    {
        if (instanceId is null)
            MediationEvents.InterstitialAdLoadFailed.Raise(error);
        else
            MediationEvents.InterstitialAdLoadFailedDemandOnly.Raise(instanceId, error);
    }

    /// <summary>
    /// True while the slot is still the one registered for its kind; a slot replaced under the same
    /// id does not count.
    /// </summary>
    private static bool IsCurrent(InterstitialSlot slot, string? instanceId) =>
        instanceId is null ? ReferenceEquals(slot, s_interstitial) : DemandOnly.GetValueOrDefault(instanceId) == slot;

    private sealed class InterstitialSlot(string unitId)
    {
        public string UnitId { get; } = unitId;

        /// <summary>
        /// Null when nothing is ready: Ready fills it, Show empties it.
        /// </summary>
        public HouseCreative? Creative { get; set; }

        /// <summary>
        /// True from the start of a fetch until its posted outcome runs.
        /// </summary>
        public bool Loading { get; set; }

        /// <summary>Requests to show since the last interstitial was shown.</summary>
        public int Chances { get; set; }
    }
}
