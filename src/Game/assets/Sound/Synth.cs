using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// A small synthesiser for the game's sounds: tones (sine, triangle, soft square, FM) with envelopes and
/// pitch glides, filtered noise and drums, mixed into a float buffer and normalised to a common loudness.
/// Writes into a looping buffer wrap around its end, so music tails carry into the loop's start.
/// </summary>
public sealed class Synth
{
    public const int SAMPLE_RATE = 44100;

    private readonly float[] buffer;
    private readonly bool loop;
    private uint noiseState = 0x9E3779B9;

    public Synth(float seconds, bool loop = false)
    {
        buffer = new float[(int)(seconds * SAMPLE_RATE)];
        this.loop = loop;
    }

    public enum Wave
    {
        Sine,
        Triangle,
        /// <summary>A square softened to its first odd harmonics: chiptune-like but not harsh.</summary>
        SoftSquare,
        /// <summary>Sine with a touch of octave and twelfth: an organ / bell-ish body.</summary>
        Rich,
    }

    public float Seconds => (float)buffer.Length / SAMPLE_RATE;

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A tone gliding from <paramref name="freq"/> to <paramref name="endFreq"/> under an attack-decay-release envelope.</summary>
    public Synth Tone(float start, float duration, float freq, float amp, Wave wave = Wave.Sine, float attack = 0.005f,
        float release = 0.05f, float? endFreq = null, float decay = 0f, float vibrato = 0f)
    {
        float to = endFreq ?? freq;
        double phase = 0;
        int n = (int)(duration * SAMPLE_RATE);
        int offset = (int)(start * SAMPLE_RATE);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SAMPLE_RATE;
            float progress = (float)i / n;
            float f = freq * MathF.Pow(to / freq, progress);
            if (vibrato > 0)
                f *= 1f + vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t);
            phase += f / SAMPLE_RATE;
            float env = Envelope(t, duration, attack, release, decay);
            Add(offset + i, amp * env * Shape(wave, phase));
        }

        return this;
    }

    /// <summary>Two-operator FM: a modulator at ratio × the carrier, whose depth falls away for a bright, bell-like attack.</summary>
    public Synth Fm(float start, float duration, float freq, float amp, float ratio, float index, float indexDecay = 8f,
        float attack = 0.003f, float release = 0.08f, float decay = 0f, float? endFreq = null)
    {
        float to = endFreq ?? freq;
        double carrier = 0, modulator = 0;
        int n = (int)(duration * SAMPLE_RATE);
        int offset = (int)(start * SAMPLE_RATE);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SAMPLE_RATE;
            float f = freq * MathF.Pow(to / freq, (float)i / n);
            carrier += f / SAMPLE_RATE;
            modulator += f * ratio / SAMPLE_RATE;
            float depth = index * MathF.Exp(-indexDecay * t);
            float value = MathF.Sin((float)(2 * Math.PI * carrier) + depth * MathF.Sin((float)(2 * Math.PI * modulator)));
            Add(offset + i, amp * Envelope(t, duration, attack, release, decay) * value);
        }

        return this;
    }

    /// <summary>Noise through a one-pole low-pass whose cutoff glides, minus its own low end when <paramref name="highPass"/> is set.</summary>
    public Synth Noise(float start, float duration, float amp, float cutoff = 8000f, float? endCutoff = null, float highPass = 0f,
        float attack = 0.002f, float release = 0.05f, float decay = 0f)
    {
        float to = endCutoff ?? cutoff;
        float low = 0, lowForHigh = 0;
        int n = (int)(duration * SAMPLE_RATE);
        int offset = (int)(start * SAMPLE_RATE);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SAMPLE_RATE;
            float c = cutoff * MathF.Pow(to / cutoff, (float)i / n);
            float a = 1f - MathF.Exp(-2f * MathF.PI * c / SAMPLE_RATE);
            low += a * (NextNoise() - low);
            float value = low;
            if (highPass > 0)
            {
                float b = 1f - MathF.Exp(-2f * MathF.PI * highPass / SAMPLE_RATE);
                lowForHigh += b * (low - lowForHigh);
                value = low - lowForHigh;
            }

            Add(offset + i, amp * Envelope(t, duration, attack, release, decay) * value);
        }

        return this;
    }

    public Synth Kick(float start, float amp = 0.9f) =>
        Tone(start, 0.28f, 150f, amp, Wave.Sine, attack: 0.001f, release: 0.06f, endFreq: 42f, decay: 9f);

    public Synth Snare(float start, float amp = 0.5f) =>
        Noise(start, 0.2f, amp, cutoff: 7000f, highPass: 900f, decay: 16f)
            .Tone(start, 0.12f, 190f, amp * 0.5f, Wave.Triangle, attack: 0.001f, decay: 22f);

    public Synth Hat(float start, float amp = 0.18f, float length = 0.05f) =>
        Noise(start, length, amp, cutoff: 14000f, highPass: 6000f, attack: 0.001f, release: 0.02f, decay: 40f);

    /// <summary>
    /// Scales the sound to a target RMS level (dBFS), then limits its peaks softly below <paramref name="peakDb"/>,
    /// so every clip of a family sounds equally loud without clipping.
    /// </summary>
    public Synth Normalize(float rmsDb, float peakDb = -1f)
    {
        double sum = 0;
        foreach (var s in buffer)
            sum += s * s;
        float rms = (float)Math.Sqrt(sum / Math.Max(1, buffer.Length));
        if (rms <= 0)
            return this;

        float gain = MathF.Pow(10f, rmsDb / 20f) / rms;
        float ceiling = MathF.Pow(10f, peakDb / 20f);
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = SoftLimit(buffer[i] * gain, ceiling);
        return this;
    }

    public AudioClip ToClip(string name)
    {
        var samples = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(buffer[i] * short.MaxValue), short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, channels: 1, SAMPLE_RATE);
    }

    private static float SoftLimit(float x, float ceiling)
    {
        // Linear up to 70 % of the ceiling, then a smooth knee that never passes the ceiling.
        float knee = 0.7f * ceiling;
        float magnitude = MathF.Abs(x);
        if (magnitude <= knee)
            return x;
        float over = magnitude - knee;
        float room = ceiling - knee;
        return MathF.Sign(x) * (knee + room * MathF.Tanh(over / room));
    }

    private static float Envelope(float t, float duration, float attack, float release, float decay)
    {
        float env = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        if (decay > 0)
            env *= MathF.Exp(-decay * t);
        float untilEnd = duration - t;
        if (release > 0 && untilEnd < release)
            env *= MathF.Max(0f, untilEnd / release);
        return env;
    }

    private static float Shape(Wave wave, double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        float x = 2f * MathF.PI * p;
        return wave switch
        {
            Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            Wave.SoftSquare => (MathF.Sin(x) + MathF.Sin(3 * x) / 3f + MathF.Sin(5 * x) / 5f + MathF.Sin(7 * x) / 7f) * 0.9f,
            Wave.Rich => (MathF.Sin(x) + 0.35f * MathF.Sin(2 * x) + 0.15f * MathF.Sin(3 * x)) / 1.3f,
            _ => MathF.Sin(x),
        };
    }

    private float NextNoise()
    {
        // xorshift: cheap, repeatable white noise in [-1, 1].
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    private void Add(int index, float value)
    {
        if (loop)
            index %= buffer.Length;
        else if (index >= buffer.Length)
            return;
        buffer[index] += value;
    }
}
