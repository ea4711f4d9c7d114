using Quibo.Engine;

namespace Quibo;

/// <summary>
/// Runs a backend call with the engine's own synchronization context current, so that the client
/// library hands its answer to the main thread's frame loop whatever context the caller had.
/// </summary>
internal static class EngineContext
{
    public static void Run(GameEngine? engine, Action call)
    {
        var engineContext = engine?.SyncContext;
        var previous = SynchronizationContext.Current;
        if (engineContext is null || ReferenceEquals(previous, engineContext))
        {
            call();
            return;
        }
        SynchronizationContext.SetSynchronizationContext(engineContext);
        try
        {
            call();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
