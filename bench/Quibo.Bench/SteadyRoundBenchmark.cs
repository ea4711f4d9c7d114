using BenchmarkDotNet.Attributes;
using Quibo.Engine;
using ZarvikFramework;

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
    private static readonly DuckData[] Birds =
    [
        new(1, DuckType.Duck, "", 1, "a", ""),
        new(2, DuckType.WildDuck, "", 1, "b", ""),
        new(3, DuckType.Other, "", 1, "c", ""),
    ];

    private HeadlessHost _host = null!;
    private MainScene _main = null!;

    /// <summary>The desktop renderer's walk without a graphics device.</summary>
    private sealed class RenderWalk : IRenderer
    {
        private readonly DrawListBuilder _draw = new();
        public float Sink;

        public void Render(GameEngine engine)
        {
            _draw.Build(engine);
            for (var i = 0; i < _draw.Count; i++)
            {
                var item = _draw[i];
                if (item.Kind != DrawKind.Text || item.Lines is not { } lines) continue;
                for (var l = 0; l < lines.Count; l++) Sink += engine.TextMeasurer.MeasureWidth(lines[l], item.Text!.Font);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        KeyValue.Store = new MemoryKeyValueStore();
        AppPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "quibo-bench-steady-round");
        _host = new HeadlessHost();
        _host.Engine.Renderer = new RenderWalk();
        Resources.RegisterTemplate(new Template<SeManager>(SeManager.TemplatePath, () =>
            SeManager.Create(Enumerable.Range(0, 9).Select(i => new SeManager.SeData { Id = i, AudioClip = new AudioClip("se/" + i, null, 0.3f) }).ToArray())));
        Resources.RegisterTemplate(new Template<BgmManager>(BgmManager.TemplatePath, () => BgmManager.Create([])));
        GameData.Instance.PlayMode = PlayMode.LimitedTime;
        GameData.Instance.LimitedTimeTutorialShown = true;
        _host.Engine.Scenes.Register("MainScene", new MainScene.Layout(Birds).Build);
        _host.Engine.Scenes.LoadNow("MainScene");
        _main = _host.Engine.Scenes.GetScene("MainScene")!.FindComponent<MainScene>()!;
        _host.StepUntil(() => _main.State == MainScene.PlayState.Play, 600);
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
