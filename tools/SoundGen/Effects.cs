namespace Quibo.SoundGen;

/// <summary>The interface and round sound effects (mono).</summary>
public static class Effects
{
    /// <summary>A soft wooden "tock" with a tiny tick on top.</summary>
    public static float[] Tap()
    {
        var n = Dsp.Samples(0.09);
        var y = new float[n];
        var rng = new Rng(3);
        var tick = Biquad.BandPass(4200, 2);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            ph += Dsp.Tau * (1150 + 350 * Math.Exp(-t / 0.006)) / Dsp.Rate;
            double body = Math.Sin(ph) * Math.Exp(-t / 0.016) + 0.35 * Math.Sin(2.71 * ph) * Math.Exp(-t / 0.007);
            double click = t < 0.003 ? tick.Process(rng.Bipolar()) * (1 - t / 0.003) : 0;
            y[i] = (float)((body * Math.Min(1, t / 0.0006)) + click * 0.5);
        }
        Dsp.Fade(y, 0, 0.02);
        return y;
    }

    /// <summary>
    /// The low-time tick: a very short, high wooden click (about 3 kHz, 35 ms), well above the ducks' voices and
    /// gone before a quack gets going, so it hurries the player without covering the birds.
    /// </summary>
    public static float[] Tick()
    {
        var n = Dsp.Samples(0.035);
        var y = new float[n];
        var rng = new Rng(9);
        var air = Biquad.BandPass(5200, 3);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            ph += Dsp.Tau * (3100 + 500 * Math.Exp(-t / 0.003)) / Dsp.Rate;
            double body = Math.Sin(ph) * Math.Exp(-t / 0.006) + 0.25 * Math.Sin(1.52 * ph) * Math.Exp(-t / 0.004);
            double click = t < 0.002 ? air.Process(rng.Bipolar()) * (1 - t / 0.002) : 0;
            y[i] = (float)(body * Math.Min(1, t / 0.0004) + click * 0.4);
        }
        Dsp.Fade(y, 0, 0.01);
        return y;
    }

    /// <summary>
    /// Air rushing past: noise through band-passes whose centre follows a path, under a swell.
    /// </summary>
    private static float[] Whoosh(double length, Func<double, double> centre, Func<double, double> swell, double q, ulong seed)
    {
        var n = Dsp.Samples(length);
        var y = new float[n];
        var rng = new Rng(seed);
        var a = new Biquad();
        var b = new Biquad();
        var body = Biquad.LowPass(700, 0.7);
        var soft = Biquad.LowPass(7000, 0.7);
        for (int i = 0; i < n; i++)
        {
            double u = i / (double)n;
            if (i % 8 == 0)
            {
                a.SetBandPass(centre(u), q);
                b.SetBandPass(centre(u) * 1.6, q * 1.3);
            }
            double x = rng.Bipolar();
            y[i] = (float)(soft.Process(a.Process(x) + 0.5 * b.Process(x) + 0.6 * body.Process(x) * (1 - u)) * swell(u));
        }
        Dsp.Fade(y, 0.005, 0.03);
        return y;
    }

    private static double Swell(double u, double peakAt)
        => u < peakAt ? Math.Pow(u / peakAt, 1.6) : Math.Pow(1 - (u - peakAt) / (1 - peakAt), 2.2);

    /// <summary>A sideways swish: the pitch of the air rises to the pass and falls away.</summary>
    public static float[] FlickHorizontal()
        => Whoosh(0.30, u => 500 + 2000 * Math.Sin(Math.PI * Math.Min(1, u * 1.15)), u => Swell(u, 0.4), 1.4, 5);

    /// <summary>An upward swoosh with a little rising whistle, like something flung into the sky.</summary>
    public static float[] FlickUp()
    {
        var y = Whoosh(0.45, u => 450 * Math.Pow(10, u), u => Swell(u, 0.35), 1.8, 6);
        double ph = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double u = i / (double)y.Length;
            ph += Dsp.Tau * (700 * Math.Pow(3.2, u)) / Dsp.Rate;
            y[i] += (float)(0.12 * Math.Sin(ph) * Swell(u, 0.3));
        }
        return y;
    }

    /// <summary>
    /// Four beats of 1 s: a short pip (G5) at 0, 1 and 2 s, and a bright G major chord at 3 s that has died away by 4 s.
    /// </summary>
    public static float[] CountDown()
    {
        var y = new float[Dsp.Samples(4.0)];
        foreach (var at in new[] { 0.0, 1.0, 2.0 })
            Mix(y, Pip(Dsp.MidiHz(79), 0.24), at, 0.8);
        // "スタート!": G major, the key the round's music starts in, marimba under a bell and a bright top.
        foreach (var (m, d) in new[] { (79, 0.0), (83, 0.012), (86, 0.024), (91, 0.036) })
        {
            Mix(y, Instruments.Bell(Dsp.MidiHz(m), 1, 1.0, 1.6, 0.28), 3.0 + d, 0.30);
            Mix(y, Instruments.Marimba(Dsp.MidiHz(m), 1), 3.0 + d, 0.30);
            Mix(y, Instruments.Bell(Dsp.MidiHz(m + 12), 1, 3.5, 1.2, 0.18), 3.0 + d, 0.08);
        }
        // The chord rings past 4 s; cut it with a gentle fade so the clip is exactly four beats.
        int fade = Dsp.Samples(0.35);
        for (int i = 0; i < fade; i++) y[y.Length - 1 - i] *= (float)Math.Pow(i / (double)fade, 1.5);
        return y;
    }

    private static float[] Pip(double f, double length)
    {
        var n = Dsp.Samples(length);
        var y = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / 0.07);
            y[i] = (float)(env * (Math.Sin(Dsp.Tau * f * t + 0.6 * Math.Exp(-t / 0.03) * Math.Sin(Dsp.Tau * f * 2 * t)) + 0.15 * Math.Sin(Dsp.Tau * f * 2 * t)));
        }
        Dsp.Fade(y, 0, 0.02);
        return y;
    }

    /// <summary>The round is over: a cartoon "wah wah wah waaah" on a muted horn, friendly rather than harsh.</summary>
    public static float[] Failure()
    {
        var y = new float[Dsp.Samples(1.9)];
        var notes = new[] { (67, 0.0, 0.26), (66, 0.32, 0.26), (65, 0.64, 0.26), (64, 0.96, 0.75) };
        foreach (var (m, at, len) in notes)
            Mix(y, Wah(Dsp.MidiHz(m), len, len > 0.5), at, 1);
        var room = new Reverb(0.6, 0.5, 0);
        for (int i = 0; i < y.Length; i++) y[i] += (float)(0.15 * room.Process(y[i]));
        Dsp.Fade(y, 0, 0.1);
        return y;
    }

    private static float[] Wah(double f, double length, bool vibrato)
    {
        var env = new Adsr(0.02, 0.1, 0.8, 0.06);
        var n = Dsp.Samples(env.Total(length));
        var y = new float[n];
        var lp = new Biquad();
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double bend = 1 - 0.03 * Math.Max(0, (t - length * 0.6) / (length * 0.4));
            double vib = vibrato ? 1 + 0.018 * Math.Sin(Dsp.Tau * 6 * t) * Math.Min(1, t / 0.2) : 1;
            double dt = f * bend * vib / Dsp.Rate;
            ph += dt;
            if (ph >= 1) ph -= 1;
            double saw = 2 * ph - 1 - Dsp.PolyBlep(ph, dt);
            // The mute opens then closes on each note.
            double open = Math.Sin(Math.PI * Math.Min(1, t / (length * 0.9)));
            lp.SetLowPass(400 + 1600 * open, 2.0);
            y[i] = (float)(lp.Process(saw) * env.At(t, length));
        }
        return y;
    }

    /// <summary>A happy rising arpeggio landing on a ringing chord.</summary>
    public static float[] ResultJingle()
    {
        var y = new float[Dsp.Samples(2.2)];
        int[] run = [72, 76, 79, 84];
        for (int k = 0; k < run.Length; k++)
        {
            Mix(y, Instruments.Marimba(Dsp.MidiHz(run[k]), 1), k * 0.1, 0.35);
            Mix(y, Instruments.Bell(Dsp.MidiHz(run[k] + 12), 1, 3.5, 1.5, 0.25), k * 0.1, 0.08);
        }
        foreach (var (m, d) in new[] { (72, 0.0), (76, 0.01), (79, 0.02), (84, 0.03), (88, 0.04) })
        {
            Mix(y, Instruments.Marimba(Dsp.MidiHz(m), 1), 0.45 + d, 0.22);
            Mix(y, Instruments.Bell(Dsp.MidiHz(m), 1, 1.0, 1.4, 0.5), 0.45 + d, 0.16);
        }
        foreach (var (m, at) in new[] { (96, 0.62), (100, 0.7), (103, 0.78), (108, 0.86) })
            Mix(y, Instruments.Bell(Dsp.MidiHz(m), 1, 3.5, 1.0, 0.2), at, 0.05);
        var room = new Reverb(0.8, 0.4, 0);
        for (int i = 0; i < y.Length; i++) y[i] += (float)(0.18 * room.Process(y[i]));
        Dsp.Fade(y, 0, 0.4);
        return y;
    }

    private static void Mix(float[] into, float[] voice, double atSeconds, double gain)
    {
        int s = Dsp.Samples(atSeconds);
        for (int i = 0; i < voice.Length && s + i < into.Length; i++) into[s + i] += (float)(voice[i] * gain);
    }
}
