using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo;

/// <summary>
/// Turns drags on the playing field into flick directions, at most one per drag, and watches for
/// strokes that repeat with machine precision (<see cref="IsBotMoving"/>).
/// <para>
/// A stroke is every position the pointer reported from the press up to the one where the drag passed
/// the threshold, each taken relative to the press. A flick is a repeat when its whole stroke equals the
/// first stroke seen in its direction: same positions, same number, same order. A replaying macro repeats
/// all of it; a hand, sampled at a mouse's report rate, does not, even where whole-pixel positions make
/// the crossing point itself come back. Timing is deliberately not compared: scheduling jitter would let
/// a replay slip through.
/// </para>
/// </summary>
public sealed class FlickListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int BotCheckThreshold = 5;
    private const float FlickSquaredThreshold = 5000f;

    private Guid _currentGuid = Guid.Empty;
    private Guid _prevGuid = Guid.Empty;
    private Subject<DirectionType>? _flickSubject;
    private readonly Dictionary<DirectionType, Vector3> _directionTypeVectorMap = [];
    private readonly Dictionary<DirectionType, Vector2[]> _directionTypeStrokeMap = [];
    private readonly List<Vector2> _stroke = [];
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
            _stroke.Clear();
            var path = e.Path;
            for (var i = 1; i < path.Count; i++) _stroke.Add(path[i] - e.PressPosition);
            // A path cut short (a very long hover before the flick) still ends at the crossing.
            if (_stroke.Count == 0 || _stroke[^1] != delta) _stroke.Add(delta);
            OnFlick(new Vector3(delta, 0), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_stroke));
            Engine.Input.Latency?.Record(e.Timestamp);
        }
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>A flick whose stroke is the single position <paramref name="delta"/>.</summary>
    public void OnFlick(Vector3 delta) => OnFlick(delta, [new Vector2(delta.X, delta.Y)]);

    /// <summary>
    /// Classifies a flick, counts it for the guard when its whole <paramref name="stroke"/> (positions
    /// relative to the press, ending at the crossing) repeats the first stroke of its direction, and
    /// publishes the direction.
    /// </summary>
    public void OnFlick(Vector3 delta, ReadOnlySpan<Vector2> stroke)
    {
        DirectionType direction;
        if (delta.Y > 0 && delta.Y > MathF.Abs(delta.X)) direction = DirectionType.Up;
        else if (delta.X > 0) direction = DirectionType.Right;
        else direction = DirectionType.Left;

        if (_directionTypeVectorMap.TryGetValue(direction, out var stored))
        {
            if (stored.X == delta.X && stored.Y == delta.Y && stroke.SequenceEqual(_directionTypeStrokeMap[direction])) _botHitCount++;
            if (_botHitCount >= BotCheckThreshold) IsBotMoving = true;
        }
        else
        {
            _directionTypeVectorMap[direction] = delta;
            _directionTypeStrokeMap[direction] = stroke.ToArray();
        }

        _flickSubject?.OnNext(direction);
    }
}
