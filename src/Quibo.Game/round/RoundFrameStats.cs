using System.Diagnostics;
using System.Globalization;
using Quibo.Engine;

namespace Quibo;

/// <summary>
/// Keeps the round's frame times (the interval between frames, and the frame's own work from the
/// updates through rendering) and writes their distribution to the log once, when the round ends.
/// </summary>
public sealed class RoundFrameStats : Component
{
    private const int Capacity = 1 << 14;
    /// <summary>The screen's first frames upload its pictures and glyphs; they are reported on their own.</summary>
    private const int WarmUpFrames = 30;
    private readonly float[] _intervals = new float[Capacity];
    private readonly float[] _work = new float[Capacity];
    private int _count;
    private long _lastUpdate;
    private long _frameStart;
    private GameEngine? _engine;
    private bool _reported;
    private int _seen;
    private float _warmUpMax;

    protected override void OnEnable()
    {
        _engine = Engine;
        if (_engine is not null) _engine.EndCameraRendering += OnRendered;
    }

    protected override void OnDisable()
    {
        if (_engine is not null) _engine.EndCameraRendering -= OnRendered;
        _engine = null;
    }

    protected override void Update()
    {
        var now = Stopwatch.GetTimestamp();
        if (_lastUpdate != 0 && _count < Capacity) _intervals[_count] = (float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds;
        _lastUpdate = now;
        _frameStart = now;
    }

    private void OnRendered()
    {
        if (_frameStart == 0 || _count >= Capacity) return;
        if (_seen++ < WarmUpFrames)
        {
            _warmUpMax = MathF.Max(_warmUpMax, _intervals[_count]);
            _intervals[_count] = 0;
            return;
        }
        _work[_count] = (float)Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (_intervals[_count] > 0) _count++;
    }

    /// <summary>Writes the distribution once ("round frames: …").</summary>
    public void Report()
    {
        if (_reported || _count == 0) return;
        _reported = true;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "round frames: {0}, interval ms median {1:F2} p99 {2:F2} p99.9 {3:F2} max {4:F2}; work ms median {5:F2} p99 {6:F2} p99.9 {7:F2} max {8:F2}; first {9} frames max {10:F2}",
            _count, Quantile(_intervals, 0.5), Quantile(_intervals, 0.99), Quantile(_intervals, 0.999), Quantile(_intervals, 1),
            Quantile(_work, 0.5), Quantile(_work, 0.99), Quantile(_work, 0.999), Quantile(_work, 1), WarmUpFrames, _warmUpMax));
    }

    private float Quantile(float[] values, double q)
    {
        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
