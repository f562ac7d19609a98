using AppPlayerView;

namespace GameScene;

/// <summary>The race scene's sound hub, opened while a race (run or watched) is on screen: music and effects to the sound system.</summary>
internal static class RaceSoundHub
{
    /// <summary>Effects are dropped while a watched race runs faster than it was raced (a catch-up, a fast replay).</summary>
    public static bool MuteEffects { get; set; }

    public static void Open()
    {
        MuteEffects = false;
        var hub = new SoundEvent();
        Binder.SoundEvent = hub;
        hub.OnPlayBGM += OnPlayBGM;
        hub.OnPlaySE += OnPlaySE;
        RaceSoundBridge.Connect(hub);
    }

    public static void Close()
    {
        if (Binder.SoundEvent is { } hub)
        {
            hub.OnPlayBGM -= OnPlayBGM;
            hub.OnPlaySE -= OnPlaySE;
        }
        RaceSoundBridge.Disconnect();
        Binder.SoundEvent = null;
        MuteEffects = false;
    }

    private static void OnPlayBGM(SoundResource.BGM bgm, float delay) => App.Binder.SoundSystem?.BgmController.PlayBgm(bgm, delay);

    private static void OnPlaySE(SoundResource.SE se, bool ignoreOverrideSelf)
    {
        if (!MuteEffects)
            App.Binder.SoundSystem?.SeController.PlaySe(se, ignoreOverrideSelf);
    }
}
