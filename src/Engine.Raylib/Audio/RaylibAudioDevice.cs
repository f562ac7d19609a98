using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Audio;

/// <summary>
/// Plays clips through raylib's audio device. Each clip becomes one sound (from its WAV bytes) on first use;
/// each source gets its own alias of it, so one clip can sound from several sources at once. Looping restarts
/// a finished voice every frame. Only made when the device is ready; otherwise the game runs silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Sound> sounds = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> gone = new();

    public bool IsReady => true;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (voices.TryGetValue(source, out var voice) && voice.ClipId != clip.Id)
        {
            RaylibApi.StopSound(voice.Sound);
            RaylibApi.UnloadSoundAlias(voice.Sound);
            voices.Remove(source);
            voice = null;
        }

        if (voice is null)
        {
            if (SoundFor(clip) is not { } sound)
            {
                return;
            }

            voice = new Voice(RaylibApi.LoadSoundAlias(sound), clip.Id);
            voices.Add(source, voice);
        }

        voice.Loop = loop;
        voice.Paused = false;
        voice.Playing = true;
        RaylibApi.SetSoundVolume(voice.Sound, volume);
        RaylibApi.PlaySound(voice.Sound);
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice) && voice.Playing)
        {
            voice.Paused = true;
            RaylibApi.PauseSound(voice.Sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice) && voice.Playing)
        {
            voice.Paused = false;
            RaylibApi.ResumeSound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            voice.Playing = false;
            voice.Paused = false;
            RaylibApi.StopSound(voice.Sound);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            RaylibApi.SetSoundVolume(voice.Sound, volume);
        }
    }

    /// <summary>Whether the source's voice is sounding now (for tests and diagnostics).</summary>
    internal bool IsSounding(AudioSource source) => voices.TryGetValue(source, out var voice) && RaylibApi.IsSoundPlaying(voice.Sound);

    internal int VoiceCount => voices.Count;

    internal int SoundCount => sounds.Count;

    public void Update()
    {
        foreach (var (source, voice) in voices)
        {
            if (source.IsDestroyed)
            {
                gone.Add(source);
            }
            else if (voice.Playing && voice.Loop && !voice.Paused && !RaylibApi.IsSoundPlaying(voice.Sound))
            {
                RaylibApi.PlaySound(voice.Sound);
            }
        }

        foreach (var source in gone)
        {
            var voice = voices[source];
            RaylibApi.StopSound(voice.Sound);
            RaylibApi.UnloadSoundAlias(voice.Sound);
            voices.Remove(source);
        }

        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values)
        {
            RaylibApi.StopSound(voice.Sound);
            RaylibApi.UnloadSoundAlias(voice.Sound);
        }

        voices.Clear();
        foreach (var sound in sounds.Values)
        {
            RaylibApi.UnloadSound(sound);
        }

        sounds.Clear();
    }

    private Sound? SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.Id, out var sound))
        {
            return sound;
        }

        var wave = RaylibApi.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!RaylibApi.IsWaveValid(wave))
        {
            Log.Warning($"Sound '{clip.Name}' could not be decoded; it stays silent.");
            return null;
        }

        sound = RaylibApi.LoadSoundFromWave(wave);
        RaylibApi.UnloadWave(wave);
        sounds.Add(clip.Id, sound);
        return sound;
    }

    private sealed class Voice(Sound sound, int clipId)
    {
        public Sound Sound { get; } = sound;

        public int ClipId { get; } = clipId;

        public bool Loop { get; set; }

        public bool Playing { get; set; }

        public bool Paused { get; set; }
    }
}
