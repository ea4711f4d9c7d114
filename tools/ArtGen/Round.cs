/*
 * Draws the flick guide and the effect pictures for a round as vector shapes on fixed-size
 * canvases. Tutorial and RoundMarks hand Save a name, a size and a callback that paints the
 * picture; DrawHand and Hand serve the guide. Within a callback the order of calls is the
 * layering: shadows and fills first, details clipped to their shape next, ink outlines usually
 * after them. Coordinates are canvas pixels with y growing downwards, so moving or resizing one
 * shape means adjusting those placed against it.
 */
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>Pictures of the round screen beyond the backdrop: the flick guide, miss and time-up marks, the speed-up burst.</summary>
internal static partial class GameArt
{
    static SKPath Hand(float cx, float cy, float s)
    {
        // A pointing hand, index finger up.
        var palm = RoundRect(cx - 62 * s, cy - 10 * s, 124 * s, 120 * s, 46 * s);
        // The finger runs from cy - 130s to cy + 30s and the palm starts at cy - 10s. That overlap
        // of 40s lets the union fuse them into one outline.
        var finger = RoundRect(cx - 24 * s, cy - 130 * s, 48 * s, 160 * s, 24 * s);
        var thumb = Rotate(RoundRect(cx - 96 * s, cy + 0 * s, 70 * s, 40 * s, 20 * s), -35, cx - 60 * s, cy + 20 * s);
        return Close(Union(palm, finger, thumb), 10 * s);
    }

    static void DrawHand(SKCanvas c, float cx, float cy, float s)
    {
        var h = Hand(cx, cy, s);
        Fill(c, h, C("#FFE2C8"));
        // Shading, creases and nail are clipped to the hand. The clip is lifted before the
        // outline, which would otherwise lose the outer half of its width.
        c.Save(); c.ClipPath(h, SKClipOperation.Intersect, true);
        FillVertical(c, h, C("#FFE2C8").WithAlpha(0f), C("#E8B898"), cy, cy + 110 * s);
        foreach (var dx in new[] { 6f, 34f }) Stroke(c, Quad(cx + dx * s, cy + 4 * s, cx + (dx + 10) * s, cy + 14 * s, cx + (dx + 20) * s, cy + 4 * s), C("#D49A7A"), 4 * s);
        Fill(c, RoundRect(cx - 14 * s, cy - 122 * s, 28 * s, 26 * s, 10 * s), C("#FFF4EA"));
        c.Restore();
        Stroke(c, h, Ink, 9 * s);
    }

    static void Tutorial()
    {
        Save("Sprites/UI/tutorial", 960, 960, c =>
        {
            // The flick guide: domestic ducks to the farm on the left, wild ducks to the pond on the right, the rest up to the sky.
            using var pekin = MascotImage(Birds.Pekin());
            using var mallard = MascotImage(Birds.MallardDrake());
            using var chicken = MascotImage(Birds.Chicken());
            var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
            // Destinations: a fence, water, a cloud.
            Fence(c, 30, 290, 640, 740, 130);
            var water = Ellipse(790, 706, 160, 40);
            Outlined(c, water, C("#6EC0EA"), 7);
            Stroke(c, Quad(720, 700, 755, 690, 790, 700), SKColors.White.WithAlpha(0.8f), 6);
            Stroke(c, Quad(810, 716, 840, 708, 870, 716), SKColors.White.WithAlpha(0.8f), 6);
            DrawCloud(c, 345, 200, 1.15f);
            c.DrawImage(pekin, new SKRect(-30, 330, 350, 710), sampling);
            c.DrawImage(mallard, new SKRect(600, 344, 960, 704), sampling);
            c.DrawImage(chicken, new SKRect(300, -56, 660, 304), sampling);
            // Angles run clockwise from the right, since y points down: 180 is left, 0 right and
            // -90 up. The side arrows mirror each other, at 162 either side of x = 480.
            foreach (var (deg, col, x, y) in new[] { (180f, Farm, 318f, 560f), (0f, Pond, 642f, 560f), (-90f, C("#8ED0F0"), 480f, 400f) })
            {
                var a = Arrow(x, y, 210, deg);
                Outlined(c, a, col, 11);
                c.Save(); c.ClipPath(a, SKClipOperation.Intersect, true);
                // The shine is laid out for an unrotated arrow, then turned by the same angle
                // about the same point, so it keeps its place on the arrow.
                Fill(c, Rotate(RoundRect(x - 70, y - 30, 140, 16, 8), deg, x, y), SKColors.White.WithAlpha(0.35f));
                c.Restore();
            }
            DrawHand(c, 480, 740, 1.45f);
            // The ring marks the fingertip: the hand's tip is at 740 - 130 × 1.45 = 551.5. Moving
            // or resizing the hand means moving this ring too.
            Stroke(c, Circle(480, 552, 46), SKColors.White.WithAlpha(0.9f), 9);
        });
    }

