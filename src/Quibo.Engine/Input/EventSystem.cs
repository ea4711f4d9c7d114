using System.Numerics;

namespace Quibo.Engine;

/// <summary>What a pointer handler receives: positions in screen pixels (origin bottom-left, y up).</summary>
public sealed class PointerEventData
{
    private readonly List<Vector2> _path = [];

    public int PointerId { get; init; }
    public PointerDevice Device { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    public GameObject? PressTarget { get; internal set; }
    /// <summary>The position in canvas units (origin centre, y up).</summary>
    public Vector2 CanvasPosition { get; internal set; }
    /// <summary>The timestamp of the event being delivered (see <see cref="PointerInput.Timestamp"/>).</summary>
    public double Timestamp { get; internal set; }

    /// <summary>
    /// Every position reported since the press, in order, the press position first (at most
    /// <see cref="EventSystem.MaxPathLength"/>; a longer drag keeps its beginning).
    /// </summary>
    public IReadOnlyList<Vector2> Path => _path;

    internal void AddToPath(Vector2 p)
    {
        if (_path.Count < EventSystem.MaxPathLength) _path.Add(p);
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Delivers a frame's pointer events, in the order they happened, to the topmost target under the press:
/// the last-drawn active graphic with raycasting on whose rectangle holds the point (a dialog's blocker
/// takes what lies under it). Handlers are looked up from the hit object upwards. A drag begins once the
/// pointer has moved <see cref="DragThreshold"/> pixels from the press.
/// <para>
/// So a press and a release in one frame are a click, and a press, moves and a release in one frame are a
/// whole drag (begin, drag steps, end). A release where no move was reported first delivers a drag step
/// there. A cancelled press ends its drag without a click. One pointer is followed at a time: while one
/// is down, the others' events are ignored.
/// </para>
/// </summary>
public sealed class EventSystem
{
    /// <summary>Most positions a press keeps in <see cref="PointerEventData.Path"/>.</summary>
    public const int MaxPathLength = 4096;

    private readonly GameEngine _engine;
    private PointerEventData? _current;
    private GameObject? _dragTarget;
    private GameObject? _pressTarget;

    internal EventSystem(GameEngine engine) => _engine = engine;

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The object whose keyboard input has focus (a text input), if any.</summary>
    public GameObject? Selected { get; set; }

    /// <summary>True while a press is being followed (between its press and its release or cancel).</summary>
    public bool IsPressed => _current is not null;

    internal void Process(List<PointerInput> events)
    {
        foreach (var e in events)
        {
            try { Dispatch(e); }
            catch (Exception ex)
            {
                _engine.Log.Exception(ex, "pointer event");
                // A handler that threw must not leave a press stuck open.
                if (e.Phase is PointerPhase.Release or PointerPhase.Cancel) Clear();
            }
        }
    }

    private void Dispatch(PointerInput input)
    {
        // While one pointer is down, the others are ignored.
        if (_current is not null && input.PointerId != _current.PointerId && input.Phase != PointerPhase.Scroll) return;
        switch (input.Phase)
        {
            case PointerPhase.Press:
                // A press that never saw its release (it was lost) ends first, without a click.
                if (_current is not null) End(input with { Phase = PointerPhase.Cancel, Position = _current.Position }, click: false);
                Press(input);
                break;
            case PointerPhase.Move:
                _engine.Input.PointerPosition = input.Position;
                if (_current is not null) Step(input);
                break;
            case PointerPhase.Release:
                _engine.Input.PointerHeld = false;
                if (_current is null) break;
                // The release is where the pointer ended up: a drag step there first if no move said so.
                if (input.Position != _current.Position) Step(input);
                End(input, click: true);
                break;
            case PointerPhase.Cancel:
                _engine.Input.PointerHeld = false;
                if (_current is null) break;
                End(input with { Position = _current.Position }, click: false);
                break;
            case PointerPhase.Scroll:
            {
                var canvas = _engine.Canvas.ScreenToCanvas(input.Position);
                var hit = Raycast(canvas);
                var target = Find<IScrollHandler>(hit);
                if (target is null) break;
                var data = new PointerEventData
                {
                    PointerId = input.PointerId, Device = input.Device, Position = input.Position, PressPosition = input.Position,
                    CanvasPosition = canvas, ScrollDelta = input.ScrollDelta, Timestamp = input.Timestamp,
                };
                foreach (var h in Handlers<IScrollHandler>(target)) h.OnScroll(data);
                break;
            }
        }
    }

    private void Press(PointerInput input)
    {
        _engine.Input.PointerHeld = true;
        _engine.Input.PointerPosition = input.Position;
        var canvas = _engine.Canvas.ScreenToCanvas(input.Position);
        var hit = Raycast(canvas);
        _current = new PointerEventData
        {
            PointerId = input.PointerId, Device = input.Device, Position = input.Position, PressPosition = input.Position,
            CanvasPosition = canvas, PressTarget = hit, Timestamp = input.Timestamp,
        };
        _current.AddToPath(input.Position);
        _pressTarget = Find<IPointerDownHandler>(hit) ?? Find<IPointerClickHandler>(hit);
        _dragTarget = null;
        if (Selected is not null && !IsWithin(hit, Selected)) Selected = null;
        if (_pressTarget is not null)
            foreach (var h in Handlers<IPointerDownHandler>(_pressTarget)) h.OnPointerDown(_current);
    }

    /// <summary>The held pointer is at a new position: the drag begins once past the threshold, then steps.</summary>
    private void Step(PointerInput input)
    {
        var current = _current!;
        current.Delta = input.Position - current.Position;
        current.Position = input.Position;
        current.CanvasPosition = _engine.Canvas.ScreenToCanvas(input.Position);
        current.Timestamp = input.Timestamp;
        current.AddToPath(input.Position);
        if (!current.Dragging && Vector2.Distance(input.Position, current.PressPosition) >= DragThreshold)
        {
            current.Dragging = true;
            _dragTarget = Find<IDragHandler>(current.PressTarget) ?? Find<IBeginDragHandler>(current.PressTarget);
            if (_dragTarget is not null)
                foreach (var h in Handlers<IBeginDragHandler>(_dragTarget)) h.OnBeginDrag(current);
        }
        if (current.Dragging && _dragTarget is not null)
            foreach (var h in Handlers<IDragHandler>(_dragTarget)) h.OnDrag(current);
    }

    /// <summary>Ends the press: pointer up, drag end, and (for a release over the pressed object, without a drag) the click.</summary>
    private void End(PointerInput input, bool click)
    {
        var current = _current!;
        var canvas = _engine.Canvas.ScreenToCanvas(input.Position);
        current.Delta = input.Position - current.Position;
        current.Position = input.Position;
        current.CanvasPosition = canvas;
        current.Timestamp = input.Timestamp;
        var pressTarget = _pressTarget;
        var dragTarget = current.Dragging ? _dragTarget : null;
        Clear();
        _engine.Input.PointerHeld = false;
        if (pressTarget is not null)
            foreach (var h in Handlers<IPointerUpHandler>(pressTarget)) h.OnPointerUp(current);
        if (dragTarget is not null)
            foreach (var h in Handlers<IEndDragHandler>(dragTarget)) h.OnEndDrag(current);
        if (!click) return;
        // A click: released over the object that took the press, without dragging it.
        var releaseHit = Raycast(canvas);
        var clickTarget = Find<IPointerClickHandler>(current.PressTarget);
        if (clickTarget is not null && IsWithin(releaseHit, clickTarget) && dragTarget is null)
            foreach (var h in Handlers<IPointerClickHandler>(clickTarget)) h.OnPointerClick(current);
    }

    private void Clear()
    {
        _current = null;
        _dragTarget = null;
        _pressTarget = null;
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

    private static T[] Handlers<T>(GameObject target) where T : class =>
        target.Components.Where(c => c.IsActiveAndEnabled).OfType<T>().ToArray();

    /// <summary>The topmost raycast target under a canvas point, in draw order.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        GameObject? best = null;
        var scenes = _engine.Scenes;
        for (var s = 0; s < scenes.DrawCount; s++)
        {
            var roots = scenes.DrawAt(s).RootList;
            for (var r = 0; r < roots.Count; r++) RaycastNode(roots[r], canvasPoint, null, ref best);
        }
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
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) RaycastNode(children[i], point, childClip, ref best);
    }

    private static bool Contains(GameObject node, System.Numerics.Matrix3x2 world, Vector2 point)
    {
        if (!System.Numerics.Matrix3x2.Invert(world, out var inv)) return false;
        var local = Vector2.Transform(point, inv);
        var half = node.Size / 2;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }
}
