using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// The engine side of a desktop frame for the frame-time screen (60 moving sprites and 20 labels,
/// some relabelled every frame): updates plus building the draw list with the labels' lines, without
/// a GPU. The whole desktop frame (with MonoGame's draw submission) is measured by the executable:
/// <c>xvfb-run Quibo --screen DesktopBenchScene --measure-frames --frames 900 --no-pause</c>.
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Wobble : Component
    {
        public float Phase;

        protected internal override void Update()
        {
            var t = (float)Engine.Clock.Time + Phase;
            GameObject.LocalPosition = new Vector3(MathF.Sin(t * 0.7f) * 420, MathF.Cos(t * 0.5f + Phase) * 820, 0);
            GameObject.LocalRotation = t * 40f;
        }
    }

    private sealed class Counter : Component
    {
        public Text? Label;
        private int _n;

        protected internal override void Update()
        {
            if (Label is not null) Label.Value = $"スコア {(_n++ / 10)} 匹";
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Renderer = new RenderWalk();
        var disc = Sprite.FromPixels("Bench/disc", new PixelImage(128, 128));
        _host.Engine.Scenes.Register("Bench", scene =>
        {
            var root = scene.CreateObject("Canvas");
            root.Size = new Vector2(1080, 1920);
            root.AddComponent<Image>();
            for (var i = 0; i < 60; i++)
            {
                var go = new GameObject($"Sprite{i}", root) { Size = new Vector2(140, 140) };
                go.AddComponent<Image>().Sprite = disc;
                go.AddComponent<Wobble>().Phase = i;
            }
            for (var i = 0; i < 20; i++)
            {
                var go = new GameObject($"Label{i}", root) { LocalPosition = new Vector3(0, 900 - i * 90, 0), Size = new Vector2(1000, 80) };
                var t = go.AddComponent<Text>();
                t.FontSize = 40 + (i % 3) * 8;
                t.Bold = i % 2 == 0;
                t.Value = i % 2 == 0 ? "アヒルとかもを12匹仕分けたよ！" : "それは「マガモ」！";
                if (i % 5 == 0) go.AddComponent<Counter>().Label = t;
            }
        });
        _host.Engine.Scenes.LoadNow("Bench");
        _host.StepFrames(3);
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