    static void RoundMarks()
    {
        Save("Sprites/Effects/miss_mark", 512, 512, c =>
        {
            var x1 = Line(136, 136, 376, 376); var x2 = Line(376, 136, 136, 376);
            using (var sh = StrokePaint(C("#3A2E2A").WithAlpha(0.25f), 116)) { c.Save(); c.Translate(0, 12); c.DrawPath(x1, sh); c.DrawPath(x2, sh); c.Restore(); }
            // Both ink strokes go down before either red one, so no dark edge cuts across the
            // centre. Widths 116 and 86 leave a rim of 15 on each side.
            Stroke(c, x1, Ink, 116); Stroke(c, x2, Ink, 116);
            Stroke(c, x1, C("#E2574C"), 86); Stroke(c, x2, C("#E2574C"), 86);
            Stroke(c, Line(150, 150, 210, 210), SKColors.White.WithAlpha(0.45f), 18);
            Stroke(c, Line(362, 150, 302, 210), SKColors.White.WithAlpha(0.45f), 18);
        });
        Save("Sprites/Effects/miss_cross", 512, 512, c =>
        {
            // The replay's cross, laid over the missed bird: an open mark (a red rim with a white halo round a
            // faint fill) so the × reads as a × and the bird still reads through it.
            var x = Union(StrokeOutline(Line(118, 118, 394, 394), 92), StrokeOutline(Line(394, 118, 118, 394), 92));
            Fill(c, x, C("#E2574C").WithAlpha(0.12f));
            Stroke(c, x, SKColors.White.WithAlpha(0.95f), 26);
            Stroke(c, x, C("#E2574C"), 14);
        });
        Save("Sprites/Effects/timeup", 512, 512, c =>
        {
            // An alarm clock ringing: the Endless bird ran out of time.
            Rays(c, 256, 276, 250, C("#FFE070").WithAlpha(0.6f), 12);
            foreach (var (x, rot) in new[] { (150f, -30f), (362f, 30f) })
                Outlined(c, Rotate(Ellipse(x, 126, 56, 40), rot, x, 126), Gold, 9);
            foreach (var (x0, x1) in new[] { (170f, 120f), (342f, 392f) }) Stroke(c, Line(x0, 400, x1, 460), Ink, 18);
            // The face is painted after the bells and legs, so that it hides their inner ends.
            var face = Circle(256, 276, 158);
            FillVertical(c, face, C("#FF7A6A"), C("#D93A3A"), 120, 434);
            Stroke(c, face, Ink, 10);
            Outlined(c, Circle(256, 276, 118), SKColors.White, 7);
            // Ticks start at radius 100 and run inwards, to 82 for every third one (0, 90, 180 and
            // 270 degrees) and to 90 for the others, inside the dial's radius of 118.
            for (int i = 0; i < 12; i++) { var a = Polar(P(256, 276), i * 30, 100); var b = Polar(P(256, 276), i * 30, i % 3 == 0 ? 82 : 90); Stroke(c, Line(a.X, a.Y, b.X, b.Y), Ink, i % 3 == 0 ? 9 : 5); }
            Stroke(c, Line(256, 276, 256, 198), Ink, 13); Stroke(c, Line(256, 276, 316, 296), Ink, 11);
            Fill(c, Circle(256, 276, 12), Ink);
            foreach (var (x, y, a) in new[] { (60f, 250f, 200f), (452f, 250f, -20f), (70f, 330f, 160f), (442f, 330f, 20f) })
            {
                var p = Polar(P(x, y), a, 34);
                Stroke(c, Line(x, y, p.X, p.Y), Ink, 9);
            }
        });
        Save("Sprites/Effects/finish_flag", 512, 512, c =>
        {
            // A chequered flag: the Limited time round is over.
            Stroke(c, Line(130, 70, 150, 470), Ink, 26); Stroke(c, Line(130, 70, 150, 470), C("#B8A48A"), 12);
            Outlined(c, Circle(128, 62, 20), Gold, 7);
            var flag = new SKPathBuilder();
            flag.MoveTo(142, 90); flag.CubicTo(240, 50, 320, 140, 430, 90); flag.LineTo(440, 300); flag.CubicTo(330, 350, 250, 260, 150, 300); flag.Close();
            var fp = flag.Detach();
            Fill(c, fp, SKColors.White);
            c.Save(); c.ClipPath(fp, SKClipOperation.Intersect, true);
            // Dark squares fall where row + column is even, over the white fill, and the clip
            // trims them to the waving cloth.
            for (int r = 0; r < 5; r++) for (int k = 0; k < 6; k++)
                if ((r + k) % 2 == 0)
                {
                    float x = 142 + k * 50, y = 60 + r * 50 + MathF.Sin(k * 0.9f) * 22;
                    // Each square's left and right edges follow the same sine wave, so
                    // neighbouring columns meet. y already holds the left edge's offset, which is
                    // why it is subtracted on the right: column 0 ends about 17.2 lower than it
                    // starts, just where column 1 begins.
                    Fill(c, Poly(new[] { P(x, y), P(x + 50, y + MathF.Sin((k + 1) * 0.9f) * 22 - MathF.Sin(k * 0.9f) * 22), P(x + 50, y + 50 + MathF.Sin((k + 1) * 0.9f) * 22 - MathF.Sin(k * 0.9f) * 22), P(x, y + 50) }), C("#3A2E2A"));
                }
            c.Restore();
            Stroke(c, fp, Ink, 10);
            Sparkle(c, 420, 380, 30, Gold); Sparkle(c, 470, 330, 16, Gold);
        });
        Save("Sprites/Effects/speedup", 768, 256, c =>
        {
            // The speed-up notice's backing: a leaning burst with speed lines (the count is drawn by the game).
            var burst = Smooth(new[] { P(90, 60), P(400, 24), P(700, 40), P(740, 128), P(690, 214), P(380, 232), P(70, 200), P(40, 128) }, true, 0.8f);
            // The skew moves x by -0.18 × y, and the shift of 24 balances it around mid-height:
            // about +20 at y = 24, +1 at 128 and -18 at 232.
            var lean = Transformed(burst, SKMatrix.CreateSkew(-0.18f, 0).PostConcat(SKMatrix.CreateTranslation(24, 0)));
            FillSoft(c, Transformed(lean, SKMatrix.CreateTranslation(0, 8)), C("#3A2E2A").WithAlpha(0.3f), 6);
            FillVertical(c, lean, C("#FFD44A"), C("#F28C28"), 24, 232);
            Stroke(c, lean, Ink, 10);
            Stroke(c, Transformed(lean, SKMatrix.CreateScale(0.92f, 0.84f, 390, 128)), SKColors.White.WithAlpha(0.8f), 5);
            // Each speed line is half of l long and starts further left as l grows: l = 110 runs
            // from x = 8 to 63.
            foreach (var (y, l) in new[] { (70f, 70f), (128f, 110f), (186f, 80f) }) Stroke(c, Line(30 - l * 0.2f, y, 30 - l * 0.2f + l * 0.5f, y), Ink, 10);
        });
    }
}
