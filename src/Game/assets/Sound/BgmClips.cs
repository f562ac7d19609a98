using System.Globalization;
using CatRace.Engine;
using static AppPlayerView.Synth;

namespace AppPlayerView;

/// <summary>
/// The two music tracks: short looping tunes with a lead, a pad, a bass line and drums. Every note that rings
/// past the loop's end carries over into its start, so the loop has no seam.
/// </summary>
public static class BgmClips
{
    /// <summary>Music sits below the effects so clicks and hits stay clear over it.</summary>
    public const float BGM_RMS_DB = -19f;

    public static readonly IReadOnlyDictionary<string, Func<AudioClip>> Builders = new Dictionary<string, Func<AudioClip>>
    {
        ["tamselBGM"] = MainTheme,
        ["star"] = StarTheme,
    };

    /// <summary>A sunny C-major stroll at 128 beats a minute: eight bars, about 15 s.</summary>
    private static AudioClip MainTheme()
    {
        const float bpm = 128f;
        float beat = 60f / bpm;
        string[] chords = ["C", "G", "Am", "F", "C", "G", "F", "G"];
        const string melody =
            "E5:1 G5:1 A5:.5 G5:.5 E5:1 | D5:1 G5:1.5 A5:.5 B5:1 | C6:1 B5:.5 A5:.5 E5:1 A5:1 | G5:1.5 F5:.5 E5:1 C5:1 | " +
            "E5:1 G5:1 C6:1 G5:1 | B5:1 A5:.5 G5:.5 D5:2 | A5:1 C6:1 A5:.5 G5:.5 F5:1 | G5:1 A5:.5 B5:.5 D6:1 r:1";

        var s = new Synth(chords.Length * 4 * beat, loop: true);
        PlayMelody(s, melody, beat, (at, length, note) =>
            s.Tone(at, length * 0.95f, Midi(note), 0.28f, Wave.SoftSquare, attack: 0.01f, release: 0.06f, decay: 1.2f, vibrato: 0.004f));

        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat;
            int[] triad = Triad(chords[bar]);
            foreach (int note in triad)
                s.Tone(t0, 4 * beat, Midi(note + 12), 0.07f, Wave.Rich, attack: 0.25f, release: 0.4f);

            int root = triad[0] - 12;
            (float Beat, int Note)[] bass = [(0, root), (1, root), (1.5f, root + 7), (2, root + 12), (3, root + 7), (3.5f, root + 5)];
            foreach (var (b, note) in bass)
                s.Tone(t0 + b * beat, 0.45f * beat, Midi(note), 0.35f, Wave.Triangle, attack: 0.004f, release: 0.05f);

            s.Kick(t0).Kick(t0 + 2 * beat);
            if (bar % 2 == 1)
                s.Kick(t0 + 2.5f * beat, 0.6f);
            s.Snare(t0 + beat, 0.35f).Snare(t0 + 3 * beat, 0.35f);
            for (int e = 0; e < 8; e++)
                s.Hat(t0 + e * beat / 2, e % 2 == 0 ? 0.12f : 0.2f);
        }

        return s.Normalize(BGM_RMS_DB).ToClip("tamselBGM");
    }

    /// <summary>The invincibility theme: a racing D-major arpeggio at 160 beats a minute, eight bars of 12 s.</summary>
    private static AudioClip StarTheme()
    {
        const float bpm = 160f;
        float beat = 60f / bpm;
        string[] chords = ["D", "A", "Bm", "G", "D", "A", "G", "A"];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 4, 2];

        var s = new Synth(chords.Length * 4 * beat, loop: true);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat;
            int[] triad = Triad(chords[bar]);
            int[] tones = [triad[0] + 12, triad[1] + 12, triad[2] + 12, triad[0] + 24, triad[1] + 24];
            for (int e = 0; e < 8; e++)
                s.Fm(t0 + e * beat / 2, 0.48f * beat, Midi(tones[arpeggio[e]]), 0.2f, ratio: 2f, index: 1.4f, indexDecay: 10f, release: 0.05f, decay: 3f);

            // A bright lead on the first and third beats, a step above the chord's top.
            s.Tone(t0, 1.8f * beat, Midi(triad[2] + 24), 0.12f, Wave.SoftSquare, attack: 0.01f, release: 0.1f, decay: 0.8f)
             .Tone(t0 + 2 * beat, 1.8f * beat, Midi(triad[1] + 24), 0.12f, Wave.SoftSquare, attack: 0.01f, release: 0.1f, decay: 0.8f);

            int root = triad[0] - 12;
            for (int e = 0; e < 8; e++)
                s.Tone(t0 + e * beat / 2, 0.4f * beat, Midi(e % 2 == 0 ? root : root + 12), 0.3f, Wave.Triangle, attack: 0.003f, release: 0.04f);

            for (int b = 0; b < 4; b++)
                s.Kick(t0 + b * beat, 0.8f);
            s.Snare(t0 + beat, 0.35f).Snare(t0 + 3 * beat, 0.35f);
            for (int x = 0; x < 16; x++)
                s.Hat(t0 + x * beat / 4, x % 4 == 2 ? 0.2f : 0.1f, 0.035f);
        }

        return s.Normalize(BGM_RMS_DB).ToClip("star");
    }

    /// <summary>Root-position triad (MIDI notes around middle C) of a chord name such as "C", "Am", "Bm".</summary>
    private static int[] Triad(string chord)
    {
        bool minor = chord.EndsWith('m');
        int root = NoteNumber(chord.TrimEnd('m') + "4");
        return [root, root + (minor ? 3 : 4), root + 7];
    }

    /// <summary>Plays "Name:beats" notes (rests "r:beats", bars split by "|") through <paramref name="play"/>.</summary>
    private static void PlayMelody(Synth s, string score, float beat, Action<float, float, int> play)
    {
        float at = 0;
        foreach (var token in score.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
                continue;
            var parts = token.Split(':');
            float beats = float.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "r")
                play(at, beats * beat, NoteNumber(parts[0]));
            at += beats * beat;
        }
    }

    /// <summary>MIDI number of a note name such as "C4" (60), "A5", "F#3".</summary>
    private static int NoteNumber(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        int pitch = steps[name[0] - 'A'];
        int index = 1;
        if (index < name.Length && name[index] == '#')
        {
            pitch++;
            index++;
        }

        return 12 * (int.Parse(name[index..], CultureInfo.InvariantCulture) + 1) + pitch;
    }
}
