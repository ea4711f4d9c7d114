using BenchmarkDotNet.Attributes;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Bench;

/// <summary>
/// The round screen's per-frame cost headless, in the busiest moment of play: a correct flick in every
/// frame, so that several birds are leaving at once while voices and the speed-up notice run.
/// </summary>
[MemoryDiagnoser]
public class RoundFrameBenchmark
{
    private static readonly DuckData[] Birds =
    [
        new(1, DuckType.Duck, "", 1, "a", ""),
        new(2, DuckType.WildDuck, "", 1, "b", ""),
        new(3, DuckType.Other, "", 1, "c", ""),
    ];

    private HeadlessHost _host = null!;
    private MainScene _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        KeyValue.Store = new MemoryKeyValueStore();
        AppPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "quibo-bench-round");
        _host = new HeadlessHost();
        Resources.RegisterTemplate(new Template<SeManager>(SeManager.TemplatePath, () =>
            SeManager.Create(Enumerable.Range(0, 9).Select(i => new SeManager.SeData { Id = i, AudioClip = new AudioClip("se/" + i, null, 0.3f) }).ToArray())));
        Resources.RegisterTemplate(new Template<BgmManager>(BgmManager.TemplatePath, () => BgmManager.Create([])));
        GameData.Instance.PlayMode = PlayMode.LimitedTime;
        GameData.Instance.LimitedTimeTutorialShown = true;
        _host.Engine.Scenes.Register("MainScene", new MainScene.Layout(Birds).Build);
        _host.Engine.Scenes.LoadNow("MainScene");
        _main = _host.Engine.Scenes.GetScene("MainScene")!.FindComponent<MainScene>()!;
        _host.StepUntil(() => _main.State == MainScene.PlayState.Play, 600);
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
