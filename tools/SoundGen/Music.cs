namespace Quibo.SoundGen;

/// <summary>One loop of music: tempo, swing and a bar count that fix the loop's exact length in samples.</summary>
public sealed class Song(string name, double bpm, int bars, double swing)
{
    public string Name { get; } = name;
    public double Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    /// <summary>Where the off-beat eighth falls within the beat: 0.5 is straight, more is a shuffle.</summary>
    public double Swing { get; } = swing;

    public double SixteenthSeconds => 60.0 / Bpm / 4;
    public int LoopSamples => (int)Math.Round(Bars * 16 * SixteenthSeconds * Dsp.Rate);

    /// <summary>Time of a position counted in sixteenths from the loop start, with the swing applied.</summary>
    public double TimeOf(double pos16)
    {
        var beat = Math.Floor(pos16 / 4);
        var w = pos16 - beat * 4;
        var swung = w < 2 ? w * 2 * Swing : 4 * Swing + (w - 2) * 2 * (1 - Swing);
        return (beat * 4 + swung) * SixteenthSeconds;
    }

    public int SampleOf(double pos16) => (int)Math.Round(TimeOf(pos16) * Dsp.Rate);
    public double SecondsBetween(double from16, double to16) => TimeOf(to16) - TimeOf(from16);
}

/// <summary>A note of a written line: start and length in sixteenths from the loop start.</summary>
public readonly record struct Note(double Start, double Length, int Midi);

public static class Score
{
    private static readonly Dictionary<char, int> PitchClass = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static int Midi(string name)
    {
        int pc = PitchClass[name[0]], i = 1;
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        return 12 * (int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture) + 1) + pc;
    }

    /// <summary>
    /// Parses bars written as "C5:2 F5:2 r:4 …" (pitch or r for a rest, then length in sixteenths).
    /// Every bar must add up to one 4/4 bar.
    /// </summary>
    public static List<Note> Line(params string[] bars)
    {
        var notes = new List<Note>();
        for (int b = 0; b < bars.Length; b++)
        {
            double pos = b * 16, total = 0;
            foreach (var tok in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = tok.Split(':');
                var len = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] != "r") notes.Add(new Note(pos + total, len, Midi(parts[0])));
                total += len;
            }
            if (Math.Abs(total - 16) > 1e-9) throw new InvalidOperationException($"bar {b + 1} lasts {total} sixteenths: {bars[b]}");
        }
        return notes;
    }

    public static int[] Chord(string notes) => notes.Split(' ').Select(Midi).ToArray();
}

/// <summary>The two loops: relaxed, bouncy title music and a brisker in-round track.</summary>
public static class Music
{
    public const double TailSeconds = 8;

    /// <summary>Renders one loop; everything that rings past the loop end is folded back onto its start.</summary>
    public static (float[] L, float[] R) Render(Song song, Action<Song, StereoMix, Rng> write, double echoBeats)
    {
        int loop = song.LoopSamples;
        var mix = new StereoMix(loop + Dsp.Samples(TailSeconds));
        var rng = new Rng((ulong)song.Name.Length * 977);
        write(song, mix, rng);
        mix.RenderSends(60.0 / song.Bpm * echoBeats, 0.38, 0.55, 0.9);
        var l = new float[loop];
        var r = new float[loop];
        for (int i = 0; i < mix.Length; i++)
        {
            l[i % loop] += mix.L[i];
            r[i % loop] += mix.R[i];
        }
        return (l, r);
    }

    private static void Place(StereoMix mix, Song song, float[] voice, double pos16, double gain, double pan, double echo = 0, double room = 0, double nudgeSeconds = 0)
        => mix.Add(voice, song.SampleOf(pos16) + Dsp.Samples(nudgeSeconds), gain, pan, echo, room);

    private static double Vel(Rng rng, double v) => v * (0.92 + 0.08 * rng.Next());

    // ---- Title music: F major, 105 BPM, light shuffle, 16 bars (36.6 s) ----

    public static Song MainSong => new("main", 105, 16, 0.58);

