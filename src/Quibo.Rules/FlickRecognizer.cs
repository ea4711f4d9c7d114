using System.Numerics;

namespace Quibo.Rules;

/// <summary>
/// Drags on the playing field to flick directions, at most one per drag, with the repeated-stroke guard:
/// the round screen's flick listener and the server's re-play of a round both run a round's drags
/// through it.
/// <para>
/// A stroke is every position the pointer reported from the press up to the one where the drag passed
/// the threshold, each taken relative to the press. A flick is a repeat when its whole stroke equals the
/// first stroke seen in its direction: same positions, same number, same order. A replaying macro repeats
/// all of it; a hand, sampled at a mouse's report rate, does not, even where whole-pixel positions make
/// the crossing point itself come back. Timing is deliberately not compared: scheduling jitter would let
/// a replay slip through.
/// </para>
/// </summary>
public sealed class FlickRecognizer
{
    public const int BotCheckThreshold = 5;
    public const float FlickSquaredThreshold = 5000f;
    /// <summary>The longest path a drag keeps (the engine's pointer events keep the same).</summary>
    public const int MaxPathLength = 4096;

    private long _currentDrag;
    private long _prevDrag;
    private long _nextDrag;
    private readonly Dictionary<DirectionType, Vector3> _directionTypeVectorMap = [];
    private readonly Dictionary<DirectionType, Vector2[]> _directionTypeStrokeMap = [];
    private readonly List<Vector2> _stroke = [];
    private int _botHitCount;

    public bool IsBotMoving { get; private set; }

    /// <summary>Resets the guard's count and flag; the strokes kept per direction stay.</summary>
    public void Initialize()
    {
        _botHitCount = 0;
        IsBotMoving = false;
    }

    /// <summary>A new drag: it may give one flick.</summary>
    public void BeginDrag() => _currentDrag = ++_nextDrag;

    /// <summary>
    /// One drag step at <paramref name="position"/>; <paramref name="path"/> is every position reported
    /// since the press, the press first. The flick's direction once the drag first passes the threshold,
    /// else null.
    /// </summary>
    public DirectionType? Drag(Vector2 position, Vector2 pressPosition, IReadOnlyList<Vector2> path)
    {
        if (_currentDrag == _prevDrag) return null;
        var delta = position - pressPosition;
        if (delta.LengthSquared() <= FlickSquaredThreshold) return null;
        _prevDrag = _currentDrag;
        _stroke.Clear();
        for (var i = 1; i < path.Count; i++) _stroke.Add(path[i] - pressPosition);
        // A path cut short (a very long hover before the flick) still ends at the crossing.
        if (_stroke.Count == 0 || _stroke[^1] != delta) _stroke.Add(delta);
        return Flick(new Vector3(delta, 0), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_stroke));
    }

    /// <summary>
    /// Classifies a flick and counts it for the guard when its whole <paramref name="stroke"/> (positions
    /// relative to the press, ending at the crossing) repeats the first stroke of its direction.
    /// </summary>
    public DirectionType Flick(Vector3 delta, ReadOnlySpan<Vector2> stroke)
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
        return direction;
    }
}
