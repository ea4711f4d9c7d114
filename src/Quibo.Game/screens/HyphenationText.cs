using System.Buffers;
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

    private static readonly SearchValues<char> UnavailableAsFirstCharas = SearchValues.Create(UnavailableAsFirstCharasSource);
    private static readonly SearchValues<char> UnavailableAsLastCharas = SearchValues.Create(UnavailableAsLastCharasSource);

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
        var result = new StringBuilder(value.Length + value.Length / 8 + 8);

        foreach (var range in value.AsSpan().Split('\n'))
        {
            var line = value.AsSpan(range);
            // The line being filled is line[start..i].
            var start = 0;
            var measure = LineMeasure.Empty;
            var n = line.Length;
            var i = 0;
            var run = incremental is not null;
            // The character at i begins a new line and goes on it even if it does not fit there alone.
            var startsLine = false;
            while (i < n)
            {
                // The characters that fit go onto the line in one run; the rules below only see the one that does not.
                LineMeasure? overflow = null;
                if (run)
                {
                    var taken = incremental!.ExtendWhileFits(ref measure, line[i..], width * PixelsPerUnit, font, out var next);
                    LastMeasureCount += taken;
                    i += taken;
                    if (i >= n) break;
                    if (taken == 0 && startsLine)
                    {
                        LastMeasureCount++;
                        measure = next;
                        i++;
                        startsLine = false;
                        continue;
                    }
                    startsLine = false;
                    if (next.Length > 0) overflow = next;
                }
                // After a run the next character does not fit; a run starts again once one has been placed.
                run = incremental is not null;
                var c = line[i];
                char? previous = i >= 2 ? line[i - 1] : null;
                var length = i - start;

                // Width of the line + c: extended from the line's measure where the measurer allows it.
                LineMeasure candidateMeasure;
                float candidateWidth;
                if (incremental is not null)
                {
                    LastMeasureCount++;
                    candidateMeasure = overflow ?? incremental.Extend(measure, c, font);
                    candidateWidth = candidateMeasure.Width / PixelsPerUnit;
                }
                else
                {
                    candidateMeasure = default;
                    candidateWidth = CalculatePreferredWidth(line[start..i].ToString() + c);
                }

                if (!(candidateWidth > width))
                {
                    measure = candidateMeasure;
                    i++;
                    continue;
                }

                if (length > 0 && previous is { } p && IsUnavailableAsLastChara(p))
                {
                    if (length == 1)
                    {
                        // The bracket already stands alone at the start of its line and still cannot take
                        // the next character: moving it down again would never end. Keep the pair here.
                        measure = candidateMeasure;
                        i++;
                        continue;
                    }
                    // The bracket moves down to begin the next line.
                    result.Append(line[start..(i - 1)]).Append('\n');
                    start = i - 1;
                    measure = Remeasure(incremental, line[start..i], font);
                    continue;
                }

                if (!IsUnavailableAsFirstChara(c))
                {
                    result.Append(line[start..i]).Append('\n');
                    start = i;
                    if (incremental is not null)
                    {
                        // The next run measures c from the start of its line.
                        measure = LineMeasure.Empty;
                        startsLine = true;
                        continue;
                    }
                    i++;
                    continue;
                }

                // A character that cannot begin a line overhangs this one.
                measure = candidateMeasure;
                i++;
            }
            if (n > start) result.Append(line[start..n]).Append('\n');
        }

        if (result.Length > 0) result.Length--;
        return result.ToString();
    }

    private LineMeasure Remeasure(IIncrementalTextMeasurer? incremental, ReadOnlySpan<char> line, FontStyle font)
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
