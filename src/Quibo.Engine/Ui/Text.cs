using System.Numerics;
using System.Text;

namespace Quibo.Engine;

public enum TextAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// A text label drawn in the object's rectangle: size, colour, alignment, outline or shadow,
/// horizontal overflow, and its own wrapping at the rectangle's width.
/// </summary>
public class Text : Graphic
{
    private string _value = "";
    private string? _cachedFor;
    private float _cachedWidth = -1;
    private FontStyle _cachedFont;
    private IReadOnlyList<string> _lines = [];
    // A label of one line (the usual case: counters, the clock) reuses this instead of a new array per change.
    private readonly string[] _singleLine = new string[1];

    public Text() => RaycastTarget = false;

    /// <summary>The text shown. Variants of the label may format what is written here.</summary>
    public virtual string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The label's own text storage, without any formatting of a variant.</summary>
    protected string StoredText
    {
        get => _value;
        set => _value = value ?? "";
    }

    public float FontSize { get; set; } = 48;
    public bool Bold { get; set; }
    public float LetterSpacing { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;
    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>When false, text wider than the rectangle is shrunk to fit it (one line) instead of overflowing.</summary>
    public bool HorizontalOverflow { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 4f;
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, -4);

    public FontStyle Font => new(FontSize, Bold, LetterSpacing);

    /// <summary>The lines as drawn (after the label's own wrapping).</summary>
    public IReadOnlyList<string> Lines(ITextMeasurer measurer)
    {
        var width = GameObject.Size.X;
        if (_cachedFor == _value && _cachedWidth == width && _cachedFont == Font) return _lines;
        _cachedFor = _value;
        _cachedWidth = width;
        _cachedFont = Font;
        if (Wrap) _lines = TextLayout.Wrap(_value, Font, width, measurer);
        else if (_value.Contains('\n')) _lines = _value.Split('\n');
        else
        {
            _singleLine[0] = _value;
            _lines = _singleLine;
        }
        return _lines;
    }

    internal override void Fill(DrawItem item, Matrix3x2 world, float alpha, RectClip? clip, GameEngine engine)
    {
        FillCommon(item, DrawKind.Text, world, alpha, clip);
        item.Sprite = null;
        item.Text = this;
        item.Lines = Lines(engine.TextMeasurer);
    }
}

/// <summary>Plain word wrapping for labels: breaks at spaces, or between any two characters in CJK text.</summary>
public static class TextLayout
{
    public static IReadOnlyList<string> Wrap(string text, FontStyle font, float width, ITextMeasurer measurer)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (paragraph.Length == 0) { result.Add(""); continue; }
            var line = new StringBuilder();
            var i = 0;
            while (i < paragraph.Length)
            {
                // The next unit: a run of Latin letters/digits (kept whole), or one other character.
                var start = i;
                if (IsWordChar(paragraph[i])) while (i < paragraph.Length && IsWordChar(paragraph[i])) i++;
                else i++;
                var unit = paragraph[start..i];
                var candidate = line.ToString() + unit;
                if (line.Length > 0 && measurer.MeasureWidth(candidate, font) > width)
                {
                    result.Add(line.ToString().TrimEnd());
                    line.Clear();
                    if (unit == " ") continue;
                }
                line.Append(unit);
            }
            result.Add(line.ToString());
        }
        return result;
    }

    private static bool IsWordChar(char c) => c < '\u0100' && c != ' ';
}
