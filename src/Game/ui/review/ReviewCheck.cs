using System.Collections;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>When to ask for a store review (the 2nd, 12th, 22nd … first place) and how the prompt is opened.</summary>
public static class ReviewCheck
{
    private static ReviewOptions? s_options;

    /// <summary>The store address that <see cref="MoveToStore"/> opens.</summary>
    public static string url => Options.StoreUrl;

    /// <exception cref="InvalidOperationException">The start-up has not configured the prompt yet.</exception>
    public static ReviewOptions Options => s_options
        ?? throw new InvalidOperationException("The review prompt's store page is set by the start-up: call ReviewCheck.Configure first.");

    public static void Configure(ReviewOptions options) => s_options = options;

    internal static void Reset() => s_options = null;

    /// <summary>True after a first place that makes the number of first places 2, 12, 22, …</summary>
    public static bool OpenRecomendCheck()
    {
        if (GameScene.Binder.MatchingUserData?.GetOwnUser() is not { Rank: 1 })
            return false;
        int n = EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount);
        return IsPromptDue(n);
    }

    /// <summary>The review rule on the number of first places so far (this race included).</summary>
    public static bool IsPromptDue(int topCount) => topCount >= 1 && (topCount - 2) % 10 == 0;

    /// <summary>Waits for the result menu to finish opening, hides the banner and opens the prompt.</summary>
    public static IEnumerator OpenReviewModal()
    {
        while (Binder.MenuSystem is { InTransition: true })
            yield return null;
        Binder.AdvertisementSystem?.HideBanner();
        Binder.MenuSystem?.TransitionToMenu<ReviewRecomendMenu>(
            ReviewRecomendMenu.MakeMenuFormat(MoveToStore, () => Binder.AdvertisementSystem?.ShowBanner()));
    }

    public static void MoveToStore() => OutsideLink.Open(url);
}
