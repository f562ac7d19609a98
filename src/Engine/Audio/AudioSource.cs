namespace CatRace.Engine;

/// <summary>
/// Plays a clip. Its state (playing, paused, position) is kept by the engine in real time, so it behaves the
/// same with or without a sound device; the device only mirrors it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private State state;
    private double startAt;
    private double pausedElapsed;

    private enum State
    {
        Stopped,
        Scheduled,
        Playing,
        Paused,
    }

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = MathUtil.Clamp01(value);
            if (state == State.Playing)
            {
                Device.SetVolume(this, volume);
            }
        }
    }

    /// <summary>True from the start of playback until the clip ends or is stopped; false while paused.</summary>
    public bool IsPlaying => state == State.Playing || state == State.Scheduled;

    public bool IsPaused => state == State.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => state switch
    {
        State.Playing => (float)(Now - startAt),
        State.Paused => (float)pausedElapsed,
        _ => 0f,
    };

    private static IAudioDevice Device => GameEngine.Current.Backend.Audio;

    private static double Now => GameEngine.Current.Time.RealtimeSinceStartup;

    public void Play() => PlayDelayed(0);

    /// <summary>Starts playback after a delay in seconds (real time).</summary>
    public void PlayDelayed(float delay)
    {
        if (Clip is null)
        {
            return;
        }

        if (state is State.Playing or State.Paused)
        {
            Device.Stop(this);
        }

        startAt = Now + Math.Max(0, delay);
        state = delay > 0 ? State.Scheduled : State.Playing;
        GameEngine.Current.Audio.Track(this);
        if (state == State.Playing)
        {
            Device.Play(this, Clip, volume, Loop);
        }
    }

    public void Pause()
    {
        if (state != State.Playing)
        {
            return;
        }

        pausedElapsed = Now - startAt;
        state = State.Paused;
        Device.Pause(this);
    }

    public void UnPause()
    {
        if (state != State.Paused)
        {
            return;
        }

        startAt = Now - pausedElapsed;
        state = State.Playing;
        Device.Resume(this);
    }

    public void Stop()
    {
        if (state == State.Stopped)
        {
            return;
        }

        var wasSounding = state is State.Playing or State.Paused;
        state = State.Stopped;
        if (wasSounding)
        {
            Device.Stop(this);
        }
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Starts a scheduled clip when due and notices the end of a clip; false once it no longer needs watching.</summary>
    internal bool Advance()
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (state == State.Scheduled && Now >= startAt && Clip is not null)
        {
            state = State.Playing;
            Device.Play(this, Clip, volume, Loop);
        }

        if (state == State.Playing && !Loop && Clip is not null && Now - startAt >= Clip.Length)
        {
            state = State.Stopped;
            Device.Stop(this);
        }

        return state != State.Stopped;
    }
}
