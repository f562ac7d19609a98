using System.Globalization;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>Registers the synthesised clips under "Sounds/se/" and "Sounds/bgm/"; each is made on its first load.</summary>
public static class SoundAssets
{
    public static void RegisterAll()
    {
        foreach (var (path, build) in Paths())
            Resources.Register(path, () => build());
    }

    /// <summary>
    /// Makes every clip on a worker thread now (the music takes a few hundred milliseconds), so the first
    /// play does not stall a frame; a load that comes first simply waits for its clip.
    /// </summary>
    public static Task Prewarm() => Task.Run(() =>
    {
        try
        {
            foreach (var (path, _) in Paths())
                Resources.Load(path);
        }
        catch (Exception e)
        {
            TamselDebug.LogError("The sounds could not be made: " + e.Message);
        }
    });

    private static IEnumerable<(string Path, Func<AudioClip> Build)> Paths() =>
        SeClips.Builders.Select(b => (string.Format(CultureInfo.InvariantCulture, SoundResource.SE_PATH_FORMAT, b.Key), b.Value))
            .Concat(BgmClips.Builders.Select(b => (string.Format(CultureInfo.InvariantCulture, SoundResource.BGM_PATH_FORMAT, b.Key), b.Value)));
}
