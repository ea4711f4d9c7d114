using System.Runtime.CompilerServices;
using FontStashSharp;
using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace Quibo.Desktop;

/// <summary>
/// Gives FontStashSharp its fonts from files mapped into memory instead of copies of their bytes (its
/// own loader copies each file whole into native memory, and the array it was read into is left to
/// the collector). Glyphs are rasterised from the mapping, so only the outlines drawn are read in.
/// </summary>
internal sealed class MappedFontLoader : IFontLoader
{
    // The font system asks its loader for a source by the array passed to AddFont: each mapped file
    // goes in under a one-byte array of its own.
    private readonly ConditionalWeakTable<byte[], MappedFile> _files = new();

    /// <summary>Adds the mapped font to the font system (made with this loader); the file must stay mapped while the system lives.</summary>
    public void Add(FontSystem system, MappedFile file)
    {
        var key = new byte[1];
        _files.Add(key, file);
        system.AddFont(key);
    }

    public IFontSource Load(byte[] data) =>
        _files.TryGetValue(data, out var file) ? new MappedFontSource(file) : throw new ArgumentException("not a font added through this loader", nameof(data));
}

/// <summary>
/// A font source reading a mapped font file with stb_truetype: the same metrics, rasterising and kerning
/// as FontStashSharp's own StbTrueTypeSharp source (no prefilter kernel, the current rasteriser).
/// </summary>
internal sealed unsafe class MappedFontSource : IFontSource, IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _font = new();
    // Held so that the mapping lives as long as the font reads from it.
    private readonly MappedFile _file;
    private readonly int _ascent, _descent, _lineHeight;
    private readonly Dictionary<int, int> _kernings = [];

    public MappedFontSource(MappedFile file)
    {
        _file = file;
        if (StbTrueType.stbtt_InitFont(_font, file.Pointer, 0) == 0) throw new InvalidDataException("not a TrueType font");
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(_font, &ascent, &descent, &gap);
        _ascent = ascent;
        _descent = descent;
        _lineHeight = ascent - descent + gap;
    }

    private float ScaleFor(float size) => StbTrueType.stbtt_ScaleForPixelHeight(_font, size);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        var scale = ScaleFor(fontSize);
        ascent = (int)(_ascent * scale + 0.5f);
        descent = (int)(_descent * scale - 0.5f);
        lineHeight = (int)(_lineHeight * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(_font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        var scale = ScaleFor(fontSize);
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_font, glyphId, &adv, &lsb);
        advance = (int)(adv * scale + 0.5f);
        int bx0, by0, bx1, by1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_font, glyphId, scale, scale, &bx0, &by0, &bx1, &by1);
        x0 = bx0;
        y0 = by0;
        x1 = bx1;
        y1 = by1;
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var scale = ScaleFor(fontSize);
        fixed (byte* output = &buffer[startIndex])
            StbTrueType.stbtt_MakeGlyphBitmap(_font, output, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int glyph1, int glyph2, float fontSize)
    {
        var scale = ScaleFor(fontSize);
        // The key is FontStashSharp's own, so that the same pairs share a cached value as they do there.
        var key = ((glyph1 << 16) | (glyph1 >> 16)) ^ glyph2;
        if (!_kernings.TryGetValue(key, out var kern))
        {
            kern = StbTrueType.stbtt_GetGlyphKernAdvance(_font, glyph1, glyph2);
            _kernings[key] = kern;
        }
        return (int)(kern * scale);
    }

    public void Dispose() => _font.Dispose();

    /// <summary>
    /// Measures and rasterises one glyph of the font into a scratch buffer and lets it go: the
    /// rasteriser's code is then compiled before the first screen with text draws its glyphs.
    /// </summary>
    public static void WarmUp(MappedFile file)
    {
        using var source = new MappedFontSource(file);
        var glyph = source.GetGlyphId('ア') ?? source.GetGlyphId('A') ?? 0;
        source.GetMetricsForSize(32, out _, out _, out _);
        source.GetGlyphMetrics(glyph, 32, out _, out var x0, out var y0, out var x1, out var y1);
        int width = Math.Max(1, x1 - x0), height = Math.Max(1, y1 - y0);
        source.RasterizeGlyphBitmap(glyph, 32, new byte[width * height], 0, width, height, width);
        source.GetGlyphKernAdvance(glyph, glyph, 32);
    }
}
