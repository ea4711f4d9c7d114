using R3;

namespace Quibo.Engine;

/// <summary>
/// Takes the back key (Escape) for its layer: in a frame with a back press, only the topmost active
/// handler (the last one drawn: the dialog over the screen) hears it, so one press closes one layer.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component ends with its object: its streams are completed and disposed in OnDestroy.")]
public sealed class BackKeyHandler : Component
{
    private readonly Subject<Unit> _onBack = new();

    public Observable<Unit> OnBack => _onBack;

    protected internal override void Update()
    {
        var engine = Engine;
        if (!engine.Input.BackKeyDown || engine.Input.BackHandledFrame == engine.Clock.FrameCount) return;
        engine.Input.BackHandledFrame = engine.Clock.FrameCount;
        var top = Topmost(engine);
        top?._onBack.OnNext(Unit.Default);
    }

    /// <summary>The handler drawn last among the active ones of this engine.</summary>
    private static BackKeyHandler? Topmost(GameEngine engine)
    {
        BackKeyHandler? best = null;
        var scenes = engine.Scenes;
        for (var s = 0; s < scenes.DrawCount; s++)
        {
            var roots = scenes.DrawAt(s).RootList;
            for (var r = 0; r < roots.Count; r++) Visit(roots[r], ref best);
        }
        return best;
    }

    private static void Visit(GameObject node, ref BackKeyHandler? best)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is BackKeyHandler { IsActiveAndEnabled: true } h) best = h;
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) Visit(children[i], ref best);
    }

    protected override void OnDestroy()
    {
        _onBack.OnCompleted();
        _onBack.Dispose();
    }
}
