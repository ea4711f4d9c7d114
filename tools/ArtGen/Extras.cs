/*
 * Draws the title logo, bird-book placeholders, award medals, light effects, studio splash and the
 * mascot's walking frames. The group methods hand a drawing callback to Save, which renders it at
 * the given size and writes a PNG under the content folder; that path depends on _root, so DrawAll
 * has to set it before they run. Medal is the shared core of the award pictures: it paints ribbon,
 * rim and face, then moves the origin to the medal's centre and calls the emblem stored in the
 * AwardArt row. MascotMovie, started at the end of Splash, goes round Save and writes numbered
 * frames plus a JSON description itself. Layers are painted back to front throughout, so the order
 * of the drawing calls is part of the picture.
 */
using System.Text.Json;
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

internal static partial class GameArt
{
    // ---------- title logo ----------

    static BirdLook Mascot()
    {
        // The old Extras is copied to a local before it is replaced. Reading m.Extras inside the
        // new lambda would find the lambda itself and recurse without end.
        var m = Birds.Pekin();
        var baseExtras = m.Extras;
        // The bird's own extras run first, so the pink cheek patch lies over them; a bird without
        // extras gets the patch alone.
        m.Extras = (c, g) =>
        {
            baseExtras?.Invoke(c, g);
            var p = g.HeadPt(0.2f, 0.45f);
            Fill(c, Ellipse(p.X, p.Y, 12, 7), C("#FF8A96").WithAlpha(0.5f));
        };
        return m;
    }

    /// <summary>
    /// The caller owns the returned image and must dispose it, as Logo does with using. Leaving out
    /// the bird gives a fresh Mascot().
    /// </summary>
    static SKImage MascotImage(BirdLook? bird = null) => Render(512, 512, c => BirdRig.Draw(c, bird ?? Mascot()));

    /// <summary>
    /// Vertical shift and turn for the letter at index i, handed to Letters.Word as a callback.
    /// "Quibo" has five letters, so index 4 falls to the last arm, and so would any further letter
    /// of a longer word.
    /// </summary>
    static (float dy, float rot) LogoBounce(int i) => i switch
    {
        0 => (0, -6),
        1 => (10, 4),
        2 => (-4, -3),
        3 => (6, 5),
        _ => (-2, -4),
    };

    /// <summary>
    /// Draws the word with its left edge at x on the given baseline. The outline widths, shadow
    /// shift and blur are fixed pixels and do not follow scale, so a small logo gets a relatively
    /// heavier rim.
    /// </summary>
    public static void DrawLogoWord(SKCanvas c, float x, float baseline, float scale)
    {
        var word = Letters.Word("Quibo", x, baseline, scale, 23, LogoBounce, 16);
        var b = word.Bounds;
        FillSoft(c, Transformed(word, SKMatrix.CreateTranslation(0, 14)), C("#3A2E2A").WithAlpha(0.3f), 8);
        // A stroke is centred on the letter edge, so these reach 21, 12 and 4.5 units outward.
        // Painted widest first, they leave a dark outer ring, a white band and a thin dark line;
        // the fill that follows hides their inner halves.
        Stroke(c, word, Ink, 42);
        Stroke(c, word, SKColors.White, 24);
        Stroke(c, word, Ink, 9);
        FillVertical(c, word, C("#FFD44A"), C("#F28C28"), b.Top, b.Bottom);
        c.Save();
        // The two bands below are plain rectangles, and the clip cuts them to the letters. Without
        // the Restore afterwards it would also cut off whatever the caller draws next.
        c.ClipPath(word, SKClipOperation.Intersect, true);
        FillVertical(c, Rect(b.Left, b.Top, b.Width, b.Height * 0.42f), SKColors.White.WithAlpha(0.45f), SKColors.White.WithAlpha(0.05f), b.Top, b.Top + b.Height * 0.42f);
        // The shade starts at 75% of the height and is 30% tall, so it overshoots the word by 5%
        // and the clip trims it. It begins at zero alpha, which avoids a visible seam.
        FillVertical(c, Rect(b.Left, b.Top + b.Height * 0.75f, b.Width, b.Height * 0.3f), C("#C9560A").WithAlpha(0f), C("#C9560A").WithAlpha(0.35f), b.Top + b.Height * 0.75f, b.Bottom);
        c.Restore();
    }

    static void Logo()
    {
        Save("Sprites/Title/logo", 960, 560, c =>
        {
            float scale = 1.62f;
            // Scale and the spacing of 16 must match what DrawLogoWord passes to Letters.Word, or
            // the measured width is wrong and the word is no longer centred in the 960 canvas.
            float w = Letters.Width("Quibo", scale, 16);
            float x0 = (960 - w) / 2;
            DrawLogoWord(c, x0, 490, scale);
            // The mascot stands on top of the word, between the "Q" and the "i".
            using var duck = MascotImage();
            float size = 330;
            // The mascot's centre and foot height are worked out from the letter layout at this
            // scale: ux is x0 + 197.64 + 16 + 74.52, about x0 + 288, and footY is 372.6. A change
            // of word, scale or baseline needs both checked again.
            float ux = x0 + 122 * scale + 16 + 46 * scale;
            float footY = 490 + 10 - 70 * scale - 14;
            // Places the square 512 picture so that its ground line, at GroundY / 512 of its
            // height, lands exactly on footY. Top and bottom stay size apart, so the bird is not
            // stretched.
            c.DrawImage(duck, new SKRect(ux - size / 2, footY - size * BirdRig.GroundY / 512f, ux + size / 2, footY + size * (1 - BirdRig.GroundY / 512f)), new SKSamplingOptions(SKCubicResampler.Mitchell));
            Sparkle(c, x0 + w + 6, 250, 26, SKColors.White);
            Sparkle(c, x0 + w - 30, 200, 14, Gold);
            Sparkle(c, x0 - 20, 300, 18, Gold);
        });
    }

