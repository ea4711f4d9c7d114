using Microsoft.Xna.Framework.Input;
using Quibo.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Quibo.Desktop;

/// <summary>
/// The window's input path. Every pointer event SDL receives (mouse buttons, motion, wheel, touch)
/// arrives here through <see cref="OnSdlEvent"/>, in order, with its timestamp, and is queued for the
/// engine in screen pixels (origin bottom-left, y up); so does committed text and the input method's
/// composition. Keys come from the window's key events. Scripted input goes through the same queue.
/// <para>
/// The left button and touches are pointers; other buttons are not. A release outside the window, or a
/// press the window can no longer follow (it lost focus, was hidden or minimised), ends the press
/// without a click. Motion is passed on only while a button or finger is down.
/// </para>
/// </summary>
public sealed class DesktopInput(GameEngine engine)
{
    /// <summary>The log of the engine this input feeds.</summary>
    internal Logger EngineLog => engine.Log;

    private volatile int _windowWidth;
    private volatile int _windowHeight;
    private volatile bool _ignoreWindowPointer;
    private bool _mouseDown;
    private readonly Dictionary<long, int> _fingers = [];
    private int _nextFinger = 1;
    private ScreenRect? _textArea;
    private bool _textAreaSynced;

    // Fallback polling (when SDL's event watch is not available).
    private bool _polledDown;
    private int _lastWheel;
    private bool _wheelKnown;
    private NVector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>The window's client width in pixels (for telling a release outside the window).</summary>
    public int WindowWidth { get => _windowWidth; set => _windowWidth = value; }

    /// <summary>The window's client height in pixels, for flipping y.</summary>
    public int WindowHeight { get => _windowHeight; set => _windowHeight = value; }

    /// <summary>While a script drives the pointer, the real mouse and touches are not passed on (they would fight it).</summary>
    public bool IgnoreWindowPointer { get => _ignoreWindowPointer; set => _ignoreWindowPointer = value; }

    /// <summary>
    /// Where the host turns text input on, with the rectangle for the input method's candidate window in
    /// window pixels, while a text input has focus; and off (null) while none has, so an input method does
    /// not take the keys during play.
    /// </summary>
    public Action<(int X, int Y, int Width, int Height)?>? TextInputSink { get; set; }

    /// <summary>The engine's input clock, in seconds.</summary>
    public double Now() => engine.Input.Clock();

    private NVector2 Flip(float x, float y) => new(x, WindowHeight - y);

    private void Queue(PointerPhase phase, float x, float y, int pointer, double timestamp, PointerDevice device = PointerDevice.Mouse, float scroll = 0) =>
        engine.Input.QueuePointer(new PointerInput(phase, Flip(x, y), pointer, scroll) { Timestamp = timestamp, Device = device });

    // Scripted input, in window pixels (origin top-left), stamped now.
    public void Press(float x, float y, int pointer = 0) => Queue(PointerPhase.Press, x, y, pointer, Now());
    public void Move(float x, float y, int pointer = 0) => Queue(PointerPhase.Move, x, y, pointer, Now());
    public void Release(float x, float y, int pointer = 0) => Queue(PointerPhase.Release, x, y, pointer, Now());
    public void Wheel(float x, float y, float notches) => Queue(PointerPhase.Scroll, x, y, 0, Now(), scroll: notches);
    public void Key(Quibo.Engine.Key key) => engine.Input.QueueKey(key);
    public void Text(string text) => engine.Input.QueueText(text);

    private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < WindowWidth && y < WindowHeight;

