namespace Quibo.Engine;

/// <summary>
/// The app's folders: the persistent-data folder and the content folder. The host decides them once, at
/// start, and builds its engine with them (<see cref="GameEngine.Paths"/>); tests give each engine folders of
/// its own.
/// </summary>
public sealed class AppPaths
{
    private readonly string _persistentDataPath;

    /// <param name="persistentDataPath">The data folder (made on first use).</param>
    /// <param name="contentRoot">The authored content; by default the <c>content</c> folder beside the program.</param>
    public AppPaths(string persistentDataPath, string? contentRoot = null)
    {
        _persistentDataPath = Path.GetFullPath(persistentDataPath);
        ContentRoot = Path.GetFullPath(contentRoot ?? DefaultContentRoot());
    }

    /// <summary>The system's folders for this user: <see cref="DefaultDataPath"/> and the content beside the program.</summary>
    public static AppPaths ForUser() => new(DefaultDataPath());

    /// <summary>
    /// The app's private persistent-data folder: on Linux <c>$XDG_DATA_HOME/Quibo</c>, by default
    /// <c>~/.local/share/Quibo</c>; <c>%LOCALAPPDATA%\Quibo</c> on Windows; <c>~/Library/Application
    /// Support/Quibo</c> on macOS, unless the host names another. Created on first use; a folder
    /// that cannot be created is still returned (the files written there fail on their own, and the
    /// key-value store then keeps the session's progress in memory).
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            try { Directory.CreateDirectory(_persistentDataPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return _persistentDataPath;
        }
    }

    /// <summary>Where the authored content lives (the <c>content</c> folder beside the program).</summary>
    public string ContentRoot { get; }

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

    /// <summary>The <c>content</c> folder beside the program (or, from a source checkout, the repository's).</summary>
    public static string DefaultContentRoot() => ProgramContent.Value;

    private static readonly Lazy<string> ProgramContent = new(FindContentRoot);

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