    // ---------- books ----------

    static SKPath QuestionMark(float cx, float cy, float s)
    {
        // Builds a hook ending at cy + 16s and a dot at cy + 54s as bare lines, then turns them
        // into one outline 26s thick. Callers can therefore both stroke and fill the result like a
        // solid shape.
        var b = new SKPathBuilder();
        b.MoveTo(cx - 34 * s, cy - 44 * s);
        b.CubicTo(cx - 34 * s, cy - 90 * s, cx + 38 * s, cy - 92 * s, cx + 38 * s, cy - 46 * s);
        b.CubicTo(cx + 38 * s, cy - 14 * s, cx, cy - 14 * s, cx, cy + 16 * s);
        // The dot is a line of half a unit rather than of no length, so it has a direction and the
        // thick stroke gives it a body.
        b.MoveTo(cx, cy + 54 * s); b.LineTo(cx, cy + 54.5f * s);
        return StrokeOutline(b.Detach(), 26 * s);
    }

    static void Book()
    {
        Save("Sprites/Book/unknown_bird", 512, 512, c =>
        {
            // The Pekin's shape in plain paper colours with a question mark: a bird not met yet.
            var bird = Birds.Pekin();
            var g = BirdRig.Build(bird);
            // Hip positions come from the built rig, so the legs follow the Pekin's proportions if
            // these change.
            var fl = g.Map(bird.LegFront.x, bird.LegFront.y); var bl = g.Map(bird.LegBack.x, bird.LegBack.y);
            float legX = (fl.X + bl.X) / 2;
            c.Save();
            // Shifts the drawing so the midpoint between the legs lands on x = 256; with legX at
            // 240, for example, it moves 16 to the right. Until Restore, coordinates are the rig's
            // own.
            c.Translate(256 - legX, 0);
            FillSoft(c, Ellipse(legX + 6, BirdRig.GroundY + 4, 120, 13), C("#4A3F5C").WithAlpha(0.14f), 2.5f);
            var legs = new List<SKPath>();
            // The feet are set 6 units to either side of their hips, which spreads the legs a
            // little. A leg stops 4 units above its foot point, and the webbed foot is joined on
            // there.
            foreach (var (hip, dx) in new[] { (fl, 6f), (bl, -6f) })
            {
                var foot = new SKPoint(hip.X + dx, BirdRig.GroundY - 2);
                legs.Add(StrokeOutline(Line(hip.X, hip.Y, foot.X, foot.Y - 4), bird.LegW));
                legs.Add(BirdRig.WebbedFoot(foot, bird.FootSize));
            }
            // Body, bill and legs become one path, so the stroke below runs round the whole bird
            // and leaves no lines where the parts meet.
            var sil = Close(Union(g.Silhouette, BirdRig.BillPath(g, out _), Union(legs.ToArray())), 4);
            FillVertical(c, sil, C("#E4DACB"), C("#CFC2AE"), 150, 470);
            Stroke(c, sil, C("#B4A690"), 9);
            c.Restore();
            // Drawn after Restore, so it sits at a fixed place on the canvas whatever shift the
            // legs needed. Stroking before filling leaves 6 of the 12 units of outline visible
            // outside the white.
            var q = QuestionMark(236, 300, 1.3f);
            Stroke(c, q, C("#B4A690"), 12);
            Fill(c, q, SKColors.White);
        });
        Save("Sprites/Book/award_unknown", 256, 256, c =>
        {
            var disc = Circle(128, 136, 100);
            Fill(c, disc, C("#D6CEC2"));
            Stroke(c, Circle(128, 136, 80), C("#C2B8AA"), 8);
            Stroke(c, disc, C("#A8998A"), 8);
            var q = QuestionMark(128, 148, 0.95f);
            Stroke(c, q, C("#A8998A"), 10);
            Fill(c, q, SKColors.White);
        });
        Save("Sprites/Book/award_empty", 512, 512, c =>
        {
            using var dash = StrokePaint(C("#CDBFA8"), 10);
            // A 28 dash and a 20 gap repeat every 48 units. The circle is about 1194 long, which
            // is 24 repeats and 42 left over, so the gap where the line closes is about 14.
            dash.PathEffect = SKPathEffect.CreateDash([28, 20], 0);
            c.DrawPath(Circle(256, 256, 190), dash);
            // The pale disc stops at radius 176 while the dashes reach inward to 185, which leaves
            // a clear ring of 9 units between them.
            Fill(c, Circle(256, 256, 176), C("#F3E8D6").WithAlpha(0.7f));
        });
    }

    // ---------- awards ----------

    enum Metal { Bronze, Silver, Gold, Platinum }

