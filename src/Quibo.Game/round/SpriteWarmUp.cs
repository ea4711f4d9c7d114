using System.Numerics;
using Quibo.Engine;

namespace Quibo;

/// <summary>
/// Gets pictures ready before they are needed: while the round is still starting, it asks the host to
/// decode every bird's picture (off the main thread, for the round screen), so that a bird's first
/// appearance does not have to wait for its picture. Without such a host it draws each picture once, a
/// pixel large and invisible, one per frame. Removes itself when done.
/// </summary>
public sealed class SpriteWarmUp : Component
{
    private readonly List<Sprite> _sprites = [];
    private Image? _image;
    private int _next;

    public static SpriteWarmUp Create(GameObject parent, IEnumerable<Sprite?> sprites)
    {
        var go = new GameObject("SpriteWarmUp", parent) { Size = new Vector2(2, 2), LocalPosition = Vector3.Zero };
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = Color.White.WithAlpha(0.004f);
        var warm = go.AddComponent<SpriteWarmUp>();
        warm._image = image;
        foreach (var s in sprites)
            if (s is not null && !warm._sprites.Contains(s)) warm._sprites.Add(s);
        return warm;
    }

    public int Remaining => _sprites.Count - _next;

    protected override void Update()
    {
        if (_next == 0 && Engine.Pictures is not null)
        {
            Engine.Prefetch(_sprites, GameObject.Scene);
            _next = _sprites.Count;
        }
        if (_next >= _sprites.Count)
        {
            GameObject.Destroy();
            return;
        }
        _image!.Sprite = _sprites[_next++];
    }
}
