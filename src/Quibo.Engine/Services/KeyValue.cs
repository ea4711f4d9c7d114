namespace Quibo.Engine;

/// <summary>
/// The key-value store's file. Each engine has its store (<see cref="GameEngine.Store"/>), shared by
/// everything of that engine that keeps small values across restarts (the player record, the login
/// settings): by default a SQLite file of this name in the data folder.
/// </summary>
public static class KeyValue
{
    public const string DefaultFileName = "prefs.db";
}