    /// <summary>
    /// The three tones run from light to dark and fill the rim gradient in that order; Medal also
    /// darkens lo for the edge of the face. The last arm serves Platinum and any value outside the
    /// enum.
    /// </summary>
    static (SKColor hi, SKColor mid, SKColor lo) MetalColors(Metal m) => m switch
    {
        Metal.Bronze => (C("#F2B47A"), C("#D4874A"), C("#A45E2A")),
        Metal.Silver => (C("#F4F7FC"), C("#C8D0DC"), C("#8E98AA")),
        Metal.Gold => (C("#FFE88A"), C("#F6C342"), C("#D0901A")),
        _ => (C("#E8FFFF"), C("#A8E8F0"), C("#9A84E0")),
    };

    /// <summary>
    /// One row of the award table. Id goes into the file names and seeds the confetti, Emblem must
    /// draw round the origin, and Stars may be 0 for a medal without a star row.
    /// </summary>
    sealed record AwardArt(int Id, SKColor Enamel, Metal Metal, Action<SKCanvas> Emblem, int Stars);

    /// <summary>
    /// Draws two tails that meet at (128, 120). Medal calls this first, so the rim, whose top is
    /// near y = 56, covers their lower part.
    /// </summary>
    static void Ribbon(SKCanvas c, SKColor col)
    {
        var left = Poly(new[] { P(70, 20), P(118, 20), P(128, 120), P(96, 118), P(74, 140), P(58, 40) });
        var right = Poly(new[] { P(138, 20), P(186, 20), P(198, 40), P(182, 140), P(160, 118), P(128, 120) });
        foreach (var r in new[] { left, right })
        {
            var sm = Smooth(r.Points, true, 0.15f);
            Outlined(c, sm, col, 7);
            c.Save(); c.ClipPath(sm, SKClipOperation.Intersect, true);
            // The light stripe is aimed with corners 0 and 2 of the raw polygon: from x 84 to 124
            // on the left tail and 152 to 194 on the right. Reordering the points above would move
            // it.
            Stroke(c, Line(r.Points[0].X + 14, 20, r.Points[2].X - 4, 130), SKColors.White.WithAlpha(0.35f), 8);
            c.Restore();
        }
    }

    /// <summary>One medal in a 256 box: ribbon, metal rim, enamel face, the kind's emblem, tier stars.</summary>
    static void Medal(SKCanvas c, AwardArt a)
    {
        var (hi, mid, lo) = MetalColors(a.Metal);
        Ribbon(c, Darker(a.Enamel, 0.1f));
        // Platinum has a wavy rim of 16 points between radius 86 and 96, the other metals a circle
        // of 92. Both leave a metal band round the face of radius 70.
        var rim = a.Metal == Metal.Platinum ? RoundStar(128, 148, 96, 86, 16) : Circle(128, 148, 92);
        FillSoft(c, Transformed(rim, SKMatrix.CreateTranslation(0, 6)), C("#3A2E2A").WithAlpha(0.25f), 4);
        FillLinear(c, rim, P(70, 60), P(190, 240), [hi, mid, lo]);
        Stroke(c, rim, Ink, 8);
        var face = Circle(128, 148, 70);
        FillVertical(c, face, Lighter(a.Enamel, 0.15f), a.Enamel, 78, 218);
        Stroke(c, face, Darker(lo, 0.2f), 5);
        c.Save(); c.ClipPath(face, SKClipOperation.Intersect, true);
        Fill(c, Ellipse(108, 100, 70, 30, -20), SKColors.White.WithAlpha(0.18f));
        c.Restore();
        c.Save();
        // Emblems draw round (0, 0), so the origin is moved to the medal's centre for this one
        // call. They are not clipped to the face, so an emblem that grows too far would run over
        // the rim.
        c.Translate(128, 148);
        a.Emblem(c);
        c.Restore();
        for (int i = 0; i < a.Stars; i++)
        {
            // Centres the row on x = 128 with stars 30 apart: one star sits at 128, four at 83,
            // 113, 143 and 173. With no stars the loop does not run.
            float x = 128 + (i - (a.Stars - 1) / 2f) * 30;
            var st = RoundStar(x, 234, 15, 7, 5);
            Outlined(c, st, Gold, 4);
        }
        // A gleam on the upper left of the rim. The arc has radius 76 about the medal's centre,
        // between the face at 70 and the rim's edge, and runs 50 degrees clockwise from just above
        // nine o'clock.
        var gl = new SKPathBuilder(); gl.AddArc(new SKRect(52, 72, 204, 224), 200, 50);
        Stroke(c, gl.Detach(), SKColors.White.WithAlpha(0.7f), 6);
    }

    // Emblems are drawn round (0, 0) in a circle of radius about 55.
    static void EmPlay(SKCanvas c)
    {
        // The corner x values add up to zero, so the triangle balances on the medal's centre
        // although its tip reaches further right than its back reaches left.
        var tri = Smooth(new[] { P(-22, -40), P(44, 0), P(-22, 40) }, true, 0.25f);
        Outlined(c, Circle(0, 0, 52), C("#FFFFFF").WithAlpha(0.25f), 0.01f);
        Outlined(c, tri, SKColors.White, 6);
    }

