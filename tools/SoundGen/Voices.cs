namespace Quibo.SoundGen;

/// <summary>How one quack is shaped: a buzzy source with a fast pitch drop through nasal formants.</summary>
public sealed record QuackShape
{
    public double Length { get; init; } = 0.25;
    /// <summary>Pitch at the top of the initial scoop, in Hz.</summary>
    public double F0Peak { get; init; } = 380;
    /// <summary>Pitch the drop settles towards.</summary>
    public double F0End { get; init; } = 240;
    /// <summary>Time constant of the pitch drop.</summary>
    public double DropTime { get; init; } = 0.06;
    /// <summary>The onset starts at this fraction of <see cref="F0Peak"/> and rises to it in <see cref="ScoopTime"/>.</summary>
    public double Scoop { get; init; } = 0.9;
    public double ScoopTime { get; init; } = 0.02;
    public (double F, double Q, double Gain)[] Formants { get; init; } = [(950, 4, 1.0), (1750, 6, 0.8), (2900, 8, 0.35)];
    /// <summary>Formant frequencies are multiplied by a factor gliding from the first to the second value.</summary>
    public (double From, double To) FormantGlide { get; init; } = (1, 1);
    /// <summary>Depth of the half-rate pulse (period doubling) that gives the rough, honking edge.</summary>
    public double Rasp { get; init; } = 0.35;
    /// <summary>Slow amplitude flutter (Hz, depth) for a gravelly voice.</summary>
    public (double Rate, double Depth) Flutter { get; init; } = (0, 0);
    public double Breath { get; init; } = 0.05;
    public double Attack { get; init; } = 0.008;
    public double DecayTime { get; init; } = 0.14;
    public ulong Seed { get; init; } = 1;
    /// <summary>Saturation applied to the finished quack (1 is gentle).</summary>
    public double Drive { get; init; } = 2.2;
}

