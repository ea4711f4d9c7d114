using System.Numerics;

namespace Quibo.Engine;

/// <summary>What a pointer handler receives: positions in screen pixels (origin bottom-left, y up).</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    public GameObject? PressTarget { get; internal set; }
    /// <summary>The position in canvas units (origin centre, y up).</summary>
    public Vector2 CanvasPosition { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Delivers pointer events to the topmost target under the press: the last-drawn active graphic with
/// raycasting on whose rectangle holds the point (a dialog's blocker takes what lies under it). Handlers
/// are looked up from the hit object upwards. A drag begins once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press.
/// </summary>
public sealed class EventSystem
{
    private readonly GameEngine _engine;
    private PointerEventData? _current;
    private GameObject? _dragTarget;
    private GameObject? _pressTarget;

    internal EventSystem(GameEngine engine) => _engine = engine;

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The object whose keyboard input has focus (a text input), if any.</summary>
    public GameObject? Selected { get; set; }

    internal void Process(List<PointerInput> events)
    {
        foreach (var e in events)
        {
            try { Dispatch(e); }
            catch (Exception ex) { Log.Exception(ex, "pointer event"); }
        }
    }

    private void Dispatch(PointerInput input)
    {
        var canvas = _engine.Canvas.ScreenToCanvas(input.Position);
        switch (input.Phase)
        {
            case PointerPhase.Press:
            {
                _engine.Input.PointerHeld = true;
                _engine.Input.PointerPosition = input.Position;
                var hit = Raycast(canvas);
                _current = new PointerEventData
                {
                    PointerId = input.PointerId, Position = input.Position, PressPosition = input.Position,
                    CanvasPosition = canvas, PressTarget = hit,
                };
                _pressTarget = Find<IPointerDownHandler>(hit) ?? Find<IPointerClickHandler>(hit);
                _dragTarget = null;
                if (Selected is not null && !IsWithin(hit, Selected)) Selected = null;
                if (_pressTarget is not null)
                    foreach (var h in Handlers<IPointerDownHandler>(_pressTarget)) h.OnPointerDown(_current);
                break;
            }
            case PointerPhase.Move:
            {
                _engine.Input.PointerPosition = input.Position;
                if (_current is null) break;
                _current.Delta = input.Position - _current.Position;
                _current.Position = input.Position;
                _current.CanvasPosition = canvas;
                if (!_current.Dragging && Vector2.Distance(input.Position, _current.PressPosition) >= DragThreshold)
                {
                    _current.Dragging = true;
                    _dragTarget = Find<IDragHandler>(_current.PressTarget) ?? Find<IBeginDragHandler>(_current.PressTarget);
                    if (_dragTarget is not null)
                        foreach (var h in Handlers<IBeginDragHandler>(_dragTarget)) h.OnBeginDrag(_current);
                }
                if (_current.Dragging && _dragTarget is not null)
                    foreach (var h in Handlers<IDragHandler>(_dragTarget)) h.OnDrag(_current);
                break;
            }
            case PointerPhase.Release:
            {
                _engine.Input.PointerHeld = false;
                if (_current is null) break;
                _current.Delta = input.Position - _current.Position;
                _current.Position = input.Position;
                _current.CanvasPosition = canvas;
                if (_pressTarget is not null)
                    foreach (var h in Handlers<IPointerUpHandler>(_pressTarget)) h.OnPointerUp(_current);
                if (_current.Dragging && _dragTarget is not null)
                    foreach (var h in Handlers<IEndDragHandler>(_dragTarget)) h.OnEndDrag(_current);
                // A click: released over the object that took the press, without dragging it.
                var releaseHit = Raycast(canvas);
                var clickTarget = Find<IPointerClickHandler>(_current.PressTarget);
                if (clickTarget is not null && IsWithin(releaseHit, clickTarget) && (!_current.Dragging || _dragTarget is null))
                    foreach (var h in Handlers<IPointerClickHandler>(clickTarget)) h.OnPointerClick(_current);
                _current = null;
                _dragTarget = null;
                _pressTarget = null;
                break;
            }
            case PointerPhase.Scroll:
            {
                var hit = Raycast(canvas);
                var target = Find<IScrollHandler>(hit);
                if (target is null) break;
                var data = new PointerEventData { Position = input.Position, PressPosition = input.Position, CanvasPosition = canvas, ScrollDelta = input.ScrollDelta };
                foreach (var h in Handlers<IScrollHandler>(target)) h.OnScroll(data);
                break;
            }
        }
    }

    private static bool IsWithin(GameObject? node, GameObject ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="hit"/> upwards with an active handler of type T.</summary>
    private static GameObject? Find<T>(GameObject? hit) where T : class
    {
        for (var n = hit; n is not null; n = n.Parent)
            if (n.Components.Any(c => c is T && c.IsActiveAndEnabled)) return n;
        return null;
    }

    private static IEnumerable<T> Handlers<T>(GameObject target) where T : class =>
        target.Components.Where(c => c.IsActiveAndEnabled).OfType<T>().ToArray();

    /// <summary>The topmost raycast target under a canvas point, in draw order.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        GameObject? best = null;
        foreach (var scene in _engine.Scenes.DrawOrder())
            foreach (var root in scene.Roots)
                RaycastNode(root, canvasPoint, null, ref best);
        return best;
    }

    private static void RaycastNode(GameObject node, Vector2 point, RectClip? clip, ref GameObject? best)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var matrix = node.WorldMatrix;
        var graphic = node.GetComponent<Graphic>();
        if (graphic is { IsActiveAndEnabled: true, RaycastTarget: true } && Contains(node, matrix, point) && (clip is null || clip.Value.Contains(point)))
            best = node;
        var mask = node.GetComponent<RectMask>();
        var childClip = clip;
        if (mask is { IsActiveAndEnabled: true })
        {
            var r = RectClip.FromNode(node, matrix);
            childClip = clip is null ? r : clip.Value.Intersect(r);
        }
        foreach (var child in node.Children) RaycastNode(child, point, childClip, ref best);
    }

    private static bool Contains(GameObject node, System.Numerics.Matrix3x2 world, Vector2 point)
    {
        if (!System.Numerics.Matrix3x2.Invert(world, out var inv)) return false;
        var local = Vector2.Transform(point, inv);
        var half = node.Size / 2;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }
}
