using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Audio;

/// <summary>A clip played once: an alias of the clip's one loaded sound, so several sources can play it at once.</summary>
internal sealed class SoundVoice(Sound sound, int clipId) : Voice(clipId, loop: false)
{
    private readonly Sound alias = RaylibApi.LoadSoundAlias(sound);

    public override bool IsSounding => RaylibApi.IsSoundPlaying(alias);

    public override void Play(float volume)
    {
        Playing = true;
        Paused = false;
        RaylibApi.SetSoundVolume(alias, volume);
        RaylibApi.PlaySound(alias);
    }

    public override void Pause()
    {
        Paused = true;
        RaylibApi.PauseSound(alias);
    }

    public override void Resume()
    {
        Paused = false;
        RaylibApi.ResumeSound(alias);
    }

    public override void Stop()
    {
        Playing = false;
        Paused = false;
        RaylibApi.StopSound(alias);
    }

    public override void SetVolume(float volume) => RaylibApi.SetSoundVolume(alias, volume);

    public override void Dispose()
    {
        RaylibApi.StopSound(alias);
        RaylibApi.UnloadSoundAlias(alias);
    }
}
