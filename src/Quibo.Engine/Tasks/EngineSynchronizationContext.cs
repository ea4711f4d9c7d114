using System.Collections.Concurrent;

namespace Quibo.Engine;

/// <summary>
/// The main thread's synchronization context: work posted from other threads (network answers,
/// encoders) runs on the main thread at the start of the next frame.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    private readonly Logger _log;

    public EngineSynchronizationContext(int mainThreadId, Logger log)
    {
        MainThreadId = mainThreadId;
        _log = log;
    }

    public int MainThreadId { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Runs everything queued so far (new posts wait for the next pump).</summary>
    internal void Pump()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { _log.Exception(ex, "posted work"); }
        }
    }
}
