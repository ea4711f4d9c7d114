using System.Globalization;
using System.Text;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// The frame times of a run for <c>--measure-frames</c>: every frame from the first, with the screen on
/// top when it ended, as the wall time of the engine's step and the main thread's CPU time in it.
/// <see cref="Report"/> gives the distribution (median to maximum) overall and the worst frame of each screen.
/// </summary>
public sealed class FrameMeasure
{
    private readonly List<(string Screen, double Wall, double Cpu)> _frames = new(8192);

    private Scene? _labelled;
    private MainScene? _round;

    public int Count => _frames.Count;

    /// <summary>
    /// What a frame is counted under: the screen on top, and for the round whether it is starting,
    /// in play or in its ending (from the wrong flick or time-up to the result screen).
    /// </summary>
    public string LabelOf(GameEngine engine)
    {
        var scene = engine.Scenes.ActiveScene;
        if (scene is null) return "-";
        if (!ReferenceEquals(scene, _labelled))
        {
            _labelled = scene;
            _round = scene.Name == "MainScene" ? scene.FindComponent<MainScene>() : null;
        }
        return _round?.State switch
        {
            null => scene.Name,
            MainScene.PlayState.Prepare => scene.Name + " start",
            MainScene.PlayState.Play => scene.Name + " play",
            _ => scene.Name + " ending",
        };
    }

    public void Add(string screen, double wallMs, double cpuMs) => _frames.Add((screen, wallMs, cpuMs));

    /// <summary>The lines printed at exit.</summary>
    public IReadOnlyList<string> Report()
    {
        var lines = new List<string>();
        if (_frames.Count == 0) return lines;
        lines.Add(Distribution("frame wall ms (engine step, incl. waits on the GL driver)", _frames.Select(f => f.Wall)));
        if (!double.IsNaN(_frames[0].Cpu))
            lines.Add(Distribution("frame cpu ms (main thread: update + draw submission)", _frames.Select(f => f.Cpu)));
        var byScreen = new StringBuilder("worst frame by screen (wall / cpu ms):");
        foreach (var group in _frames.GroupBy(f => f.Screen))
        {
            byScreen.Append(CultureInfo.InvariantCulture,
                $" {group.Key} {group.Max(f => f.Wall):F2} / {group.Max(f => f.Cpu):F2} over {group.Count()};");
        }
        lines.Add(byScreen.ToString().TrimEnd(';'));
        var gc = GC.GetGCMemoryInfo();
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"memory at exit: resident {Environment.WorkingSet / 1048576.0:F0} MiB, managed heap {gc.HeapSizeBytes / 1048576.0:F0} MiB ({gc.TotalCommittedBytes / 1048576.0:F0} MiB committed)"));
        return lines;
    }

    private static string Distribution(string what, IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {P(0.5):F3}, p90 {P(0.9):F3}, p99 {P(0.99):F3}, p99.9 {P(0.999):F3}, max {sorted[^1]:F3} over {sorted.Length} frames");
    }
}
