/*
 * Times FormatText on one fixed text for each of the four pairings of measuring mode and font.
 * Setup picks the measurer, loads a scene holding a single label, builds the text and sets the
 * mode. The benchmark itself only formats and never steps the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>Line breaking of a 2 000-character text: measuring every candidate whole versus extending the line's measure.</summary>
[MemoryDiagnoser]
public class HyphenationBenchmark
{
    private HeadlessHost _host = null!;
    private HyphenationText _label = null!;
    private string _text = "";

    [Params(false, true)]
    public bool FullMeasure { get; set; }

    /// <summary>The game's font (the desktop measurer) or the engine's stand-in.</summary>
    [Params(true, false)]
    public bool RealFont { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        if (RealFont) _host.Engine.TextMeasurer = Quibo.Desktop.FontTextMeasurer.LoadDefault();
        _host.Engine.Scenes.Register("Bench", scene =>
        {
            var go = scene.CreateObject("Label");
            go.Size = new Vector2(900, 400);
            // Assigned while the scene is built, so _label is null until LoadNow below has run.
            _label = go.AddComponent<HyphenationText>();
            _label.FontSize = 40;
        });
        _host.Engine.Scenes.LoadNow("Bench");
        var sentence = "マガモのオスは緑色の頭と白い首輪が目印です。「アオクビアヒル」はマガモを家禽化した品種で、体が大きく飛ぶのが苦手です。";
        while (_text.Length < 2000) _text += sentence;
        // Whole sentences overshoot the limit, so the cut leaves exactly 2000 UTF-16 units,
        // possibly ending mid-sentence.
        _text = _text[..2000];
        _label.ForceFullMeasure = FullMeasure;
    }

    [Benchmark]
    public string Format() => _label.FormatText(_text);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
