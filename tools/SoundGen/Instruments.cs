/*
 * Renders single notes and drum hits into new mono float arrays, computing each sample from its
 * time t in seconds, an oscillator or noise source, an envelope and the velocity. SoftBass,
 * DriveBass, PulseLead and Pad take a held length and let Adsr add the release, and Pluck adds its
 * own short tail; the bell, marimba and drums size their buffers from their decay or a fixed time.
 * Phases and filters are local to a call, but the noise source is shared, so noisy voices depend
 * on the calls made before them.
 */
namespace Quibo.SoundGen;

/// <summary>The music's instruments. Each call renders one note as a mono voice starting at sample 0.</summary>
public static class Instruments
{
    /// <summary>
    /// One running sequence serves the marimba, the pluck and the noisy drums. Adding, removing or
    /// reordering calls shifts the noise in later ones, and output is repeatable only while the
    /// order of calls is.
    /// </summary>
    private static readonly Rng Noise = new(7);

    /// <summary>Marimba: tuned-bar modes at 1, 3.9 and 9.2 times the pitch, the upper ones dying fast, and a soft mallet tick.</summary>
    public static float[] Marimba(double f, double velocity)
    {
        // Higher bars ring for less time: 523 Hz gives 0.5 s and two octaves up 0.25 s, within
        // limits of 0.18 and 0.9 s.
        var tau = Math.Clamp(0.5 * Math.Sqrt(523.0 / f), 0.18, 0.9);
        // After six time constants the fundamental is down to about 0.25 %, so the buffer can end
        // without a fade.
        var n = Dsp.Samples(tau * 6);
        var y = new float[n];
        var tick = Biquad.BandPass(2800, 1.5);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double a = Math.Min(1, t / 0.0015);
            // velocity scales the upper modes here and the whole note again below, so a soft hit
            // is duller as well as quieter: at 0.5 the fundamental halves and the upper modes drop
            // to a quarter.
            double v = Math.Sin(Dsp.Tau * f * t) * Math.Exp(-t / tau)
                     + 0.30 * velocity * Math.Sin(Dsp.Tau * f * 3.9 * t) * Math.Exp(-t / (tau * 0.22))
                     + 0.08 * velocity * Math.Sin(Dsp.Tau * f * 9.2 * t) * Math.Exp(-t / (tau * 0.07));
            // Noise is drawn only during the first 4 ms, so a note uses up 177 values of the
            // shared sequence whatever its pitch.
            double click = t < 0.004 ? tick.Process(Noise.Bipolar()) * (1 - t / 0.004) * 0.35 : 0;
            y[i] = (float)((v * a + click) * velocity);
        }
        return y;
    }

    /// <summary>Two-operator FM bell: inharmonic modulator whose brightness fades faster than the tone.</summary>
    public static float[] Bell(double f, double velocity, double ratio = 3.5, double index = 2.2, double decay = 0.9)
    {
        var n = Dsp.Samples(decay * 5);
        var y = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double a = Math.Min(1, t / 0.002) * Math.Exp(-t / decay);
            // The modulation fades four times as fast as the tone: after decay seconds under 2 %
            // of index is left and the bell is nearly a pure sine. A ratio of 1 keeps the
            // overtones harmonic, while 3.5 gives the clangy sound.
            double idx = index * Math.Exp(-t / (decay * 0.25));
            y[i] = (float)(a * velocity * Math.Sin(Dsp.Tau * f * t + idx * Math.Sin(Dsp.Tau * f * ratio * t)));
        }
        return y;
    }

    /// <summary>Plucked string (Karplus–Strong): a burst of soft noise circulating in a tuned, lossy loop.</summary>
    public static float[] Pluck(double f, double length, double velocity, double brightness = 0.5)
    {
        var n = Dsp.Samples(length + 0.08);
        var y = new float[n];
        double period = Dsp.Rate / f;
        // The two spare slots leave room for the fractional read. At 440 Hz the period is 100.23
        // samples and the loop has 102 slots; with w = 0 the read position is 1.77, between slots
        // 1 and 2.
        int size = (int)period + 2;
        var loop = new double[size];
        var lp = Biquad.LowPass(1500 + 5000 * brightness, 0.7);
        // The loop has to be full before the first read, as this noise is the whole excitation.
        // brightness sets its low-pass, 4000 Hz at 0.5.
        for (int i = 0; i < size; i++) loop[i] = lp.Process(Noise.Bipolar());
        int w = 0;
        double prev = 0;
        double loss = 0.996;
        for (int i = 0; i < n; i++)
        {
            // Read one period back, with linear interpolation for the fractional part.
            double back = w - period;
            while (back < 0) back += size;
            int i0 = (int)back, i1 = (i0 + 1) % size;
            double fr = back - i0;
            double s = loop[i0] * (1 - fr) + loop[i1] * fr;
            // Averaging neighbouring samples takes a little treble away on each trip, and loss
            // lowers the level. A trip lasts one period, so high notes die sooner: at 440 Hz loss
            // alone leaves about 17 % after a second.
            double next = 0.5 * (s + prev) * loss;
            prev = s;
            loop[w] = next;
            w = (w + 1) % size;
            double t = i / (double)Dsp.Rate;
            // Full level up to length, then a straight line to zero over the 0.08 s added to the
            // buffer; the 1.5 ms rise softens the start.
            double env = (t < length ? 1 : Math.Max(0, 1 - (t - length) / 0.08)) * Math.Min(1, t / 0.0015);
            y[i] = (float)(s * env * velocity);
        }
        return y;
    }

    /// <summary>Round bass for the title music: sine with a little second harmonic and a plucked envelope.</summary>
    public static float[] SoftBass(double f, double length, double velocity)
    {
        var env = new Adsr(0.004, 0.25, 0.55, 0.06);
        var n = Dsp.Samples(env.Total(length));
        var y = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The pitch starts 4 % sharp and settles within a few hundredths of a second, which
            // gives the pluck. Summing the phase step by step keeps the wave continuous while the
            // frequency moves.
            double fi = f * (1 + 0.04 * Math.Exp(-t / 0.01));
            ph += Dsp.Tau * fi / Dsp.Rate;
            double v = Math.Sin(ph) + 0.28 * Math.Sin(2 * ph) * Math.Exp(-t / 0.15) + 0.08 * Math.Sin(3 * ph);
            y[i] = (float)(v * env.At(t, length) * velocity);
        }
        return y;
    }

    /// <summary>Driving bass for the round: a filtered saw over a sine sub, the filter opening on each note.</summary>
    public static float[] DriveBass(double f, double length, double velocity)
    {
        var env = new Adsr(0.003, 0.12, 0.7, 0.04);
        var n = Dsp.Samples(env.Total(length));
        var y = new float[n];
        var lp = new Biquad();
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double dt = f / Dsp.Rate;
            // The phase counts cycles from 0 to 1, not radians, because PolyBlep expects that
            // range.
            ph += dt;
            if (ph >= 1) ph -= 1;
            double saw = 2 * ph - 1 - Dsp.PolyBlep(ph, dt);
            // The cutoff falls from 1750 Hz towards 350 Hz and is about 865 Hz after 60 ms. It is
            // set before Process because the new filter has no coefficients yet.
            lp.SetLowPass(350 + 1400 * Math.Exp(-t / 0.06), 1.1);
            // The sine shares the saw's phase and pitch, so it firms up the fundamental that the
            // filter leaves.
            double v = 0.55 * lp.Process(saw) + 0.75 * Math.Sin(Dsp.Tau * ph);
            y[i] = (float)(v * env.At(t, length) * velocity);
        }
        return y;
    }

    /// <summary>Cheerful pulse lead with a filter pluck and a vibrato that comes in on held notes.</summary>
    public static float[] PulseLead(double f, double length, double velocity)
    {
        var env = new Adsr(0.005, 0.15, 0.55, 0.09);
        var n = Dsp.Samples(env.Total(length));
        var y = new float[n];
        var lp = new Biquad();
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // No vibrato for the first 0.15 s, then it grows to its full 0.6 % (about 10 cents) at
            // 0.3 s, so short notes stay steady.
            double vib = 1 + 0.006 * Math.Sin(Dsp.Tau * 5.5 * t) * Math.Clamp((t - 0.15) / 0.15, 0, 1);
            double dt = f * vib / Dsp.Rate;
            ph += dt;
            if (ph >= 1) ph -= 1;
            // 30 % pulse from two band-limited saws.
            double p2 = ph + 0.3; if (p2 >= 1) p2 -= 1;
            double s1 = 2 * ph - 1 - Dsp.PolyBlep(ph, dt);
            double s2 = 2 * p2 - 1 - Dsp.PolyBlep(p2, dt);
            // The cutoff settles at twice the note's frequency, so low and high notes keep a
            // similar tone.
            lp.SetLowPass(f * 2 + 3500 * Math.Exp(-t / 0.08), 0.8);
            // The difference of the two saws has just two levels: halved, 0.7 while p2 has wrapped
            // and ph hasn't, 30 % of the cycle, and -0.3 for the rest. They average to zero, so
            // the pulse carries no offset.
            y[i] = (float)(lp.Process(0.5 * (s1 - s2)) * env.At(t, length) * velocity);
        }
        return y;
    }

    /// <summary>Soft pad voice: two slightly detuned saws behind a gentle low-pass.</summary>
    public static float[] Pad(double f, double length, double velocity)
    {
        // The attack takes 0.35 s, so a shorter note releases from a partial level: one of 0.175 s
        // gets halfway.
        var env = new Adsr(0.35, 0.6, 0.75, 0.5);
        var n = Dsp.Samples(env.Total(length));
        var y = new float[n];
        var lp = Biquad.LowPass(1200, 0.6);
        // The different starting phases keep the two saws from jumping together at the start of
        // the note.
        double p1 = 0, p2 = 0.37;
        // At 440 Hz the saws run at 441.76 and 438.24 Hz and beat about 3.5 times a second.
        double d1 = f * 1.004 / Dsp.Rate, d2 = f * 0.996 / Dsp.Rate;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            p1 += d1; if (p1 >= 1) p1 -= 1;
            p2 += d2; if (p2 >= 1) p2 -= 1;
            double s = (2 * p1 - 1 - Dsp.PolyBlep(p1, d1)) + (2 * p2 - 1 - Dsp.PolyBlep(p2, d2));
            y[i] = (float)(lp.Process(s * 0.5) * env.At(t, length) * velocity);
        }
        return y;
    }

    /// <summary>
    /// A sine dropping quickly from 168 Hz towards 48 Hz makes the thump, with a 1.6 ms half-sine
    /// bump as the beater's click.
    /// </summary>
    public static float[] Kick(double velocity)
    {
        var n = Dsp.Samples(0.4);
        var y = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double f = 48 + 120 * Math.Exp(-t / 0.028);
            ph += Dsp.Tau * f / Dsp.Rate;
            double click = t < 0.0016 ? Math.Sin(Math.PI * t / 0.0016) * 0.35 : 0;
            y[i] = (float)((Math.Sin(ph) * Math.Exp(-t / 0.16) * Math.Min(1, t / 0.001) + click) * velocity);
        }
        // After 0.4 s the body is still at about 8 %, so without this fade the buffer would end in
        // a click.
        Dsp.Fade(y, 0, 0.02);
        return y;
    }

    /// <summary>
    /// Hiss from one noise stream through two parallel filters. decay sets both the fade and the
    /// length: 0.05 s gives a buffer of 0.3 s.
    /// </summary>
    public static float[] Hat(double velocity, double decay)
    {
        var n = Dsp.Samples(decay * 6);
        var y = new float[n];
        var hp = Biquad.HighPass(7500, 0.8);
        var bp = Biquad.BandPass(10000, 0.9);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double x = Noise.Bipolar();
            y[i] = (float)((hp.Process(x) * 0.6 + bp.Process(x) * 0.6) * Math.Min(1, t / 0.001) * Math.Exp(-t / decay) * velocity);
        }
        return y;
    }

    /// <summary>
    /// The 12 ms rise, slow beside the hat's 1 ms, gives a soft "sh" that peaks at about 67 % of
    /// full level.
    /// </summary>
    public static float[] Shaker(double velocity)
    {
        var n = Dsp.Samples(0.09);
        var y = new float[n];
        var bp = Biquad.BandPass(6500, 1.2);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = Math.Min(1, t / 0.012) * Math.Exp(-t / 0.03);
            y[i] = (float)(bp.Process(Noise.Bipolar()) * env * velocity);
        }
        return y;
    }

    /// <summary>Hand clap: three quick noise slaps and a short diffuse tail.</summary>
    public static float[] Clap(double velocity)
    {
        var n = Dsp.Samples(0.3);
        var y = new float[n];
        var bp = Biquad.BandPass(1300, 1.1);
        var hp = Biquad.HighPass(700, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = 0;
            // Each slap falls to about 6 % in the 10 ms before the next, so they are heard apart;
            // the tail sets in at 28 ms.
            foreach (var s in new[] { 0.0, 0.010, 0.021 })
                if (t >= s) env += Math.Exp(-(t - s) / 0.0035);
            if (t >= 0.028) env += 0.6 * Math.Exp(-(t - 0.028) / 0.07);
            y[i] = (float)(hp.Process(bp.Process(Noise.Bipolar())) * env * Math.Min(1, t / 0.0008) * velocity);
        }
        return y;
    }

    /// <summary>Snare for the round: short tuned body plus bright noise.</summary>
    public static float[] Snare(double velocity)
    {
        var n = Dsp.Samples(0.3);
        var y = new float[n];
        var hp = Biquad.HighPass(1800, 0.7);
        var lp = Biquad.LowPass(9000, 0.7);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The body's pitch drops from 235 Hz to 175 Hz, and it fades a little sooner than the
            // noise, which is left to carry the end.
            ph += Dsp.Tau * (175 + 60 * Math.Exp(-t / 0.01)) / Dsp.Rate;
            double body = Math.Sin(ph) * Math.Exp(-t / 0.045) * 0.6;
            double noise = lp.Process(hp.Process(Noise.Bipolar())) * Math.Exp(-t / 0.06) * 0.9;
            y[i] = (float)((body + noise) * Math.Min(1, t / 0.001) * velocity);
        }
        return y;
    }
}
