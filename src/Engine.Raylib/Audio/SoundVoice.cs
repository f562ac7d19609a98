using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Audio;

/// <summary>A clip played once: an alias of the clip's one loaded sound, so several sources can play it at once.</summary>
internal sealed class SoundVoice(Sound sound, int clipId) : Voice(clipId, loop: false)
{
    private readonly Sound alias = RaylibApi.LoadSoundAlias(sound);

    public override bool IsSounding => RaylibApi.IsSoundPlaying(alias);

    public override void SetVolume(float volume) => RaylibApi.SetSoundVolume(alias, volume);

    public override void Dispose()
    {
        RaylibApi.StopSound(alias);
        RaylibApi.UnloadSoundAlias(alias);
    }

    protected override void Start(float volume)
    {
        RaylibApi.SetSoundVolume(alias, volume);
        RaylibApi.PlaySound(alias);
    }

    protected override void Hold() => RaylibApi.PauseSound(alias);

    protected override void Release() => RaylibApi.ResumeSound(alias);

    protected override void Silence() => RaylibApi.StopSound(alias);
}
