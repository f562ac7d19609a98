using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The single looping music player.</summary>
public sealed class BgmController : Behaviour
{
    private AudioSource bgmPlayer = null!;
    private string playingBgmName = "";
    private float volume = 1f;

    public float Volume => volume;

    public string PlayingBgmName => playingBgmName;

    /// <summary>The music player (its clip and state).</summary>
    public AudioSource Player => bgmPlayer;

    /// <summary>Starts the track after <paramref name="delay"/> seconds, unless that track is already playing.</summary>
    public void PlayBgm(SoundResource.BGM bgm, float delay = 0f)
    {
        var name = SoundResource.GetBgmName(bgm);
        if (name == playingBgmName && IsAlive(bgmPlayer) && bgmPlayer.IsPlaying)
            return;

        bgmPlayer.Clip = SoundResource.GetBgmAudioClip(bgm);
        bgmPlayer.Loop = true;
        bgmPlayer.Volume = volume;
        bgmPlayer.PlayDelayed(delay);
        playingBgmName = name;
    }

    public void SetVolume(float volume)
    {
        this.volume = volume;
        bgmPlayer.Volume = volume;
    }

    public void Pause() => bgmPlayer.Pause();

    public void UnPause() => bgmPlayer.UnPause();

    protected override void Awake() => bgmPlayer = GameObject.AddComponent<AudioSource>();
}
