using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo;

/// <summary>
/// Turns drags on the playing field into flick directions, at most one per drag, and watches for
/// strokes that repeat with machine precision (<see cref="IsBotMoving"/>).
/// </summary>
public sealed class FlickListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int BotCheckThreshold = 5;
    private const float FlickSquaredThreshold = 5000f;

    private Guid _currentGuid = Guid.Empty;
    private Guid _prevGuid = Guid.Empty;
    private Subject<DirectionType>? _flickSubject;
    private readonly Dictionary<DirectionType, Vector3> _directionTypeVectorMap = [];
    private int _botHitCount;

    public bool IsBotMoving { get; private set; }

    /// <summary>The flick stream; empty until <see cref="Initialize"/>.</summary>
    public Observable<DirectionType> FlickEvent => _flickSubject ?? (Observable<DirectionType>)Observable.Empty<DirectionType>();

    public void Initialize()
    {
        _botHitCount = 0;
        IsBotMoving = false;
        _flickSubject?.Dispose();
        _flickSubject = new Subject<DirectionType>();
        _flickSubject.AddTo(this);
    }

    public void OnBeginDrag(PointerEventData e) => _currentGuid = Rng.NewGuid();

    public void OnDrag(PointerEventData e)
    {
        if (_currentGuid == _prevGuid) return;
        var delta = e.Position - e.PressPosition;
        if (delta.LengthSquared() > FlickSquaredThreshold)
        {
            _prevGuid = _currentGuid;
            OnFlick(new Vector3(delta, 0));
        }
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnFlick(Vector3 delta)
    {
        DirectionType direction;
        if (delta.Y > 0 && delta.Y > MathF.Abs(delta.X)) direction = DirectionType.Up;
        else if (delta.X > 0) direction = DirectionType.Right;
        else direction = DirectionType.Left;

        if (_directionTypeVectorMap.TryGetValue(direction, out var stored))
        {
            if (stored.X == delta.X && stored.Y == delta.Y) _botHitCount++;
            if (_botHitCount >= BotCheckThreshold) IsBotMoving = true;
        }
        else
        {
            _directionTypeVectorMap[direction] = delta;
        }

        _flickSubject?.OnNext(direction);
    }
}
