using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Audio;

/// <summary>
/// Plays clips through raylib's audio device. A clip played once becomes one sound (from its WAV bytes) on
/// first use, and each source gets its own alias of it, so one clip can sound from several sources at once.
/// A looping source streams its clip. Only made when the device is ready; otherwise the game runs silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Sound> sounds = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> gone = new();

    public bool IsReady => true;

    internal int VoiceCount => voices.Count;

    internal int SoundCount => sounds.Count;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (voices.TryGetValue(source, out var voice) && (voice.ClipId != clip.Id || voice.Loop != loop))
        {
            voice.Dispose();
            voices.Remove(source);
            voice = null;
        }

        if (voice is null)
        {
            voice = loop ? new LoopVoice(clip) : SoundFor(clip) is { } sound ? new SoundVoice(sound, clip.Id) : null;
            if (voice is null)
            {
                return;
            }

            voices.Add(source, voice);
        }

        voice.Play(volume);
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice) && voice.Playing)
        {
            voice.Pause();
        }
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice) && voice.Playing)
        {
            voice.Resume();
        }
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            voice.Stop();
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            voice.SetVolume(volume);
        }
    }

    /// <summary>Whether the source's voice is sounding now (for tests and diagnostics).</summary>
    internal bool IsSounding(AudioSource source) => voices.TryGetValue(source, out var voice) && voice.IsSounding;

    /// <summary>Frames a looping source has streamed to the device so far (for tests and diagnostics).</summary>
    internal long FramesStreamed(AudioSource source) => voices.TryGetValue(source, out var voice) && voice is LoopVoice loop ? loop.FramesStreamed : 0;

    public void Update()
    {
        foreach (var (source, voice) in voices)
        {
            if (source.IsDestroyed)
            {
                gone.Add(source);
            }
            else
            {
                voice.Update();
            }
        }

        foreach (var source in gone)
        {
            voices[source].Dispose();
            voices.Remove(source);
        }

        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values)
        {
            voice.Dispose();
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
}
