/*
 * Plays one clip at a time on a scene object and writes its track values to that object or its
 * descendants. Play and the Controller setter only record a pending name; the engine calls
 * Evaluate once a frame on active, enabled animators, after the components' Update and before
 * LateUpdate, and there the name becomes the current state. Each later call advances the time,
 * fires the events passed since the previous one, and applies the pose. Playback time is shared by
 * the event windows, the pose and the normalized time, so it must stay unwrapped for looping
 * states.
 */
using System.Numerics;

namespace Quibo.Engine;

/// <summary>Layer 0's current state: its identity (a hash of its full path) and normalized time.</summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, float NormalizedTime, string Name, float Length)
{
    /// <summary>
    /// Pass the bare state name: StateHash adds the layer prefix itself, so a name that already has
    /// it does not match.
    /// </summary>
    public bool IsName(string name) => FullPathHash == Animator.StateHash(name);
}

/// <summary>Receives animation events (the function name and the string they carry).</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string function, string value);
}

/// <summary>
/// Plays named animation states. <see cref="Play"/> takes effect in the frame's animation update,
/// which starts the state at time 0; later updates advance it. Normalized time is 0 at the start and
/// 1 after one play, growing past 1 while a looping state repeats or a finished state holds its end.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorControllerData? _controller;
    private AnimationClipData? _state;
    /// <summary>
    /// Seconds since the state started, scaled by Speed. It keeps growing past the clip's length,
    /// both in loops and after the end.
    /// </summary>
    private float _time;
    private string? _pending;
    /// <summary>
    /// Caches each track's object by track identity. A failed lookup is stored as null too, so its
    /// error is logged once, and the path is not searched again until Controller is set.
    /// </summary>
    private readonly Dictionary<AnimationTrack, GameObject?> _targets = new(ReferenceEqualityComparer.Instance);

    public AnimatorControllerData? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _targets.Clear();
            _state = null;
            _time = 0;
            if (value?.Default is { } d) _pending = d;
        }
    }

    /// <summary>
    /// At 0 the state stands still, but its pose is still written on every update.
    /// </summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => _state?.Name;

    public static int StateHash(string stateName)
    {
        // The multiplication is meant to wrap around; a checked context would throw. Unlike
        // string.GetHashCode, the result is the same in every run.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in "Base Layer." + stateName) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    /// <summary>Requests the state; it starts in this frame's animation update.</summary>
    public void Play(string stateName)
    {
        // An unknown name leaves the current state and any earlier request untouched. Of several
        // valid requests before one update the last wins, and naming the current state restarts
        // it.
        if (_controller?.Find(stateName) is null)
        {
            (GameObject?.Engine?.Log ?? Log.Process).Error($"Animator on '{GameObject?.Name}': state '{stateName}' could not be found");
            return;
        }
        _pending = stateName;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_state is null) return new AnimatorStateInfo(0, 0, "", 0);
        // A state without length counts as finished at once, which also avoids dividing by zero.
        // Otherwise a length of 2 at time 3 gives 1.5.
        var normalized = _state.Length <= 0 ? 1f + _time : _time / _state.Length;
        return new AnimatorStateInfo(StateHash(_state.Name), normalized, _state.Name, _state.Length);
    }

    protected override void OnEnable()
    {
        // A state that was already playing is kept, so enabling the animator again resumes it
        // where it stopped.
        if (_state is null && _pending is null && _controller?.Default is { } d) _pending = d;
    }

    /// <summary>The animation update for one frame.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (_controller is null) return;
        if (_pending is not null)
        {
            var next = _controller.Find(_pending);
            // Cleared before any event fires, so that a receiver calling Play from a start event
            // has its request kept for the next update.
            _pending = null;
            if (next is not null)
            {
                _state = next;
                _time = 0;
                // The first pose is written before the start events, so receivers see the object
                // already in it. This frame's delta is not added.
                Apply(_state, 0);
                FireEvents(_state, float.NegativeInfinity, 0);
                return;
            }
        }
        if (_state is null) return;
        var previous = _time;
        _time += deltaTime * Speed;
        var length = _state.Length;
        if (_state.Loop && length > 0)
        {
            // Brings both times into the current cycle. With length 2, going from 3.5 to 4.5 gives
            // one full cycle and local 2.5, so events in (1.5, 2] fire, then those up to 0.5, and
            // the pose is taken at 0.5.
            var cycles = (int)(previous / length);
            var local = _time - cycles * length;
            if (local >= length)
            {
                FireEvents(_state, previous - cycles * length, length);
                FireEvents(_state, float.NegativeInfinity, local - length);
            }
            else FireEvents(_state, previous - cycles * length, local);
            Apply(_state, _time % length);
            return;
        }
        // Capping at the length empties the window once the state has ended, so its events do not
        // repeat while time runs on.
        FireEvents(_state, previous, MathF.Min(_time, length));
        Apply(_state, MathF.Min(_time, length));
        // The time beyond the end is dropped and the next state begins at 0. A state naming itself
        // is not restarted; it holds its end.
        if (_time >= length && _state.Next is { } nextName && _controller.Find(nextName) is { } nextState && !ReferenceEquals(nextState, _state))
        {
            _state = nextState;
            _time = 0;
            Apply(_state, 0);
        }
    }

    private void FireEvents(AnimationClipData state, float from, float to)
    {
        if (state.Events.Count == 0) return;
        foreach (var ev in state.Events)
        {
            // Events in (from, to]; a state's start passes negative infinity so that events at 0 fire too.
            if (ev.Time > from && ev.Time <= to)
            {
                // The copy lets a receiver add or remove components during the loop. The active
                // check is made just before each call, so a component disabled by an earlier
                // receiver is skipped.
                foreach (var c in GameObject.Components.ToArray())
                    if (c is IAnimationEventReceiver r && c.IsActiveAndEnabled)
                    {
                        try { r.OnAnimationEvent(ev.Function, ev.Value); }
                        catch (Exception ex) { Engine.Log.Exception(ex, $"animation event {ev.Function}"); }
                    }
            }
        }
    }

    private void Apply(AnimationClipData state, float t)
    {
        // Tracks are written in list order, so the later of two that set the same value wins, such
        // as "scale" followed by "scale.x".
        foreach (var track in state.Tracks)
        {
            if (!_targets.TryGetValue(track, out var target))
            {
                target = GameObject.Find(track.Path);
                _targets[track] = target;
                if (target is null) Engine.Log.Error($"Animator on '{GameObject.Name}': no object '{track.Path}' for state '{state.Name}'");
            }
            if (target is null || target.IsDestroyed) continue;
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case "position.x": target.LocalPosition = target.LocalPosition with { X = v }; break;
                case "position.y": target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case "scale": target.LocalScale = new Vector3(v, v, 1); break;
                case "scale.x": target.LocalScale = target.LocalScale with { X = v }; break;
                case "scale.y": target.LocalScale = target.LocalScale with { Y = v }; break;
                case "rotation": target.LocalRotation = v; break;
                case "alpha":
                    // A CanvasGroup takes precedence; the object's Graphic is changed only when
                    // there is none.
                    if (target.GetComponent<CanvasGroup>() is { } group) group.Alpha = v;
                    else if (target.GetComponent<Graphic>() is { } g) g.Alpha = v;
                    break;
                case "color.r": if (target.GetComponent<Graphic>() is { } gr) gr.Color = gr.Color with { R = v }; break;
                case "color.g": if (target.GetComponent<Graphic>() is { } gg) gg.Color = gg.Color with { G = v }; break;
                case "color.b": if (target.GetComponent<Graphic>() is { } gb) gb.Color = gb.Color with { B = v }; break;
                // A linear segment from 0 to 1 switches the object on halfway, while a "step" one
                // waits for the second key.
                case "active": target.SetActive(v >= 0.5f); break;
            }
        }
    }
}
