using System.Numerics;

namespace Quibo.Engine;

/// <summary>What a pointer event reports.</summary>
public enum PointerPhase
{
    /// <summary>A button or finger went down.</summary>
    Press,
    /// <summary>The pointer moved (with or without a button held).</summary>
    Move,
    /// <summary>The button or finger came up.</summary>
    Release,
    /// <summary>The wheel turned; the amount is in <see cref="PointerInput.ScrollDelta"/> (notches, up positive).</summary>
    Scroll,
    /// <summary>
    /// The press ended without a release of its own (the window lost focus, the button came up where the
    /// window could not see it): the press and any drag end, and nothing is clicked.
    /// </summary>
    Cancel,
}

/// <summary>Where a pointer event comes from.</summary>
public enum PointerDevice { Mouse, Touch }

/// <summary>
/// One pointer event from the host, in screen pixels with the origin at the bottom-left and y up
/// (the host flips window coordinates). Scroll events carry the wheel amount in <see cref="ScrollDelta"/>.
/// <see cref="Timestamp"/> is when the window system reported the event, in seconds on the host's
/// input clock (<see cref="InputState.Clock"/>); an event queued without one is stamped when queued.
/// The mouse is pointer 0; touches are numbered from 1.
/// </summary>
public readonly record struct PointerInput(PointerPhase Phase, Vector2 Position, int PointerId = 0, float ScrollDelta = 0)
{
    public double Timestamp { get; init; }
    public PointerDevice Device { get; init; }
}

public enum Key { None, Back, Enter, Backspace, Delete, Left, Right, Home, End, Tab, F11, SelectAll, Copy, Cut, Paste }

/// <summary>The text an input method is composing and has not committed yet.</summary>
/// <param name="Text">The composition as shown; empty when nothing is being composed.</param>
/// <param name="Cursor">The input method's cursor within <paramref name="Text"/>, in UTF-16 code units.</param>
public readonly record struct Composition(string Text, int Cursor)
{
    public static readonly Composition None = new("", 0);
    public bool IsEmpty => string.IsNullOrEmpty(Text);
}

/// <summary>A rectangle in screen pixels (origin bottom-left, y up): <paramref name="X"/>, <paramref name="Y"/> is the bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>
/// What the host delivered for this frame. The host queues pointer events, keys, committed text and the
/// input method's composition as they arrive, from any thread; at the start of each frame's input stage
/// the engine takes everything queued so far. <see cref="PointerEventsThisFrame"/> then holds that
/// frame's pointer events in the order they happened, and the event system delivers them in that order
/// before any per-frame update runs. Keys and text are tested by game code during the frame (the back
/// key is tested once per frame by each screen and dialog).
/// </summary>
public sealed class InputState
{
    private List<PointerInput> _queuedPointers = [];
    private List<PointerInput> _deliveredPointers = [];
    private readonly List<Key> _queuedKeys = [];
    private readonly System.Text.StringBuilder _queuedText = new();
    private Composition? _queuedComposition;
    private readonly HashSet<Key> _keysDown = [];
    private readonly object _gate = new();
    private Func<double> _clock;

    internal InputState(Func<double> clock) => _clock = clock;

    /// <summary>
    /// The host's input clock in seconds: what pointer events are stamped with. The headless engine uses
    /// its frame clock; a window host sets a clock that matches the window system's timestamps.
    /// </summary>
    public Func<double> Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>This frame's pointer events, in order (valid from the input stage to the end of the frame).</summary>
    public IReadOnlyList<PointerInput> PointerEventsThisFrame => _deliveredPointers;

    public string TextThisFrame { get; private set; } = "";
    /// <summary>The input method's composition as of this frame (kept until the host reports a change).</summary>
    public Composition Composition { get; private set; } = Composition.None;
    public IReadOnlyCollection<Key> KeysDownThisFrame => _keysDown;
    public bool PointerHeld { get; internal set; }
    /// <summary>True in the frame in which a pointer (mouse button, touch) went down.</summary>
    public bool PointerDownThisFrame { get; private set; }
    public Vector2 PointerPosition { get; internal set; }

    /// <summary>
    /// Where text is being typed, in screen pixels, while a text input has focus (null otherwise): the
    /// host places the input method's candidate window there.
    /// </summary>
    public ScreenRect? TextInputArea { get; set; }

    /// <summary>When set, the flick listener reports here how long after its event each flick was judged.</summary>
    public InputLatencyLog? Latency { get; set; }

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>True in the frame in which Escape (the back key) was pressed.</summary>
    public bool BackKeyDown => _keysDown.Contains(Key.Back);

    /// <summary>The frame whose back press has been handed to a layer (<see cref="BackKeyHandler"/>); one layer per press.</summary>
    internal long BackHandledFrame { get; set; } = -1;

    /// <summary>
    /// Most pointer events held for one frame. Past it (frames stalled while a fast mouse kept reporting),
    /// a move replaces the pointer's previous move, so presses and releases are never dropped.
    /// </summary>
    public const int MaxQueuedPointerEvents = 65_536;

    /// <summary>Queues a pointer event for the next frame; one without a timestamp gets the input clock's time.</summary>
    public void QueuePointer(PointerInput input)
    {
        if (input.Timestamp == 0) input = input with { Timestamp = _clock() };
        lock (_gate)
        {
            if (_queuedPointers.Count >= MaxQueuedPointerEvents && input.Phase == PointerPhase.Move
                && _queuedPointers[^1] is { Phase: PointerPhase.Move } last && last.PointerId == input.PointerId)
            {
                _queuedPointers[^1] = input;
                return;
            }
            _queuedPointers.Add(input);
        }
    }

    public void QueueKey(Key key) { lock (_gate) _queuedKeys.Add(key); }

    /// <summary>Text typed or committed by an input method; a commit also ends the composition.</summary>
    public void QueueText(string text)
    {
        lock (_gate)
        {
            _queuedText.Append(text);
            _queuedComposition = Composition.None;
        }
    }

    /// <summary>The input method's composition changed (empty: it ended).</summary>
    public void QueueComposition(Composition composition) { lock (_gate) _queuedComposition = composition; }

    internal List<PointerInput> BeginFrame()
    {
        lock (_gate)
        {
            _keysDown.Clear();
            foreach (var k in _queuedKeys) _keysDown.Add(k);
            _queuedKeys.Clear();
            TextThisFrame = _queuedText.Length == 0 ? "" : _queuedText.ToString();
            _queuedText.Clear();
            if (_queuedComposition is { } c) Composition = c;
            _queuedComposition = null;
            (_deliveredPointers, _queuedPointers) = (_queuedPointers, _deliveredPointers);
            _queuedPointers.Clear();
            PointerDownThisFrame = false;
            foreach (var p in _deliveredPointers)
                if (p.Phase == PointerPhase.Press) { PointerDownThisFrame = true; break; }
            return _deliveredPointers;
        }
    }
}

/// <summary>
/// Collects, when measuring, the delay from a pointer event's timestamp to the moment the game judged
/// it (the flick listener reports each flick), in seconds on the input clock.
/// </summary>
public sealed class InputLatencyLog(Func<double> clock)
{
    private readonly List<double> _seconds = [];

    public IReadOnlyList<double> Seconds => _seconds;

    /// <summary>Each judgement as it is recorded: the event's timestamp and the time of the judgement.</summary>
    public event Action<double, double>? Recorded;

    /// <summary>Records the delay since <paramref name="eventTimestamp"/>, now.</summary>
    public void Record(double eventTimestamp)
    {
        var now = clock();
        _seconds.Add(now - eventTimestamp);
        Recorded?.Invoke(eventTimestamp, now);
    }
}
