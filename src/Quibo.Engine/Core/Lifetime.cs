namespace Quibo.Engine;

/// <summary>Binds subscriptions and other disposables to an object's lifetime.</summary>
public static class LifetimeExtensions
{
    /// <summary>Disposes <paramref name="disposable"/> when the component's object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        var token = owner.DestroyToken;
        if (token.IsCancellationRequested) { disposable.Dispose(); return disposable; }
        token.Register(static d => ((IDisposable)d!).Dispose(), disposable);
        return disposable;
    }
}
