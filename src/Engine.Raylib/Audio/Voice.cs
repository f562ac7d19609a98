namespace CatRace.Engine.Raylib.Audio;

/// <summary>
/// One source's voice on the sound device: whether it is playing or paused, and the device calls that start,
/// pause, resume and stop it, which each kind of voice makes in its own way.
/// </summary>
internal abstract class Voice(int clipId, bool loop) : IDisposable
{
    public int ClipId { get; } = clipId;

    public bool Loop { get; } = loop;

    /// <summary>Started and not stopped (a paused voice is still playing).</summary>
    public bool Playing { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>Whether the device is sounding it now.</summary>
    public abstract bool IsSounding { get; }

    public void Play(float volume)
    {
        Playing = true;
        Paused = false;
        Start(volume);
    }

    public void Pause()
    {
        Paused = true;
        Hold();
    }

    public void Resume()
    {
        Paused = false;
        Release();
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Silence();
    }

    public abstract void SetVolume(float volume);

    /// <summary>Once per frame.</summary>
    public virtual void Update()
    {
    }

    public abstract void Dispose();

    protected abstract void Start(float volume);

    protected abstract void Hold();

    protected abstract void Release();

    protected abstract void Silence();
}
