using System.Diagnostics;
using System.Runtime.InteropServices;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP (Ctrl+C, <c>kill</c>, a closed terminal) end the game the way closing
/// the window does: the first one asks the main loop to stop, and the normal shutdown runs. Another
/// one, while that shutdown is still under way a second later, ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    // Handlers may run on several pool threads at once: one lock orders them.
    private readonly object _gate = new();
    private bool _stopping;
    private bool _requested;
    private long _firstAt;

    /// <summary>Signals this soon after the first one are taken as a repeat of it.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    private readonly Logger _log;

    public StopSignals(Logger log)
    {
        _log = log;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* not every system has every signal */ }
        }
    }

    /// <summary>True once a stop signal has arrived; the main loop polls it.</summary>
    public bool StopRequested => Volatile.Read(ref _requested);

    /// <summary>The first signal that arrived (valid once <see cref="StopRequested"/>).</summary>
    public PosixSignal Signal { get; private set; }

    /// <summary>The exit code a shell expects after that signal (128 + its number).</summary>
    public int ExitCode => 128 + Signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    private void OnSignal(PosixSignalContext context)
    {
        // Never let the runtime's default handling start a second, competing shutdown.
        context.Cancel = true;
        lock (_gate)
        {
            if (!_stopping)
            {
                _stopping = true;
                Signal = context.Signal;
                _firstAt = Stopwatch.GetTimestamp();
                // Logged before the main loop can see the request, so the line is in the log the shutdown closes.
                _log.Info($"{context.Signal} received: shutting down");
                Volatile.Write(ref _requested, true);
                return;
            }
            // Tools pass one stop on twice (dotnet run forwards the terminal's signal that the game got
            // already): a repeat within the first second is the same request. A later one, while the
            // shutdown still runs, means the player wants out now.
            if (Stopwatch.GetElapsedTime(_firstAt) < RepeatWindow)
            {
                _log.Info($"{context.Signal} received again: already shutting down");
                return;
            }
        }
        ExitNow(context.Signal, 128 + (context.Signal switch { PosixSignal.SIGHUP => 1, PosixSignal.SIGINT => 2, _ => 15 }));
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void UnixExit(int status);

    /// <summary>Ends the process without running any more shutdown work.</summary>
    private static void ExitNow(PosixSignal signal, int code)
    {
        try { Console.Error.WriteLine($"Quibo: {signal} during the shutdown, exiting at once"); }
        catch (IOException) { /* the terminal may be gone */ }
        if (!OperatingSystem.IsWindows())
        {
            try { UnixExit(code); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { /* fall through */ }
        }
        Process.GetCurrentProcess().Kill();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
