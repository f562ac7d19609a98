/*
 * Reads the JSON file from disk and registers its text under the key that
 * ZorvAdvertisementDataHandler.LoadAppToken looks up, so Register must run first.
 */
using App;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>Registers the advertising data file, shipped as "assets/ZORV/ZorvAdvertisementData.json".</summary>
public static class ZorvAssets
{
    public static void Register()
    {
        string file = Path.Combine(GameAssets.Root, ZorvAdvertisementDataHandler.JsonDataFileName + ".json");
        // A missing file ends in the catch too, as its exception is an IOException; nothing is
        // registered then.
        try
        {
            Resources.Register(ZorvAdvertisementDataHandler.JsonDataFileName, new TextAsset("ZorvAdvertisementData", File.ReadAllText(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamselDebug.LogError($"The advertising data could not be read from {file}: {e.Message}");
        }
    }
}
