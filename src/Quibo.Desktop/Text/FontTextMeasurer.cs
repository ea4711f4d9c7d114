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

    private FontTextMeasurer(FontMetrics regular, FontMetrics bold, FontMetrics[] fallbacks)
    {
        _regular = regular;
        _bold = bold;
        _fallbacks = fallbacks;
    }

    /// <summary>
    /// The measurer over the font files mapped into memory: measuring reads the character maps and the
    /// advance and kerning tables, a small part of each file, and the outlines are never read in.
    /// </summary>
    public static FontTextMeasurer FromFiles() =>
        new(new FontMetrics(FontFiles.Map(false)), new FontMetrics(FontFiles.Map(true)), FontFiles.MapFallbacks().Select(f => new FontMetrics(f)).ToArray());

    private static readonly Lazy<FontTextMeasurer> Default = new(FromFiles, LazyThreadSafetyMode.ExecutionAndPublication);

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
        var glyph = metrics.Glyph(codepoint, _fallbacks);
        if (glyph.Font < 0)
        {
            advance = glyph.Advance * scale;
            if (previous != '\0' && !char.IsSurrogate(previous) && metrics.HasKerning) kern = metrics.Kern(previous, codepoint) * scale;
        }
        else
        {
            // The renderer sizes every font of its font system to the same pixel height (ascent − descent).
            var fallback = _fallbacks[glyph.Font];
            var pixelHeight = font.Size * (metrics.Ascent - metrics.Descent) / metrics.UnitsPerEm;
            advance = glyph.Advance * pixelHeight / (fallback.Ascent - fallback.Descent);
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

    /// <summary>True when some character of the text is drawn from a fallback font (Hangul, emoji).</summary>
    public bool NeedsFallback(string text, bool bold)
    {
        var metrics = Metrics(bold);
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) codepoint = char.ConvertToUtf32(text[i], text[++i]);
            if (metrics.Glyph(codepoint, _fallbacks).Font >= 0) return true;
        }
        return false;
    }

    /// <summary>True when the font, or one of its fallbacks, has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint, bool bold = false) => Metrics(bold).HasGlyph(codepoint) || FallbackFor(codepoint) is not null;
}

/// <summary>Which font draws a character (-1 the font itself, else the fallback's index) and its advance in that font's units.</summary>
internal readonly record struct GlyphChoice(sbyte Font, float Advance);

/// <summary>
/// Glyph metrics of one font file, read with stb_truetype. Each character's glyph choice and advance is
/// looked up once and kept in pages of 256 characters, read without a lock: a page is published whole
/// with a compare-and-swap, and an entry that two threads fill at once gets the same value from both.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The metrics live as long as the font file they read, which is the whole run.")]
internal sealed unsafe class FontMetrics
{
    private const int PageBits = 8;
    private const int PageSize = 1 << PageBits;
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly Entry[]?[] _pages = new Entry[]?[(0x10FFFF >> PageBits) + 1];
    private const int KernTableBits = 12;
    private const ulong KernUsed = 1UL << 63;
    private const ulong PairMask = (1UL << 42) - 1;
    private readonly ulong[] _kerns = new ulong[1 << KernTableBits];
    private int _fallbackGlyph;
    private readonly GCHandle _pin;
    // Held so that the mapping lives as long as the metrics read from it.
    private readonly MappedFile? _mapped;

    private struct Entry
    {
        public bool Known;
        public GlyphChoice Choice;
    }

    public FontMetrics(byte[] fontFile)
    {
        // stb_truetype keeps a pointer to the data: the file's bytes are pinned for the measurer's life,
        // rather than copied a second time.
        _pin = GCHandle.Alloc(fontFile, GCHandleType.Pinned);
        Init((byte*)_pin.AddrOfPinnedObject());
    }

    /// <summary>Metrics read straight from the mapped file, which stays mapped for the measurer's life.</summary>
    public FontMetrics(MappedFile file)
    {
        _mapped = file;
        Init(file.Pointer);
    }

    private void Init(byte* data)
    {
        if (StbTrueType.stbtt_InitFont(_info, data, 0) == 0) throw new InvalidDataException("not a TrueType font");
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
        Ascent = ascent; Descent = descent; LineGap = gap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        _fallbackGlyph = StbTrueType.stbtt_FindGlyphIndex(_info, '?');
        HasKerning = _info.kern != 0 || _info.gpos != 0;
    }

    public float Ascent { get; private set; }
    public float Descent { get; private set; }
    public float LineGap { get; private set; }
    public float UnitsPerEm { get; private set; }
    /// <summary>False when the font has no kerning at all (no lookups needed).</summary>
    public bool HasKerning { get; private set; }

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>
    /// The font that draws the character, this one or the first fallback that has it (a character none
    /// has is drawn as this font's '?'), with its advance in that font's units. Cached per character.
    /// </summary>
    public GlyphChoice Glyph(int codepoint, FontMetrics[] fallbacks)
    {
        if ((uint)codepoint > 0x10FFFF) codepoint = '?';
        var page = _pages[codepoint >> PageBits];
        if (page is null)
        {
            Interlocked.CompareExchange(ref _pages[codepoint >> PageBits], new Entry[PageSize], null);
            page = _pages[codepoint >> PageBits]!;
        }
        ref var entry = ref page[codepoint & (PageSize - 1)];
        if (entry.Known) return entry.Choice;
        var choice = new GlyphChoice(-1, 0);
        if (HasGlyph(codepoint)) choice = new GlyphChoice(-1, Advance(codepoint));
        else
        {
            choice = new GlyphChoice(-1, Advance(codepoint));
            for (var i = 0; i < fallbacks.Length; i++)
            {
                if (!fallbacks[i].HasGlyph(codepoint)) continue;
                choice = new GlyphChoice((sbyte)i, fallbacks[i].Advance(codepoint));
                break;
            }
        }
        entry.Choice = choice;
        Volatile.Write(ref entry.Known, true);
        return choice;
    }

    /// <summary>Advance in font units; a character the font lacks is drawn (and measured) as '?'.</summary>
    public float Advance(int codepoint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        if (glyph == 0) glyph = _fallbackGlyph;
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        return adv;
    }

    /// <summary>
    /// Kerning between two characters in font units. Pairs are kept in a direct-mapped table of packed
    /// 64-bit entries (both code points, the value, a used bit), each read and written whole, so no lock
    /// is needed; a pair whose slot another pair took is simply looked up again.
    /// </summary>
    public float Kern(int a, int b)
    {
        var pair = ((ulong)(uint)a & 0x1FFFFF) << 21 | ((ulong)(uint)b & 0x1FFFFF);
        var slot = (int)((pair * 0x9E3779B97F4A7C15UL) >> (64 - KernTableBits));
        var entry = Volatile.Read(ref _kerns[slot]);
        if ((entry & KernUsed) != 0 && (entry & PairMask) == pair) return (short)(entry >> 42);
        var k = StbTrueType.stbtt_GetCodepointKernAdvance(_info, a, b);
        if (k is >= short.MinValue and <= short.MaxValue)
            Volatile.Write(ref _kerns[slot], KernUsed | (ulong)(ushort)(short)k << 42 | pair);
        return k;
    }
}
