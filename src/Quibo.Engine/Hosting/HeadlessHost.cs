using System.Numerics;

namespace Quibo.Engine;

/// <summary>A screen layout: builds a screen's objects and wires its controller. Registered under its name.</summary>
public interface IScreenLayout
{
    string Name { get; }
    void Build(Scene scene);
    /// <summary>Resource paths of the pictures the screen shows first, decoded ahead when the screen is coming.</summary>
    IReadOnlyList<string> Pictures => [];
}

/// <summary>
/// Runs the engine without a window, on a virtual clock: tests step frames, inject pointer events
/// and the back key, and read labels, positions and states. Audio is silent but keeps time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null, Vector2? screenSize = null)
    {
        Engine = new GameEngine(options);
        if (screenSize is { } s) Engine.Canvas.ScreenSize = s;
        Audio = new SilentAudioDevice(Engine);
        Engine.Audio = Audio;
    }

    public GameEngine Engine { get; }
    public SilentAudioDevice Audio { get; }
    public float DefaultDelta { get; set; } = 1f / 60f;

    public void Step(float? delta = null) => Engine.Step(delta ?? DefaultDelta);

    public void StepFrames(int frames, float? delta = null)
    {
        for (var i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Steps until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds, float? delta = null)
    {
        var d = delta ?? DefaultDelta;
        var frames = (int)MathF.Ceiling(seconds / d - 1e-4f);
        StepFrames(frames, d);
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float? delta = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    // Input, in screen pixels (origin bottom-left, y up). Delivered, in the order queued, at the next
    // frame's input stage; stamped with the frame clock's time unless the event carries its own.
    public void Queue(PointerInput input) => Engine.Input.QueuePointer(input);
    public void Press(Vector2 screen) => Queue(new PointerInput(PointerPhase.Press, screen));
    public void MoveTo(Vector2 screen) => Queue(new PointerInput(PointerPhase.Move, screen));
    public void Release(Vector2 screen) => Queue(new PointerInput(PointerPhase.Release, screen));
    /// <summary>The press ends without a release (the window lost focus).</summary>
    public void Cancel() => Queue(new PointerInput(PointerPhase.Cancel, Engine.Input.PointerPosition));
    public void Scroll(Vector2 screen, float amount) => Queue(new PointerInput(PointerPhase.Scroll, screen, 0, amount));
    public void Key(Key key) => Engine.Input.QueueKey(key);
    public void Back() => Engine.Input.QueueKey(Quibo.Engine.Key.Back);
    public void Type(string text) => Engine.Input.QueueText(text);

    public Vector2 CanvasToScreen(Vector2 canvas) => Engine.Canvas.CanvasToScreen(canvas);

    /// <summary>Clicks the centre of an object: press and release in one frame.</summary>
    public void Click(GameObject target)
    {
        var p = CanvasToScreen(target.WorldPosition);
        Press(p);
        Release(p);
        Step();
    }

    /// <summary>A drag from one screen point to another over <paramref name="frames"/> frames, then a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 4)
    {
        Press(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Release(to);
        Step();
    }

    public void Dispose() => Engine.Dispose();
}
