using CatRace.Engine;
using static AppPlayerView.Synth;

namespace AppPlayerView;

/// <summary>The sound effects, each a short synthesised clip normalised to the effects' common loudness.</summary>
public static class SeClips
{
    /// <summary>Effects sit at -16 dBFS RMS with peaks below -1 dBFS; the music sits lower.</summary>
    public const float SE_RMS_DB = -16f;

    public static readonly IReadOnlyDictionary<string, Func<AudioClip>> Builders = new Dictionary<string, Func<AudioClip>>
    {
        ["ok"] = Ok,
        ["cancel"] = Cancel,
        ["crash"] = Crash,
        ["itemGet"] = ItemGet,
        ["rocketPunch"] = RocketPunch,
        ["preRocketPunch"] = PreRocketPunch,
        ["speedUpPanel"] = SpeedUpPanel,
        ["thunder"] = Thunder,
        ["preThunder"] = PreThunder,
        ["battleStart"] = BattleStart,
        ["startCount"] = StartCount,
        ["fanfare1"] = Fanfare1,
        ["fanfare2"] = Fanfare2,
    };

    /// <summary>A bright upward "pip-pop".</summary>
    private static AudioClip Ok() => new Synth(0.2f)
        .Tone(0f, 0.07f, Midi(88), 0.5f, Wave.Triangle, release: 0.02f)
        .Tone(0.06f, 0.13f, Midi(95), 0.5f, Wave.Triangle, release: 0.08f, decay: 10f)
        .Normalize(SE_RMS_DB).ToClip("ok");

    /// <summary>A soft downward "boop-bop".</summary>
    private static AudioClip Cancel() => new Synth(0.22f)
        .Tone(0f, 0.08f, Midi(81), 0.5f, Wave.Sine, release: 0.02f)
        .Tone(0.07f, 0.15f, Midi(76), 0.5f, Wave.Sine, release: 0.09f, decay: 8f, endFreq: Midi(74))
        .Normalize(SE_RMS_DB).ToClip("cancel");

    /// <summary>A cartoon bonk: a dropping thud, a crunchy burst and a wobbly "boing".</summary>
    private static AudioClip Crash() => new Synth(0.6f)
        .Tone(0f, 0.3f, 180f, 0.9f, Wave.Sine, attack: 0.001f, endFreq: 45f, decay: 8f)
        .Noise(0f, 0.25f, 0.7f, cutoff: 5000f, endCutoff: 600f, decay: 12f)
        .Tone(0.05f, 0.5f, 320f, 0.25f, Wave.Triangle, endFreq: 220f, vibrato: 0.06f, decay: 5f, release: 0.15f)
        .Normalize(SE_RMS_DB).ToClip("crash");

    /// <summary>A sparkling rising arpeggio of bells.</summary>
    private static AudioClip ItemGet()
    {
        var s = new Synth(0.6f);
        int[] notes = [84, 88, 91, 96];
        for (int i = 0; i < notes.Length; i++)
            s.Fm(i * 0.06f, 0.36f, Midi(notes[i]), 0.35f, ratio: 3.5f, index: 2.2f, indexDecay: 12f, decay: 6f, release: 0.12f);
        return s.Normalize(SE_RMS_DB).ToClip("itemGet");
    }

    /// <summary>A whoosh with a rising boost tone: the punch flies off.</summary>
    private static AudioClip RocketPunch() => new Synth(0.5f)
        .Noise(0f, 0.48f, 0.8f, cutoff: 600f, endCutoff: 6000f, highPass: 300f, attack: 0.03f, release: 0.2f)
        .Tone(0f, 0.4f, 220f, 0.3f, Wave.SoftSquare, attack: 0.01f, endFreq: 880f, release: 0.15f)
        .Normalize(SE_RMS_DB).ToClip("rocketPunch");

    /// <summary>A charging wind-up: a wobbling FM tone climbing.</summary>
    private static AudioClip PreRocketPunch() => new Synth(0.38f)
        .Fm(0f, 0.36f, 260f, 0.5f, ratio: 2f, index: 1.5f, indexDecay: 0f, attack: 0.02f, release: 0.06f, endFreq: 780f)
        .Tone(0f, 0.36f, 520f, 0.12f, Wave.Triangle, vibrato: 0.04f, endFreq: 1560f, release: 0.06f)
        .Normalize(SE_RMS_DB).ToClip("preRocketPunch");

    /// <summary>A quick upward zip.</summary>
    private static AudioClip SpeedUpPanel() => new Synth(0.32f)
        .Tone(0f, 0.28f, 420f, 0.5f, Wave.Triangle, attack: 0.002f, endFreq: 1700f, release: 0.06f)
        .Tone(0.02f, 0.28f, 840f, 0.2f, Wave.Sine, endFreq: 3400f, release: 0.08f)
        .Normalize(SE_RMS_DB).ToClip("speedUpPanel");

