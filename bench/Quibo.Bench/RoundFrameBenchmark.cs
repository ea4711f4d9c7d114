using BenchmarkDotNet.Attributes;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// The round screen's per-frame cost headless, in the busiest moment of play: a correct flick in every
/// frame, so that several birds are leaving at once while voices and the speed-up notice run.
/// </summary>
[MemoryDiagnoser]
public class RoundFrameBenchmark
{
    private HeadlessHost _host = null!;
    private MainScene _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _main) = BenchRound.Start("quibo-bench-round");
    }

    /// <summary>One frame with one correct flick judged in it (the clock is held so the round never ends).</summary>
    [Benchmark]
    public void FrameWithAFlick()
    {
        var type = _main.CurrentDuck!.DuckData.DuckType;
        _main.OnDirection(type switch { DuckType.Duck => DirectionType.Left, DuckType.WildDuck => DirectionType.Right, _ => DirectionType.Up });
        _main.RemainingTime = 60f;
        _host.Step(1f / 60f);
    }

    /// <summary>One frame of the round with nothing flicked (the clock is held so the round never ends).</summary>
    [Benchmark]
    public void QuietFrame()
    {
        _main.RemainingTime = 60f;
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
