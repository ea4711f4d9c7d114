using System.Numerics;
using Quibo;
using Quibo.Engine;

namespace Splash;

/// <summary>The splash screen: a stage 10 units high holding one display object per entry.</summary>
public sealed class SplashScene
{
    public const string Name = GameSetup.FirstScreen;

    internal sealed class Layout : IScreenLayout
    {
        string IScreenLayout.Name => SplashScene.Name;

        public void Build(Scene scene)
        {
            var root = scene.CreateObject("SplashCanvas");
            var height = scene.Engine.Canvas.ReferenceSize.Y;
            // The stage measures the screen in units of a tenth of its height.
            var stage = new GameObject("Stage", root) { LocalScale = new Vector3(height / 10f, height / 10f, 1) };
            var splash = root.AddComponent<SplashAnimation>();
            splash._stage = stage;
            splash._template = EntryTemplate;
        }
    }

    /// <summary>An entry's display object: a unit square drawn by a renderer that starts off, and its movie player (off).</summary>
    internal static readonly Template<MeshRenderer> EntryTemplate = new("Splash/Entry", () =>
    {
        var go = new GameObject("SplashEntry") { Size = Vector2.One };
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Enabled = false;
        var movie = go.AddComponent<MoviePlayer>();
        movie.Enabled = false;
        return renderer;
    });
}