    /// <summary>A sharp crack followed by a rolling rumble.</summary>
    private static AudioClip Thunder() => new Synth(1.3f)
        .Noise(0f, 0.12f, 1f, cutoff: 12000f, endCutoff: 3000f, attack: 0.001f, decay: 20f)
        .Noise(0.04f, 1.25f, 0.9f, cutoff: 900f, endCutoff: 120f, attack: 0.02f, decay: 2.6f, release: 0.4f)
        .Tone(0.03f, 0.9f, 70f, 0.35f, Wave.Sine, endFreq: 38f, decay: 3f, release: 0.3f)
        .Normalize(SE_RMS_DB).ToClip("thunder");

    /// <summary>A dark, swelling warning with a shimmer on top.</summary>
    private static AudioClip PreThunder() => new Synth(0.85f)
        .Fm(0f, 0.82f, 110f, 0.5f, ratio: 1.41f, index: 3f, indexDecay: 1f, attack: 0.35f, release: 0.2f)
        .Noise(0f, 0.82f, 0.15f, cutoff: 9000f, highPass: 4000f, attack: 0.5f, release: 0.2f)
        .Normalize(SE_RMS_DB).ToClip("preThunder");

    /// <summary>A brassy "ta-da-daaa" that sends the player off to the race.</summary>
    private static AudioClip BattleStart()
    {
        var s = new Synth(1.1f);
        s.Fm(0f, 0.12f, Midi(72), 0.35f, ratio: 1f, index: 2.5f, indexDecay: 4f, release: 0.03f)
         .Fm(0.13f, 0.12f, Midi(76), 0.35f, ratio: 1f, index: 2.5f, indexDecay: 4f, release: 0.03f);
        foreach (int note in new[] { 72, 79, 84, 88 })
            s.Fm(0.26f, 0.8f, Midi(note), 0.25f, ratio: 1f, index: 2.2f, indexDecay: 3f, release: 0.3f, decay: 1.5f);
        return s.Kick(0.26f, 0.6f).Normalize(SE_RMS_DB).ToClip("battleStart");
    }

    /// <summary>"Three, two, one" beeps a second apart and a higher, longer "go".</summary>
    private static AudioClip StartCount()
    {
        var s = new Synth(3.6f);
        for (int i = 0; i < 3; i++)
            s.Tone(i, 0.18f, Midi(81), 0.6f, Wave.SoftSquare, attack: 0.003f, release: 0.05f, decay: 4f);
        s.Tone(3f, 0.55f, Midi(93), 0.6f, Wave.SoftSquare, attack: 0.003f, release: 0.2f, decay: 2f)
         .Tone(3f, 0.55f, Midi(88), 0.3f, Wave.Triangle, attack: 0.003f, release: 0.2f, decay: 2f);
        return s.Normalize(SE_RMS_DB).ToClip("startCount");
    }

    /// <summary>The victory jingle: a climbing run into a held major chord.</summary>
    private static AudioClip Fanfare1()
    {
        var s = new Synth(2.4f);
        (int Note, float At, float Length)[] run = [(67, 0f, 0.14f), (72, 0.15f, 0.14f), (76, 0.3f, 0.14f), (79, 0.45f, 0.3f), (76, 0.78f, 0.14f), (79, 0.93f, 0.14f)];
        foreach (var (note, at, length) in run)
            s.Fm(at, length + 0.05f, Midi(note), 0.35f, ratio: 1f, index: 2f, indexDecay: 5f, release: 0.05f);
        foreach (int note in new[] { 72, 76, 79, 84 })
            s.Fm(1.1f, 1.25f, Midi(note), 0.22f, ratio: 1f, index: 1.8f, indexDecay: 2f, release: 0.45f, decay: 0.8f);
        s.Kick(1.1f, 0.5f).Noise(1.1f, 0.9f, 0.08f, cutoff: 12000f, highPass: 5000f, decay: 3f);
        return s.Normalize(SE_RMS_DB).ToClip("fanfare1");
    }

    /// <summary>A shorter, bouncier fanfare.</summary>
    private static AudioClip Fanfare2()
    {
        var s = new Synth(1.6f);
        (int Note, float At)[] hits = [(79, 0f), (79, 0.12f), (79, 0.24f), (84, 0.4f)];
        foreach (var (note, at) in hits)
            s.Tone(at, note == 84 ? 0.9f : 0.1f, Midi(note), 0.4f, Wave.SoftSquare, release: note == 84 ? 0.4f : 0.03f, decay: note == 84 ? 1.5f : 0f);
        s.Tone(0.4f, 0.9f, Midi(76), 0.25f, Wave.Triangle, release: 0.4f, decay: 1.5f)
         .Tone(0.4f, 0.9f, Midi(60), 0.3f, Wave.Triangle, release: 0.4f, decay: 1.5f);
        return s.Normalize(SE_RMS_DB).ToClip("fanfare2");
    }
}
