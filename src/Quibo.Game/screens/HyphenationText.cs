using System.Text;
using Quibo.Engine;

namespace Quibo;

/// <summary>
/// A text label that breaks its text into lines itself, by the Japanese rules: closing brackets, small
/// kana, the prolonged-sound mark and punctuation never begin a line (they overhang the line before),
/// and an opening bracket never ends one (it moves down to begin the next). Writing the text turns the
/// two-character marker backslash-n into line feeds and formats; so does every change of the label's size.
/// The stored text is the formatted text.
/// </summary>
public class HyphenationText : Text
{
    private const string UnavailableAsFirstCharasSource =
        ",)]｝、。）〕〉》」』】〙〗〟’”｠»ァィゥェォッャュョヮヵヶぁぃぅぇぉゃゅょゎ‐゠–〜～ー?!！？‼⁇⁈⁉・:;。.";
    private const string UnavailableAsLastCharasSource = "(（[｛〔〈《「『【〘〖〝‘“｟«";
    private const string LineBreakMarker = "\\n";

    private static readonly HashSet<char> UnavailableAsFirstCharas = [.. UnavailableAsFirstCharasSource];
    private static readonly HashSet<char> UnavailableAsLastCharas = [.. UnavailableAsLastCharasSource];

    /// <summary>How many width measurements the last formatting made (for the benchmark and tests).</summary>
    internal int LastMeasureCount { get; private set; }

    /// <summary>Measures each candidate line from scratch instead of extending the previous measure (same result).</summary>
    internal bool ForceFullMeasure { get; set; }

    public override string Value
    {
        get => StoredText;
        set
        {
            StoredText = (value ?? "").Replace(LineBreakMarker, "\n", StringComparison.Ordinal);
            FormatCurrentText();
        }
    }

    /// <summary>The lower-case name the screens use for the common text property.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The lower-case name by which the screens set a label's text.")]
    public string text
    {
        get => Value;
        set => Value = value;
    }

    public static bool IsUnavailableAsFirstChara(char chara) => UnavailableAsFirstCharas.Contains(chara);

    public static bool IsUnavailableAsLastChara(char chara) => UnavailableAsLastCharas.Contains(chara);

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        FormatCurrentText();
    }

    public void FormatCurrentText()
    {
        HorizontalOverflow = true;
        Wrap = false;
        StoredText = FormatText(StoredText);
    }

    private ITextMeasurer Measurer => GameObject?.Engine?.TextMeasurer ?? FallbackMeasurer;
    private static readonly ApproximateTextMeasurer FallbackMeasurer = new();

    /// <summary>The width of the text on one unbroken line in the label's font, in layout units.</summary>
    public float CalculatePreferredWidth(string value)
    {
        LastMeasureCount++;
        return Measurer.MeasureWidth(value, Font) / PixelsPerUnit;
    }

    /// <summary>Canvas units are the label's layout units.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A label's own scale between measured and laid-out widths (1 on this platform).")]
    public float PixelsPerUnit => 1f;

    public string FormatText(string value)
    {
        LastMeasureCount = 0;
        var width = GameObject?.Size.X ?? 0f;
        var measurer = Measurer;
        var incremental = ForceFullMeasure ? null : measurer as IIncrementalTextMeasurer;
        var font = Font;
        var result = new StringBuilder(value.Length + 8);
        var current = new StringBuilder();

        foreach (var line in value.Split('\n'))
        {
            current.Clear();
            var measure = LineMeasure.Empty;
            var n = line.Length;
            var i = 0;
            while (i < n)
            {
                var c = line[i];
                char? previous = i >= 2 ? line[i - 1] : null;

                // Width of current + c: extended from the current line's measure where the measurer allows it.
                LineMeasure candidateMeasure;
                float candidateWidth;
                if (incremental is not null)
                {
                    LastMeasureCount++;
                    candidateMeasure = incremental.Extend(measure, c, font);
                    candidateWidth = candidateMeasure.Width / PixelsPerUnit;
                }
                else
                {
                    candidateMeasure = default;
                    candidateWidth = CalculatePreferredWidth(current.ToString() + c);
                }

                if (!(candidateWidth > width))
                {
                    current.Append(c);
                    measure = candidateMeasure;
                    i++;
                    continue;
                }

                if (current.Length > 0 && previous is { } p && IsUnavailableAsLastChara(p))
                {
                    if (current.Length == 1)
                    {
                        // The bracket already stands alone at the start of its line and still cannot take
                        // the next character: moving it down again would never end. Keep the pair here.
                        current.Append(c);
                        measure = candidateMeasure;
                        i++;
                        continue;
                    }
                    result.Append(current, 0, current.Length - 1).Append('\n');
                    current.Clear().Append(p);
                    measure = Remeasure(incremental, current, font);
                    continue;
                }

                if (!IsUnavailableAsFirstChara(c))
                {
                    result.Append(current).Append('\n');
                    current.Clear().Append(c);
                    measure = Remeasure(incremental, current, font);
                    i++;
                    continue;
                }

                current.Append(c);
                measure = candidateMeasure;
                i++;
            }
            if (current.Length > 0) result.Append(current).Append('\n');
        }

        if (result.Length > 0) result.Length--;
        return result.ToString();
    }

    private LineMeasure Remeasure(IIncrementalTextMeasurer? incremental, StringBuilder line, FontStyle font)
    {
        if (incremental is null) return default;
        var m = LineMeasure.Empty;
        for (var k = 0; k < line.Length; k++)
        {
            LastMeasureCount++;
            m = incremental.Extend(m, line[k], font);
        }
        return m;
    }
}
