/*
 * Turns seconds, pitches and decibels into audio at 44100 samples a second: conversions and level
 * tools for plain buffers, then noise, a filter, a note envelope, a room and a stereo mixdown.
 * Mono voices go into a StereoMix through Add, which also feeds its echo and room buses;
 * RenderSends then folds those buses into L and R, so it belongs after the last Add. Rng, Biquad
 * and Reverb carry state from one call to the next, so a filter or room instance serves one
 * signal, fed in sample order.
 */
namespace Quibo.SoundGen;

/// <summary>Small building blocks shared by the effects, the voices and the music.</summary>
public static class Dsp
{
    public const int Rate = 44100;
    public const double Tau = Math.PI * 2;

    public static double MidiHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    public static double FromDb(double db) => Math.Pow(10, db / 20);
    /// <summary>
    /// The floor of 1e-12 keeps the logarithm finite: silence reads as -240 dB, not minus infinity.
    /// </summary>
    public static double ToDb(double amp) => 20 * Math.Log10(Math.Max(amp, 1e-12));
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Peak(ReadOnlySpan<float> x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        // An empty buffer gives 0 here, where 0 / 0 would give NaN.
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    public static void Scale(Span<float> x, double gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] * gain);
    }

    /// <summary>Scales so that the highest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void NormalizePeak(Span<float> x, double peakDb)
    {
        var p = Peak(x);
        // A silent buffer is left alone: its peak of 0 would make the gain infinite and turn the
        // samples into NaN.
        if (p > 0) Scale(x, FromDb(peakDb) / p);
    }

    /// <summary>Short raised-cosine fades so a clip starts and ends on silence.</summary>
    public static void Fade(Span<float> x, double inSeconds, double outSeconds)
    {
        // Both fades are cut to the buffer's length, so a clip shorter than a fade is still
        // indexed within bounds; where they overlap, the two gains multiply. A fade of 0 seconds
        // skips its loop and so its division.
        int a = Math.Min(Samples(inSeconds), x.Length), b = Math.Min(Samples(outSeconds), x.Length);
        for (int i = 0; i < a; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
    }

    /// <summary>Band-limited step correction for the saw and pulse oscillators.</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Here t is the phase in cycles, 0 to 1, and dt its step per sample. Callers subtract the
        // result from the plain saw 2t - 1: just after the wrap, t = 0 gives -1 and lifts the saw
        // from -1 to 0, and just before it the value nears 1 and pulls the saw down to 0, so the
        // jump is spread over two samples.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Deterministic noise so every run renders the same files.</summary>
public sealed class Rng(ulong seed)
{
    /// <summary>
    /// The shifts in Next can't leave a state of zero, so the + 1 matters: seed 0 starts from 1.
    /// </summary>
    private ulong _s = seed * 0x9E3779B97F4A7C15UL + 1;

    public double Next()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        // The top 53 bits fill a double's precision exactly, so the result lies in [0, 1) and
        // doesn't reach 1.
        return (_s >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Uniform in [-1, 1].</summary>
    public double Bipolar() => Next() * 2 - 1;
}

/// <summary>RBJ biquad; coefficients can be changed per sample for sweeps.</summary>
public sealed class Biquad
{
    /// <summary>
    /// The setters replace the coefficients and leave _z1 and _z2 alone, so a sweep goes on from
    /// the running signal. A new Biquad has zero coefficients and puts out silence until one of
    /// them is called.
    /// </summary>
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(double f, double q) { var b = new Biquad(); b.SetLowPass(f, q); return b; }
    public static Biquad HighPass(double f, double q) { var b = new Biquad(); b.SetHighPass(f, q); return b; }
    public static Biquad BandPass(double f, double q) { var b = new Biquad(); b.SetBandPass(f, q); return b; }

    public void SetLowPass(double f, double q)
    {
        Prep(f, q, out var cs, out var alpha);
        Set((1 - cs) / 2, 1 - cs, (1 - cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
    }

    public void SetHighPass(double f, double q)
    {
        Prep(f, q, out var cs, out var alpha);
        Set((1 + cs) / 2, -(1 + cs), (1 + cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(double f, double q)
    {
        Prep(f, q, out var cs, out var alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cs, 1 - alpha);
    }

    private static void Prep(double f, double q, out double cs, out double alpha)
    {
        // The limits are 10 Hz and 19845 Hz, below half the sample rate, so a swept or
        // pitch-following cutoff can't push the filter into instability. q divides below and must
        // be above zero.
        f = Math.Clamp(f, 10, Dsp.Rate * 0.45);
        var w = Dsp.Tau * f / Dsp.Rate;
        cs = Math.Cos(w);
        alpha = Math.Sin(w) / (2 * q);
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 here spares Process a division for each sample.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        // _z1 needs the previous _z2, so these two updates can't change places.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>Linear attack, exponential-ish decay to sustain, release after the note's length.</summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    public double At(double t, double length)
    {
        if (t < 0) return 0;
        // Past the note's end the level is frozen at what it had reached there, so a note let go
        // during its attack releases from that lower level without a jump. Halfway through the
        // release the squared curve leaves a quarter of it.
        double held = Held(Math.Min(t, length));
        if (t <= length) return held;
        var r = (t - length) / Release;
        return r >= 1 ? 0 : held * (1 - r) * (1 - r);
    }

    private double Held(double t)
    {
        if (t < Attack) return t / Attack;
        var d = (t - Attack) / Decay;
        // The curve starts at 1, where the attack ends, and after Decay seconds has about 5 %
        // (e^-3) of the way to Sustain left.
        return Sustain + (1 - Sustain) * Math.Exp(-3 * d);
    }

    /// <summary>
    /// Buffers sized by the held length alone would cut the release off.
    /// </summary>
    public double Total(double length) => length + Release;
}

/// <summary>Schroeder-style room: four combs and two all-passes per channel, slightly detuned for width.</summary>
public sealed class Reverb
{
    private readonly float[][] _comb;
    private readonly int[] _combPos;
    private readonly double[] _combLp;
    private readonly float[][] _ap;
    private readonly int[] _apPos;
    private readonly double _feedback, _damp;

    public Reverb(double size, double damp, int spread)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] aps = [556, 441];
        // size stretches only the combs, while spread lengthens both kinds of line: with size 1
        // and spread 23, 1116 becomes 1139 and the all-pass of 556 becomes 567.
        _comb = combs.Select(c => new float[(int)(c * size) + spread]).ToArray();
        _combPos = new int[combs.Length];
        _combLp = new double[combs.Length];
        _ap = aps.Select(a => new float[a + spread / 2]).ToArray();
        _apPos = new int[aps.Length];
        _feedback = 0.80;
        _damp = damp;
    }

    public double Process(double x)
    {
        double sum = 0;
        for (int i = 0; i < _comb.Length; i++)
        {
            var buf = _comb[i];
            // The slot is read before it is overwritten, so each comb delays by its whole buffer.
            // The output holds no direct sound: at size 1 the first reflection comes after 1116
            // samples, about 25 ms.
            var y = buf[_combPos[i]];
            _combLp[i] = y * (1 - _damp) + _combLp[i] * _damp;
            // Only the low-passed signal is fed back, so highs fade faster than lows; the factor
            // of 0.8 makes each round quieter.
            buf[_combPos[i]] = (float)(x + _combLp[i] * _feedback);
            _combPos[i] = (_combPos[i] + 1) % buf.Length;
            sum += y;
        }
        var o = sum * 0.25;
        for (int i = 0; i < _ap.Length; i++)
        {
            var buf = _ap[i];
            var b = buf[_apPos[i]];
            var y = -o + b;
            buf[_apPos[i]] = (float)(o + b * 0.5);
            _apPos[i] = (_apPos[i] + 1) % buf.Length;
            o = y;
        }
        return o;
    }
}

/// <summary>Stereo buffer with a dry bus and two send buses (ping-pong echo, room).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The mix's sample buffers are written in place by the renderers; arrays behind fields, no property calls per sample.")]
public sealed class StereoMix(int length)
{
    public readonly float[] L = new float[length], R = new float[length];
    public readonly float[] EchoSend = new float[length], RoomSend = new float[length];
    public int Length => L.Length;

    /// <summary>Adds a mono voice at <paramref name="start"/> with constant-power pan (−1 left … +1 right).</summary>
    public void Add(ReadOnlySpan<float> voice, int start, double gain, double pan, double echo = 0, double room = 0)
    {
        // Maps pan to an angle from 0 to a quarter turn. In the centre both sides get about 0.707
        // of the gain, so the summed power stays the same across the field.
        var a = (pan + 1) * Math.PI / 4;
        double gl = Math.Cos(a) * gain, gr = Math.Sin(a) * gain;
        for (int i = 0; i < voice.Length; i++)
        {
            int j = start + i;
            // A voice may start before the mix or run past its end; the parts outside are dropped.
            if (j < 0) continue;
            if (j >= L.Length) break;
            var v = voice[i];
            L[j] += (float)(v * gl);
            R[j] += (float)(v * gr);
            // The sends follow gain but not pan, so echo and room come from a mono signal.
            EchoSend[j] += (float)(v * gain * echo);
            RoomSend[j] += (float)(v * gain * room);
        }
    }

    /// <summary>Runs the sends through a ping-pong echo of <paramref name="delaySeconds"/> and the room, into L/R.</summary>
    public void RenderSends(double delaySeconds, double feedback, double echoLevel, double roomLevel)
    {
        // The delay must come to at least one sample, as d sizes the lines and wraps the position.
        int d = Dsp.Samples(delaySeconds);
        var dl = new float[d];
        var dr = new float[d];
        int p = 0;
        var tone = Biquad.LowPass(3500, 0.7);
        var lowCut = Biquad.HighPass(250, 0.7);
        var roomL = new Reverb(1.0, 0.35, 0);
        var roomR = new Reverb(1.0, 0.35, 23);
        var roomHp = Biquad.HighPass(180, 0.7);
        for (int i = 0; i < L.Length; i++)
        {
            // Echo: the left line feeds the right and back, so repeats bounce across the field.
            double inp = lowCut.Process(tone.Process(EchoSend[i]));
            // Both outputs are read before the lines are written, because each side feeds the
            // other. With feedback 0.5 one sound returns at 1 on the left, 0.5 on the right, then
            // 0.25 on the left.
            double outL = dl[p], outR = dr[p];
            dl[p] = (float)(inp + outR * feedback);
            dr[p] = (float)(outL * feedback);
            p = (p + 1) % d;
            double r = roomHp.Process(RoomSend[i]);
            L[i] += (float)(outL * echoLevel + roomL.Process(r) * roomLevel);
            R[i] += (float)(outR * echoLevel + roomR.Process(r) * roomLevel);
        }
    }
}
