/*
 * Builds words as filled paths from hand-placed letter strokes. Word asks Glyph for the centre
 * lines of each character, thickens them with StrokeOutline, places them with a matrix and merges
 * the results. Width adds up the same advances without placing anything, so a caller can work out
 * a starting x before calling Word. Nothing is kept between calls: each lookup builds its path
 * afresh.
 */
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>
/// Drawn letter shapes for the logo words, so no font file is needed: each letter is a set of
/// strokes on a skeleton, turned into one filled outline.
/// </summary>
internal static class Letters
{
    /// <summary>The skeleton of a letter in a box 100 high (baseline y = 0, up is negative) and its advance.</summary>
    static (SKPath Skeleton, float Advance, SKPath? Solid) Glyph(char ch)
    {
        // Skeletons are laid out around x = 0 rather than starting there, because Word puts x = 0
        // at the middle of the advance. A letter drawn from 0 rightwards would sit too far right.
        var b = new SKPathBuilder();
        SKPath? solid = null;
        float adv;
        switch (ch)
        {
            case 'Q':
                b.AddOval(new SKRect(-52, -104, 52, 0), SKPathDirection.Clockwise);
                b.MoveTo(16, -28); b.LineTo(56, 10);
                adv = 122; break;
            case 'u':
                b.MoveTo(-30, -66); b.LineTo(-30, -30); b.CubicTo(-30, 6, 30, 6, 30, -30); b.MoveTo(30, -66); b.LineTo(30, 0);
                adv = 92; break;
            case 'i':
                b.MoveTo(0, -62); b.LineTo(0, 0);
                // The half-unit segment is the dot: it has almost no length, so its size comes
                // from the stroke weight.
                b.MoveTo(0, -102); b.LineTo(0, -101.5f);
                adv = 46; break;
            case 'b':
                b.MoveTo(-30, -112); b.LineTo(-30, 0);
                b.AddOval(new SKRect(-30, -70, 36, 0), SKPathDirection.Clockwise);
                adv = 94; break;
            case 'o':
                b.AddOval(new SKRect(-36, -70, 36, 0), SKPathDirection.Clockwise);
                adv = 96; break;
            case 'Z':
                b.MoveTo(-34, -96); b.LineTo(34, -96); b.LineTo(-34, 0); b.LineTo(34, 0); adv = 96; break;
            case 'A':
                b.MoveTo(-38, 0); b.LineTo(0, -96); b.LineTo(38, 0); b.MoveTo(-22, -34); b.LineTo(22, -34); adv = 100; break;
            case 'R':
                b.MoveTo(-30, 0); b.LineTo(-30, -96); b.LineTo(6, -96); b.CubicTo(46, -96, 46, -44, 6, -44); b.LineTo(-30, -44);
                b.MoveTo(4, -44); b.LineTo(34, 0); adv = 94; break;
            case 'V':
                b.MoveTo(-38, -96); b.LineTo(0, 0); b.LineTo(38, -96); adv = 100; break;
            case 'I':
                b.MoveTo(0, -96); b.LineTo(0, 0); adv = 44; break;
            case 'K':
                b.MoveTo(-28, -96); b.LineTo(-28, 0); b.MoveTo(30, -96); b.LineTo(-22, -44); b.LineTo(32, 0); adv = 92; break;
            case 'G':
                b.MoveTo(38, -76); b.CubicTo(20, -104, -40, -104, -42, -48); b.CubicTo(-44, 10, 30, 10, 40, -22); b.LineTo(40, -42); b.LineTo(8, -42);
                adv = 104; break;
            case 'M':
                b.MoveTo(-40, 0); b.LineTo(-40, -96); b.LineTo(0, -40); b.LineTo(40, -96); b.LineTo(40, 0); adv = 112; break;
            case 'E':
                b.MoveTo(30, -96); b.LineTo(-28, -96); b.LineTo(-28, 0); b.LineTo(30, 0); b.MoveTo(-28, -48); b.LineTo(20, -48); adv = 88; break;
            case 'S':
                b.MoveTo(34, -82); b.CubicTo(20, -102, -34, -102, -34, -72); b.CubicTo(-34, -46, 34, -52, 34, -24); b.CubicTo(34, 4, -24, 6, -38, -16);
                adv = 94; break;
            case ' ':
                adv = 44; break;
            default:
                // A character without a case, such as 'q' or 'a', leaves a gap of 60 units and
                // raises no error; matching is case-sensitive.
                adv = 60; break;
        }
        return (b.Detach(), adv, solid);
    }

    /// <summary>The word as one path, letters placed along the baseline; each letter may bob and tilt.</summary>
    public static SKPath Word(string text, float x, float baseline, float scale, float weight, Func<int, (float dy, float rot)>? bounce = null, float track = 0)
    {
        var parts = new List<SKPath>();
        float pen = x;
        for (int i = 0; i < text.Length; i++)
        {
            var (sk, adv, solid) = Glyph(text[i]);
            float cx = pen + adv * scale / 2;
            var (dy, rot) = bounce?.Invoke(i) ?? (0, 0);
            // Order matters: scale, then turn about the letter's own baseline centre, then move.
            // dy joins after scaling, so it is in output units, and a positive dy lowers the
            // letter.
            var m = SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateRotationDegrees(rot)).PostConcat(SKMatrix.CreateTranslation(cx, baseline + dy));
            if (!sk.IsEmpty)
            {
                // The stroke is widened before the matrix applies, so weight is in glyph units: 20
                // at scale 2 comes out 40 wide.
                var outline = StrokeOutline(sk, weight);
                parts.Add(Transformed(outline, m));
            }
            if (solid is not null) parts.Add(Transformed(solid, m));
            pen += adv * scale + track;
        }
        return Union(parts.ToArray());
    }

    /// <summary>
    /// Word adds track after each letter, so the last one is taken off again here. "Quibo" has
    /// advances 122 + 92 + 46 + 94 + 96 = 450; at scale 1 and track 10 that gives 450 + 50 - 10 =
    /// 490.
    /// </summary>
    public static float Width(string text, float scale, float track = 0) =>
        text.Sum(ch => Glyph(ch).Advance * scale + track) - track;
}
