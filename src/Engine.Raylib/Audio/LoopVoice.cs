using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Audio;

/// <summary>
/// A looping clip streamed to the device: each frame refills the stream's spent half with the clip's next
/// samples, wrapping at its end, so the loop has no gap at the seam. Each half holds a second: a frame
/// (a scene load, say) may stall for about that long before the voice falls silent.
/// </summary>
internal sealed unsafe class LoopVoice : Voice
{
    /// <summary>Fewest frames per half of the stream's buffer, above any device period raylib would round up to.</summary>
    private const int MIN_CHUNK_FRAMES = 8192;

    private readonly AudioStream stream;
    private readonly short[] samples;
    private readonly short[] chunk;
    private readonly int chunkFrames;
    private int cursor;

    public LoopVoice(AudioClip clip)
        : base(clip.Id, loop: true)
    {
        samples = clip.Samples;
        chunkFrames = Math.Max(MIN_CHUNK_FRAMES, clip.SampleRate);
        chunk = new short[chunkFrames * clip.Channels];
        RaylibApi.SetAudioStreamBufferSizeDefault(chunkFrames);
        stream = RaylibApi.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        RaylibApi.SetAudioStreamBufferSizeDefault(0);
    }

    public override bool IsSounding => RaylibApi.IsAudioStreamPlaying(stream);

    /// <summary>Frames handed to the device since the voice was made (for tests and diagnostics).</summary>
    public long FramesStreamed { get; private set; }

    public override void SetVolume(float volume) => RaylibApi.SetAudioStreamVolume(stream, volume);

    public override void Update()
    {
        if (Playing && !Paused)
        {
            Refill();
        }
    }

    public override void Dispose()
    {
        RaylibApi.StopAudioStream(stream);
        RaylibApi.UnloadAudioStream(stream);
    }

    protected override void Start(float volume)
    {
        // Always from the clip's start, with both halves refilled.
        Silence();
        cursor = 0;
        RaylibApi.SetAudioStreamVolume(stream, volume);
        Refill();
        RaylibApi.PlayAudioStream(stream);
    }

    protected override void Hold() => RaylibApi.PauseAudioStream(stream);

    protected override void Release() => RaylibApi.ResumeAudioStream(stream);

    protected override void Silence()
    {
        // A paused stream ignores a stop: resume it first, so the stop also empties both halves.
        RaylibApi.ResumeAudioStream(stream);
        RaylibApi.StopAudioStream(stream);
    }

    private void Refill()
    {
        while (RaylibApi.IsAudioStreamProcessed(stream))
        {
            NextChunk();
            fixed (short* data = chunk)
            {
                RaylibApi.UpdateAudioStream(stream, data, chunkFrames);
            }

            FramesStreamed += chunkFrames;
        }
    }

    private void NextChunk()
    {
        if (samples.Length == 0)
        {
            Array.Clear(chunk);
            return;
        }

        for (var filled = 0; filled < chunk.Length;)
        {
            var count = Math.Min(chunk.Length - filled, samples.Length - cursor);
            Array.Copy(samples, cursor, chunk, filled, count);
            filled += count;
            cursor = (cursor + count) % samples.Length;
        }
    }
}