public static class Voices
{
    public static float[] Quack(QuackShape q)
    {
        int n = Dsp.Samples(q.Length);
        var y = new float[n];
        var rng = new Rng(q.Seed);
        var bands = q.Formants.Select(_ => new Biquad()).ToArray();
        var breathBp = Biquad.BandPass(2400, 1.0);
        var jitterLp = Biquad.LowPass(30, 0.7);
        var hp = Biquad.HighPass(600, 0.7);
        var body = Biquad.HighPass(320, 0.7);
        double ph = 0, cycles = 0, prevPulse = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double f0 = t < q.ScoopTime
                ? q.F0Peak * (q.Scoop + (1 - q.Scoop) * t / q.ScoopTime)
                : q.F0End + (q.F0Peak - q.F0End) * Math.Exp(-(t - q.ScoopTime) / q.DropTime);
            f0 *= 1 + 0.5 * jitterLp.Process(rng.Bipolar() * 0.06);
            double dt = f0 / Dsp.Rate;
            ph += dt;
            if (ph >= 1) { ph -= 1; cycles++; }
            double saw = 2 * ph - 1 - Dsp.PolyBlep(ph, dt);
            // Every other glottal pulse weaker: subharmonics make it honk instead of beep.
            double pulse = saw * (1 - q.Rasp * 0.5 * (1 + Math.Cos(Math.PI * (cycles + ph))));
            // Pre-emphasis flattens the saw's 1/n roll-off, so the formants around 1–3 kHz carry the voice.
            double src = pulse - 0.85 * prevPulse + q.Breath * breathBp.Process(rng.Bipolar()) * 4;
            prevPulse = pulse;

            if (i % 16 == 0)
            {
                double u = t / q.Length;
                double glide = q.FormantGlide.From + (q.FormantGlide.To - q.FormantGlide.From) * (u * u * (3 - 2 * u));
                for (int k = 0; k < bands.Length; k++) bands[k].SetBandPass(q.Formants[k].F * glide, q.Formants[k].Q);
            }
            double v = 0;
            for (int k = 0; k < bands.Length; k++) v += bands[k].Process(src) * q.Formants[k].Gain;
            v = body.Process(v + 0.12 * hp.Process(src));

            double env = Math.Min(1, t / q.Attack) * Math.Exp(-t / q.DecayTime) * (1 - Math.Pow(t / q.Length, 6));
            if (q.Flutter.Depth > 0) env *= 1 - q.Flutter.Depth * 0.5 * (1 + Math.Sin(Dsp.Tau * q.Flutter.Rate * t));
            y[i] = (float)(v * env);
        }
        Dsp.Fade(y, 0.002, 0.01);
        // A little saturation: rounder peaks, more buzz, and a louder voice at the same peak level.
        var peak = Dsp.Peak(y);
        if (peak > 0)
            for (int i = 0; i < n; i++) y[i] = (float)(Math.Tanh(q.Drive * y[i] / peak) / Math.Tanh(q.Drive));
        return y;
    }

    /// <summary>A full, classic hen quack: mid pitch, fast drop, nasal.</summary>
    public static float[] DuckVoice1() => Quack(new QuackShape { Seed = 11 });

    /// <summary>Two quick, higher and brighter quacks.</summary>
    public static float[] DuckVoice2()
    {
        var a = new QuackShape
        {
            Length = 0.13, F0Peak = 520, F0End = 340, DropTime = 0.035, ScoopTime = 0.015, Rasp = 0.2,
            Formants = [(1100, 5, 1.0), (2100, 7, 0.8), (3300, 9, 0.4)], FormantGlide = (1.02, 0.94), DecayTime = 0.07, Seed = 21,
        };
        var first = Quack(a);
        var second = Quack(a with { F0Peak = 490, F0End = 315, Length = 0.16, DecayTime = 0.085, Seed = 22 });
        int gap = Dsp.Samples(0.17);
        var y = new float[gap + second.Length];
        for (int i = 0; i < first.Length; i++) y[i] += first[i];
        for (int i = 0; i < second.Length; i++) y[gap + i] += second[i] * 0.9f;
        return y;
    }

    /// <summary>A long, low, gravelly quack whose mouth opens and closes.</summary>
    public static float[] DuckVoice3() => Quack(new QuackShape
    {
        Length = 0.42, F0Peak = 300, F0End = 165, DropTime = 0.13, Scoop = 0.85, ScoopTime = 0.035,
        Formants = [(800, 4, 1.0), (1500, 5, 0.9), (2600, 7, 0.4)], FormantGlide = (0.8, 1.05),
        Rasp = 0.6, Flutter = (28, 0.35), Breath = 0.1, Attack = 0.015, DecayTime = 0.3, Seed = 31,
    });

    /// <summary>
    /// The mascot's hello for the splash: a little "kw" pickup and a bright, round, upward-scooped quack,
    /// in a small room with a sparkle on top.
    /// </summary>
    public static float[] SplashQuack()
    {
        var pickup = Quack(new QuackShape
        {
            Length = 0.08, F0Peak = 600, F0End = 560, DropTime = 0.05, Scoop = 0.93, ScoopTime = 0.03,
            Formants = [(900, 4, 1.0), (1900, 6, 0.6), (3100, 9, 0.3)], Rasp = 0.1, DecayTime = 0.05, Seed = 41, Drive = 1.3,
        });
        var main = Quack(new QuackShape
        {
            Length = 0.36, F0Peak = 760, F0End = 470, DropTime = 0.11, Scoop = 0.8, ScoopTime = 0.05,
            Formants = [(1050, 4, 1.0), (2000, 6, 0.75), (3200, 9, 0.35)], FormantGlide = (0.9, 1.0),
            Rasp = 0.15, Breath = 0.03, Attack = 0.01, DecayTime = 0.22, Seed = 42, Drive = 1.3,
        });
        int start = Dsp.Samples(0.1);
        int len = Dsp.Samples(1.1);
        var dry = new float[len];
        for (int i = 0; i < pickup.Length; i++) dry[i] += pickup[i] * 0.6f;
        for (int i = 0; i < main.Length; i++) dry[start + i] += main[i];
        var sparkleAt = Dsp.Samples(0.36);
        foreach (var (midi, at, gain) in new[] { (96, 0.0, 0.035), (103, 0.07, 0.025) })
        {
            var b = Instruments.Bell(Dsp.MidiHz(midi), 1, 1.4, 1.0, 0.25);
            int s0 = sparkleAt + Dsp.Samples(at);
            for (int i = 0; i < b.Length && s0 + i < len; i++) dry[s0 + i] += (float)(b[i] * gain);
        }
        var room = new Reverb(0.7, 0.4, 0);
        var y = new float[len];
        for (int i = 0; i < len; i++) y[i] = (float)(dry[i] + 0.22 * room.Process(dry[i]));
        Dsp.Fade(y, 0.001, 0.25);
        return y;
    }
}
