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

    /// <summary>The mapped font file the metrics come from (mapped here when the measurer was made from bytes).</summary>
    internal MappedFile FileOf(bool bold) => Metrics(bold).File ?? FontFiles.Map(bold);

    /// <summary>The fallback fonts' mapped files, in the order they are tried.</summary>
    internal IReadOnlyList<MappedFile> FallbackFiles() =>
        _fallbacks.All(f => f.File is not null) ? _fallbacks.Select(f => f.File!).ToArray() : FontFiles.MapFallbacks();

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

    /// <summary>
    /// The line breaker's inner loop: characters of the game's font come from a flat table of advances
    /// (one entry per character of the Basic Multilingual Plane), kerning is looked up only after a
    /// character that begins some kerning pair in the font, and nothing is allocated. Anything else (a
    /// line feed, a surrogate, a character drawn from a fallback font, a kerning pair not seen yet) goes
    /// through <see cref="Extend"/>. The widths are the ones <see cref="Extend"/> gives, to the bit.
    /// </summary>
    public int ExtendWhileFits(ref LineMeasure line, ReadOnlySpan<char> text, float maxWidth, FontStyle font, out LineMeasure overflow)
    {
        overflow = default;
        var metrics = Metrics(font.Bold);
        var scale = font.Size / metrics.UnitsPerEm;
        var advances = metrics.Advances();
        float width = line.Width, pen = line.Advance;
        var last = line.Last;
        var length = line.Length;
        var i = 0;
        while (i < text.Length)
        {
            var taken = FontMetrics.Run(text[i..], advances, metrics.KernsAfter, metrics.KernCache, scale, font.Spacing, maxWidth, ref pen, ref last, out var over);
            if (taken > 0)
            {
                width = pen;
                length += taken;
                i += taken;
            }
            if (!float.IsNaN(over))
            {
                // What Extend gives for a character of the table that does not fit.
                overflow = new LineMeasure(over, over, text[i], length + 1);
                break;
            }
            if (i >= text.Length) break;
            var c = text[i];
            // A character met for the first time joins the table, and the run goes on.
            if (float.IsNaN(advances[c]) && metrics.FillAdvance(c, _fallbacks) >= 0f) continue;
            var next = Extend(new LineMeasure(width, pen, last, length), c, font);
            if (next.Width > maxWidth)
            {
                overflow = next;
                break;
            }
            (width, pen, last, length) = next;
            i++;
        }
        line = new LineMeasure(width, pen, last, length);
        return i;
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
    private byte* _data;
    private long _length;
    // Per character of the Basic Multilingual Plane: its advance in font units when the game's font
    // draws it, -1 when only Extend can measure it (line feeds, surrogates, fallback fonts), NaN until
    // looked up. Made on first use.
    private float[]? _advances;
    // Characters after which kerning may apply (they begin some pair in the font), one bit each.
    private readonly ulong[] _kernsAfter = new ulong[65536 / 64];
    // Glyphs that begin some kerning pair; null when the font's tables could not be read (then any may).
    private ulong[]? _kernFirstGlyphs;
    private readonly GCHandle _pin;
    // Held so that the mapping lives as long as the metrics read from it.
    private readonly MappedFile? _mapped;

    /// <summary>The mapped file the metrics read, when they were made from one.</summary>
    public MappedFile? File => _mapped;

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
        Init((byte*)_pin.AddrOfPinnedObject(), fontFile.Length);
    }

    /// <summary>Metrics read straight from the mapped file, which stays mapped for the measurer's life.</summary>
    public FontMetrics(MappedFile file)
    {
        _mapped = file;
        Init(file.Pointer, file.Length);
    }

    private void Init(byte* data, long length)
    {
        _data = data;
        _length = length;
        if (StbTrueType.stbtt_InitFont(_info, data, 0) == 0) throw new InvalidDataException("not a TrueType font");
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
        Ascent = ascent; Descent = descent; LineGap = gap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        _fallbackGlyph = StbTrueType.stbtt_FindGlyphIndex(_info, '?');
        HasKerning = _info.kern != 0 || _info.gpos != 0;
        if (HasKerning) _kernFirstGlyphs = KernFirstGlyphs();
    }

    /// <summary>The kerning-after bits of <see cref="FontTextMeasurer.ExtendWhileFits"/>, filled with the advances.</summary>
    internal ulong[] KernsAfter => _kernsAfter;

    /// <summary>The flat table of advances (see <see cref="_advances"/>), made on first use.</summary>
    internal float[] Advances()
    {
        var table = Volatile.Read(ref _advances);
        if (table is not null) return table;
        table = new float[65536];
        Array.Fill(table, float.NaN);
        table['\n'] = table['\r'] = -1f;
        table.AsSpan(0xD800, 0x800).Fill(-1f);
        return Interlocked.CompareExchange(ref _advances, table, null) ?? table;
    }

    /// <summary>Looks up a character for the flat table: its advance, or -1 when it is not drawn from this font.</summary>
    internal float FillAdvance(char c, FontMetrics[] fallbacks)
    {
        var choice = Glyph(c, fallbacks);
        // The kerning bit goes first: a reader that sees the advance sees the bit. A character from a
        // fallback font still kerns as this font's missing glyph before the next one (as in Extend);
        // nothing kerns after '\0', which Extend takes for the start of the line.
        if (c != '\0' && HasKerning && (_kernFirstGlyphs is null || Has(_kernFirstGlyphs, StbTrueType.stbtt_FindGlyphIndex(_info, c))))
            Interlocked.Or(ref _kernsAfter[c >> 6], 1UL << c);
        var advance = choice.Font >= 0 ? -1f : choice.Advance;
        Volatile.Write(ref _advances![c], advance);
        return advance;
    }

    private static bool Has(ulong[] bits, int i) => (uint)(i >> 6) < (uint)bits.Length && (bits[i >> 6] & (1UL << i)) != 0;

    /// <summary>
    /// Every glyph that stb_truetype could find kerning after: the first glyphs of the pairs in the
    /// 'kern' table and the coverage of the pair-adjustment lookups in 'GPOS' (the only kinds it reads).
    /// Null (any glyph may kern) when a table is not as expected.
    /// </summary>
    private ulong[]? KernFirstGlyphs()
    {
        var bits = new ulong[(Math.Max(_info.numGlyphs, 1) + 63) / 64 + 1];
        void Mark(int glyph)
        {
            if ((uint)(glyph >> 6) < (uint)bits.Length) bits[glyph >> 6] |= 1UL << glyph;
        }
        try
        {
            if (_info.kern != 0)
            {
                var k = _info.kern;
                var tables = U16(k + 2);
                var at = k + 4;
                for (var t = 0; t < tables; t++)
                {
                    var length = U16(at + 2);
                    var pairs = U16(at + 6);
                    for (var p = 0; p < pairs; p++) Mark(U16(at + 14 + p * 6));
                    if (length == 0) break;
                    at += length;
                }
            }
            if (_info.gpos != 0)
            {
                var g = _info.gpos;
                var lookups = g + U16(g + 8);
                var count = U16(lookups);
                for (var l = 0; l < count; l++)
                {
                    var lookup = lookups + U16(lookups + 2 + 2 * l);
                    if (U16(lookup) != 2) continue;
                    var subtables = U16(lookup + 4);
                    for (var s = 0; s < subtables; s++)
                    {
                        var sub = lookup + U16(lookup + 6 + 2 * s);
                        var coverage = sub + U16(sub + 2);
                        var format = U16(coverage);
                        var n = U16(coverage + 2);
                        if (format == 1)
                            for (var i = 0; i < n; i++) Mark(U16(coverage + 4 + 2 * i));
                        else if (format == 2)
                            for (var i = 0; i < n; i++)
                                for (int a = U16(coverage + 4 + 6 * i), b = U16(coverage + 6 + 6 * i); a <= b; a++) Mark(a);
                        else return null;
                    }
                }
            }
        }
        catch (InvalidDataException) { return null; }
        return bits;
    }

    /// <summary>A big-endian 16-bit value of the font file; outside the file throws.</summary>
    private int U16(long at)
    {
        if (at < 0 || at + 2 > _length) throw new InvalidDataException("a kerning table points outside the font file");
        return _data[at] << 8 | _data[at + 1];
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

    /// <summary>The kerning cache of <see cref="Kern"/>, read by <see cref="Run"/>.</summary>
    internal ulong[] KernCache => _kerns;

    /// <summary>
    /// The calls-free part of <see cref="FontTextMeasurer.ExtendWhileFits"/>: takes characters while
    /// their advance is in the table and any kerning before them is in the cache, and the pen stays
    /// within <paramref name="maxWidth"/> (<paramref name="overflow"/> is then the pen after the one that
    /// did not fit, else NaN). The
    /// additions are Extend's, less the ones of a zero (kerning, spacing), which change no bit.
    /// </summary>
    internal static int Run(ReadOnlySpan<char> text, float[] advances, ulong[] kernsAfter, ulong[] kerns, float scale, float spacing, float maxWidth, ref float pen, ref char last, out float overflow) =>
        spacing == 0f
            ? Run<Unspaced>(text, advances, kernsAfter, kerns, scale, spacing, maxWidth, ref pen, ref last, out overflow)
            : Run<Spaced>(text, advances, kernsAfter, kerns, scale, spacing, maxWidth, ref pen, ref last, out overflow);

    private struct Unspaced;
    private struct Spaced;

    // One copy of the loop for labels without letter spacing (the check is compiled away), one for those with it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Run<TSpacing>(ReadOnlySpan<char> text, float[] advances, ulong[] kernsAfter, ulong[] kerns, float scale, float spacing, float maxWidth, ref float pen, ref char last, out float overflow)
        where TSpacing : struct
    {
        // Both tables cover every char value (65 536 advances, 1 024 words of bits): no index can fall outside.
        ref var advance0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(advances);
        ref var after0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(kernsAfter);
        var at = pen;
        var previous = last;
        overflow = float.NaN;
        var i = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            var advance = System.Runtime.CompilerServices.Unsafe.Add(ref advance0, c);
            if (!(advance >= 0f)) break;
            var p = at;
            if ((System.Runtime.CompilerServices.Unsafe.Add(ref after0, previous >> 6) & (1UL << previous)) != 0)
            {
                var pair = (ulong)previous << 21 | c;
                var entry = Volatile.Read(ref kerns[(int)((pair * KernHash) >> (64 - KernTableBits))]);
                if ((entry & KernUsed) == 0 || (entry & PairMask) != pair) break;
                p += (float)(short)(entry >> 42) * scale;
            }
            p += advance * scale;
            if (typeof(TSpacing) == typeof(Spaced)) p += spacing;
            if (p > maxWidth)
            {
                overflow = p;
                break;
            }
            at = p;
            previous = c;
        }
        pen = at;
        last = previous;
        return i;
    }

    private const ulong KernHash = 0x9E3779B97F4A7C15UL;

    /// <summary>
    /// Kerning between two characters in font units. Pairs are kept in a direct-mapped table of packed
    /// 64-bit entries (both code points, the value, a used bit), each read and written whole, so no lock
    /// is needed; a pair whose slot another pair took is simply looked up again.
    /// </summary>
    public float Kern(int a, int b)
    {
        var pair = ((ulong)(uint)a & 0x1FFFFF) << 21 | ((ulong)(uint)b & 0x1FFFFF);
        var slot = (int)((pair * KernHash) >> (64 - KernTableBits));
        var entry = Volatile.Read(ref _kerns[slot]);
        if ((entry & KernUsed) != 0 && (entry & PairMask) == pair) return (short)(entry >> 42);
        var k = StbTrueType.stbtt_GetCodepointKernAdvance(_info, a, b);
        if (k is >= short.MinValue and <= short.MaxValue)
            Volatile.Write(ref _kerns[slot], KernUsed | (ulong)(ushort)(short)k << 42 | pair);
        return k;
    }
}