    private static readonly (string Chord, string Root)[] MainChords =
    [
        ("A3 C4 F4", "F2"), ("A3 C4 D4 F4", "D2"), ("Bb3 D4 F4 A4", "Bb1"), ("G3 C4 E4", "C2"),
        ("A3 C4 F4", "F2"), ("A3 C4 D4 F4", "D2"), ("G3 Bb3 D4 F4|G3 Bb3 C4 E4", "G1|C2"), ("A3 C4 F4", "F2"),
        ("Bb3 D4 F4", "Bb1"), ("G3 C4 E4", "C2"), ("G3 A3 C4 E4", "A1"), ("A3 C4 D4 F4", "D2"),
        ("Bb3 D4 F4", "Bb1"), ("G3 Bb3 D4 F4", "G1"), ("G3 C4 F4|G3 C4 E4", "C2"), ("G3 Bb3 C4 E4", "C2"),
    ];

    private static readonly List<Note> MainMelody = Score.Line(
        "C5:2 F5:2 A5:4 G5:2 A5:2 C6:4",
        "D6:4 C6:2 A5:6 r:4",
        "Bb5:2 A5:2 F5:4 D5:2 F5:2 A5:4",
        "G5:6 E5:2 C5:4 r:4",
        "C5:2 F5:2 A5:4 G5:2 A5:2 C6:4",
        "F6:4 E6:2 D6:2 C6:4 A5:4",
        "Bb5:2 A5:2 G5:4 E5:2 F5:2 G5:4",
        "F5:8 r:4 C5:2 D5:2",
        "F5:4 D6:4 C6:2 Bb5:2 A5:4",
        "G5:4 E6:4 D6:2 C6:2 G5:4",
        "A5:2 C6:2 E6:4 D6:2 C6:2 A5:4",
        "D6:6 C6:2 A5:4 F5:4",
        "Bb5:2 D6:2 F6:4 D6:2 C6:2 Bb5:4",
        "A5:2 Bb5:2 D6:4 C6:2 Bb5:2 G5:4",
        "C6:6 Bb5:2 G5:4 E5:4",
        "G5:4 Bb5:2 A5:2 G5:2 E5:2 r:4");

    /// <summary>Chord and bass root sounding at a sixteenth position of the loop (bars may split in halves).</summary>
    private static (int[] Chord, int Root) HarmonyAt((string Chord, string Root)[] chords, double pos16)
    {
        int bar = (int)(pos16 / 16);
        var (c, r) = chords[bar];
        bool second = pos16 - bar * 16 >= 8;
        var cs = c.Split('|');
        var rs = r.Split('|');
        return (Score.Chord(cs[second && cs.Length > 1 ? 1 : 0]), Score.Midi(rs[second && rs.Length > 1 ? 1 : 0]));
    }

