using System.Collections.Concurrent;

namespace Quibo.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>A place log lines go to.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// A debug log: one line per message, info, warning and error levels. Lines go to every installed sink
/// (console, a file in the data folder, a capturing sink for tests). Safe to call from any thread.
/// Each engine has its own (<see cref="GameEngine.Log"/>); what it starts is handed that one.
/// </summary>
public sealed class Logger
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

    /// <summary>A log writing to <paramref name="sinks"/> (none: the lines go nowhere).</summary>
    public Logger(params ILogSink[] sinks) => _sinks = sinks;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : $"{context}: {ex}");

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces all sinks (the host at start-up and at shutdown).</summary>
    public void SetSinks(params ILogSink[] sinks)
    {
        lock (_gate) _sinks = sinks;
    }

    public IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref _sinks);
}

/// <summary>
/// The process's own log, for code that runs without an engine: the host before its engine exists and
/// after it is gone, a child process that has none. The console until the host installs its sinks.
/// </summary>
public static class Log
{
    public static Logger Process { get; } = new(new ConsoleLogSink());

    /// <summary>
    /// The log of the engine made or stepped on the calling thread, or the process's when there is none:
    /// for the game's statically reached single instances, which are bound to that engine.
    /// </summary>
    public static Logger OfThisThread => GameEngine.OnThisThread?.Log ?? Process;
}

/// <summary>Writes log lines to the console: errors and warnings to stderr, the rest to stdout.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public bool Enabled { get; set; } = true;

    /// <summary>Lines below this level are left out (the game's console shows warnings and errors unless asked for more).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (!Enabled || entry.Level < MinimumLevel) return;
        switch (entry.Level)
        {
            case LogLevel.Error: Console.Error.WriteLine("[error] " + entry.Message); break;
            case LogLevel.Warning: Console.Error.WriteLine("[warning] " + entry.Message); break;
            default: Console.Out.WriteLine(entry.Message); break;
        }
    }
}

/// <summary>
/// Appends log lines to a file, flushed line by line. The file keeps the last runs only: when it
/// grows past <see cref="MaxBytes"/> (at start or during a run) it becomes "NAME.1" (the older
/// "NAME.1" becomes "NAME.2", and the one before is dropped) and a fresh file starts. When the file
/// cannot be written (a full disk, a folder that went away) the game goes on and says so once on
/// the console.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int KeptOldFiles = 2;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;
    private bool _failed;

    private readonly TextWriter? _complaints;

    /// <param name="complaints">Where the one line about a file that cannot be written goes (the console's error stream by default).</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, TextWriter? complaints = null)
    {
        _complaints = complaints;
        Path = path;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (File.Exists(path) && new FileInfo(path).Length >= maxBytes) Rotate();
        Open();
    }

    public string Path { get; }
    public long MaxBytes { get; }

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    private void Rotate()
    {
        for (var i = KeptOldFiles; i >= 1; i--)
        {
            var from = i == 1 ? Path : $"{Path}.{i - 1}";
            if (File.Exists(from)) File.Move(from, $"{Path}.{i}", overwrite: true);
        }
    }

    public void Write(in LogEntry entry)
    {
        var level = entry.Level switch { LogLevel.Error => "ERROR", LogLevel.Warning => "WARN ", _ => "INFO " };
        var line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {level} {entry.Message}";
        lock (_gate)
        {
            if (_writer is null || _failed) return;
            try
            {
                if (_length > 0 && _length + line.Length > MaxBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    Rotate();
                    Open();
                }
                _writer!.WriteLine(line);
                _length += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                try { (_complaints ?? Console.Error).WriteLine($"[warning] the log file {Path} cannot be written ({ex.Message}); the game goes on without it"); }
                catch (IOException) { /* no console either */ }
            }
        }
    }

    /// <summary>Flushes and closes the file; never throws, and may be called more than once.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the lines already written stay */ }
            _writer = null;
        }
    }
}

/// <summary>Keeps every line in memory; tests read what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Lines => _entries.Select(e => e.Message);
    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public void Clear() => _entries.Clear();
}
