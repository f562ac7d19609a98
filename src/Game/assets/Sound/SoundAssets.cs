using CatRace.Engine;

namespace AppPlayerView;

/// <summary>Registers the synthesised clips under "Sounds/se/" and "Sounds/bgm/"; each is made on its first load.</summary>
public static class SoundAssets
{
    public static void RegisterAll()
    {
        foreach (var (name, build) in SeClips.Builders)
            Resources.Register(string.Format(SoundResource.SE_PATH_FORMAT, name), () => build());
        foreach (var (name, build) in BgmClips.Builders)
            Resources.Register(string.Format(SoundResource.BGM_PATH_FORMAT, name), () => build());
    }
}
