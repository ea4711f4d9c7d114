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

/// <summary>Static view of the current engine's clock, for game code.</summary>
public static class Time
{
    public static float DeltaTime => GameEngine.Current?.Clock.DeltaTime ?? 0f;
    public static float UnscaledDeltaTime => GameEngine.Current?.Clock.UnscaledDeltaTime ?? 0f;
    public static double Now => GameEngine.Current?.Clock.Time ?? 0;
    public static long FrameCount => GameEngine.Current?.Clock.FrameCount ?? 0;

    public static float TimeScale
    {
        get => GameEngine.Current?.Clock.TimeScale ?? 1f;
        set { if (GameEngine.Current is { } e) e.Clock.TimeScale = value; }
    }
}
