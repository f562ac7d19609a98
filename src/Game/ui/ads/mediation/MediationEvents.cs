/*
 * Serves as the static meeting point between the code that raises ad events and the code that
 * listens to them. The events fall into interstitial and rewarded-video groups, each with a second
 * DemandOnly set whose events carry a string as first argument. Being static, they hold on to a
 * handler and its target until its subscription is disposed or ClearAll runs.
 */
namespace ZORV.Advertisement;

/// <summary>The mediation SDK's events, raised on the main thread.</summary>
public static class MediationEvents
{
    public static readonly MediationEvent InterstitialAdReady = new();
    public static readonly MediationEvent<MediationError> InterstitialAdLoadFailed = new();
    public static readonly MediationEvent InterstitialAdShowSucceeded = new();
    public static readonly MediationEvent<MediationError> InterstitialAdShowFailed = new();
    public static readonly MediationEvent InterstitialAdClicked = new();
    public static readonly MediationEvent InterstitialAdOpened = new();
    public static readonly MediationEvent InterstitialAdClosed = new();
    public static readonly MediationEvent InterstitialAdRewarded = new();

    public static readonly MediationEvent<string> InterstitialAdReadyDemandOnly = new();
    public static readonly MediationEvent<string, MediationError> InterstitialAdLoadFailedDemandOnly = new();
    public static readonly MediationEvent<string> InterstitialAdOpenedDemandOnly = new();
    public static readonly MediationEvent<string> InterstitialAdClosedDemandOnly = new();
    public static readonly MediationEvent<string, MediationError> InterstitialAdShowFailedDemandOnly = new();
    public static readonly MediationEvent<string> InterstitialAdClickedDemandOnly = new();

    /// <summary>
    /// The rewarded events that pass a MediationPlacement give the handler the reward's name and
    /// amount; the DemandOnly counterparts further down pass just a string.
    /// </summary>
    public static readonly MediationEvent RewardedVideoAdOpened = new();
    public static readonly MediationEvent RewardedVideoAdClosed = new();
    public static readonly MediationEvent<bool> RewardedVideoAvailabilityChanged = new();
    public static readonly MediationEvent RewardedVideoAdStarted = new();
    public static readonly MediationEvent RewardedVideoAdEnded = new();
    public static readonly MediationEvent<MediationPlacement> RewardedVideoAdRewarded = new();
    public static readonly MediationEvent<MediationError> RewardedVideoAdShowFailed = new();
    public static readonly MediationEvent<MediationPlacement> RewardedVideoAdClicked = new();

    public static readonly MediationEvent<string> RewardedVideoAdLoadedDemandOnly = new();
    public static readonly MediationEvent<string, MediationError> RewardedVideoAdLoadFailedDemandOnly = new();
    public static readonly MediationEvent<string> RewardedVideoAdOpenedDemandOnly = new();
    public static readonly MediationEvent<string> RewardedVideoAdClosedDemandOnly = new();
    public static readonly MediationEvent<string, MediationError> RewardedVideoAdShowFailedDemandOnly = new();
    public static readonly MediationEvent<string> RewardedVideoAdClickedDemandOnly = new();
    public static readonly MediationEvent<string> RewardedVideoAdRewardedDemandOnly = new();

    /// <summary>
    /// Empties the events but keeps the event objects, so references to them stay valid and new
    /// subscriptions work at once. A listener that should outlive this call has to subscribe again.
    /// </summary>
    internal static void ClearAll()
    {
        // GetFields without flags returns public fields, so a new event is covered as soon as it
        // is declared public here, and a public field of a type without a non-public Clear would
        // make the lookup return null and throw. The name comes from the non-generic
        // MediationEvent, yet it is looked up on each field's own type, such as
        // MediationEvent<string, MediationError>; Clear must therefore keep the same name and stay
        // non-public in the three event classes.
        foreach (var field in typeof(MediationEvents).GetFields())
            field.FieldType.GetMethod(nameof(MediationEvent.Clear), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(field.GetValue(null), null);
    }
}
