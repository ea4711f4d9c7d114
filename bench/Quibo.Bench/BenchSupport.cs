/*
 * Supplies what headless benchmarks share: a renderer that builds the draw list and measures text
 * without drawing, and a starter that brings a round to the point of play. The starter creates the
 * host, installs the renderer if one is given, registers templates and the scene, then loads and
 * steps it. The caller receives the host and has to dispose it.
 */
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Bench;

/// <summary>What the desktop renderer does before it talks to the GPU: the draw list and each label's lines and widths.</summary>
internal sealed class RenderWalk : IRenderer
{
    private readonly DrawListBuilder _draw = new();
    /// <summary>
    /// Running total of measured widths, which gives each measurement a use; it is not reset
    /// between frames.
    /// </summary>
    public float Sink;

    public void Render(GameEngine engine)
    {
        _draw.Build(engine);
        for (var i = 0; i < _draw.Count; i++)
        {
            var item = _draw[i];
            // Only text items with lines go on, so the item.Text! below relies on this check.
            if (item.Kind != DrawKind.Text || item.Lines is not { } lines) continue;
            for (var l = 0; l < lines.Count; l++) Sink += engine.TextMeasurer.MeasureWidth(lines[l], item.Text!.Font);
        }
    }
}

/// <summary>A Limited-time round headless over three birds (one of each kind), stepped until play begins.</summary>
internal static class BenchRound
{
    private static readonly DuckData[] Birds =
    [
        new(1, DuckType.Duck, "", 1, "a", ""),
        new(2, DuckType.WildDuck, "", 1, "b", ""),
        new(3, DuckType.Other, "", 1, "c", ""),
    ];

    public static (HeadlessHost Host, MainScene Main) Start(string dataFolderName, IRenderer? renderer = null)
    {
        // No log lines in the figures.
        var host = new HeadlessHost(new EngineOptions
        {
            Log = new Logger(),
            Paths = new AppPaths(Path.Combine(Path.GetTempPath(), dataFolderName)),
            Store = new MemoryKeyValueStore(),
        });
        if (renderer is not null) host.Engine.Renderer = renderer;
        // Nine sounds with ids 0 to 8 and a null second argument, named "se/0" to "se/8".
        host.Engine.Resources.RegisterTemplate(new Template<SeManager>(SeManager.TemplatePath, () =>
            SeManager.Create(Enumerable.Range(0, 9).Select(i => new SeManager.SeData { Id = i, AudioClip = new AudioClip("se/" + i, null, 0.3f) }).ToArray())));
        host.Engine.Resources.RegisterTemplate(new Template<BgmManager>(BgmManager.TemplatePath, () => BgmManager.Create([])));
        // Mode and tutorial flag are set before the scene loads, so its start-up code already sees
        // them.
        GameData.Instance.PlayMode = PlayMode.LimitedTime;
        GameData.Instance.LimitedTimeTutorialShown = true;
        host.Engine.Scenes.Register("MainScene", new MainScene.Layout(Birds).Build);
        host.Engine.Scenes.LoadNow("MainScene");
        var main = host.Engine.Scenes.GetScene("MainScene")!.FindComponent<MainScene>()!;
        host.StepUntil(() => main.State == MainScene.PlayState.Play, 600);
        return (host, main);
    }
}
