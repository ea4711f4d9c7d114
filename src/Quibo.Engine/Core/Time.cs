namespace Quibo.Engine;

/// <summary>The frame clock: the current frame's elapsed time (scaled and clamped), frame count, time scale.</summary>
public sealed class FrameClock
{
    /// <summary>Longest frame step, as phone engines clamp it.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time since start (scaled, pauses excluded).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool Paused { get; internal set; }
}
