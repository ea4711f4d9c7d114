using System.Diagnostics;
using System.Runtime.InteropServices;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP (Ctrl+C, <c>kill</c>, a closed terminal) end the game the way closing
/// the window does: the first one asks the main loop to stop, and the normal shutdown runs. A second
/// one, while that shutdown is under way, ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* not every system has every signal */ }
        }
    }

    /// <summary>True once a stop signal has arrived; the main loop polls it.</summary>
    public bool StopRequested => Volatile.Read(ref _received) > 0;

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
        if (Interlocked.Increment(ref _received) == 1)
        {
            Signal = context.Signal;
            Log.Info($"{context.Signal} received: shutting down");
            return;
        }
        ExitNow(128 + (context.Signal switch { PosixSignal.SIGHUP => 1, PosixSignal.SIGINT => 2, _ => 15 }));
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void UnixExit(int status);

    /// <summary>Ends the process without running any more shutdown work.</summary>
    private static void ExitNow(int code)
    {
        try { Console.Error.WriteLine("Quibo: second stop signal, exiting at once"); }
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
