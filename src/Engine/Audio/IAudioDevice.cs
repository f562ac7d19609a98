namespace CatRace.Engine;

/// <summary>What a backend plays. A device that is not ready plays nothing and never fails.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    /// <summary>Called once per frame (streaming, cleanup).</summary>
    void Update();
}

/// <summary>A device that plays nothing: headless runs and machines without sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void Update()
    {
    }
}
