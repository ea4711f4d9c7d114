using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// The one way out of the program, whatever ended it (the window closed, a quit, a stop signal, a
/// failure): the in-process backend stops, the key-value store closes (its write-ahead log folded
/// into the file, so that file alone holds the progress; what the disk refused is tried once more), the
/// data folder's lock is released, then the log is flushed and closed. Runs once; a step that fails is
/// logged and does not keep the later ones from running.
/// </summary>
internal sealed class DesktopShutdown(Logger log, ConsoleLogSink console, FileLogSink? fileLog, DataFolderLock? folderLock = null, OnlineBootstrap? online = null,
    Task<SafeKeyValueStore>? store = null)
{
    private int _done;

    public void Run()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        Step("stopping the embedded backend", () => online?.Stop());
        // The closed store stays the engine's: a save that still comes after the close meets it (the game's store
        // keeps such a write in memory and logs it) instead of opening the file again behind the released lock.
        Step("closing the key-value store", () => { if (store is { IsCompletedSuccessfully: true }) store.Result.Dispose(); });
        Step("releasing the data folder", () => folderLock?.Dispose());
        log.Info("Quibo: shut down");
        log.SetSinks(console);
        fileLog?.Dispose();
    }

    private void Step(string what, Action action)
    {
        try { action(); }
        catch (Exception ex)
        {
            log.Error($"{what}: {ex.Message}");
        }
    }
}
