using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// The price of not redrawing a screen at rest: building the draw list and fingerprinting it, for a
/// screen of 60 pictures and 20 labels. A frame whose fingerprint matches the last one is neither drawn
/// nor presented (the software rasteriser's whole cost); idle CPU is measured by <c>bench/desktop/figures.sh</c>.
/// </summary>
[MemoryDiagnoser]
public class FrameSignatureBenchmark
{
    private HeadlessHost _host = null!;
    private readonly DrawListBuilder _draw = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var disc = Sprite.FromPixels("Bench/disc", new PixelImage(128, 128));
        _host.Engine.Scenes.Register("Bench", scene =>
        {
            var root = scene.CreateObject("Canvas");
            root.Size = new Vector2(1080, 1920);
            for (var i = 0; i < 60; i++)
            {
                var go = new GameObject($"Sprite{i}", root) { Size = new Vector2(140, 140), LocalPosition = new Vector3(i * 13 % 900 - 450, i * 29 % 1700 - 850, 0) };
                go.AddComponent<Image>().Sprite = disc;
            }
            for (var i = 0; i < 20; i++)
            {
                var go = new GameObject($"Label{i}", root) { LocalPosition = new Vector3(0, 900 - i * 90, 0), Size = new Vector2(1000, 80) };
                go.AddComponent<Text>().Value = $"アヒルとカモを仕分けよう {i}";
            }
        });
        _host.Engine.Scenes.LoadNow("Bench");
        _host.Step();
    }

    [Benchmark]
    public ulong BuildAndFingerprint()
    {
        _draw.Build(_host.Engine);
        return FrameSignature.Of(_draw, _host.Engine.ClearColor, 1080, 1920);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
