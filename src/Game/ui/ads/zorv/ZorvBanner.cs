namespace ZORV.Advertisement;

/// <summary>Starts the banner SDK.</summary>
public static class ZorvBannerHandler
{
    public static void BannerInit()
    {
        ZorvAdvertisementDataHandler.LoadAppToken();
        MobileAds.Initialize(ZorvAdvertisementDataHandler.GetBannerAppId());
    }

    public static void BannerInit(string unitId) => MobileAds.Initialize(unitId);
}

/// <summary>A banner of the banner SDK.</summary>
public sealed class ZorvBannerView : BannerView
{
    public ZorvBannerView(string adUnitId, AdSize adSize, AdPosition position)
        : base(adUnitId, adSize, position)
    {
    }

    public ZorvBannerView(string adUnitId, AdSize adSize, int x, int y)
        : base(adUnitId, adSize, x, y)
    {
    }
}

/// <summary>The mediation SDK's scene receiver of its callbacks.</summary>
public sealed class ZorvAdvertisementVideoEvents : MediationEventReceiver
{
}
