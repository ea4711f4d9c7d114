using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Quibo.Engine;

/// <summary>
/// An awaitable frame wait. Its continuation runs on the main thread inside the stage that completes it
/// (the update stage or the end of the frame), whatever synchronization context was current when it
/// was awaited. Cancelled waits end with <see cref="OperationCanceledException"/>.
/// </summary>
public sealed class FrameWait : ICriticalNotifyCompletion
{
    private const int Pending = 0, Done = 1, Cancelled = 2, Faulted = 3;
    private int _state;
    private Action? _continuation;
    private Exception? _error;
    private TaskCompletionSource? _tcs;
    internal CancellationTokenRegistration Registration;
    internal Func<float, bool>? Test;

    internal FrameWait(Func<float, bool>? test = null) => Test = test;

    internal static FrameWait CancelledWait()
    {
        var w = new FrameWait();
        w._state = Cancelled;
        return w;
    }

    public FrameWait GetAwaiter() => this;
    public bool IsCompleted => _state != Pending;
    public bool IsCompletedSuccessfully => _state == Done;
    public bool IsCanceled => _state == Cancelled;

    public void GetResult()
    {
        switch (_state)
        {
            case Done: return;
            case Cancelled: throw new OperationCanceledException("the wait's owner went away");
            case Faulted: ExceptionDispatchInfo.Throw(_error!); return;
            default: throw new InvalidOperationException("the wait has not completed");
        }
    }

    public void OnCompleted(Action continuation)
    {
        if (_state != Pending) { continuation(); return; }
        _continuation += continuation;
    }

    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);

    /// <summary>The wait as a task (for combinators and fire-and-forget).</summary>
    public Task AsTask()
    {
        if (_state == Done) return Task.CompletedTask;
        if (_state == Cancelled) return Task.FromCanceled(new CancellationToken(true));
        if (_state == Faulted) return Task.FromException(_error!);
        _tcs ??= new TaskCompletionSource();
        return _tcs.Task;
    }

    public static implicit operator Task(FrameWait wait) => wait.AsTask();

    internal void Complete() => Finish(Done, null);
    internal void Cancel() => Finish(Cancelled, null);
    internal void Fail(Exception ex) => Finish(Faulted, ex);

    private void Finish(int state, Exception? error)
    {
        if (_state != Pending) return;
        _state = state;
        _error = error;
        Registration.Dispose();
        var c = _continuation;
        _continuation = null;
        c?.Invoke();
        if (_tcs is { } tcs)
        {
            if (state == Done) tcs.TrySetResult();
            else if (state == Cancelled) tcs.TrySetCanceled();
            else tcs.TrySetException(error!);
        }
    }
}

/// <summary>
/// Cooperative waits on the engine's main thread. Conditions and delays are tested once per frame
/// in the update stage, first at the next frame; end-of-frame waits resume after rendering.
/// Every wait takes a lifetime token: when it is cancelled (the object or screen went away) the
/// wait ends with cancellation and the code after it never runs.
/// </summary>
public sealed class FrameScheduler
{
    private List<FrameWait> _updateWaits = [];
    private List<FrameWait> _updateWaitsSpare = [];
    private readonly List<FrameWait> _newUpdateWaits = [];
    private List<FrameWait> _endOfFrame = [];
    private List<FrameWait> _endOfFrameSpare = [];
    private readonly List<FrameWait> _nextEndOfFrame = [];
    private bool _inEndOfFrame;

    internal FrameScheduler(GameEngine engine) { }

    public int PendingCount => _updateWaits.Count + _newUpdateWaits.Count + _endOfFrame.Count + _nextEndOfFrame.Count;

    /// <summary>Completes at the first update-stage test (from the next frame on) at which the condition holds.</summary>
    public FrameWait WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) =>
        AddUpdate(new FrameWait(_ => condition()), cancellationToken);

    /// <summary>Completes at the first update-stage test (from the next frame on) at which the condition no longer holds.</summary>
    public FrameWait WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default) =>
        AddUpdate(new FrameWait(_ => !condition()), cancellationToken);

    /// <summary>Completes once the frame time elapsed since the call reaches <paramref name="milliseconds"/>.</summary>
    public FrameWait Delay(int milliseconds, CancellationToken cancellationToken = default)
    {
        var seconds = milliseconds / 1000.0;
        var elapsed = 0.0;
        // A little slack so that frame times that add up to the delay in single precision reach it.
        return AddUpdate(new FrameWait(dt => (elapsed += dt) >= seconds - 1e-6), cancellationToken);
    }

    /// <summary>Completes in the update stage of the next frame (or <paramref name="frames"/> frames on).</summary>
    public FrameWait NextFrame(int frames = 1, CancellationToken cancellationToken = default)
    {
        var left = Math.Max(1, frames);
        return AddUpdate(new FrameWait(_ => --left <= 0), cancellationToken);
    }

    /// <summary>Completes at the end of the current frame, after rendering.</summary>
    public FrameWait EndOfFrame(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return FrameWait.CancelledWait();
        var wait = new FrameWait();
        Register(wait, cancellationToken);
        (_inEndOfFrame ? _nextEndOfFrame : _endOfFrame).Add(wait);
        return wait;
    }

    private FrameWait AddUpdate(FrameWait wait, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return FrameWait.CancelledWait();
        Register(wait, ct);
        _newUpdateWaits.Add(wait);
        return wait;
    }

    private static void Register(FrameWait wait, CancellationToken ct)
    {
        if (ct.CanBeCanceled)
            wait.Registration = ct.Register(static s => ((FrameWait)s!).Cancel(), wait);
    }

    /// <summary>Update stage: tests every wait registered before this frame.</summary>
    internal void RunUpdateStage(float deltaTime)
    {
        // Waits registered during the previous frame join now; those registered while this stage
        // runs wait for the next frame.
        _updateWaits.AddRange(_newUpdateWaits);
        _newUpdateWaits.Clear();
        var current = _updateWaits;
        _updateWaits = _updateWaitsSpare;
        _updateWaits.Clear();
        foreach (var wait in current)
        {
            if (wait.IsCompleted) continue;
            bool done;
            try { done = wait.Test!(deltaTime); }
            catch (Exception ex)
            {
                wait.Fail(ex);
                continue;
            }
            if (done) wait.Complete();
            else _updateWaits.Add(wait);
        }
        current.Clear();
        _updateWaitsSpare = current;
    }

    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            var current = _endOfFrame;
            _endOfFrame = _endOfFrameSpare;
            foreach (var wait in current) wait.Complete();
            current.Clear();
            _endOfFrameSpare = current;
        }
        finally
        {
            _inEndOfFrame = false;
        }
        _endOfFrame.AddRange(_nextEndOfFrame);
        _nextEndOfFrame.Clear();
    }
}

/// <summary>Starting tasks without awaiting them.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run on without an awaiter. An error ends the task and is written to the log;
    /// cancellation (its screen or object went away) ends it silently.
    /// </summary>
    public static void Forget(this Task task, Logger log, string? context = null)
    {
        if (task.IsCompleted)
        {
            Report(task, log, context);
            return;
        }
        task.ContinueWith(static (t, s) =>
        {
            var (log, context) = ((Logger, string?))s!;
            Report(t, log, context);
        }, (log, context), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this FrameWait wait, Logger log, string? context = null) => wait.AsTask().Forget(log, context);

    private static void Report(Task task, Logger log, string? context)
    {
        if (!task.IsFaulted || task.Exception is null) return;
        var ex = task.Exception.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (ex is OperationCanceledException) return;
        log.Exception(ex, context ?? "unhandled error in a task");
    }
}
