namespace Quibo;

/// <summary>
/// What the executable was started with (developer options). The desktop host fills this in before the
/// first screen loads; the game reads it where it needs it (the round reads <see cref="Mode"/>).
/// </summary>
public static class StartOptions
{
    /// <summary>The screen to start at; null: the game's first screen.</summary>
    public static string? Screen { get; set; }
    /// <summary>The play mode asked for on the command line ("Endless" or "LimitedTime"); null when not given.</summary>
    public static PlayMode? Mode { get; set; }
    /// <summary>The save folder given with --data-dir; null: the default one.</summary>
    public static string? DataDir { get; set; }
    /// <summary>Keep game time running while the window is unfocused or minimised.</summary>
    public static bool NoPause { get; set; }
    /// <summary>Run without a window, on a virtual clock.</summary>
    public static bool Headless { get; set; }
    /// <summary>Exit after this many frames; null: no limit.</summary>
    public static int? Frames { get; set; }
    /// <summary>Exit after this many seconds; null: no limit.</summary>
    public static double? QuitAfterSeconds { get; set; }
    /// <summary>A file of timed input events and screenshot commands; null: none.</summary>
    public static string? ScriptFile { get; set; }

    public static void Reset()
    {
        Screen = null; Mode = null; DataDir = null; NoPause = false; Headless = false;
        Frames = null; QuitAfterSeconds = null; ScriptFile = null;
    }
}
