/*
 * Exercises the single-line text input through typed text, editing keys, input-method compositions
 * and the clipboard. The constructor builds one field with its label and placeholder, and the
 * Type, Key and Compose helpers queue an event on the host and step it once, so a result can be
 * checked as soon as a helper returns. Typed text reaches the field once a click has focused it,
 * which is why the tests click before typing. Changes are watched through OnValueChanged, which
 * also gives the current text on subscribing.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Tests.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly WidgetFixture _f;
    private InputField _input = null!;
    private readonly List<string> _changes = [];

    public InputFieldTests()
    {
        _f = new WidgetFixture(root =>
        {
            var go = WidgetFixture.Node(root, "Input", new Vector2(0, 300), new Vector2(600, 120));
            _input = go.AddComponent<InputField>();
            // Left-aligned in a box 560 wide and centred on the field, so its text starts at x =
            // -280, the number the caret checks build on.
            var label = new GameObject("Text", go) { Size = new Vector2(560, 100) }.AddComponent<Text>();
            label.Alignment = TextAlignment.Left;
            var placeholder = new GameObject("Placeholder", go) { Size = new Vector2(560, 100) }.AddComponent<Text>();
            placeholder.Value = "名前を入力";
            _input.TextComponent = label;
            _input.Placeholder = placeholder;
            // Gives a test something else to click, which takes the focus away.
            WidgetFixture.Node(root, "Elsewhere", new Vector2(0, -600), new Vector2(300, 120));
        });
    }

    public void Dispose() => _f.Dispose();

    private void Type(string text)
    {
        _f.Host.Type(text);
        _f.Host.Step();
    }

    /// <summary>
    /// This method's name hides the engine's Key type in expressions, so callers write
    /// Quibo.Engine.Key in full.
    /// </summary>
    private void Key(Key key)
    {
        _f.Host.Key(key);
        _f.Host.Step();
    }

    [Fact]
    public void Typing_needs_focus_from_a_click_and_takes_Japanese_and_Latin_text()
    {
        Type("無視");
        Assert.Equal("", _input.Text);

        _f.Host.Click(_input.GameObject);
        Assert.True(_input.IsFocused);
        Type("アヒル");      // as an input method commits it: several characters at once
        Type("duck");
        Type("🦆");           // a surrogate pair
        Assert.Equal("アヒルduck🦆", _input.Text);
        Assert.Equal("アヒルduck🦆", _input.TextComponent!.Value);
        Assert.False(_input.Placeholder!.GameObject.ActiveSelf);

        Key(Quibo.Engine.Key.Backspace); // the pair goes as one character
        Assert.Equal("アヒルduck", _input.Text);
        // The caret moves to between c and k, so Backspace takes the c: "duck" becomes "duk".
        Key(Quibo.Engine.Key.Left);
        Key(Quibo.Engine.Key.Backspace);
        Assert.Equal("アヒルduk", _input.Text);
        Key(Quibo.Engine.Key.Home);
        Type("「");
        Key(Quibo.Engine.Key.End);
        Type("」");
        Assert.Equal("「アヒルduk」", _input.Text);
        Key(Quibo.Engine.Key.Home);
        Key(Quibo.Engine.Key.Delete);
        Assert.Equal("アヒルduk」", _input.Text);

        _f.Host.Click(_f.Root.Find("Elsewhere")!);
        Assert.False(_input.IsFocused);
        Type("x");
        Assert.Equal("アヒルduk」", _input.Text);
    }

    [Fact]
    public void Change_stream_gives_the_current_text_on_subscribe_then_each_change()
    {
        _input.SetTextWithoutNotify("かも");
        _input.OnValueChanged.Subscribe(_changes.Add).AddTo(_input);
        Assert.Equal(["かも"], _changes);

        _f.Host.Click(_input.GameObject);
        Type("A");
        _input.Text = "set from code";
        _input.Text = "set from code"; // no change, no notice
        _input.SetTextWithoutNotify("quiet");
        // Drops the last letter of "quiet"; the notice of "quie" shows that the silent text was in
        // place although it never reached the stream itself.
        Key(Quibo.Engine.Key.Backspace);

        Assert.Equal(["かも", "かもA", "set from code", "quie"], _changes);
        Assert.True(_input.Placeholder!.GameObject.ActiveSelf == false);
        _input.Text = "";
        Assert.True(_input.Placeholder.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_subscriber_that_undoes_an_edit_leaves_the_previous_text_showing()
    {
        // The name dialog's rule: more than ten code units is undone by writing the last good text back.
        var last = "";
        // Writes to the input from inside its own notice. The eleventh unit makes it put the
        // ten-unit text back, which is a change again; the write that follows is of an equal text,
        // which raises no notice, so the nesting ends.
        _input.OnValueChanged.Subscribe(v =>
        {
            if (v.Length <= 10) last = v;
            _input.Text = last;
        }).AddTo(_input);
        _f.Host.Click(_input.GameObject);
        Type("0123456789");
        Type("a");
        Assert.Equal("0123456789", _input.Text);
        Assert.Equal("0123456789", _input.TextComponent!.Value);
    }

    [Fact]
    public void Text_typed_in_the_middle_stays_there_when_a_subscriber_writes_the_accepted_text_back()
    {
        var last = "";
        _input.OnValueChanged.Subscribe(v =>
        {
            if (v.Length <= 10) last = v;
            _input.Text = last;
        }).AddTo(_input);
        _f.Host.Click(_input.GameObject);
        Type("名前");
        Key(Quibo.Engine.Key.Home);
        Key(Quibo.Engine.Key.Right);
        // Writing back an equal text has to leave the caret alone. Were it sent to the end after
        // the first character, the result would be 名ア前ヒル instead of 名アヒル前 with the caret at 4.
        Type("アヒル"); // a commit of three: each goes in after the one before
        Assert.Equal(("名アヒル前", 4), (_input.Text, _input.CaretPosition));
    }

    [Fact]
    public void Character_limit_is_off_by_default_and_cuts_typed_text_when_set()
    {
        _f.Host.Click(_input.GameObject);
        Type(new string('あ', 40));
        Assert.Equal(40, _input.Text.Length);

        _input.Text = "";
        _input.CharacterLimit = 3;
        // The limit counts UTF-16 units: 2 + 2 would be 4, over 3. One unit is still free, so the
        // c fits and the d does not.
        Type("ab🦆"); // the pair would not fit whole: it is left out
        Assert.Equal("ab", _input.Text);
        Type("c");
        Type("d");
        Assert.Equal("abc", _input.Text);
    }

    [Fact]
    public void Enter_submits_and_leaves_the_input()
    {
        var submitted = new List<string>();
        _input.OnSubmit.Subscribe(submitted.Add).AddTo(_input);
        _f.Host.Click(_input.GameObject);
        Type("マガモ");
        Key(Quibo.Engine.Key.Enter);
        Assert.Equal(["マガモ"], submitted);
        Assert.False(_input.IsFocused);
    }

    [Fact]
    public void Caret_shows_while_focused_after_the_text()
    {
        _f.Host.Click(_input.GameObject);
        Type("ab");
        var caret = _input.Caret!;
        Assert.True(caret.Enabled);
        var measurer = _f.Host.Engine.TextMeasurer;
        // Left edge of the text, plus its width, plus half the caret, because the position is the
        // caret's centre.
        var expected = -280 + measurer.MeasureWidth("ab", _input.TextComponent!.Font) + _input.CaretWidth / 2;
        Assert.Equal(expected, caret.GameObject.LocalPosition.X, 3);
        _input.Unfocus();
        _f.Host.Step();
        Assert.False(caret.Enabled);
    }

    /// <summary>
    /// Keeps the text in memory, away from the system's clipboard. Null means that nothing has been
    /// copied; a test sets Text itself to stand for a copy made elsewhere.
    /// </summary>
    private sealed class Clipboard : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
        public string? GetText() => Text;
    }

    /// <summary>
    /// The cursor counts within the composition, so 1 in "あひ" is after the あ. An empty text ends
    /// the composition.
    /// </summary>
    private void Compose(string text, int cursor)
    {
        _f.Host.Engine.Input.QueueComposition(new Composition(text, cursor));
        _f.Host.Step();
    }

    [Fact]
    public void The_composition_shows_at_the_caret_with_the_input_methods_cursor_and_the_commit_replaces_it()
    {
        _input.OnValueChanged.Subscribe(_changes.Add).AddTo(_input);
        _f.Host.Click(_input.GameObject);
        Type("名前");
        Key(Quibo.Engine.Key.Left);
        Compose("あひ", 1);
        Assert.Equal("名あひ前", _input.TextComponent!.Value);
        Assert.Equal("名前", _input.Text);
        Assert.False(_input.Placeholder!.GameObject.ActiveSelf);
        var measurer = _f.Host.Engine.TextMeasurer;
        var font = _input.TextComponent.Font;
        Assert.Equal(-280 + measurer.MeasureWidth("名あ", font) + _input.CaretWidth / 2, _input.Caret!.GameObject.LocalPosition.X, 3);
        var underline = _input.CompositionUnderline!;
        Assert.True(underline.Enabled);
        Assert.Equal(measurer.MeasureWidth("あひ", font), underline.GameObject.Size.X, 3);

        // Enter while composing belongs to the input method: nothing is submitted.
        var submitted = new List<string>();
        _input.OnSubmit.Subscribe(submitted.Add).AddTo(_input);
        // Queued without a step of its own, so that Enter and the changed composition arrive in
        // the same frame, with the first composition still open.
        _f.Host.Key(Quibo.Engine.Key.Enter);
        _f.Host.Engine.Input.QueueComposition(new Composition("あひる", 3));
        _f.Host.Step();
        Assert.Empty(submitted);
        Assert.True(_input.IsFocused);

        Type("アヒル"); // the commit ends the composition
        Assert.Equal("名アヒル前", _input.Text);
        Assert.Equal("名アヒル前", _input.TextComponent.Value);
        Assert.False(underline.Enabled);
        // One change per character, as if typed; the composition itself changed nothing.
        Assert.Equal(["", "名", "名前", "名ア前", "名アヒ前", "名アヒル前"], _changes);

        // An empty input shows the composition instead of the placeholder.
        _input.Text = "";
        Compose("か", 1);
        Assert.False(_input.Placeholder.GameObject.ActiveSelf);
        Compose("", 0);
        Assert.True(_input.Placeholder.GameObject.ActiveSelf);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_work_on_the_clipboard()
    {
        var clipboard = new Clipboard();
        _f.Host.Engine.Clipboard = clipboard;
        _f.Host.Click(_input.GameObject);
        Type("マガモ");
        Key(Quibo.Engine.Key.Copy); // nothing selected: nothing copied
        Assert.Null(clipboard.Text);
        Key(Quibo.Engine.Key.SelectAll);
        Assert.Equal((0, 3), _input.Selection);
        Assert.True(_input.SelectionHighlight!.Enabled);
        Key(Quibo.Engine.Key.Copy);
        Assert.Equal("マガモ", clipboard.Text);
        Type("カ"); // typing replaces the selection
        Assert.Equal("カ", _input.Text);
        Assert.False(_input.SelectionHighlight.Enabled);

        // The line break and the tab drop out, and the other four characters go in after カ.
        clipboard.Text = "ル\r\nガモ\t!";
        Key(Quibo.Engine.Key.Paste); // line breaks and tabs do not go into a single line
        Assert.Equal("カルガモ!", _input.Text);
        Key(Quibo.Engine.Key.SelectAll);
        Key(Quibo.Engine.Key.Cut);
        Assert.Equal(("", "カルガモ!"), (_input.Text, clipboard.Text));

        // A paste is cut where typing would be cut: by the character limit, a pair kept whole or left out.
        _input.CharacterLimit = 4;
        clipboard.Text = "ab🦆cd";
        // 2 + 2 units fill the limit of 4 exactly, so the pair goes in whole and cd stays out.
        Key(Quibo.Engine.Key.Paste);
        Assert.Equal("ab🦆", _input.Text);
        _input.Text = "abc";
        // Setting the text to abc leaves one unit free after it, so the paste gives just its a.
        Key(Quibo.Engine.Key.Paste);
        Assert.Equal("abca", _input.Text);
    }
}
