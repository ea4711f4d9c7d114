using System.Numerics;

namespace Quibo.Rules;

/// <summary>
/// Drags on the playing field to flick directions, at most one per drag, with the repeated-stroke guard:
/// the flick listener of the round screen and the server's re-play both run a round's drags through it.
/// </summary>
public sealed class FlickRecognizer
{
    public const int BotCheckThreshold = 5;
    public const float FlickSquaredThreshold = 5000f;

    private long _currentDrag;
    private long _prevDrag;
    private long _nextDrag;
    private readonly Dictionary<DirectionType, Vector3> _directionTypeVectorMap = [];
    private int _botHitCount;

    public bool IsBotMoving { get; private set; }

    /// <summary>Resets the guard's count and flag; the stored first vectors stay.</summary>
    public void Initialize()
    {
        _botHitCount = 0;
        IsBotMoving = false;
    }

    public void BeginDrag() => _currentDrag = ++_nextDrag;

    /// <summary>One drag step: the flick's direction once the drag first passes the threshold, else null.</summary>
    public DirectionType? Drag(Vector2 position, Vector2 pressPosition)
    {
        if (_currentDrag == _prevDrag) return null;
        var delta = position - pressPosition;
        if (delta.LengthSquared() <= FlickSquaredThreshold) return null;
        _prevDrag = _currentDrag;
        return Flick(new Vector3(delta, 0));
    }

    /// <summary>Classifies a drag vector and updates the guard.</summary>
    public DirectionType Flick(Vector3 delta)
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
        return direction;
    }
}
