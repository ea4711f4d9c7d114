namespace Quibo;

/// <summary>
/// Where the executable was asked to start (developer options): a screen other than the first one, and
/// for the round the play mode. The host hands it to <see cref="GameSetup.RegisterScreens"/>.
/// </summary>
/// <param name="Screen">The screen to start at; null: the game's first screen.</param>
/// <param name="Mode">The play mode asked for ("Endless" or "LimitedTime"); null when not given.</param>
public sealed record GameStart(string? Screen = null, PlayMode? Mode = null);
