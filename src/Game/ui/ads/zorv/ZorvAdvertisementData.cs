/*
 * Carries the ad identifiers that ZorvAdvertisementDataHandler fills from JSON, empty by default,
 * and the banner kind that picks between the two banner ids.
 */
namespace ZORV.Advertisement;

/// <summary>The advertising identifiers of the data file "ZORV/ZorvAdvertisementData".</summary>
public sealed class ZorvAdvertisementData
{
    public string AdManager_Android_Banner_UnitId_Banner = "";
    public string AdManager_Android_Banner_UnitId_Rectangle = "";
    public string Admob_Android_Video_AppliId = "";
    public string ironSource_Android_Video_UnitId = "";
}

public enum BannerType
{
    BANNER = 0,
    RECTANGLE = 1,
}
