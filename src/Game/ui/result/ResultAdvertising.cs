namespace AppPlayerView;

/// <summary>
/// What the result screens ask of the advertising system: the rectangle banner while the result is
/// shown, the small banner after it, and an interstitial before leaving. Without an advertising
/// system the continuation runs at once, so home and retry always lead to their scene.
/// </summary>
public static class ResultAdvertising
{
    public static void RequestBannerLarge()
    {
    }

    public static void RequestBannerSmall()
    {
    }

    public static void DestroyBanner()
    {
    }

    public static void HideBanner()
    {
    }

    public static void ShowBanner()
    {
    }

    public static void ShowInterstitial(Action continuation) => continuation();

    /// <summary>The analytics event of a shown result.</summary>
    public static void TrackResultShown()
    {
    }
}