    static void EmFootprint(SKCanvas c)
    {
        // The points run from the heel at (0, 44) round three toes, with the webs dipping to y =
        // -22 between them. The three lines below start near the heel and follow the toes.
        var foot = Smooth(new[] { P(0, 44), P(-20, 10), P(-44, -30), P(-22, -22), P(0, -46), P(22, -22), P(44, -30), P(20, 10) }, true, 0.6f);
        Outlined(c, foot, C("#F29A2E"), 6);
        Stroke(c, Line(0, 30, 0, -30), C("#C96A12"), 4);
        Stroke(c, Line(0, 30, -26, -20), C("#C96A12"), 4);
        Stroke(c, Line(0, 30, 26, -20), C("#C96A12"), 4);
    }

    static void EmCrackedEgg(SKCanvas c)
    {
        var egg = Ellipse(0, 4, 36, 46);
        Outlined(c, egg, C("#FFF8EC"), 6);
        // The false keeps the path open, so the crack is a zigzag line and not a closed shape. It
        // spans x from -36 to 36, the full width of the egg.
        var crack = Poly(new[] { P(-36, -4), P(-18, 8), P(-6, -8), P(8, 8), P(20, -6), P(36, 4) }, false);
        Stroke(c, crack, Ink, 5);
        var s1 = Quad(44, -40, 56, -48, 60, -34);
        Stroke(c, s1, SKColors.White, 5);
    }

    static void EmArrows(SKCanvas c)
    {
        foreach (var (deg, col) in new[] { (180f, C("#FFD27A")), (-90f, SKColors.White), (0f, C("#9AD8FF")) })
        {
            // Angles grow clockwise because y points down, so -90 is up. Each arrow starts 30
            // units from (0, 12), and scaling about its own point p shrinks it in place instead of
            // pulling it toward the origin.
            var p = Polar(P(0, 12), deg, 30);
            var a = Arrow(p.X, p.Y, 70, deg);
            Outlined(c, Transformed(a, SKMatrix.CreateScale(0.62f, 0.62f, p.X, p.Y)), col, 5);
        }
    }

    static void EmBolt(SKCanvas c)
    {
        var bolt = Poly(new[] { P(10, -52), P(-30, 6), P(-4, 6), P(-14, 52), P(30, -10), P(4, -10) });
        Outlined(c, Smooth(bolt.Points, true, 0.1f), C("#FFE04A"), 6);
    }

    static void EmWhiteDuck(SKCanvas c)
    {
        // Head and bill share one anchor and scale so they join up. The eye has fixed coordinates
        // and must be moved by hand if those change; EmMallard relies on the same three
        // placements.
        Outlined(c, DuckHeadShape(-4, 10, 0.62f), SKColors.White, 5);
        Outlined(c, DuckBillShape(-4, 10, 0.62f), C("#F29A2E"), 4);
        Fill(c, Circle(20, -15, 4), Ink);
    }

    static void EmMallard(SKCanvas c)
    {
        var d = DuckHeadShape(-4, 10, 0.62f);
        Outlined(c, d, C("#C9C6C0"), 5);
        // The green, white and brown patches are simple shapes that overlap the edge, and the clip
        // gives them the outline of the head.
        c.Save(); c.ClipPath(d, SKClipOperation.Intersect, true);
        Fill(c, Circle(17, -12, 16), C("#1F7A4D"));
        Fill(c, Rect(4, -2, 30, 5), SKColors.White);
        Fill(c, Ellipse(16, 24, 18, 14), C("#7B3A26"));
        c.Restore();
        // The patches have painted over the inner half of the head's line, so it is stroked once
        // more before the bill goes on top.
        Stroke(c, d, Ink, 5);
        Outlined(c, DuckBillShape(-4, 10, 0.62f), C("#E9CF3A"), 4);
        Fill(c, Circle(20, -15, 4), Ink);
    }

    /// <summary>
    /// An open book with a small dial above it that shows frac as a filled share, clockwise from
    /// the top: 0.25 gives a quarter turn of 90 degrees and 0.5 a half turn.
    /// </summary>
    static void EmBook(SKCanvas c, float frac)
    {
        var book = BookShape(-50, -36, 100, 80);
        Outlined(c, book, SKColors.White, 5);
        Stroke(c, Line(0, -26, 0, 44), Ink, 4);
        var pie = new SKPathBuilder();
        // A full dial is added as a circle because Skia takes an arc's sweep modulo 360, so a
        // sweep of 360 would leave no pie at all.
        if (frac >= 1) pie.AddCircle(0, -46, 18, SKPathDirection.Clockwise);
        else { pie.MoveTo(0, -46); pie.ArcTo(new SKRect(-18, -64, 18, -28), -90, 360 * frac, false); pie.Close(); }
        Fill(c, Circle(0, -46, 18), SKColors.White.WithAlpha(0.6f));
        Fill(c, pie.Detach(), Gold);
        Stroke(c, Circle(0, -46, 18), Ink, 4);
        for (int i = 0; i < 3; i++) { Stroke(c, Line(-40, -16 + i * 16, -12, -16 + i * 16), C("#B8C4D0"), 5); Stroke(c, Line(12, -16 + i * 16, 40, -16 + i * 16), C("#B8C4D0"), 5); }
    }

