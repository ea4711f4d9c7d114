using BenchmarkDotNet.Attributes;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// One frame of a round in steady play (a bird on offer, nothing flicked, the clock running), with the
/// engine side of rendering: the draw list and every label's lines and widths, as the desktop renderer
/// walks them before it talks to the GPU. A steady frame allocates nothing: the Allocated column is 0 B.
/// <c>dotnet run -c Release --project bench/Quibo.Bench -- --filter '*SteadyRound*'</c>
/// </summary>
[MemoryDiagnoser]
public class SteadyRoundBenchmark
{
    private HeadlessHost _host = null!;
    private MainScene _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _main) = BenchRound.Start("quibo-bench-steady-round", new RenderWalk());
        // Past the bird's entrance and the start banner, and once round the clock (every tenth shown once):
        // the frames from here on are all alike.
        for (var i = 0; i < 3200; i++) Frame();
    }

    /// <summary>One steady frame; the clock is wound back every 50 s of play so the round never ends.</summary>
    [Benchmark]
    public void Frame()
    {
        if (_main.RemainingTime < 10f) _main.RemainingTime = 60f;
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
