using Quibo.Engine;
using Quibo.Rules;

namespace Quibo;

/// <summary>
/// Sits beside the flick listener on the playing field and hands the round's recording every drag
/// step the field takes, right after the listener has handled it.
/// </summary>
public sealed class FieldDragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RoundRecorder? _recorder;

    public void Attach(RoundRecorder recorder) => _recorder = recorder;

    public void OnBeginDrag(PointerEventData e) => _recorder?.DragBegan(e.Position, e.PressPosition, e.Path);

    public void OnDrag(PointerEventData e) => _recorder?.Dragged(e.Position, e.PressPosition);

    public void OnEndDrag(PointerEventData e) => _recorder?.DragEnded(e.Position, e.PressPosition);
}