    /// <summary>
    /// Shows another emblem at 80% size, a yellow cross at the upper left and, unless arrowDeg is
    /// NaN, an arrow at the lower right. A point (x, y) of the inner emblem lands at (0.8x - 8,
    /// 0.8y + 4).
    /// </summary>
    static void EmMiss(SKCanvas c, Action<SKCanvas> who, float arrowDeg)
    {
        c.Save(); c.Translate(-8, 4); c.Scale(0.8f); who(c); c.Restore();
        // NaN stands for "no arrow" because 0 is a real direction, to the right. It needs IsNaN,
        // since comparing anything with NaN for equality gives false.
        if (!float.IsNaN(arrowDeg))
        {
            // With a distance of 0 this is (28, 28) for any angle, so arrowDeg turns the arrow
            // without moving it.
            var p = Polar(P(28, 28), arrowDeg, 0);
            var a = Arrow(p.X, p.Y, 50, arrowDeg);
            Outlined(c, Transformed(a, SKMatrix.CreateScale(0.5f, 0.5f, p.X, p.Y)), SKColors.White, 4);
        }
        var x1 = Line(-40, -40, -16, -16); var x2 = Line(-16, -40, -40, -16);
        // Both dark strokes come before both yellow ones. Drawing the bars one after the other
        // would let the second bar's dark edge cut through the yellow of the first.
        Stroke(c, x1, Ink, 14); Stroke(c, x2, Ink, 14);
        Stroke(c, x1, C("#FFE04A"), 6); Stroke(c, x2, C("#FFE04A"), 6);
    }

    static void EmChicken(SKCanvas c)
    {
        var head = Union(Circle(0, 0, 30), Ellipse(-6, 30, 26, 16));
        // The comb goes down before the head, which then covers its lower half. Joining the three
        // circles first keeps lines from showing between them.
        Outlined(c, Union(Circle(-10, -30, 9), Circle(2, -34, 10), Circle(14, -30, 9)), C("#E23A36"), 4);
        Outlined(c, head, SKColors.White, 5);
        Outlined(c, Poly(new[] { P(26, -6), P(46, 2), P(26, 10) }), C("#F4C23A"), 4);
        Outlined(c, Ellipse(28, 18, 6, 9), C("#E23A36"), 3);
        Fill(c, Circle(10, -6, 4.5f), Ink);
    }

    static void EmPaw(SKCanvas c)
    {
        Outlined(c, Ellipse(0, 14, 24, 20), C("#FFF3E0"), 5);
        foreach (var (x, y) in new[] { (-26f, -12f), (-10f, -28f), (10f, -28f), (26f, -12f) }) Outlined(c, Ellipse(x, y, 9, 11), C("#FFF3E0"), 4);
    }

    static void EmClock(SKCanvas c)
    {
        Outlined(c, Circle(0, 0, 40), SKColors.White, 5);
        Stroke(c, Line(0, 0, 0, -26), Ink, 6); Stroke(c, Line(0, 0, 18, 8), Ink, 6);
        Fill(c, Circle(0, 0, 5), Ink);
    }

    /// <summary>
    /// The award table, produced lazily row by row. Ids must stay unique because they name the
    /// output files, and changing one also changes that award's confetti. Where a family has tiers,
    /// its stars rise by one from row to row.
    /// </summary>
    static IEnumerable<AwardArt> AwardList()
    {
        var play = C("#4A8FE0"); var sort = C("#3FA864"); var one = C("#F07A2A"); var duck = C("#E9A23B"); var wild = C("#2E86C6");
        var book = C("#24A89A"); var miss = C("#D9453A"); var first = C("#8A6AD0");
        yield return new(1, play, Metal.Bronze, EmPlay, 1);
        yield return new(2, first, Metal.Bronze, EmCrackedEgg, 0);
        yield return new(3, play, Metal.Silver, EmPlay, 2);
        yield return new(4, play, Metal.Gold, EmPlay, 3);
        yield return new(5, play, Metal.Platinum, EmPlay, 4);
        yield return new(6, sort, Metal.Bronze, EmArrows, 1);
        yield return new(7, sort, Metal.Silver, EmArrows, 2);
        yield return new(8, sort, Metal.Gold, EmArrows, 3);
        yield return new(9, one, Metal.Bronze, EmBolt, 1);
        yield return new(10, one, Metal.Silver, EmBolt, 2);
        yield return new(11, one, Metal.Gold, EmBolt, 3);
        yield return new(12, one, Metal.Platinum, EmBolt, 4);
        yield return new(13, duck, Metal.Silver, EmWhiteDuck, 1);
        yield return new(14, duck, Metal.Gold, EmWhiteDuck, 2);
        yield return new(15, wild, Metal.Silver, EmMallard, 1);
        yield return new(16, wild, Metal.Gold, EmMallard, 2);
        yield return new(17, book, Metal.Bronze, c => EmBook(c, 0.25f), 1);
        yield return new(18, book, Metal.Silver, c => EmBook(c, 0.5f), 2);
        yield return new(19, book, Metal.Gold, c => EmBook(c, 1f), 3);
        yield return new(20, miss, Metal.Silver, c => EmMiss(c, EmWhiteDuck, 0), 0);
        yield return new(21, miss, Metal.Silver, c => EmMiss(c, EmMallard, 180), 0);
        yield return new(22, miss, Metal.Silver, c => EmMiss(c, EmChicken, 180), 0);
        yield return new(23, miss, Metal.Silver, c => EmMiss(c, EmPaw, 0), 0);
        // NaN leaves the arrow out, and a half-size clock takes its corner instead.
        yield return new(24, miss, Metal.Silver, c => { EmMiss(c, EmMallard, float.NaN); c.Save(); c.Translate(28, 30); c.Scale(0.5f); EmClock(c); c.Restore(); }, 0);
    }

