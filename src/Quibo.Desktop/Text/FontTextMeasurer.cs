using System.Runtime.InteropServices;
using Quibo.Engine;
using StbTrueTypeSharp;

namespace Quibo.Desktop;

/// <summary>
/// Measures text with the game's fonts, without a window: the width of one unbroken line is the sum
/// of the glyph advances plus kerning (and letter spacing), in canvas units. A label's font size is
/// its em size in canvas units. The desktop renderer lays out glyphs with the same metrics.
/// </summary>
public sealed class FontTextMeasurer : IIncrementalTextMeasurer
{
    private readonly FontMetrics _regular;
    private readonly FontMetrics _bold;
    private readonly FontMetrics[] _fallbacks;

    public FontTextMeasurer(byte[] regular, byte[] bold, IReadOnlyList<byte[]>? fallbacks = null)
    {
        _regular = new FontMetrics(regular);
        _bold = ReferenceEquals(regular, bold) ? _regular : new FontMetrics(bold);
        _fallbacks = (fallbacks ?? []).Select(f => new FontMetrics(f)).ToArray();
    }

    private static readonly Lazy<FontTextMeasurer> Default = new(
        () => new FontTextMeasurer(FontFiles.Bytes(false), FontFiles.Bytes(true), FontFiles.FallbackBytes()), LazyThreadSafetyMode.PublicationOnly);

    /// <summary>The measurer for the fonts in the content folder (shared; loaded once).</summary>
    public static FontTextMeasurer LoadDefault() => Default.Value;

    internal FontMetrics Metrics(bool bold) => bold ? _bold : _regular;

    public float MeasureWidth(string text, FontStyle font)
    {
        var m = LineMeasure.Empty;
        foreach (var ch in text) m = Extend(m, ch, font);
        return m.Width;
    }

    public LineMeasure Extend(in LineMeasure line, char next, FontStyle font)
    {
        var metrics = Metrics(font.Bold);
        var scale = font.Size / metrics.UnitsPerEm;
        if (next is '\n' or '\r') return line with { Last = '\0', Length = line.Length + 1 };
        // A high surrogate waits for its low half; the pair is measured as one code point.
        if (char.IsHighSurrogate(next)) return line with { Last = next, Length = line.Length + 1 };
        int codepoint;
        var previous = line.Last;
        if (char.IsLowSurrogate(next) && char.IsHighSurrogate(previous)) { codepoint = char.ConvertToUtf32(previous, next); previous = '\0'; }
        else codepoint = next;
        float advance, kern = 0f;
        if (metrics.HasGlyph(codepoint) || FallbackFor(codepoint) is not { } fallback)
        {
            advance = metrics.Advance(codepoint) * scale;
            if (previous != '\0' && !char.IsSurrogate(previous)) kern = metrics.Kern(previous, codepoint) * scale;
        }
        else
        {
            // The renderer sizes every font of its font system to the same pixel height (ascent − descent).
            var pixelHeight = font.Size * (metrics.Ascent - metrics.Descent) / metrics.UnitsPerEm;
            advance = fallback.Advance(codepoint) * pixelHeight / (fallback.Ascent - fallback.Descent);
        }
        var pen = line.Advance + kern + advance + font.Spacing;
        // The line's width is its pen position after the last glyph.
        return new LineMeasure(pen, pen, char.IsLowSurrogate(next) ? '\0' : next, line.Length + 1);
    }

    private FontMetrics? FallbackFor(int codepoint)
    {
        foreach (var f in _fallbacks)
            if (f.HasGlyph(codepoint)) return f;
        return null;
    }

    /// <summary>Line height: ascent − descent + line gap, at the font's em size.</summary>
    public float LineHeight(FontStyle font)
    {
        var m = Metrics(font.Bold);
        return (m.Ascent - m.Descent + m.LineGap) * font.Size / m.UnitsPerEm;
    }

    /// <summary>Pixel height (ascent − descent) over em size: what the rasteriser's size means per em.</summary>
    public float PixelHeightPerEm(bool bold)
    {
        var m = Metrics(bold);
        return (m.Ascent - m.Descent) / m.UnitsPerEm;
    }

    /// <summary>True when the font, or one of its fallbacks, has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint, bool bold = false) => Metrics(bold).HasGlyph(codepoint) || FallbackFor(codepoint) is not null;
}

/// <summary>Glyph metrics of one font file, read with stb_truetype; advances are cached per code point.</summary>
internal sealed unsafe class FontMetrics
{
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly Dictionary<int, float> _advances = [];
    private readonly Dictionary<long, float> _kerns = [];
    private readonly object _gate = new();
    private readonly int _fallbackGlyph;

    public FontMetrics(byte[] fontFile)
    {
        // stb_truetype keeps a pointer to the data: copy it to memory that never moves.
        var data = (byte*)NativeMemory.Alloc((nuint)fontFile.Length);
        fontFile.AsSpan().CopyTo(new Span<byte>(data, fontFile.Length));
        if (StbTrueType.stbtt_InitFont(_info, data, 0) == 0) throw new InvalidDataException("not a TrueType font");
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
        Ascent = ascent; Descent = descent; LineGap = gap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        _fallbackGlyph = StbTrueType.stbtt_FindGlyphIndex(_info, '?');
    }

    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }
    public float UnitsPerEm { get; }

    public bool HasGlyph(int codepoint)
    {
        lock (_gate) return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
    }

    /// <summary>Advance in font units; a character the font lacks is drawn (and measured) as '?'.</summary>
    public float Advance(int codepoint)
    {
        lock (_gate)
        {
            if (_advances.TryGetValue(codepoint, out var a)) return a;
            var glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            if (glyph == 0) glyph = _fallbackGlyph;
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            _advances[codepoint] = adv;
            return adv;
        }
    }

    public float Kern(int a, int b)
    {
        var key = ((long)a << 32) | (uint)b;
        lock (_gate)
        {
            if (_kerns.TryGetValue(key, out var k)) return k;
            k = StbTrueType.stbtt_GetCodepointKernAdvance(_info, a, b);
            _kerns[key] = k;
            return k;
        }
    }
}
