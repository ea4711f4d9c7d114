using BenchmarkDotNet.Attributes;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// One frame of a Limited-time round in steady play (a bird on offer, nothing flicked, the clock running),
/// with the engine side of rendering: the draw list and every label's lines and widths, as the desktop
/// renderer walks them before it talks to the GPU. Each iteration is a fresh round past its start, measured
/// over 40 seconds of its play; a frame of it allocates nothing: the Allocated column is "-" (0 B).
/// <c>dotnet run -c Release --project bench/Quibo.Bench -- --filter '*SteadyRound*'</c>
/// </summary>
[MemoryDiagnoser]
public class SteadyRoundBenchmark
{
    private HeadlessHost? _host;

    [IterationSetup]
    public void StartRound()
    {
        _host?.Dispose();
        (_host, _) = BenchRound.Start("quibo-bench-steady-round", new RenderWalk());
        // Past the bird's entrance and the start banner: the frames from here on are all alike.
        _host.StepFrames(120);
    }

    [Benchmark]
    [InvocationCount(2400)]
    public void Frame() => _host!.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