    /// <summary>
    /// Draws n wedges that fade to nothing at distance r. A wedge fills half of its share of the
    /// circle: with n = 16 the share is 22.5 degrees, so 11.25 are lit and 11.25 stay free.
    /// </summary>
    static void Rays(SKCanvas c, float cx, float cy, float r, SKColor col, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float a = i * 360f / n;
            var ray = Poly(new[] { P(cx, cy), Polar(P(cx, cy), a - 180f / n * 0.5f, r), Polar(P(cx, cy), a + 180f / n * 0.5f, r) });
            FillRadial(c, ray, P(cx, cy), r, [col, col.WithAlpha(0f)]);
        }
    }

    static void Awards()
    {
        foreach (var a in AwardList())
        {
            Save($"Sprites/Awards/award_{a.Id}_icon", 256, 256, c => Medal(c, a));
            Save($"Sprites/Awards/award_{a.Id}", 512, 512, c =>
            {
                // The earned picture: the medal on a burst of light with confetti.
                FillRadial(c, Circle(256, 270, 250), P(256, 270), 250, [C("#FFF3C0").WithAlpha(0.95f), C("#FFF3C0").WithAlpha(0f)]);
                Rays(c, 256, 270, 250, Lighter(a.Enamel, 0.55f).WithAlpha(0.55f), 16);
                // A seed taken from the Id gives an award the same confetti on each run. The
                // numbers are used up in sequence, so an added or removed rnd call below changes
                // the pieces after it.
                var rnd = new Random(a.Id * 7);
                Save("Sprites/Effects/award_glow", 768, 768, c =>
        {
            // The light behind an earned medal: a soft radial glow with soft-edged rays, no hard edge anywhere.
            FillRadial(c, Circle(384, 384, 380), P(384, 384), 380, [C("#FFF6C8"), C("#FFE27A").WithAlpha(0.55f), C("#FFD24A").WithAlpha(0f)], [0f, 0.45f, 1f]);
            for (int i = 0; i < 16; i++)
            {
                float a = i * 22.5f, half = i % 2 == 0 ? 5.5f : 3.5f, len = i % 2 == 0 ? 378 : 300;
                var ray = Poly(new[] { P(384, 384), Polar(P(384, 384), a - half, len), Polar(P(384, 384), a + half, len) });
                FillRadial(c, ray, P(384, 384), len, [SKColors.White.WithAlpha(0.75f), C("#FFE27A").WithAlpha(0.45f), C("#FFE27A").WithAlpha(0f)], [0f, 0.5f, 1f]);
            }
            FillRadial(c, Circle(384, 384, 200), P(384, 384), 200, [SKColors.White.WithAlpha(0.85f), SKColors.White.WithAlpha(0f)]);
        });
                var cols = new[] { Accent, Pond, C("#4CAF6A"), Gold, C("#E2574C"), C("#9A7AD0") };
                for (int i = 0; i < 22; i++)
                {
                    // The distance is 150 to 239 from the centre, because Next leaves out its
                    // upper bound. The medal is painted later and covers the pieces that fall
                    // behind it.
                    var p = Polar(P(256, 270), rnd.Next(360), 150 + rnd.Next(90));
                    var col = cols[rnd.Next(cols.Length)];
                    if (i % 3 == 0) Sparkle(c, p.X, p.Y, 10 + rnd.Next(8), SKColors.White);
                    else Fill(c, Rotate(RoundRect(p.X - 7, p.Y - 4, 14, 8, 3), rnd.Next(180), p.X, p.Y), col);
                }
                // Enlarges the 256 medal 1.6 times and brings its centre, (128, 148), to (256,
                // 280) on this canvas.
                c.Save(); c.Translate(256 - 128 * 1.6f, 250 - 148 * 1.6f + 30); c.Scale(1.6f); Medal(c, a); c.Restore();
            });
        }
    }

    // ---------- round effects ----------

    static void Effects()
    {
        Save("Sprites/Effects/light", 512, 512, c =>
        {
            FillRadial(c, Circle(256, 256, 250), P(256, 256), 250, [SKColors.White, C("#FFF4B0").WithAlpha(0.7f), C("#FFE070").WithAlpha(0f)], [0f, 0.3f, 1f]);
            Rays(c, 256, 256, 250, SKColors.White.WithAlpha(0.6f), 12);
            // Four points, the first one straight up at -90 degrees. The deep step from radius 120
            // to 40 makes a slim star over the glow.
            var st = RoundStar(256, 256, 120, 40, 4, -90);
            FillRadial(c, st, P(256, 256), 120, [SKColors.White, C("#FFF4B0")]);
            Sparkle(c, 256, 256, 60, SKColors.White);
        });
        Save("Sprites/Effects/award_glow", 768, 768, c =>
        {
            // The light behind an earned medal: a soft radial glow with soft-edged rays, no hard edge anywhere.
            FillRadial(c, Circle(384, 384, 380), P(384, 384), 380, [C("#FFF6C8"), C("#FFE27A").WithAlpha(0.55f), C("#FFD24A").WithAlpha(0f)], [0f, 0.45f, 1f]);
            for (int i = 0; i < 16; i++)
            {
                // Wide long rays alternate with narrow short ones every 22.5 degrees, leaving 22.5
                // - 5.5 - 3.5 = 13.5 degrees between neighbours. The longest, 378, stays inside
                // the half width of 384.
                float a = i * 22.5f, half = i % 2 == 0 ? 5.5f : 3.5f, len = i % 2 == 0 ? 378 : 300;
                var ray = Poly(new[] { P(384, 384), Polar(P(384, 384), a - half, len), Polar(P(384, 384), a + half, len) });
                FillRadial(c, ray, P(384, 384), len, [SKColors.White.WithAlpha(0.75f), C("#FFE27A").WithAlpha(0.45f), C("#FFE27A").WithAlpha(0f)], [0f, 0.5f, 1f]);
            }
            FillRadial(c, Circle(384, 384, 200), P(384, 384), 200, [SKColors.White.WithAlpha(0.85f), SKColors.White.WithAlpha(0f)]);
        });
        var cols = new[] { Accent, Pond, C("#4CAF6A"), Gold, C("#E2574C"), C("#9A7AD0") };
        for (int i = 0; i < cols.Length; i++)
        {
            // A for variable is shared by the lambdas that capture it; the copy ties this callback
            // to its own index.
            int k = i;
            Save($"Sprites/Effects/confetti_{i}", 64, 64, c =>
            {
                // The shape repeats every three files and the colour every six, so strips are 0
                // and 3, discs 1 and 4, triangles 2 and 5, all in different colours.
                SKPath p = (k % 3) switch
                {
                    0 => Rotate(RoundRect(14, 22, 36, 20, 5), 20, 32, 32),
                    1 => Circle(32, 32, 16),
                    _ => Smooth(new[] { P(32, 10), P(54, 50), P(10, 50) }, true, 0.3f),
                };
                Outlined(c, p, cols[k], 4);
                Fill(c, Circle(26, 26, 4), SKColors.White.WithAlpha(0.5f));
            });
        }
        Save("Sprites/Effects/countdown_circle", 512, 512, c =>
        {
            FillSoft(c, Circle(256, 266, 220), C("#3A2E2A").WithAlpha(0.25f), 8);
            var ring = Difference(Circle(256, 256, 220), Circle(256, 256, 176));
            // The cream disc has radius 200, larger than the ring's inner edge of 176, so its rim
            // lies hidden under the ring and no gap can show.
            FillVertical(c, Circle(256, 256, 200), C("#FFF8EC"), C("#FFEED0"), 40, 470);
            FillVertical(c, ring, Lighter(Accent, 0.2f), AccentDark, 40, 470);
            Stroke(c, Circle(256, 256, 220), Ink, 10);
            Stroke(c, Circle(256, 256, 176), Ink, 8);
            var gl = new SKPathBuilder(); gl.AddArc(new SKRect(60, 60, 452, 452), 200, 60);
            Stroke(c, gl.Detach(), SKColors.White.WithAlpha(0.6f), 10);
        });
    }

    // ---------- splash ----------

    static void StudioMark(SKCanvas c, float cx, float cy, float s)
    {
        // A rounded tile with a bold "Z" whose top stroke ends in a duck bill.
        var tile = RoundRect(cx - 150 * s, cy - 150 * s, 300 * s, 300 * s, 80 * s);
        // Offsets, widths and blur here are multiplied by s, so the whole mark scales evenly about
        // (cx, cy), outlines included.
        FillSoft(c, Transformed(tile, SKMatrix.CreateTranslation(0, 12 * s)), C("#3A2E2A").WithAlpha(0.25f), 10 * s);
        FillVertical(c, tile, C("#4FB0E8"), C("#2E7EC0"), cy - 150 * s, cy + 150 * s);
        Stroke(c, tile, Ink, 12 * s);
        var z = Letters.Word("Z", cx - 48 * 1.9f * s, cy + 92 * s, 1.9f * s, 34);
        Stroke(c, z, Ink, 22 * s);
        Fill(c, z, SKColors.White);
        var bill = Smooth(new[] { P(cx + 58 * s, cy - 108 * s), P(cx + 120 * s, cy - 100 * s), P(cx + 126 * s, cy - 80 * s), P(cx + 64 * s, cy - 72 * s) }, true, 0.5f);
        Outlined(c, bill, Accent, 8 * s);
        Fill(c, Circle(cx + 40 * s, cy - 116 * s, 10 * s), Ink);
    }

    static void Splash()
    {
        Save("Sprites/Splash/studio", 1080, 1920, c =>
        {
            Fill(c, Rect(0, 0, 1080, 1920), C("#FFF8EC"));
            StudioMark(c, 540, 820, 1.2f);
            var word = Letters.Word("ZARVIK", 0, 0, 1f, 24);
            // The scale and spacing given to Width must equal those given to Word in the next
            // line. Subtracting half the width from 540 then centres the line on the 1080 canvas;
            // the second line works the same way.
            float w1 = Letters.Width("ZARVIK", 1.05f, 12);
            var zarvik = Letters.Word("ZARVIK", 540 - w1 / 2, 1150, 1.05f, 24, null, 12);
            float w2 = Letters.Width("GAMES", 0.62f, 18);
            var games = Letters.Word("GAMES", 540 - w2 / 2, 1250, 0.62f, 22, null, 18);
            Fill(c, zarvik, Ink);
            Fill(c, games, C("#2E7EC0"));
            word.Dispose();
        });
        MascotMovie();
    }

    /// <summary>
    /// Renders a walk across the picture as PNG frames and then writes mascot.json with the frame
    /// rate, count and size. Needs _root to be set, for the output folder as well as for the label
    /// font.
    /// </summary>
    static void MascotMovie()
    {
        // The game's own splash: the title word and its tagline over the cream field, and the mascot waddling
        // across under them. Portrait frames, so the picture fills the window's width.
        const int frames = 30, size = 512, height = 768;
        const float drop = height - size; // the duck's ground sits this much lower than in a square frame
        var dir = Out("Movies", "mascot");
        Directory.CreateDirectory(dir);
        // Old frames are removed so that a shorter movie does not keep leftovers at its end. The
        // folder is created first because GetFiles throws when it is missing.
        foreach (var f in Directory.GetFiles(dir, "frame_*.png")) File.Delete(f);
        var tf = Sheets.LabelFont(_root);
        float logoScale = 0.78f;
        float logoW = Letters.Width("Quibo", logoScale, 16);
        for (int i = 0; i < frames; i++)
        {
            // Runs from 0 on the first frame to exactly 1 on the last, which needs more than one
            // frame: with a single one this would be 0 / 0.
            float t = i / (float)(frames - 1);
            float phase = i / 6f * MathF.PI * 2; // one full step cycle every 6 frames (two steps a second at 12 fps)
            var bird = Mascot();
            // The feet move half a cycle apart. The second value is cut off at 0, so while one
            // foot has a lift the other has none: at i = 0 the front foot has 14 and the back foot
            // 0.
            bird.FrontStep = (MathF.Sin(phase) * 14, Math.Max(0, MathF.Cos(phase)) * 14);
            bird.BackStep = (-MathF.Sin(phase) * 14, Math.Max(0, -MathF.Cos(phase)) * 14);
            bird.Scale = 0.78f;
            float x = -330 + t * 660; // enters from the left edge, leaves at the right
            float rock = MathF.Sin(phase) * 5;
            // The absolute value makes the body rise twice per cycle, by up to 6 pixels, at the
            // moments when one of the feet is lifted highest.
            float bob = MathF.Abs(MathF.Cos(phase)) * 6;
            // The title pops in over the first half second and then stays.
            float pop = i >= 6 ? 1f : 0.7f + 0.3f * EaseOutBack(i / 6f);
            using var img = Render(size, height, c =>
            {
                Fill(c, Rect(0, 0, size, height), C("#FFF8EC"));
                FillRadial(c, Rect(0, 0, size, height), P(256, 250), 300, [SKColors.White.WithAlpha(0.8f), SKColors.White.WithAlpha(0f)]);
                c.Save();
                // Grows the title from a point inside the word, so it pops in place instead of
                // sliding in from the corner.
                c.Scale(pop, pop, 256, 190);
                DrawLogoWord(c, (size - logoW) / 2, 250, logoScale);
                c.Restore();
                using var font = new SKFont(tf, 30) { Embolden = true };
                using var ink = FillPaint(Ink);
                c.DrawText("アヒルとカモの 仕分け職人", 256, 338, SKTextAlign.Center, font, ink);
                Sparkle(c, 70, 110, 14, Gold); Sparkle(c, 450, 90, 10, Gold); Sparkle(c, 462, 300, 8, Accent);
                Fill(c, Ellipse(256, BirdRig.GroundY + drop + 6, 300, 20), C("#F1E4CC"));
                c.Save();
                // Lowers the bird by drop, so that its ground line meets the ellipse above, and
                // raises it by the bob. The turn that follows pivots on the ground point, which
                // keeps the feet near the floor while the body rocks.
                c.Translate(x, drop - bob);
                c.RotateDegrees(rock, 256, BirdRig.GroundY);
                BirdRig.Draw(c, bird);
                c.Restore();
            });
            // Three digits make the names sort in playing order, frame_000 to frame_029, and match
            // the pattern used for the clean-up.
            Gfx.Save(img, Path.Combine(dir, $"frame_{i:000}.png"));
        }
        // The member names become the JSON keys fps, frames, width and height. At 12 frames a
        // second, 30 frames last 2.5 seconds.
        var json = JsonSerializer.Serialize(new { fps = 12, frames, width = size, height });
        File.WriteAllText(Out("Movies", "mascot.json"), json + "\n");
    }

    /// <summary>
    /// Eases from 0 to 1 and runs past the goal before settling: u = 0 gives 0, u = 0.5 about 1.09
    /// and u = 1 gives 1. The title's scale therefore goes from 0.7 to about 1.03 and back to 1.
    /// </summary>
    static float EaseOutBack(float u)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(u - 1, 3) + c1 * MathF.Pow(u - 1, 2);
    }
}
