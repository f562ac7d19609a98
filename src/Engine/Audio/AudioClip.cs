/*
 * Holds interleaved 16-bit samples with their format and can serialise them into an in-memory WAV
 * image. The constructor rejects null samples and a channel count or rate below 1, so the
 * divisions in Length never meet a zero.
 */
namespace CatRace.Engine;

/// <summary>A sound in memory: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// Interlocked keeps ids distinct even when clips are built on several threads; the first clip
    /// gets 1.
    /// </summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; }

    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>
    /// The cast comes first to avoid integer division: 66150 samples / 2 channels / 44100 Hz gives
    /// 0.75 seconds.
    /// </summary>
    public float Length => (float)Samples.Length / Channels / SampleRate;

    /// <summary>Writes the clip as a RIFF WAVE file (for backends that load sounds from memory).</summary>
    public byte[] ToWav()
    {
        var dataBytes = Samples.Length * 2;
        // A 44-byte header plus two bytes per sample; the stream over this array cannot grow, so
        // the writes must fit exactly.
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes, hence 36 rather than 44.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)Channels);
        w.Write(SampleRate);
        w.Write(SampleRate * Channels * 2);
        w.Write((short)(Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in Samples)
        {
            w.Write(s);
        }

        return bytes;
    }
}
