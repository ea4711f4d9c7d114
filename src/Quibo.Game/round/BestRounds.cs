using Quibo.Engine;
using Quibo.Rules;

namespace Quibo;

/// <summary>
/// The replay of the player's best round of each mode, kept in the data folder beside the record
/// ("best-endless.replay", "best-limited-time.replay"); replaced whenever a round beats the best.
/// </summary>
public static class BestRounds
{
    public static string FileName(PlayMode mode) => mode == PlayMode.LimitedTime ? "best-limited-time.replay" : "best-endless.replay";

    public static string PathOf(AppPaths paths, PlayMode mode) => AppPaths.Join(paths.PersistentDataPath, FileName(mode));

    /// <summary>Writes the replay as its mode's best (a whole file or none: written aside, then moved in place).</summary>
    public static bool Save(AppPaths paths, RoundReplay replay, Logger log)
    {
        var path = PathOf(paths, replay.Mode);
        var temporary = path + ".tmp";
        try
        {
            var bytes = replay.Encode();
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            log.Info($"best round of {replay.Mode} kept: {replay.ClaimedCount} birds, {bytes.Length} bytes");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Error($"could not keep the best round of {replay.Mode}: {ex.Message}");
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The best round of a mode, or null when there is none or it cannot be read (logged).</summary>
    public static RoundReplay? Load(AppPaths paths, PlayMode mode, Logger log)
    {
        var path = PathOf(paths, mode);
        if (!File.Exists(path)) return null;
        try
        {
            return RoundReplay.Decode(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            log.Error($"the best round of {mode} cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>A best round of the mode is kept and this build can play it (quietly false otherwise).</summary>
    public static bool CanWatch(AppPaths paths, PlayMode mode)
    {
        try
        {
            var path = PathOf(paths, mode);
            return File.Exists(path) && RoundReplay.Decode(File.ReadAllBytes(path)) is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            return false;
        }
    }
}