    public static void WriteMain(Song s, StereoMix mix, Rng rng)
    {
        // Melody on marimba, answered by a quiet bell an octave up in the second half.
        foreach (var n in MainMelody)
        {
            var f = Dsp.MidiHz(n.Midi);
            Place(mix, s, Instruments.Marimba(f, Vel(rng, 0.9)), n.Start, 0.50, 0.05, echo: 0.22, room: 0.20);
            if (n.Start >= 128)
                Place(mix, s, Instruments.Bell(f * 2, Vel(rng, 0.6), 3.5, 1.6, 0.6), n.Start, 0.10, 0.45, echo: 0.3, room: 0.3);
        }

        for (int bar = 0; bar < s.Bars; bar++)
        {
            double b0 = bar * 16;
            // Ukulele-like strums: down on 1 and 3, up on the off-beats of 2 and 4.
            foreach (var (at, down, vel) in new[] { (0.0, true, 0.8), (6.0, false, 0.55), (8.0, true, 0.7), (14.0, false, 0.5) })
            {
                var (chord, _) = HarmonyAt(MainChords, b0 + at);
                double len = s.SecondsBetween(b0 + at, b0 + at + (down ? 5 : 2));
                var order = down ? chord : chord.Reverse().ToArray();
                for (int k = 0; k < order.Length; k++)
                    Place(mix, s, Instruments.Pluck(Dsp.MidiHz(order[k]), len, Vel(rng, vel), 0.45), b0 + at, 0.50, -0.35, room: 0.25, nudgeSeconds: k * 0.011);
            }

            // Bouncy bass: root, fifth on the off-beat, octave, and a walk back.
            foreach (var (at, step, len) in new[] { (0.0, 0, 3.0), (6.0, 7, 2.0), (8.0, 12, 3.0), (12.0, 7, 2.0), (14.0, 0, 2.0) })
            {
                var (_, root) = HarmonyAt(MainChords, b0 + at);
                var seconds = s.SecondsBetween(b0 + at, b0 + at + len) * 0.85;
                Place(mix, s, Instruments.SoftBass(Dsp.MidiHz(root + step), seconds, Vel(rng, 0.9)), b0 + at, 0.55, 0);
            }

            // Soft pad under the second half of the loop.
            if (bar >= 8)
            {
                var (chord, _) = HarmonyAt(MainChords, b0);
                var (chord2, _) = HarmonyAt(MainChords, b0 + 8);
                bool split = !chord.SequenceEqual(chord2);
                for (int k = 0; k < chord.Length; k++)
                    Place(mix, s, Instruments.Pad(Dsp.MidiHz(chord[k]), s.SecondsBetween(0, split ? 8 : 16), 0.6), b0, 0.045, k % 2 == 0 ? -0.6 : 0.6, room: 0.3);
                if (split)
                    for (int k = 0; k < chord2.Length; k++)
                        Place(mix, s, Instruments.Pad(Dsp.MidiHz(chord2[k]), s.SecondsBetween(0, 8), 0.6), b0 + 8, 0.045, k % 2 == 0 ? -0.6 : 0.6, room: 0.3);
            }

            // Light kit: kick on 1 and 3 (plus a skip before 3 every other bar), clap on 2 and 4, swung hats, shaker.
            Place(mix, s, Instruments.Kick(1.0), b0, 0.62, 0);
            Place(mix, s, Instruments.Kick(1.0), b0 + 8, 0.62, 0);
            if (bar % 2 == 1) Place(mix, s, Instruments.Kick(0.6), b0 + 6, 0.5, 0);
            Place(mix, s, Instruments.Clap(1.0), b0 + 4, 1.1, 0.1, room: 0.35);
            Place(mix, s, Instruments.Clap(1.0), b0 + 12, 1.1, 0.1, room: 0.35);
            for (int e = 0; e < 8; e++)
                Place(mix, s, Instruments.Hat(Vel(rng, e % 2 == 1 ? 1.0 : 0.55), 0.03), b0 + e * 2, 0.22, 0.3);
            for (int e = 0; e < 16; e++)
                if (e % 2 == 1) Place(mix, s, Instruments.Shaker(Vel(rng, 0.7)), b0 + e, 0.35, -0.4);
        }
    }

    // ---- Round music: G major, 140 BPM, straight sixteenths, 16 bars (27.4 s) ----

    public static Song InGameSong => new("ingame", 140, 16, 0.5);

    private static readonly (string Chord, string Root)[] InGameChords =
    [
        ("G3 B3 D4", "G1"), ("F#3 A3 D4", "D1"), ("G3 B3 E4", "E1"), ("G3 C4 E4", "C1"),
        ("G3 B3 D4", "G1"), ("F#3 A3 D4", "D1"), ("G3 C4 E4", "C1"), ("F#3 A3 D4", "D1"),
        ("G3 B3 E4", "E1"), ("G3 C4 E4", "C1"), ("G3 B3 D4", "G1"), ("F#3 A3 D4", "D1"),
        ("G3 B3 E4", "E1"), ("G3 C4 E4", "C1"), ("G3 A3 C4 E4", "A1"), ("F#3 A3 C4 D4", "D1"),
    ];

    private static readonly List<Note> InGameMelody = Score.Line(
        "D5:2 G5:2 B5:2 D6:2 B5:2 G5:2 A5:2 B5:2",
        "A5:4 F#5:2 D5:2 A5:4 r:4",
        "G5:2 B5:2 E6:2 D6:2 B5:2 G5:2 B5:4",
        "C6:4 B5:2 A5:2 G5:4 E5:4",
        "D5:2 G5:2 B5:2 D6:2 B5:2 G5:2 A5:2 B5:2",
        "A5:4 D6:2 E6:2 F#6:4 D6:4",
        "E6:2 D6:2 C6:2 B5:2 A5:4 G5:2 E5:2",
        "F#5:4 A5:4 D6:4 r:4",
        "B5:6 G5:2 E5:4 G5:4",
        "E6:6 D6:2 C6:4 G5:4",
        "D6:2 B5:2 G5:2 B5:2 D6:4 G6:4",
        "F#6:6 E6:2 D6:4 A5:4",
        "G5:2 A5:2 B5:2 G5:2 E6:4 B5:4",
        "C6:2 D6:2 E6:2 C6:2 G6:4 E6:4",
        "E6:2 D6:2 C6:2 A5:2 C6:4 E6:4",
        "F#6:4 E6:2 D6:2 C6:2 A5:2 F#5:4");

