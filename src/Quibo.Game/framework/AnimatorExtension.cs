using Quibo.Engine;

namespace ZarvikFramework;

public static class AnimatorExtension
{
    /// <summary>
    /// Plays a state and completes when it has played through once or has been left.
    /// Ends with cancellation if the animator's object is destroyed first.
    /// </summary>
    public static async Task PlayAsync(this Animator animator, string animationName)
    {
        var engine = animator.Engine;
        var token = animator.DestroyToken;
        animator.Play(animationName);
        await engine.Scheduler.EndOfFrame(token);
        var hash = animator.GetCurrentAnimatorStateInfo(0).FullPathHash;
        await engine.Scheduler.WaitUntil(() =>
        {
            var info = animator.GetCurrentAnimatorStateInfo(0);
            return info.FullPathHash != hash || info.NormalizedTime >= 1f;
        }, token);
    }
}

/// <summary>Relays a string from an animation event to a callback.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The notifier's callback is a field that the layout sets, as the animation wait helper names it.")]
public sealed class AnimatorStringNotifier : Component, IAnimationEventReceiver
{
    public Action<string>? Action;

    public void OnAnimationNotified(string value)
    {
        if (Action is not null) Action(value);
    }

    void IAnimationEventReceiver.OnAnimationEvent(string function, string value)
    {
        if (function == nameof(OnAnimationNotified)) OnAnimationNotified(value);
    }
}
