using System.Numerics;

namespace Quibo.Engine;

/// <summary>
/// A vertical scroll view: the viewport is this object (give it a raycast graphic and a
/// <see cref="RectMask"/>), <see cref="Content"/> a child whose top starts at the viewport's top.
/// Dragging anywhere inside (on buttons too) and the mouse wheel scroll it; a released drag glides on
/// and slows down; the offset stays within the content. A press without a drag still clicks what is
/// under it.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _offset;
    private float _velocity;
    private bool _dragging;
    private float _dragStartOffset;
    private float _dragStartY;
    private float _lastDragY;
    private double _lastDragTime;

    public GameObject? Content { get; set; }
    /// <summary>Canvas units a wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 120f;
    /// <summary>Part of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Inertia { get; set; } = true;

    /// <summary>How far the content is scrolled up from its top position, in canvas units.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, MaxOffset);
            Place();
        }
    }

    public float MaxOffset => Content is null ? 0 : MathF.Max(0, Content.Size.Y - GameObject.Size.Y);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - _offset / MaxOffset;
        set => Offset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    public float Velocity => _velocity;

    private float CanvasUnitsPerPixel
    {
        get
        {
            var scale = Engine.Canvas.Scale;
            var world = GameObject.WorldMatrix;
            var sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
            return 1f / MathF.Max(1e-4f, scale * sy);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0;
        _dragStartOffset = _offset;
        _dragStartY = e.PressPosition.Y;
        _lastDragY = e.PressPosition.Y;
        _lastDragTime = Engine.Clock.UnscaledTime;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        // Screen y is up: dragging up moves the content up, showing what lies below.
        var moved = (e.Position.Y - _dragStartY) * CanvasUnitsPerPixel;
        var before = _offset;
        _offset = Math.Clamp(_dragStartOffset + moved, 0, MaxOffset);
        var now = Engine.Clock.UnscaledTime;
        var dt = (float)(now - _lastDragTime);
        var frameMove = _offset - before;
        if (dt > 1e-4f)
        {
            var v = frameMove / dt;
            _velocity = Inertia ? (_velocity == 0 ? v : _velocity * 0.5f + v * 0.5f) : 0;
        }
        _lastDragY = e.Position.Y;
        _lastDragTime = now;
        Place();
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        // A drag that stopped before the release does not glide.
        var now = Engine.Clock.UnscaledTime;
        if (now - _lastDragTime > 0.1) _velocity = 0;
    }

    public void OnScroll(PointerEventData e)
    {
        _velocity = 0;
        Offset = _offset - e.ScrollDelta * WheelStep;
    }

    protected internal override void Update()
    {
        if (_dragging || _velocity == 0) return;
        var dt = Engine.Clock.UnscaledDeltaTime;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(_velocity) < 1f) _velocity = 0;
        var next = _offset + _velocity * dt;
        if (next <= 0 || next >= MaxOffset) _velocity = 0;
        Offset = next;
    }

    protected internal override void LateUpdate()
    {
        // The content may have changed size (its layout group runs after the updates, too).
        var clamped = Math.Clamp(_offset, 0, MaxOffset);
        if (clamped != _offset) _offset = clamped;
        Place();
    }

    protected override void Start() => Place();

    private void Place()
    {
        if (Content is null) return;
        var top = GameObject.Size.Y / 2;
        Content.LocalPosition = new Vector3(Content.LocalPosition.X, top - Content.Size.Y / 2 + _offset, Content.LocalPosition.Z);
    }
}
