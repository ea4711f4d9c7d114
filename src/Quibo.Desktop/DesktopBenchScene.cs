/*
 * Puts a fixed, repeatable drawing load on a 1080 by 1920 canvas. Register ties Build to the
 * scene's name; Build creates all objects up front, and the two nested components then change them
 * in their updates. Nothing is random: sprite motion depends only on the engine clock and the
 * sprite's index.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// The frame-time measurement screen: 60 moving, rotating sprites and 20 labels (Japanese text, some
/// changing every frame). Start it with --screen DesktopBenchScene --measure-frames.
/// </summary>
public static class DesktopBenchScene
{
    public const string Name = "DesktopBenchScene";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>
    /// Made on the first Build, then shared by all sprites and by later builds.
    /// </summary>
    private static readonly Lazy<Sprite> Disc = new(() => Sprite.FromPixels("Bench/disc", DesktopTestScene.MakeDisc(128)));

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.Size = new Vector2(1080, 1920);
        var bg = root.AddComponent<Image>();
        bg.Color = Color.FromHex("#FDF7EC");
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject($"Sprite{i}", root) { Size = new Vector2(140, 140) };
            var image = go.AddComponent<Image>();
            image.Sprite = Disc.Value;
            // Dividing by 59, the last index, makes the blend run from exactly 0 to exactly 1.
            image.Color = Color.Lerp(Color.FromHex("#F28C28"), Color.FromHex("#3E9BD6"), i / 59f);
            image.RaycastTarget = false;
            go.AddComponent<Wobble>().Phase = i;
        }
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject($"Label{i}", root) { LocalPosition = new Vector3(0, 900 - i * 90, 0), Size = new Vector2(1000, 80) };
            var t = go.AddComponent<Text>();
            t.FontSize = 40 + (i % 3) * 8;
            t.Bold = i % 2 == 0;
            t.Color = Color.FromHex("#3A2E2A");
            t.Value = i % 2 == 0 ? DesktopTestScene.Line1 : DesktopTestScene.Line2;
            // Labels 0, 5, 10 and 15 count; their first update replaces the line set above.
            if (i % 5 == 0) go.AddComponent<Counter>().Label = t;
        }
    }

    private sealed class Wobble : Component
    {
        public float Phase;

        protected override void Update()
        {
            var t = (float)Engine.Clock.Time + Phase;
            // Phase enters the cosine twice, so neighbouring sprites differ by 0.7 in x but 1.5 in
            // y and spread out.
            GameObject.LocalPosition = new Vector3(MathF.Sin(t * 0.7f) * 420, MathF.Cos(t * 0.5f + Phase) * 820, 0);
            GameObject.LocalRotation = t * 40f;
        }
    }

    private sealed class Counter : Component
    {
        public Text? Label;
        private int _n;

        protected override void Update()
        {
            // Integer division: updates 1 to 10 show 0, the eleventh shows 1, though the string is
            // rebuilt each time.
            if (Label is not null) Label.Value = $"スコア {(_n++ / 10)} 匹";
        }
    }
}
