/*
 * Hosts a 1080 x 1920 canvas that the caller's build callback fills, and gives tests helpers for
 * adding image nodes and turning canvas points into screen points.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo.Tests.Ui;

/// <summary>A headless engine with one screen built by the test (screen = canvas + (540, 960)).</summary>
internal sealed class WidgetFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public GameObject Root { get; private set; } = null!;

    public WidgetFixture(Action<GameObject> build)
    {
        Host.Engine.Scenes.Register("Test", scene =>
        {
            Root = scene.CreateObject("Canvas");
            Root.Size = new Vector2(1080, 1920);
            build(Root);
        });
        // Runs the callback above, which sets Root before build uses it; the step that follows
        // gives the widgets one frame before the test reads them.
        Host.Engine.Scenes.LoadNow("Test");
        Host.Step();
    }

    /// <summary>
    /// The canvas point (0, -100) becomes (540, 860); y is not flipped.
    /// </summary>
    public static Vector2 Screen(Vector2 canvas) => canvas + new Vector2(540, 960);

    public static GameObject Node(GameObject parent, string name, Vector2 pos, Vector2 size, bool raycast = true)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(pos, 0), Size = size };
        var image = go.AddComponent<Image>();
        image.RaycastTarget = raycast;
        return go;
    }

    public void Dispose() => Host.Dispose();
}
