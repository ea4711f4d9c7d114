using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Desktop;

/// <summary>
/// A screen for checking flicks in the window: the whole screen is a playing field with the round's
/// flick listener, and it shows each direction and how many flicks came. With --measure-input it gives
/// the delay from each flick's pointer event to its judgement. Registered by the executable only
/// (start it with --screen DesktopFlickScene).
/// </summary>
public static class DesktopFlickScene
{
    public const string Name = "DesktopFlickScene";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static readonly Color Ink = Color.FromHex("#3A2E2A");

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.Size = new Vector2(1080, 1920);
        root.AddComponent<Image>().Color = Color.FromHex("#EAF4F8");
        var listener = root.AddComponent<FlickListener>();
        var arrow = Label(root, "Direction", "・", new Vector2(0, 100), 360);
        var count = Label(root, "Count", "0", new Vector2(0, -300), 72);
        Label(root, "Hint", "どこでもフリック", new Vector2(0, 760), 56);
        listener.Initialize();
        var flicks = 0;
        listener.FlickEvent.Subscribe(d =>
        {
            arrow.Value = d switch { DirectionType.Left => "←", DirectionType.Right => "→", _ => "↑" };
            count.Value = (++flicks).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }).AddTo(listener);
    }

    private static Text Label(GameObject parent, string name, string value, Vector2 pos, float size)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(pos, 0), Size = new Vector2(1000, size * 1.4f) };
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = Ink;
        t.RaycastTarget = false;
        return t;
    }
}