    public static void WriteInGame(Song s, StereoMix mix, Rng rng)
    {
        foreach (var n in InGameMelody)
        {
            var f = Dsp.MidiHz(n.Midi);
            var len = s.SecondsBetween(n.Start, n.Start + n.Length) * 0.85;
            Place(mix, s, Instruments.PulseLead(f, len, Vel(rng, 0.9)), n.Start, 0.45, 0.0, echo: 0.25, room: 0.15);
            Place(mix, s, Instruments.Marimba(f, Vel(rng, 0.8)), n.Start, 0.12, -0.2, room: 0.1);
            Place(mix, s, Instruments.Bell(f * 2, Vel(rng, 0.7), 3.5, 1.4, 0.45), n.Start, 0.06, 0.35, echo: 0.3);
        }

        for (int bar = 0; bar < s.Bars; bar++)
        {
            double b0 = bar * 16;
            var (chord, root) = HarmonyAt(InGameChords, b0);

            // Off-beat chord stabs, alternating sides.
            for (int e = 0; e < 4; e++)
            {
                double at = b0 + e * 4 + 2;
                for (int k = 0; k < chord.Length; k++)
                    Place(mix, s, Instruments.Pluck(Dsp.MidiHz(chord[k] + 12), s.SecondsBetween(0, 1.5), Vel(rng, 0.7), 0.7), at, 0.28, e % 2 == 0 ? -0.45 : 0.45, room: 0.2, nudgeSeconds: k * 0.004);
            }

            // Bell arpeggio in sixteenths through the second half.
            if (bar >= 8)
                for (int e = 0; e < 16; e++)
                {
                    int note = chord[e % chord.Length] + 24 - (e / chord.Length % 2 == 1 ? 12 : 0);
                    Place(mix, s, Instruments.Bell(Dsp.MidiHz(note), Vel(rng, e % 4 == 0 ? 0.8 : 0.5), 1.0, 1.0, 0.18), b0 + e, 0.09, -0.5, echo: 0.35);
                }

            // Octave-jumping eighth-note bass.
            for (int e = 0; e < 8; e++)
            {
                int m = root + 12 + (e % 2 == 1 ? 12 : 0);
                Place(mix, s, Instruments.DriveBass(Dsp.MidiHz(m), s.SecondsBetween(0, 1.6), Vel(rng, e % 2 == 0 ? 1.0 : 0.8)), b0 + e * 2, 0.50, 0);
            }

            // Four on the floor, snare and clap on 2 and 4, sixteenth hats with an open hat before each bar line.
            for (int q = 0; q < 4; q++) Place(mix, s, Instruments.Kick(1.0), b0 + q * 4, 0.42, 0);
            foreach (var at in new[] { 4.0, 12.0 })
            {
                Place(mix, s, Instruments.Snare(1.0), b0 + at, 0.30, -0.05, room: 0.3);
                Place(mix, s, Instruments.Clap(1.0), b0 + at, 0.55, 0.15, room: 0.3);
            }
            for (int e = 0; e < 16; e++)
            {
                bool open = e == 14;
                double v = e % 4 == 2 ? 1.0 : e % 2 == 1 ? 0.45 : 0.65;
                Place(mix, s, Instruments.Hat(Vel(rng, v), open ? 0.07 : 0.025), b0 + e, open ? 0.11 : 0.15, 0.3);
            }
            if (bar % 4 == 3)
                foreach (var at in new[] { 13.0, 14.0, 15.0 })
                    Place(mix, s, Instruments.Snare(0.6), b0 + at, 0.20, -0.1, room: 0.3);
        }
    }
}
