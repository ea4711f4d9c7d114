using System.Runtime.InteropServices;

namespace Quibo.Desktop;

/// <summary>
/// CPU time used by the calling thread (Linux: CLOCK_THREAD_CPUTIME_ID). Time the thread spends
/// blocked, for instance waiting on the GL driver's own threads, does not count.
/// </summary>
internal static class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct CpuTime
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out CpuTime time);

    private const int ThreadCpuTime = 3;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>The thread's CPU time in milliseconds, or NaN where it cannot be read.</summary>
    public static double NowMs()
    {
        if (_unavailable) return double.NaN;
        try
        {
            if (ClockGetTime(ThreadCpuTime, out var t) != 0) return double.NaN;
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return double.NaN;
        }
    }
}
