using System.Numerics;
using Quibo.Engine;
using Quibo.Rules;
using R3;

namespace Quibo;

/// <summary>
/// Turns drags on the playing field into flick directions, at most one per drag, and watches for
/// strokes that repeat with machine precision (<see cref="IsBotMoving"/>). The rule itself, one flick
/// per drag past the threshold and the whole-stroke repeat guard, is the round rules'
/// <see cref="FlickRecognizer"/>, which the server's re-play of a round runs too.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component ends with its object: its streams are completed and disposed in OnDestroy.")]
public sealed class FlickListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int BotCheckThreshold = FlickRecognizer.BotCheckThreshold;

    private readonly FlickRecognizer _recognizer = new();
    private Subject<DirectionType>? _flickSubject;

    public bool IsBotMoving => _recognizer.IsBotMoving;

    /// <summary>The flick stream; empty until <see cref="Initialize"/>.</summary>
    public Observable<DirectionType> FlickEvent => _flickSubject ?? (Observable<DirectionType>)Observable.Empty<DirectionType>();

    public void Initialize()
    {
        _recognizer.Initialize();
        _flickSubject?.Dispose();
        _flickSubject = new Subject<DirectionType>();
        _flickSubject.AddTo(this);
    }

    public void OnBeginDrag(PointerEventData e) => _recognizer.BeginDrag();

    public void OnDrag(PointerEventData e)
    {
        if (_recognizer.Drag(e.Position, e.PressPosition, e.Path) is not { } direction) return;
        _flickSubject?.OnNext(direction);
        Engine.Input.Latency?.Record(e.Timestamp);
    }

    public void OnEndDrag(PointerEventData e) { }

    // A recorded round played again hands its drag steps straight to the listener.
    internal void BeginDragFromReplay() => _recognizer.BeginDrag();

    internal void DragFromReplay(Vector2 position, Vector2 press, IReadOnlyList<Vector2> path)
    {
        if (_recognizer.Drag(position, press, path) is { } direction) _flickSubject?.OnNext(direction);
    }

    /// <summary>A flick whose stroke is the single position <paramref name="delta"/>.</summary>
    public void OnFlick(Vector3 delta) => OnFlick(delta, [new Vector2(delta.X, delta.Y)]);

    /// <summary>Classifies a flick, counts it for the guard and publishes the direction.</summary>
    public void OnFlick(Vector3 delta, ReadOnlySpan<Vector2> stroke) => _flickSubject?.OnNext(_recognizer.Flick(delta, stroke));
}
