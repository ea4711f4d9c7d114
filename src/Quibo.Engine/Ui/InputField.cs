using System.Numerics;
using System.Text;
using R3;

namespace Quibo.Engine;

/// <summary>
/// A single-line text input on its object's graphic: a click focuses it, typed text (also text an
/// input method commits) goes in at the caret, Backspace/Delete/arrows/Home/End edit, Enter submits
/// and leaves it. <see cref="OnValueChanged"/> delivers the current text on subscribe and every change
/// after. Setting <see cref="Text"/> from code notifies; <see cref="SetTextWithoutNotify"/> does not.
/// Lengths count UTF-16 code units; a surrogate pair is typed and erased as one character.
/// </summary>
public sealed class InputField : Component, IPointerDownHandler
{
    private readonly Subject<string> _changed = new();
    private readonly Subject<string> _submitted = new();
    private string _text = "";
    private int _caret;
    private float _blink;
    private bool _wasFocused;

    /// <summary>The label that shows the text (left-aligned in the input's rectangle, usually a child).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }
    /// <summary>The caret's picture (made on first focus when not set).</summary>
    public Image? Caret { get; set; }
    /// <summary>Most code units the input keeps; 0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 4f;

    /// <summary>The current text, then every change.</summary>
    public Observable<string> OnValueChanged => Observable.Create<string, InputField>(this, static (observer, self) =>
    {
        observer.OnNext(self._text);
        return self._changed.Subscribe(observer);
    });

    /// <summary>The text when Enter is pressed.</summary>
    public Observable<string> OnSubmit => _submitted;

    /// <summary>The text; setting it from code notifies a change and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set => Set(value, notify: true, caret: int.MaxValue);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false, caret: int.MaxValue);

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => GameObject?.Engine is { } e && ReferenceEquals(e.Events.Selected, GameObject);

    public void Focus()
    {
        if (!Interactable || GameObject?.Engine is null) return;
        Engine.Events.Selected = GameObject;
        _caret = _text.Length;
        _blink = 0;
    }

    public void Unfocus()
    {
        if (IsFocused) Engine!.Events.Selected = null;
    }

    public void OnPointerDown(PointerEventData e) => Focus();

    private void Set(string? value, bool notify, int caret)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Truncate(value, CharacterLimit);
        var changed = value != _text;
        _text = value;
        _caret = Math.Clamp(caret, 0, _text.Length);
        if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
        Refresh();
        if (changed && notify) _changed.OnNext(_text);
    }

    private static string Truncate(string s, int limit)
    {
        var n = limit;
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    protected override void Start() => Refresh();

    protected internal override void Update()
    {
        var focused = IsFocused && Interactable;
        if (focused)
        {
            var input = Engine!.Input;
            var typed = Clean(input.TextThisFrame);
            if (typed.Length > 0) Insert(typed);
            if (input.GetKeyDown(Key.Backspace)) EraseBefore();
            if (input.GetKeyDown(Key.Delete)) EraseAfter();
            if (input.GetKeyDown(Key.Left)) _caret = Step(_caret, -1);
            if (input.GetKeyDown(Key.Right)) _caret = Step(_caret, +1);
            if (input.GetKeyDown(Key.Home)) _caret = 0;
            if (input.GetKeyDown(Key.End)) _caret = _text.Length;
            if (input.GetKeyDown(Key.Enter))
            {
                Unfocus();
                _submitted.OnNext(_text);
            }
            _blink += Engine.Clock.UnscaledDeltaTime;
        }
        if (focused != _wasFocused) _blink = 0;
        _wasFocused = focused;
        RefreshCaret(focused && IsFocused);
    }

    /// <summary>Typed text without control characters (keys come separately) or line breaks.</summary>
    private static string Clean(string typed)
    {
        if (typed.Length == 0) return typed;
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    private void Insert(string typed)
    {
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (typed.Length > room) typed = Truncate(typed, room);
            if (typed.Length == 0) return;
        }
        Set(_text.Insert(_caret, typed), notify: true, caret: _caret + typed.Length);
    }

    private void EraseBefore()
    {
        if (_caret == 0) return;
        var from = Step(_caret, -1);
        Set(_text.Remove(from, _caret - from), notify: true, caret: from);
    }

    private void EraseAfter()
    {
        if (_caret >= _text.Length) return;
        var to = Step(_caret, +1);
        Set(_text.Remove(_caret, to - _caret), notify: true, caret: _caret);
    }

    /// <summary>The caret one character on (a surrogate pair is one character).</summary>
    private int Step(int caret, int direction)
    {
        if (direction < 0)
        {
            if (caret <= 0) return 0;
            caret--;
            if (caret > 0 && char.IsLowSurrogate(_text[caret]) && char.IsHighSurrogate(_text[caret - 1])) caret--;
            return caret;
        }
        if (caret >= _text.Length) return _text.Length;
        caret++;
        if (caret < _text.Length && char.IsLowSurrogate(_text[caret]) && char.IsHighSurrogate(_text[caret - 1])) caret++;
        return caret;
    }

    private void Refresh()
    {
        if (TextComponent is { } t) t.Value = _text;
        Placeholder?.GameObject.SetActive(_text.Length == 0);
    }

    private void RefreshCaret(bool focused)
    {
        var label = TextComponent;
        if (label is null) return;
        if (Caret is null && focused)
        {
            var go = new GameObject("Caret", label.GameObject);
            Caret = go.AddComponent<Image>();
            Caret.RaycastTarget = false;
        }
        if (Caret is null) return;
        var visible = focused && (CaretBlinkRate <= 0 || (_blink % (2 * CaretBlinkRate)) < CaretBlinkRate);
        Caret.Enabled = visible;
        if (!visible) return;
        var measurer = GameObject?.Engine?.TextMeasurer ?? new ApproximateTextMeasurer();
        var lineWidth = measurer.MeasureWidth(_text, label.Font);
        var before = measurer.MeasureWidth(_text[.._caret], label.Font);
        var width = label.GameObject.Size.X;
        var left = label.Alignment switch
        {
            TextAlignment.Left => -width / 2,
            TextAlignment.Right => width / 2 - lineWidth,
            _ => -lineWidth / 2,
        };
        Caret.Color = label.Color;
        Caret.GameObject.Size = new Vector2(CaretWidth, label.FontSize * 1.2f);
        Caret.GameObject.LocalPosition = new Vector3(left + before + CaretWidth / 2, 0, 0);
    }

    protected override void OnDisable()
    {
        Unfocus();
        if (Caret is not null) Caret.Enabled = false;
    }

    protected override void OnDestroy()
    {
        _changed.OnCompleted();
        _changed.Dispose();
        _submitted.Dispose();
    }
}
