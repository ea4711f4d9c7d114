namespace Quibo.Engine;

/// <summary>The app's folders: the persistent-data folder and the content folder.</summary>
public static class AppPaths
{
    private static string? _persistentDataPath;
    private static string? _contentRoot;

    /// <summary>
    /// The app's private persistent-data folder: on Linux <c>$XDG_DATA_HOME/Quibo</c>, by default
    /// <c>~/.local/share/Quibo</c>; <c>%LOCALAPPDATA%\Quibo</c> on Windows; <c>~/Library/Application
    /// Support/Quibo</c> on macOS. Hosts and tests may point it elsewhere. Created on first use; a folder
    /// that cannot be created is still returned (the files written there fail on their own, and the
    /// key-value store then keeps the session's progress in memory).
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = _persistentDataPath ??= DefaultDataPath();
            try { Directory.CreateDirectory(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return path;
        }
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Where the authored content lives (the <c>content</c> folder beside the program).</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= FindContentRoot();
        set => _contentRoot = Path.GetFullPath(value);
    }

    public static string Join(string a, string b) => Path.Combine(a, b);

    public static string DefaultDataPath()
    {
        // Where each system keeps an application's own files: the local application-data folder on
        // Windows, Application Support on macOS, the XDG data folder elsewhere.
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quibo");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Quibo");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Quibo");
    }

    private static string FindContentRoot()
    {
        var besideProgram = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(besideProgram)) return besideProgram;
        // Running from a source checkout: walk up to the repository's content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "README.md"))) return candidate;
        }
        return besideProgram;
    }
}

/// <summary>File helpers. Writes are atomic: a temporary file is written, flushed, then renamed.</summary>
public static class Files
{
    public static bool Exists(string path) => File.Exists(path);

    public static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* best effort */ }
            throw;
        }
    }
}
