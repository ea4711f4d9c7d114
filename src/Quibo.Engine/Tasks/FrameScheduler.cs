namespace Quibo.Engine;

/// <summary>
/// Cooperative waits on the engine's main thread. Conditions and delays are tested once per frame
/// in the update stage, first at the next frame; end-of-frame waits resume after rendering.
/// Every wait takes a lifetime token: when it is cancelled (the object or screen went away) the
/// wait ends with cancellation and the code after it never runs.
/// </summary>
public sealed class FrameScheduler
{
    private List<UpdateWait> _updateWaits = [];
    private List<UpdateWait> _updateWaitsSpare = [];
    private readonly List<UpdateWait> _newUpdateWaits = [];
    private List<TaskCompletionSource> _endOfFrame = [];
    private List<TaskCompletionSource> _endOfFrameSpare = [];
    private readonly List<TaskCompletionSource> _nextEndOfFrame = [];
    private bool _inEndOfFrame;
    private readonly GameEngine _engine;

    internal FrameScheduler(GameEngine engine) => _engine = engine;

    public int PendingCount => _updateWaits.Count + _newUpdateWaits.Count + _endOfFrame.Count + _nextEndOfFrame.Count;

    private abstract class UpdateWait
    {
        public readonly TaskCompletionSource Tcs = new();
        public CancellationTokenRegistration Registration;
        /// <summary>Returns true when the wait is over.</summary>
        public abstract bool Test(float deltaTime);
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : UpdateWait
    {
        public override bool Test(float deltaTime) => condition() == until;
    }

    private sealed class DelayWait(double seconds) : UpdateWait
    {
        private double _elapsed;
        public override bool Test(float deltaTime)
        {
            _elapsed += deltaTime;
            return _elapsed >= seconds;
        }
    }

    private sealed class FrameWait(int frames) : UpdateWait
    {
        private int _left = frames;
        public override bool Test(float deltaTime) => --_left <= 0;
    }

    /// <summary>Completes at the first update-stage test (from the next frame on) at which the condition holds.</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) =>
        Add(new ConditionWait(condition, true), cancellationToken);

    /// <summary>Completes at the first update-stage test (from the next frame on) at which the condition no longer holds.</summary>
    public Task WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default) =>
        Add(new ConditionWait(condition, false), cancellationToken);

    /// <summary>Completes once the frame time elapsed since the call reaches <paramref name="milliseconds"/>.</summary>
    public Task Delay(int milliseconds, CancellationToken cancellationToken = default) =>
        Add(new DelayWait(milliseconds / 1000.0), cancellationToken);

    /// <summary>Completes in the update stage of the next frame (or the frame after <paramref name="frames"/>).</summary>
    public Task NextFrame(CancellationToken cancellationToken = default, int frames = 1) =>
        Add(new FrameWait(Math.Max(1, frames)), cancellationToken);

    /// <summary>Completes at the end of the current frame, after rendering.</summary>
    public Task EndOfFrame(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        var tcs = new TaskCompletionSource();
        (_inEndOfFrame ? _nextEndOfFrame : _endOfFrame).Add(tcs);
        if (cancellationToken.CanBeCanceled)
            cancellationToken.Register(static s => ((TaskCompletionSource)s!).TrySetCanceled(), tcs);
        return tcs.Task;
    }

    private Task Add(UpdateWait wait, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        if (ct.CanBeCanceled)
            wait.Registration = ct.Register(static s => ((UpdateWait)s!).Tcs.TrySetCanceled(), wait);
        _newUpdateWaits.Add(wait);
        return wait.Tcs.Task;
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
            if (wait.Tcs.Task.IsCompleted) { wait.Registration.Dispose(); continue; }
            bool done;
            try { done = wait.Test(deltaTime); }
            catch (Exception ex)
            {
                wait.Registration.Dispose();
                wait.Tcs.TrySetException(ex);
                continue;
            }
            if (done)
            {
                wait.Registration.Dispose();
                wait.Tcs.TrySetResult();
            }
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
            foreach (var tcs in current) tcs.TrySetResult();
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
    public static void Forget(this Task task, string? context = null)
    {
        if (task.IsCompleted)
        {
            Report(task, context);
            return;
        }
        task.ContinueWith(static (t, c) => Report(t, (string?)c), context, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string? context)
    {
        if (!task.IsFaulted || task.Exception is null) return;
        var ex = task.Exception.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (ex is OperationCanceledException) return;
        Log.Exception(ex, context ?? "unhandled error in a task");
    }
}
