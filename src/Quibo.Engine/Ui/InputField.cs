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
/// <para>
/// While an input method composes, its text shows at the caret, underlined, with the input method's
/// own cursor; it becomes part of the text only when committed. Select all, copy, cut and paste work on
/// the system clipboard. Text that arrives several characters at once (a commit, a paste) goes in one
/// character at a time, each a change of its own, exactly as if typed: a subscriber's rule (a length
/// limit that undoes an edit) cuts it where typing would have been cut.
/// </para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component ends with its object: its streams are completed and disposed in OnDestroy.")]
public sealed class InputField : Component, IPointerDownHandler
{
    private readonly Subject<string> _changed = new();
    private readonly Subject<string> _submitted = new();
    private string _text = "";
    private int _caret;
    private int _anchor;
    private Composition _composition = Composition.None;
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
    /// <summary>The highlight behind selected text (made on first selection when not set).</summary>
    public Image? SelectionHighlight { get; set; }
    public Color SelectionColor { get; set; } = new(0.35f, 0.6f, 1f, 0.35f);
    /// <summary>The line under the input method's composition (made when first needed).</summary>
    public Image? CompositionUnderline { get; set; }

    /// <summary>Most code units one paste puts in (a single-line input has no use for more).</summary>
    public const int MaxPasteLength = 1000;

    /// <summary>The input method's composition being shown (empty when none).</summary>
    public string CompositionText => _composition.Text;

    /// <summary>What the label shows: the text with the composition at the caret.</summary>
    public string DisplayText => _composition.IsEmpty ? _text : _text.Insert(_caret, _composition.Text);

