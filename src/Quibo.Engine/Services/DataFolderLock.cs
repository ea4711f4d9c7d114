namespace Quibo.Engine;

/// <summary>
/// One running copy of the game per data folder: an exclusive lock on the file "quibo.lock" in the folder,
/// held for the whole process. It is the operating system's own file lock, so it goes away with the process
/// however that ends: a crash never leaves a stale lock behind. The file holds the holder's process id, for
/// people looking at the folder; the lock, not the file, is what counts.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quibo.lock";

    private FileStream? _stream;

    private DataFolderLock(string path, FileStream? stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    /// <summary>False when the lock file could not be made (an unwritable folder): the copy runs unguarded.</summary>
    public bool Held => _stream is not null;

    /// <summary>
    /// Takes the folder's lock. Returns null when another process holds it. When the lock file cannot be made
    /// at all (the folder cannot be written), returns a lock that is not <see cref="Held"/>: there is nothing on
    /// disk two copies could overwrite then.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, Logger log)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive lock on the open file (flock on Linux and macOS, a share
            // lock on Windows), refused while any other process has it.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                stream.Write(text);
                stream.Flush();
            }
            catch (IOException)
            {
                // The pid is only a courtesy (a full disk); the lock is held all the same.
            }
            return new DataFolderLock(path, stream);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the data folder lock {path} cannot be made ({ex.Message}); running without it");
            return new DataFolderLock(path, null);
        }
    }

    // Windows: ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION. Elsewhere .NET reports flock's errno,
    // EWOULDBLOCK: 11 on Linux, 35 on macOS.
    private static bool IsHeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35;

    public void Dispose()
    {
        var stream = Interlocked.Exchange(ref _stream, null);
        try { stream?.Dispose(); }
        catch (IOException) { }
    }
}
