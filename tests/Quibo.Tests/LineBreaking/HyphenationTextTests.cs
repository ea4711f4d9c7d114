using System.Numerics;
using Quibo.Engine;

namespace Quibo.Tests.LineBreaking;

/// <summary>
/// Line breaking with the engine's stand-in measurer: every full-width character is one em wide, so a
/// label of 50 units at size 10 holds five of them.
/// </summary>
public sealed class HyphenationTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HyphenationText _label;

    public HyphenationTextTests()
    {
        _host.Engine.TextMeasurer = new ApproximateTextMeasurer();
        HyphenationText? label = null;
        _host.Engine.Scenes.Register("Label", scene =>
        {
            var go = scene.CreateObject("Label");
            go.Size = new Vector2(50, 40);
            label = go.AddComponent<HyphenationText>();
            label.FontSize = 10;
        });
        _host.Engine.Scenes.LoadNow("Label");
        _label = label!;
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string> Cases => new()
    {
        // Fits: unchanged, no trailing line feed.
        { "あいうえお", "あいうえお" },
        { "", "" },
        // Plain breaks every five characters.
        { "あいうえおかきくけこさ", "あいうえお\nかきくけこ\nさ" },
        // Blank lines disappear.
        { "あい\n\nうえ", "あい\nうえ" },
        { "\n", "" },
        // Punctuation that would begin a line overhangs the line before, any number in a row.
        { "あいうえお、かき", "あいうえお、\nかき" },
        { "あいうえお。」かき", "あいうえお。」\nかき" },
        { "あいうえおー", "あいうえおー" },
        // An opening bracket that would end a line moves down with the next character.
        { "あいうえ「かき」", "あいうえ\n「かき」" },
        // Markers written into the text become breaks.
        { "あい\\nうえ", "あい\nうえ" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Formats_by_the_japanese_rules(string input, string expected)
    {
        _label.Value = input;
        Assert.Equal(expected, _label.Value);
        Assert.True(_label.HorizontalOverflow);
        Assert.False(_label.Wrap);
    }

    [Fact]
    public void A_bracket_that_cannot_fit_even_alone_with_the_next_character_stays_put()
    {
        _label.GameObject.Size = new Vector2(15, 40); // one character a line
        _label.Value = "あ「い」う";
        Assert.Equal("あ\n「い」\nう", _label.Value);
        // The first character of a source line is never moved down, even as an opening bracket.
        _label.Value = "「あ";
        Assert.Equal("「\nあ", _label.Value);
    }

    [Fact]
    public void Narrowing_then_widening_keeps_the_narrow_breaks()
    {
        _label.Value = "あいうえおかき";
        Assert.Equal("あいうえお\nかき", _label.Value);
        _label.GameObject.Size = new Vector2(30, 40);
        Assert.Equal("あいう\nえお\nかき", _label.Value);
        _label.GameObject.Size = new Vector2(100, 40);
        Assert.Equal("あいう\nえお\nかき", _label.Value);
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "Japanese with brackets and small kana", string.Concat(Enumerable.Repeat("カモは「水辺」にすむ鳥です、アヒルは家で飼われる鳥です。ちょっとッ！", 12)) },
        { "Latin with kerning pairs", string.Concat(Enumerable.Repeat("AVATAR Wave To. LT Ty, \"Yo\" — fly VAWAY! ", 15)) },
        { "mixed, digits and a long word", "アヒル12羽とカモ3羽 Supercalifragilisticexpialidociousandthensomemoreletters を仕分けた。(Pekin) と（マガモ）" },
        { "fallback characters and emoji", string.Concat(Enumerable.Repeat("名前🦆x한글テスト😀A한V🦆「ア」", 10)) },
        { "line feeds, carriage returns and odd code units", "一行目\r\n二行目AV\u0000WA\uD83Dア\uDE00イ\n\n" + new string('あ', 80) + "\U000E0001終" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Incremental_measuring_gives_the_same_lines_as_measuring_whole_candidates(string name, string text)
    {
        foreach (var realFont in new[] { false, true })
        {
            if (realFont)
            {
                _host.Engine.TextMeasurer = Quibo.Desktop.FontTextMeasurer.LoadDefault();
                _label.FontSize = 40;
            }
            foreach (var width in realFont ? new[] { 30f, 45f, 130f, 620f, 900f } : [8f, 12f, 35f, 155f])
            {
                _label.GameObject.Size = new Vector2(width, 40);
                _label.ForceFullMeasure = false;
                var incremental = _label.FormatText(text);
                _label.ForceFullMeasure = true;
                var full = _label.FormatText(text);
                Assert.True(full == incremental, $"{name}, {(realFont ? "font" : "stand-in")}, width {width}:\n{full}\n---\n{incremental}");
                if (width < 200) Assert.Contains('\n', full);
            }
        }
    }

    [Fact]
    public void Character_sets_match_by_code_unit()
    {
        Assert.True(HyphenationText.IsUnavailableAsFirstChara('。'));
        Assert.True(HyphenationText.IsUnavailableAsFirstChara('ッ'));
        Assert.False(HyphenationText.IsUnavailableAsFirstChara('「'));
        Assert.True(HyphenationText.IsUnavailableAsLastChara('「'));
        Assert.True(HyphenationText.IsUnavailableAsLastChara('«'));
        Assert.False(HyphenationText.IsUnavailableAsLastChara('」'));
    }
}