    /// <summary>The selected part of the text, as start and length (length 0: nothing selected).</summary>
    public (int Start, int Length) Selection => (Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    public string SelectedText => _text.Substring(Selection.Start, Selection.Length);

    /// <summary>The current text, then every change.</summary>
    public Observable<string> OnValueChanged => Observable.Create<string, InputField>(this, static (observer, self) =>
    {
        observer.OnNext(self._text);
        return self._changed.Subscribe(observer);
    });

    /// <summary>The text when Enter is pressed.</summary>
    public Observable<string> OnSubmit => _submitted;

    /// <summary>
    /// The text; setting a different text from code notifies the change and puts the caret at the end.
    /// Setting the same text again changes nothing (a subscriber that writes back the text it accepts
    /// leaves the caret where the player is typing).
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            if (string.Equals(value ?? "", _text, StringComparison.Ordinal)) return;
            Set(value, notify: true, caret: int.MaxValue);
        }
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false, caret: int.MaxValue);

    public int CaretPosition
    {
        get => _caret;
        set => _anchor = _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    public bool IsFocused => GameObject?.Engine is { } e && ReferenceEquals(e.Events.Selected, GameObject);

    public void Focus()
    {
        if (!Interactable || GameObject?.Engine is null) return;
        Engine.Events.Selected = GameObject;
        _anchor = _caret = _text.Length;
        _blink = 0;
    }

    public void Unfocus()
    {
        if (IsFocused) Engine!.Events.Selected = null;
        EndComposition();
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
        _anchor = _caret;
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
            if (typed.Length > 0) InsertTyped(typed);
            if (input.GetKeyDown(Key.SelectAll)) SelectAll();
            if (input.GetKeyDown(Key.Copy)) CopySelection();
            if (input.GetKeyDown(Key.Cut) && CopySelection()) EraseSelection();
            if (input.GetKeyDown(Key.Paste)) Paste();
            if (input.GetKeyDown(Key.Backspace)) EraseBefore();
            if (input.GetKeyDown(Key.Delete)) EraseAfter();
            if (input.GetKeyDown(Key.Left)) MoveCaret(_anchor != _caret ? Selection.Start : Step(_caret, -1));
            if (input.GetKeyDown(Key.Right)) MoveCaret(_anchor != _caret ? Selection.Start + Selection.Length : Step(_caret, +1));
            if (input.GetKeyDown(Key.Home)) MoveCaret(0);
            if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length);
            Compose(input.Composition);
            input.TextInputArea = ScreenArea();
            if (input.GetKeyDown(Key.Enter) && _composition.IsEmpty)
            {
                Unfocus();
                _submitted.OnNext(_text);
            }
            _blink += Engine.Clock.UnscaledDeltaTime;
        }
        else if (_wasFocused) Release();
        if (focused != _wasFocused) _blink = 0;
        _wasFocused = focused;
        RefreshCaret(focused && IsFocused);
    }

    /// <summary>Focus gone: the composition is dropped and the candidate window no longer follows this input.</summary>
    private void Release()
    {
        EndComposition();
        if (GameObject?.Engine is { } e && e.Input.TextInputArea == _area) e.Input.TextInputArea = null;
        _area = null;
        _anchor = _caret;
    }

    private ScreenRect? _area;

    /// <summary>The input's rectangle in screen pixels, for the candidate window.</summary>
    private ScreenRect ScreenArea()
    {
        var m = GameObject.WorldMatrix;
        var half = GameObject.Size / 2;
        var canvas = Engine!.Canvas;
        var a = canvas.CanvasToScreen(Vector2.Transform(-half, m));
        var b = canvas.CanvasToScreen(Vector2.Transform(half, m));
        _area = new ScreenRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        return _area.Value;
    }

    private void MoveCaret(int to) => _anchor = _caret = Math.Clamp(to, 0, _text.Length);

    /// <summary>Shows what the input method is composing; a composition that starts over a selection replaces it.</summary>
    private void Compose(Composition composition)
    {
        if (composition == _composition) return;
        if (!composition.IsEmpty && _composition.IsEmpty && _anchor != _caret) EraseSelection();
        _composition = composition;
        _blink = 0;
        Refresh();
    }

    private void EndComposition()
    {
        if (_composition.IsEmpty) return;
        _composition = Composition.None;
        Refresh();
    }

    /// <summary>Typed text without control characters (keys come separately) or line breaks.</summary>
    private static string Clean(string typed)
    {
        if (typed.Length == 0) return typed;
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>Copies the selection to the clipboard; false when nothing is selected.</summary>
    private bool CopySelection()
    {
        if (_anchor == _caret) return false;
        GameObject?.Engine?.Clipboard?.SetText(SelectedText);
        return true;
    }

    private void Paste()
    {
        var pasted = GameObject?.Engine?.Clipboard?.GetText();
        if (string.IsNullOrEmpty(pasted)) return;
        if (pasted.Length > MaxPasteLength) pasted = Truncate(pasted, MaxPasteLength);
        var clean = Clean(pasted);
        if (clean.Length > 0) InsertTyped(clean);
    }

    /// <summary>Text from the keyboard, an input method's commit or a paste: over the selection, one character at a time.</summary>
    private void InsertTyped(string typed)
    {
        EndComposition();
        if (_anchor != _caret) EraseSelection();
        for (var i = 0; i < typed.Length;)
        {
            var n = char.IsSurrogatePair(typed, i) ? 2 : 1;
            if (CharacterLimit > 0 && _text.Length + n > CharacterLimit) break;
            Set(_text.Insert(_caret, typed.Substring(i, n)), notify: true, caret: _caret + n);
            i += n;
        }
    }

    private void EraseSelection()
    {
        var (start, length) = Selection;
        if (length == 0) return;
        Set(_text.Remove(start, length), notify: true, caret: start);
    }

    private void EraseBefore()
    {
        if (_anchor != _caret) { EraseSelection(); return; }
        if (_caret == 0) return;
        var from = Step(_caret, -1);
        Set(_text.Remove(from, _caret - from), notify: true, caret: from);
    }

    private void EraseAfter()
    {
        if (_anchor != _caret) { EraseSelection(); return; }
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
        if (TextComponent is { } t) t.Value = DisplayText;
        Placeholder?.GameObject.SetActive(_text.Length == 0 && _composition.IsEmpty);
    }

    private void RefreshCaret(bool focused)
    {
        var label = TextComponent;
        if (label is null) return;
        if (Caret is null && focused) Caret = MakeImage(label, "Caret");
        var composing = focused && !_composition.IsEmpty;
        var selecting = focused && _anchor != _caret && !composing;
        if (CompositionUnderline is null && composing) CompositionUnderline = MakeImage(label, "CompositionUnderline");
        if (SelectionHighlight is null && selecting) SelectionHighlight = MakeImage(label, "Selection");
        if (CompositionUnderline is not null) CompositionUnderline.Enabled = composing;
        if (SelectionHighlight is not null) SelectionHighlight.Enabled = selecting;
        if (Caret is null) return;
        var visible = focused && (CaretBlinkRate <= 0 || (_blink % (2 * CaretBlinkRate)) < CaretBlinkRate);
        Caret.Enabled = visible;
        if (!visible && !composing && !selecting) return;

        var measurer = GameObject?.Engine?.TextMeasurer ?? new ApproximateTextMeasurer();
        var shown = DisplayText;
        float X(int index) => measurer.MeasureWidth(shown[..index], label.Font);
        var lineWidth = measurer.MeasureWidth(shown, label.Font);
        var width = label.GameObject.Size.X;
        var left = label.Alignment switch
        {
            TextAlignment.Left => -width / 2,
            TextAlignment.Right => width / 2 - lineWidth,
            _ => -lineWidth / 2,
        };
        var height = label.FontSize * 1.2f;
        // The caret stands where the input method's cursor is inside the composition, else at the caret.
        var caretAt = composing ? _caret + Math.Clamp(_composition.Cursor, 0, _composition.Text.Length) : _caret;
        Caret.Color = label.Color;
        Caret.GameObject.Size = new Vector2(CaretWidth, height);
        Caret.GameObject.LocalPosition = new Vector3(left + X(caretAt) + CaretWidth / 2, 0, 0);
        if (composing)
        {
            var x0 = left + X(_caret);
            var x1 = left + X(_caret + _composition.Text.Length);
            CompositionUnderline!.Color = label.Color;
            CompositionUnderline.GameObject.Size = new Vector2(MathF.Max(1, x1 - x0), MathF.Max(2, label.FontSize / 16));
            CompositionUnderline.GameObject.LocalPosition = new Vector3((x0 + x1) / 2, -height / 2, 0);
        }
        if (selecting)
        {
            var (start, length) = Selection;
            var x0 = left + X(start);
            var x1 = left + X(start + length);
            SelectionHighlight!.Color = SelectionColor;
            SelectionHighlight.GameObject.Size = new Vector2(x1 - x0, height);
            SelectionHighlight.GameObject.LocalPosition = new Vector3((x0 + x1) / 2, 0, 0);
        }
    }

    private static Image MakeImage(Text label, string name)
    {
        var image = new GameObject(name, label.GameObject).AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    protected override void OnDisable()
    {
        Unfocus();
        Release();
        _wasFocused = false;
        if (Caret is not null) Caret.Enabled = false;
        if (CompositionUnderline is not null) CompositionUnderline.Enabled = false;
        if (SelectionHighlight is not null) SelectionHighlight.Enabled = false;
    }

    protected override void OnDestroy()
    {
        _changed.OnCompleted();
        _changed.Dispose();
        _submitted.Dispose();
    }
}
