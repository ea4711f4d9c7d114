using System.Numerics;
using R3;

namespace Quibo.Engine;

/// <summary>
/// A button on its object's graphic: a click stream, a task that waits for the next click,
/// interactable on/off (dimmed when off), and a small press feedback (it shrinks while held).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component ends with its object: its streams are completed and disposed in OnDestroy.")]
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly Subject<Unit> _onClick = new();
    private Vector3 _restScale = Vector3.One;
    private bool _pressed;
    private bool _interactable = true;

    public Observable<Unit> OnClick => _onClick;

    /// <summary>Scale while pressed, relative to the resting scale.</summary>
    public float PressScale { get; set; } = 0.94f;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (GameObject?.GetComponent<Graphic>() is { } g && DimWhenInactive)
                g.Color = g.Color with { A = value ? 1f : 0.5f };
        }
    }

    public bool DimWhenInactive { get; set; }

    /// <summary>Completes at the next click (ends with cancellation when the token is cancelled).</summary>
    public Task OnClickAsync(CancellationToken cancellationToken = default)
    {
        var tcs = new TaskCompletionSource();
        var token = cancellationToken.CanBeCanceled ? cancellationToken : DestroyToken;
        IDisposable? sub = null;
        var reg = token.Register(() => { sub?.Dispose(); tcs.TrySetCanceled(token); });
        sub = _onClick.Take(1).Subscribe(_ => { reg.Dispose(); tcs.TrySetResult(); });
        return tcs.Task;
    }

    /// <summary>Clicks from code (keyboard shortcuts, scripted tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        _onClick.OnNext(Unit.Default);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        _pressed = true;
        _restScale = GameObject.LocalScale;
        GameObject.LocalScale = _restScale * PressScale;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerClick(PointerEventData e) => Click();

    private void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        GameObject.LocalScale = _restScale;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy()
    {
        _onClick.OnCompleted();
        _onClick.Dispose();
    }
}
