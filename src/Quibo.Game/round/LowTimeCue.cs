using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The clock's hurry-up state: when little time is left the number turns red, beats, and a soft tick sounds.
/// Limited time: the last 10 seconds, a tick on each whole second. Endless: the last part of each bird's
/// allowance (two fifths of it, at most 2 s), one tick as the state begins while birds are still slow enough
/// for a tick per bird not to crowd their voices.
/// </summary>
public sealed class LowTimeCue : Component
{
    public const string TickClipPath = "Sounds/se/tick";
    public const float LimitedTimeLowSeconds = 10f;
    public const float EndlessLowShare = 0.4f;
    public const float EndlessLowMaxSeconds = 2f;
    /// <summary>Below this allowance a bird passes too fast for a tick of its own.</summary>
    public const float EndlessTickMinAllowance = 1.5f;

    private Text _label = null!;
    private Color _calmColour;
    private AudioClip? _tick;
    private bool _low;
    private int _lastWholeSecond = int.MaxValue;
    private float _beat;
    private float _beatRate;

    public static readonly Color LowColour = Color.FromHex("#E2574C");

    /// <summary>Whether the clock shows its hurry-up state.</summary>
    public bool IsLow => _low;

    /// <summary>How many ticks have sounded (tests read it).</summary>
    public int TickCount { get; private set; }

    internal void Bind(Text label)
    {
        _label = label;
        _calmColour = label.Color;
    }

    protected override void Awake() => _tick = Engine.Resources.LoadClip(TickClipPath);

    /// <summary>When the clock's state begins: the whole round in Limited time, per bird in Endless.</summary>
    public static float LowThreshold(PlayMode mode, float allowance) => mode == PlayMode.LimitedTime
        ? LimitedTimeLowSeconds
        : MathF.Min(EndlessLowMaxSeconds, allowance * EndlessLowShare);

    /// <summary>Called by the round's clock with the time now left and the allowance it counts down from.</summary>
    public void Show(float remaining, float allowance, PlayMode mode)
    {
        var low = remaining <= LowThreshold(mode, allowance);
        if (low && !_low)
        {
            _beat = 1f;
            if (mode == PlayMode.Endless && allowance >= EndlessTickMinAllowance) PlayTick();
        }
        if (!low) _lastWholeSecond = int.MaxValue;
        if (low && mode == PlayMode.LimitedTime)
        {
            // A tick as each whole second is reached: 10, 9, ... 1.
            var whole = (int)MathF.Ceiling(remaining);
            if (whole < _lastWholeSecond && whole >= 1)
            {
                if (_lastWholeSecond != int.MaxValue || whole == (int)LimitedTimeLowSeconds) PlayTick();
                _beat = 1f;
            }
            _lastWholeSecond = Math.Min(_lastWholeSecond, whole);
        }
        _beatRate = mode == PlayMode.LimitedTime ? 2.5f : 5f;
        _low = low;
        _label.Color = low ? LowColour : _calmColour;
        if (!low) _label.GameObject.LocalScale = System.Numerics.Vector3.One;
    }

    private void PlayTick()
    {
        TickCount++;
        if (_tick is not null) SeManager.Instance.Play(_tick, GameData.Instance);
    }

    protected override void Update()
    {
        if (!_low) return;
        // The beat: a quick swell that settles; Endless beats on by itself, Limited time on each second.
        _beat = MathF.Max(0, _beat - Engine.Clock.DeltaTime * _beatRate);
        if (_beatRate > 4f && _beat <= 0) _beat = 1f;
        var s = 1f + 0.16f * _beat * _beat;
        _label.GameObject.LocalScale = new System.Numerics.Vector3(s, s, 1);
    }
}
