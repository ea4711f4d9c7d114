namespace Quibo.Engine;

/// <summary>
/// The player's own folders as the desktop names them. On Linux the pictures folder comes from
/// XDG_PICTURES_DIR when it is set, else from the desktop's "user-dirs.dirs" file (where a Japanese
/// desktop says "$HOME/ピクチャ"), else ~/Pictures; on Windows and macOS it is the system's pictures folder.
/// </summary>
public static class UserFolders
{
    public const string PicturesKey = "XDG_PICTURES_DIR";

    public static string PicturesFolder(Logger log)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(system) ? Path.Combine(home, "Pictures") : system;
        }
        var env = Environment.GetEnvironmentVariable(PicturesKey);
        if (!string.IsNullOrWhiteSpace(env) && Path.IsPathRooted(env)) return env;
        if (FromUserDirsFile(PicturesKey, home, log) is { } named) return named;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The folder <paramref name="key"/> names in the desktop's user-dirs.dirs, or null.</summary>
    public static string? FromUserDirsFile(string key, string home, Logger log)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var folder = !string.IsNullOrWhiteSpace(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        var file = Path.Combine(folder, "user-dirs.dirs");
        try
        {
            return File.Exists(file) ? ParseUserDirs(File.ReadAllText(file), key, home) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads one entry of a user-dirs.dirs text: lines <c>KEY="$HOME/sub/dir"</c> or <c>KEY="/abs/dir"</c>,
    /// '#' comments, backslash escapes inside the quotes. Any other form is not understood and gives null,
    /// as does a missing key. The last line for a key wins.
    /// </summary>
    public static string? ParseUserDirs(string text, string key, string home)
    {
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var eq = line.IndexOf('=');
            if (eq <= 0 || line[..eq].Trim() != key) continue;
            var value = line[(eq + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            var unquoted = Unescape(value[1..^1]);
            if (unquoted is null) continue;
            string path;
            if (unquoted == "$HOME") path = home;
            else if (unquoted.StartsWith("$HOME/", StringComparison.Ordinal)) path = Path.Combine(home, unquoted["$HOME/".Length..]);
            else if (unquoted.StartsWith('/')) path = unquoted;
            else continue;
            found = path.TrimEnd('/') is { Length: > 0 } trimmed ? trimmed : path;
        }
        return found;
    }

    private static string? Unescape(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\')
            {
                if (++i >= s.Length) return null;
                sb.Append(s[i]);
            }
            else if (s[i] == '"') return null;
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
