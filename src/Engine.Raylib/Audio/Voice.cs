namespace CatRace.Engine.Raylib.Audio;

/// <summary>One source's voice on the sound device: what it plays and how it is started, paused and stopped.</summary>
internal abstract class Voice(int clipId, bool loop) : IDisposable
{
    public int ClipId { get; } = clipId;

    public bool Loop { get; } = loop;

    /// <summary>Started and not stopped (a paused voice is still playing).</summary>
    public bool Playing { get; protected set; }

    public bool Paused { get; protected set; }

    /// <summary>Whether the device is sounding it now.</summary>
    public abstract bool IsSounding { get; }

    public abstract void Play(float volume);

    public abstract void Pause();

    public abstract void Resume();

    public abstract void Stop();

    public abstract void SetVolume(float volume);

    /// <summary>Once per frame.</summary>
    public virtual void Update()
    {
    }

    public abstract void Dispose();
}