    /// <summary>One event from SDL, received at <paramref name="timestamp"/> on the input clock.</summary>
    public void OnSdlEvent(in SdlEvent e, double timestamp)
    {
        switch (e.Type)
        {
            case SdlEvent.MouseButtonDown when IsPointerButton(e):
                // A press that never saw its release (it happened elsewhere) ends first; the engine does the same.
                _mouseDown = true;
                Queue(PointerPhase.Press, e.ButtonX, e.ButtonY, 0, timestamp);
                break;
            case SdlEvent.MouseButtonUp when IsPointerButton(e):
                if (!_mouseDown) break;
                _mouseDown = false;
                if (Inside(e.ButtonX, e.ButtonY)) Queue(PointerPhase.Release, e.ButtonX, e.ButtonY, 0, timestamp);
                else
                {
                    // Let go outside the window: the drag still reaches where it ended, but nothing is clicked.
                    Queue(PointerPhase.Move, e.ButtonX, e.ButtonY, 0, timestamp);
                    Queue(PointerPhase.Cancel, e.ButtonX, e.ButtonY, 0, timestamp);
                }
                break;
            case SdlEvent.MouseMotion when e.Which != SdlEvent.TouchMouseId && !IgnoreWindowPointer:
                if (_mouseDown) Queue(PointerPhase.Move, e.MotionX, e.MotionY, 0, timestamp);
                break;
            case SdlEvent.MouseWheel when e.Which != SdlEvent.TouchMouseId && !IgnoreWindowPointer:
            {
                var notches = e.WheelPreciseY != 0 ? e.WheelPreciseY : e.WheelY;
                if (e.WheelDirection == 1) notches = -notches;
                if (notches != 0) Queue(PointerPhase.Scroll, e.WheelMouseX, e.WheelMouseY, 0, timestamp, scroll: notches);
                break;
            }
            case SdlEvent.FingerDown when !IgnoreWindowPointer:
            {
                if (_fingers.Count == 0) _nextFinger = 1;
                var id = _nextFinger++;
                _fingers[e.FingerId] = id;
                Queue(PointerPhase.Press, e.FingerX * WindowWidth, e.FingerY * WindowHeight, id, timestamp, PointerDevice.Touch);
                break;
            }
            case SdlEvent.FingerMotion:
                if (_fingers.TryGetValue(e.FingerId, out var moving))
                    Queue(PointerPhase.Move, e.FingerX * WindowWidth, e.FingerY * WindowHeight, moving, timestamp, PointerDevice.Touch);
                break;
            case SdlEvent.FingerUp:
                if (_fingers.Remove(e.FingerId, out var lifted))
                    Queue(PointerPhase.Release, e.FingerX * WindowWidth, e.FingerY * WindowHeight, lifted, timestamp, PointerDevice.Touch);
                break;
            case SdlEvent.WindowEvent when e.WindowEventId is SdlEvent.WindowFocusLost or SdlEvent.WindowHidden or SdlEvent.WindowMinimized:
                CancelAll(timestamp);
                break;
            case SdlEvent.TextEditing:
            {
                var text = e.TextString();
                engine.Input.QueueComposition(new Composition(text, Utf16Index(text, e.EditStart)));
                break;
            }
            case SdlEvent.TextInput:
            {
                var text = e.TextString();
                if (text.Length > 0 && !char.IsControl(text[0])) Text(text);
                break;
            }
        }
    }

    private bool IsPointerButton(in SdlEvent e) => e.Button == SdlEvent.ButtonLeft && e.Which != SdlEvent.TouchMouseId && !IgnoreWindowPointer;

    /// <summary>Ends every press in progress without a click.</summary>
    private void CancelAll(double timestamp)
    {
        if (_mouseDown) Queue(PointerPhase.Cancel, 0, 0, 0, timestamp);
        _mouseDown = false;
        foreach (var id in _fingers.Values) Queue(PointerPhase.Cancel, 0, 0, id, timestamp, PointerDevice.Touch);
        _fingers.Clear();
    }

    /// <summary>A position counted in characters (code points), as SDL reports the composition's cursor, in UTF-16 code units.</summary>
    internal static int Utf16Index(string text, int codePoints)
    {
        var i = 0;
        for (var n = 0; n < codePoints && i < text.Length; n++) i += char.IsSurrogatePair(text, i) ? 2 : 1;
        return i;
    }

