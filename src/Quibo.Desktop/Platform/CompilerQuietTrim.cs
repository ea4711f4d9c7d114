namespace Quibo.Desktop;

/// <summary>
/// Gives the JIT compiler's scratch memory back to the system each time the compiler goes quiet after a
/// burst (Linux). A new screen sets off a burst of compiling (its code, then its hot methods again,
/// optimised, on the runtime's background compiler thread). The compiler's scratch blocks are kept for
/// reuse, then freed into that thread's C heap, where their pages stay resident, a few MiB, until the
/// heap is trimmed. A worker looks at the count of compiled
/// methods every <c>interval</c>: after an interval with a burst (<see cref="BurstMethods"/> or more), the
/// first quiet one (fewer than <see cref="QuietMethods"/>) gives the scratch memory back, once per burst.
/// All of it runs on that worker, off the main thread.
/// </summary>
internal sealed class CompilerQuietTrim : IDisposable
{
    /// <summary>Methods compiled in one interval that make a burst.</summary>
    public const int BurstMethods = 100;
    /// <summary>Fewer than this in one interval after a burst is quiet: a round keeps promoting a few hot methods all along.</summary>
    public const int QuietMethods = 50;

    /// <summary>How long the runtime keeps an unused scratch block, and a little more.</summary>
    private static readonly TimeSpan ScratchKept = TimeSpan.FromSeconds(2.1);

    private readonly Func<long> _compiledMethods;
    private readonly Action _trim;
    private readonly ManualResetEventSlim _stop = new();
    private long _last;
    private bool _compiling;

    /// <param name="compiledMethods">The count of methods compiled so far.</param>
    /// <param name="trim">What gives the memory back (on the worker).</param>
    public CompilerQuietTrim(Func<long> compiledMethods, Action trim)
    {
        _compiledMethods = compiledMethods;
        _trim = trim;
        _last = compiledMethods();
    }

    /// <summary>The game's: the runtime's count of compiled methods, looked at every <paramref name="interval"/>; only started on Linux.</summary>
    public static CompilerQuietTrim StartForProcess(TimeSpan interval)
    {
        var watch = new CompilerQuietTrim(() => System.Runtime.JitInfo.GetCompiledMethodCount(), GiveBackCompilerScratch);
        if (OperatingSystem.IsLinux()) watch.Start(interval);
        return watch;
    }

    /// <summary>
    /// The runtime keeps the compiler's freed scratch blocks for reuse and lets go of those unused for
    /// two seconds when its finalizer thread comes round, which it otherwise does only after a collection.
    /// The finalizer is woken twice, that far apart, and then the C heap is trimmed.
    /// </summary>
    private static void GiveBackCompilerScratch()
    {
        GC.WaitForPendingFinalizers();
        Thread.Sleep(ScratchKept);
        GC.WaitForPendingFinalizers();
        NativeHeap.GiveBackFreePages();
    }

    /// <summary>One look: true when it trimmed (a burst of compiling since the last trim, and a quiet interval now).</summary>
    public bool Step()
    {
        var count = _compiledMethods();
        var compiled = count - _last;
        _last = count;
        if (compiled >= BurstMethods)
        {
            _compiling = true;
            return false;
        }
        if (!_compiling || compiled >= QuietMethods) return false;
        _compiling = false;
        _trim();
        return true;
    }

    private void Start(TimeSpan interval)
    {
        new Thread(() =>
        {
            while (!_stop.Wait(interval)) Step();
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "heap trim",
        }.Start();
    }

    public void Dispose() => _stop.Set();
}
