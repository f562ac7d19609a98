namespace ZORV.Advertisement;

/// <summary>The banner SDK's start: the application id under which banners are requested.</summary>
public static class MobileAds
{
    public static string? AppId { get; private set; }

    public static bool IsInitialized => AppId is not null;

    public static void Initialize(string appId) => AppId = appId;

    internal static void Reset() => AppId = null;
}