    /// <summary>After a frame: tells the window system whether a text input has focus, and where.</summary>
    public void SyncTextInputArea()
    {
        var area = engine.Input.TextInputArea;
        if (_textAreaSynced && area == _textArea) return;
        _textAreaSynced = true;
        _textArea = area;
        TextInputSink?.Invoke(area is { } a
            ? ((int)MathF.Round(a.X), (int)MathF.Round(WindowHeight - a.Y - a.Height), (int)MathF.Round(a.Width), (int)MathF.Round(a.Height))
            : null);
    }

    /// <summary>Fallback when SDL's event watch is not available: polls the mouse once per update.</summary>
    public void PollMouse(MouseState mouse)
    {
        if (IgnoreWindowPointer) return;
        var pos = new NVector2(mouse.X, mouse.Y);
        var down = mouse.LeftButton == ButtonState.Pressed;
        if (down && !_polledDown) Press(pos.X, pos.Y);
        else if (down && _polledDown && pos != _lastMouse) Move(pos.X, pos.Y);
        else if (!down && _polledDown) Release(pos.X, pos.Y);
        _polledDown = down;
        _lastMouse = pos;

        if (!_wheelKnown) { _lastWheel = mouse.ScrollWheelValue; _wheelKnown = true; }
        var wheel = mouse.ScrollWheelValue - _lastWheel;
        _lastWheel = mouse.ScrollWheelValue;
        if (wheel != 0) Wheel(pos.X, pos.Y, wheel / 120f);
    }

    /// <summary>A key from the window (repeats included); returns the engine key it maps to.</summary>
    public Quibo.Engine.Key OnKeyDown(Keys key, bool control = false, bool shift = false)
    {
        var k = Map(key, control, shift);
        if (k != Quibo.Engine.Key.None) Key(k);
        return k;
    }

    /// <summary>Keys with the Control (or Command) key held are editing shortcuts; Shift+Insert pastes, Control+Insert copies.</summary>
    public static Quibo.Engine.Key Map(Keys key, bool control = false, bool shift = false) => (key, control, shift) switch
    {
        (Keys.A, true, _) => Quibo.Engine.Key.SelectAll,
        (Keys.C, true, _) => Quibo.Engine.Key.Copy,
        (Keys.X, true, _) => Quibo.Engine.Key.Cut,
        (Keys.V, true, _) => Quibo.Engine.Key.Paste,
        (Keys.Insert, true, _) => Quibo.Engine.Key.Copy,
        (Keys.Insert, _, true) => Quibo.Engine.Key.Paste,
        (Keys.Delete, false, true) => Quibo.Engine.Key.Cut,
        (Keys.Escape, _, _) => Quibo.Engine.Key.Back,
        (Keys.Enter, _, _) => Quibo.Engine.Key.Enter,
        (Keys.Back, _, _) => Quibo.Engine.Key.Backspace,
        (Keys.Delete, _, _) => Quibo.Engine.Key.Delete,
        (Keys.Left, _, _) => Quibo.Engine.Key.Left,
        (Keys.Right, _, _) => Quibo.Engine.Key.Right,
        (Keys.Home, _, _) => Quibo.Engine.Key.Home,
        (Keys.End, _, _) => Quibo.Engine.Key.End,
        (Keys.Tab, _, _) => Quibo.Engine.Key.Tab,
        (Keys.F11, _, _) => Quibo.Engine.Key.F11,
        _ => Quibo.Engine.Key.None,
    };

    /// <summary>The modifier keys that make <see cref="Map"/>'s shortcuts: Control, and Command on a Mac.</summary>
    public static (bool Control, bool Shift) Modifiers(KeyboardState keyboard) => (
        keyboard.IsKeyDown(Keys.LeftControl) || keyboard.IsKeyDown(Keys.RightControl)
            || (OperatingSystem.IsMacOS() && (keyboard.IsKeyDown(Keys.LeftWindows) || keyboard.IsKeyDown(Keys.RightWindows))),
        keyboard.IsKeyDown(Keys.LeftShift) || keyboard.IsKeyDown(Keys.RightShift));
}
