/*
 * Turns the registered JSON text into one shared ZorvAdvertisementData that the getters read on
 * each call. ZorvAssets.Register has to run before LoadAppToken, and LoadAppToken before the
 * getters, which return empty strings until then.
 */
using System.Text.Json;
using App;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>Reads the advertising identifiers from the packaged data file.</summary>
public static class ZorvAdvertisementDataHandler
{
    public const string JsonDataFileName = "ZORV/ZorvAdvertisementData";

    public static ZorvAdvertisementData advertisementData = new();

    /// <summary>Loads the identifiers; a missing or broken file leaves them empty, so no ad is shown.</summary>
    public static void LoadAppToken()
    {
        // Reset first, so that a failed reload cannot leave the identifiers of an earlier load in
        // place.
        advertisementData = new ZorvAdvertisementData();
        if (Resources.Load<TextAsset>(JsonDataFileName) is not { } file)
        {
            TamselDebug.LogError($"The advertising data \"{JsonDataFileName}\" is missing: no ads are shown.");
            return;
        }

        try
        {
            // A file holding just the JSON literal null gives null without an exception; the
            // fallback keeps the getters from dereferencing it.
            advertisementData = JsonUtils.Deserialize<ZorvAdvertisementData>(file.Text) ?? new ZorvAdvertisementData();
        }
        catch (JsonException e)
        {
            TamselDebug.LogError($"The advertising data \"{JsonDataFileName}\" cannot be read: {e.Message}");
        }
    }

    public static string GetBannerAppId() => advertisementData.Admob_Android_Video_AppliId;

    /// <summary>
    /// Null means a value outside the enum, while an empty string means the identifier was not
    /// loaded or is blank.
    /// </summary>
    public static string? GetBannerId(BannerType bannerType) => bannerType switch
    {
        BannerType.BANNER => advertisementData.AdManager_Android_Banner_UnitId_Banner,
        BannerType.RECTANGLE => advertisementData.AdManager_Android_Banner_UnitId_Rectangle,
        _ => null,
    };

    public static string GetVideoId() => advertisementData.ironSource_Android_Video_UnitId;
}
