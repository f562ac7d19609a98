/*
 * Forwards the static RaceSound events to the SoundEvent passed to Connect, casting enum values by
 * number; pausing music bypasses that hub and goes straight to the sound system.
 */
using AppPlayerView;

namespace GameScene;

/// <summary>Routes the runners' and items' sound requests to the race scene's sound hub (the numbers match).</summary>
internal static class RaceSoundBridge
{
    private static SoundEvent? hub;

    public static void Connect(SoundEvent soundEvent)
    {
        // Unsubscribing first keeps a repeated Connect from attaching the handlers twice and
        // doubling the sounds; removing an unattached handler does nothing.
        Disconnect();
        hub = soundEvent;
        RaceSound.OnPlaySE += OnPlaySE;
        RaceSound.OnPlayBGM += OnPlayBGM;
        RaceSound.OnPauseBGM += OnPauseBGM;
    }

    public static void Disconnect()
    {
        RaceSound.OnPlaySE -= OnPlaySE;
        RaceSound.OnPlayBGM -= OnPlayBGM;
        RaceSound.OnPauseBGM -= OnPauseBGM;
        hub = null;
    }

    private static void OnPlaySE(RaceSound.SE se) => hub?.PlaySE((SoundResource.SE)(int)se);

    private static void OnPlayBGM(RaceSound.BGM bgm, float delay) => hub?.PlayBGM((SoundResource.BGM)(int)bgm, delay);

    private static void OnPauseBGM() => App.Binder.SoundSystem?.BgmController.Pause();
}
