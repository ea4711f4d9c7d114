using Microsoft.Xna.Framework.Input;
using Quibo.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Quibo.Desktop;

/// <summary>
/// The window's input path: mouse, touch, wheel and keys in window pixels (origin top-left) become
/// the engine's pointer events in screen pixels (origin bottom-left, y up) and keys. Scripted input
/// goes through the same methods.
/// </summary>
public sealed class DesktopInput(GameEngine engine)
{
    private bool _mouseDown;
    private int _lastWheel;
    private bool _wheelKnown;
    private NVector2 _lastMouse = new(float.NaN, float.NaN);
    private readonly HashSet<int> _touches = [];

    /// <summary>The window's client height in pixels, for flipping y.</summary>
    public int WindowHeight { get; set; }

    private NVector2 Flip(float x, float y) => new(x, WindowHeight - y);

    public void Press(float x, float y, int pointer = 0) => engine.Input.QueuePointer(new PointerInput(PointerPhase.Press, Flip(x, y), pointer));
    public void Move(float x, float y, int pointer = 0) => engine.Input.QueuePointer(new PointerInput(PointerPhase.Move, Flip(x, y), pointer));
    public void Release(float x, float y, int pointer = 0) => engine.Input.QueuePointer(new PointerInput(PointerPhase.Release, Flip(x, y), pointer));
    public void Wheel(float x, float y, float notches) => engine.Input.QueuePointer(new PointerInput(PointerPhase.Scroll, Flip(x, y), 0, notches));
    public void Key(Quibo.Engine.Key key) => engine.Input.QueueKey(key);
    public void Text(string text) => engine.Input.QueueText(text);

    /// <summary>Polls the mouse (and touch) once per update and queues what changed.</summary>
    public void PollMouse(MouseState mouse, bool windowActive)
    {
        var pos = new NVector2(mouse.X, mouse.Y);
        var down = mouse.LeftButton == ButtonState.Pressed;
        if (down && !_mouseDown)
        {
            if (!windowActive) return;
            Press(pos.X, pos.Y);
        }
        else if (down && _mouseDown && pos != _lastMouse) Move(pos.X, pos.Y);
        else if (!down && _mouseDown) Release(pos.X, pos.Y);
        _mouseDown = down;
        _lastMouse = pos;

        if (!_wheelKnown) { _lastWheel = mouse.ScrollWheelValue; _wheelKnown = true; }
        var wheel = mouse.ScrollWheelValue - _lastWheel;
        _lastWheel = mouse.ScrollWheelValue;
        if (wheel != 0 && windowActive) Wheel(pos.X, pos.Y, wheel / 120f);
    }

    public void PollTouch(Microsoft.Xna.Framework.Input.Touch.TouchCollection touches)
    {
        foreach (var t in touches)
        {
            var id = t.Id + 1;
            switch (t.State)
            {
                case Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Pressed:
                    _touches.Add(id); Press(t.Position.X, t.Position.Y, id); break;
                case Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Moved:
                    if (_touches.Contains(id)) Move(t.Position.X, t.Position.Y, id); break;
                case Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Released:
                    if (_touches.Remove(id)) Release(t.Position.X, t.Position.Y, id); break;
            }
        }
    }

    /// <summary>A key from the window (repeats included); returns the engine key it maps to.</summary>
    public Quibo.Engine.Key OnKeyDown(Keys key)
    {
        var k = Map(key);
        if (k != Quibo.Engine.Key.None) Key(k);
        return k;
    }

    /// <summary>A character typed (or committed by an input method); control characters are keys, not text.</summary>
    public void OnTextInput(char c)
    {
        if (char.IsControl(c)) return;
        Text(c.ToString());
    }

    public static Quibo.Engine.Key Map(Keys key) => key switch
    {
        Keys.Escape => Quibo.Engine.Key.Back,
        Keys.Enter => Quibo.Engine.Key.Enter,
        Keys.Back => Quibo.Engine.Key.Backspace,
        Keys.Delete => Quibo.Engine.Key.Delete,
        Keys.Left => Quibo.Engine.Key.Left,
        Keys.Right => Quibo.Engine.Key.Right,
        Keys.Home => Quibo.Engine.Key.Home,
        Keys.End => Quibo.Engine.Key.End,
        Keys.Tab => Quibo.Engine.Key.Tab,
        Keys.F11 => Quibo.Engine.Key.F11,
        _ => Quibo.Engine.Key.None,
    };
}
