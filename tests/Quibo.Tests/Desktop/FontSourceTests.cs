/*
 * Loads each font twice, through the library's loader and through the mapped source, and compares
 * the answers with exact equality, floats included. Glyph ids are matched first, and the ones
 * found then drive the metrics, bitmap and kerning checks at three sizes.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Quibo.Desktop;

namespace Quibo.Tests.Desktop;

/// <summary>The renderer's fonts, read from mapped files, give FontStashSharp exactly what its own loader gives.</summary>
public sealed class FontSourceTests
{
    [Fact]
    public void A_mapped_font_measures_rasterises_and_kerns_as_the_librarys_own_source()
    {
        foreach (var bold in new[] { false, true })
        {
            using var file = FontFiles.Map(bold);
            var own = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(FontFiles.Bytes(bold));
            using var mapped = new MappedFontSource(file);
            var glyphs = new List<int>();
            // Runes rather than chars, so the emoji's surrogate pair is looked up as one code
            // point.
            foreach (var rune in "アヒル鴨AVWaTo.y1?～「」한😀".EnumerateRunes())
            {
                Assert.Equal(own.GetGlyphId(rune.Value), mapped.GetGlyphId(rune.Value));
                // A character the font lacks must be null in both sources; it is then left out,
                // having no glyph to measure.
                if (own.GetGlyphId(rune.Value) is { } g) glyphs.Add(g);
            }
            foreach (var size in new[] { 12f, 40.5f, 96f })
            {
                own.GetMetricsForSize(size, out var a1, out var d1, out var l1);
                mapped.GetMetricsForSize(size, out var a2, out var d2, out var l2);
                Assert.Equal((a1, d1, l1), (a2, d2, l2));
                foreach (var g in glyphs)
                {
                    own.GetGlyphMetrics(g, size, out var adv1, out var x01, out var y01, out var x11, out var y11);
                    mapped.GetGlyphMetrics(g, size, out var adv2, out var x02, out var y02, out var x12, out var y12);
                    Assert.Equal((adv1, x01, y01, x11, y11), (adv2, x02, y02, x12, y12));
                    int w = x11 - x01, h = y11 - y01;
                    // Drawing starts at index 8, so comparing whole buffers also catches a source
                    // that ignores the start index and writes into the first eight bytes.
                    var expected = new byte[w * h + 8];
                    var actual = new byte[w * h + 8];
                    if (w > 0 && h > 0)
                    {
                        own.RasterizeGlyphBitmap(g, size, expected, 8, w, h, w);
                        mapped.RasterizeGlyphBitmap(g, size, actual, 8, w, h, w);
                    }
                    Assert.Equal(expected, actual);
                    foreach (var next in glyphs) Assert.Equal(own.GetGlyphKernAdvance(g, next, size), mapped.GetGlyphKernAdvance(g, next, size));
                }
            }
            // Without one non-zero pair, the kerning comparisons above could pass on zeros alone.
            Assert.Contains(glyphs, g => glyphs.Any(next => own.GetGlyphKernAdvance(g, next, 96f) != 0));
            ((IDisposable)own).Dispose();
        }
    }
}
