using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The effect players: one voice per effect kind, at most ten sounding together. Effects are silent while
/// the player's sound setting is off or while paused, and requests made then are dropped.
/// </summary>
public sealed class SeController : Behaviour
{
    public const int MAX_VOICES = 10;

    private readonly Dictionary<SoundResource.SE, AudioSource> sePlayers = new();
    private bool isPauseFlg;

    public bool IsPaused => isPauseFlg;

    /// <summary>The player of an effect, once it has been requested.</summary>
    public AudioSource? GetPlayer(SoundResource.SE se) => sePlayers.GetValueOrDefault(se);

    public int PlayingCount => sePlayers.Values.Count(p => p.IsPlaying);

    /// <summary>
    /// Starts an effect from its beginning; one that is still sounding restarts, unless
    /// <paramref name="ignoreOverrideSelf"/> asks to leave it alone.
    /// </summary>
    public void PlaySe(SoundResource.SE se, bool ignoreOverrideSelf = false)
    {
        // NONE is the silent click of most buttons: nothing to play.
        if (se == SoundResource.SE.NONE || isPauseFlg || !EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeySoundFlag, true))
            return;

        if (PlayingCount >= MAX_VOICES)
            return;

        if (!sePlayers.TryGetValue(se, out var player))
        {
            player = GameObject.AddComponent<AudioSource>();
            player.Loop = false;
            player.Clip = SoundResource.GetSeAudioClip(se);
            sePlayers[se] = player;
        }

        if (!ignoreOverrideSelf || !player.IsPlaying)
            player.Play();
    }

    public void StopSe(SoundResource.SE se) => GetPlayer(se)?.Stop();

    public void StopAllSe()
    {
        foreach (var player in sePlayers.Values)
            player.Stop();
    }

    public void Pause()
    {
        isPauseFlg = true;
        foreach (var player in sePlayers.Values)
            player.Pause();
    }

    public void UnPause()
    {
        isPauseFlg = false;
        foreach (var player in sePlayers.Values)
            player.UnPause();
    }
}
