using System.Numerics;

namespace Quibo.Engine;

public enum PointerPhase { Press, Move, Release, Scroll }

/// <summary>
/// One pointer event from the host, in screen pixels with the origin at the bottom-left and y up
/// (the host flips window coordinates). Scroll events carry the wheel amount in <see cref="ScrollDelta"/>.
/// </summary>
public readonly record struct PointerInput(PointerPhase Phase, Vector2 Position, int PointerId = 0, float ScrollDelta = 0);

public enum Key { None, Back, Enter, Backspace, Delete, Left, Right, Home, End, Tab, F11 }

/// <summary>
/// What the host delivered this frame: pointer events, keys and typed text. Tested by game code during
/// the frame (the back key is tested once per frame by each screen and dialog).
/// </summary>
public sealed class InputState
{
    private List<PointerInput> _queuedPointers = [];
    private List<PointerInput> _deliveredPointers = [];
    private readonly List<Key> _queuedKeys = [];
    private readonly System.Text.StringBuilder _queuedText = new();
    private readonly HashSet<Key> _keysDown = [];
    private readonly object _gate = new();

    public string TextThisFrame { get; private set; } = "";
    public IReadOnlyCollection<Key> KeysDownThisFrame => _keysDown;
    public bool PointerHeld { get; internal set; }
    /// <summary>True in the frame in which a pointer (mouse button, touch) went down.</summary>
    public bool PointerDownThisFrame { get; private set; }
    public Vector2 PointerPosition { get; internal set; }

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>True in the frame in which Escape (the back key) was pressed.</summary>
    public bool BackKeyDown => _keysDown.Contains(Key.Back);

    public void QueuePointer(PointerInput input) { lock (_gate) _queuedPointers.Add(input); }
    public void QueueKey(Key key) { lock (_gate) _queuedKeys.Add(key); }
    public void QueueText(string text) { lock (_gate) _queuedText.Append(text); }

    internal List<PointerInput> BeginFrame()
    {
        lock (_gate)
        {
            _keysDown.Clear();
            foreach (var k in _queuedKeys) _keysDown.Add(k);
            _queuedKeys.Clear();
            TextThisFrame = _queuedText.Length == 0 ? "" : _queuedText.ToString();
            _queuedText.Clear();
            (_deliveredPointers, _queuedPointers) = (_queuedPointers, _deliveredPointers);
            _queuedPointers.Clear();
            PointerDownThisFrame = false;
            foreach (var p in _deliveredPointers)
                if (p.Phase == PointerPhase.Press) { PointerDownThisFrame = true; break; }
            return _deliveredPointers;
        }
    }
}

/// <summary>Static view of the current engine's input, for game code.</summary>
public static class Input
{
    public static bool BackKeyDown => GameEngine.Current?.Input.BackKeyDown ?? false;
    public static bool GetKeyDown(Key key) => GameEngine.Current?.Input.GetKeyDown(key) ?? false;
    public static bool PointerHeld => GameEngine.Current?.Input.PointerHeld ?? false;
    public static bool PointerDownThisFrame => GameEngine.Current?.Input.PointerDownThisFrame ?? false;
}
