/*
 * Draws the interface icons, each from a callback that Icons passes to Icon with a name and a
 * fixed square size. Callbacks build shapes with the Gfx path helpers and the local shape methods,
 * then paint mostly through Glyph, which gives the common outline. Coordinates are absolute
 * positions laid out for a 256 by 256 canvas. Paint order matters inside a callback, since later
 * parts cover earlier ones, but the icons don't depend on one another.
 */
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

internal static partial class GameArt
{
    const int IconSize = 256;
    /// <summary>
    /// Half of this line falls outside the shape, so a glyph needs at least 6 units of room to the
    /// canvas edge.
    /// </summary>
    const float IconLine = 12;

    static void Icon(string name, Action<SKCanvas> draw) => Save("Sprites/Icons/" + name, IconSize, IconSize, draw);

    static void Glyph(SKCanvas c, SKPath p, SKColor fill) => Outlined(c, p, fill, IconLine);

    static SKPath Arrow(float cx, float cy, float len, float deg)
    {
        // A fat rounded arrow pointing along deg.
        var b = new SKPathBuilder();
        // Built around the origin, pointing right. len stretches only the length, while the shaft
        // stays 36 thick and the head 104 wide. For len = 190 the tail is at -95, the head starts
        // at 9.5 and the tip is at 95.
        b.MoveTo(-len / 2, -18); b.LineTo(len * 0.05f, -18); b.LineTo(len * 0.05f, -52); b.LineTo(len / 2, 0);
        b.LineTo(len * 0.05f, 52); b.LineTo(len * 0.05f, 18); b.LineTo(-len / 2, 18); b.Close();
        var p = b.Detach();
        // Rotation must come before the move, so the arrow turns about its own centre and not
        // about the canvas corner.
        var m = SKMatrix.CreateRotationDegrees(deg).PostConcat(SKMatrix.CreateTranslation(cx, cy));
        var t = Transformed(p, m);
        // Reading Points as corners works because the path has only straight lines; a curve would
        // add its control points to the list.
        return Smooth(t.Points, true, 0.12f);
    }

    static SKPath Speaker()
    {
        // Points mirror each other about y = 128, the height on which the sound waves and the
        // cross are centred. Pairs of points 6 apart cut the corners so that Smooth rounds them.
        return Smooth(new[] { P(40, 100), P(84, 100), P(136, 54), P(142, 60), P(142, 196), P(136, 202), P(84, 156), P(40, 156), P(34, 150), P(34, 106) }, true, 0.25f);
    }

    static SKPath Gear(float cx, float cy, float r)
    {
        var pts = new List<SKPoint>();
        int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = -90 + i * 360f / (teeth * 4);
            // Each tooth takes four points, 11.25 degrees apart: two on the outer radius, then two
            // in the valley. For r = 100 the radii run 100, 100, 78, 78, starting at the top.
            float rr = (i % 4 is 0 or 1) ? r : r * 0.78f;
            pts.Add(Polar(P(cx, cy), a, rr));
        }
        return Difference(Smooth(pts, true, 0.3f), Circle(cx, cy, r * 0.34f));
    }

    static SKPath BookShape(float x, float y, float w, float h)
    {
        // The middle points dip at the top and hang at the bottom to suggest a spine. With (28,
        // 46, 200, 170) they lie at (128, 60) and (128, 220), which the books' spine line from 60
        // to 214 relies on.
        return Smooth(new[] { P(x, y + 10), P(x + w * 0.25f, y), P(x + w / 2, y + 14), P(x + w * 0.75f, y), P(x + w, y + 10), P(x + w, y + h), P(x + w * 0.75f, y + h - 10), P(x + w / 2, y + h + 4), P(x + w * 0.25f, y + h - 10), P(x, y + h) }, true, 0.3f);
    }

    public static SKPath DuckHeadShape(float cx, float cy, float s)
    {
        // A small duck silhouette (head, neck and body) facing right, for emblems.
        var body = Ellipse(cx - 10 * s, cy + 26 * s, 60 * s, 34 * s);
        // The two base corners lie inside the body ellipse, so the union leaves no gap and only
        // the tip sticks out.
        var tail = Poly(new[] { P(cx - 62 * s, cy + 18 * s), P(cx - 84 * s, cy - 2 * s), P(cx - 50 * s, cy + 2 * s) });
        var neck = RoundRect(cx + 18 * s, cy - 30 * s, 28 * s, 60 * s, 14 * s);
        var head = Circle(cx + 34 * s, cy - 36 * s, 24 * s);
        // Merging the parts makes a later outline follow the outside only, with no lines where
        // they overlap.
        return Union(body, tail, neck, head);
    }

    /// <summary>
    /// Kept apart from the silhouette so it can have its own colour. Pass the same cx, cy and s and
    /// draw it afterwards: its left edge starts inside the head circle.
    /// </summary>
    public static SKPath DuckBillShape(float cx, float cy, float s) =>
        Smooth(new[] { P(cx + 48 * s, cy - 42 * s), P(cx + 78 * s, cy - 36 * s), P(cx + 80 * s, cy - 26 * s), P(cx + 48 * s, cy - 26 * s) }, true, 0.5f);

    static void Icons()
    {
        var blue = C("#5BB7E6"); var grey = C("#9AA4B4"); var green = C("#6CC04A"); var red = C("#E2574C");
        Icon("sound_on", c =>
        {
            Glyph(c, Speaker(), Accent);
            foreach (var r in new[] { 44f, 80f })
            {
                // The arc spans 45 degrees either side of straight right, centred on the speaker's
                // front edge at x = 142.
                var a = new SKPathBuilder(); a.AddArc(new SKRect(142 - r, 128 - r, 142 + r, 128 + r), -45, 90);
                var ap = a.Detach();
                Stroke(c, ap, Ink, 26); Stroke(c, ap, Accent, 10);
            }
        });
        Icon("sound_off", c =>
        {
            Glyph(c, Speaker(), C("#C8BEB4"));
            var x1 = Line(170, 96, 226, 160); var x2 = Line(226, 96, 170, 160);
            // Both dark strokes go down before either red one; otherwise the second bar's outline
            // would cut across the first.
            foreach (var x in new[] { x1, x2 }) { Stroke(c, x, Ink, 30); }
            foreach (var x in new[] { x1, x2 }) { Stroke(c, x, red, 14); }
        });
        Icon("settings", c => { Glyph(c, Gear(128, 128, 100), grey); Stroke(c, Circle(128, 128, 56), Darker(grey, 0.2f), 6); });
        Icon("ranking", c =>
        {
            Glyph(c, RoundRect(24, 150, 70, 78, 10), C("#C8CCD8"));
            Glyph(c, RoundRect(162, 170, 70, 58, 10), C("#E0A870"));
            // Drawn after its neighbours because the blocks overlap by 1 unit and the tallest
            // should have its outline on top. The three share a bottom edge at y = 228.
            Glyph(c, RoundRect(93, 112, 70, 116, 10), Gold);
            Glyph(c, CrownShape(128, 66, 96, 62), Gold);
        });
        Icon("duck_book", c =>
        {
            Glyph(c, BookShape(28, 46, 200, 170), C("#6CB8E8"));
            Stroke(c, Line(128, 60, 128, 214), Ink, 8);
            // At scale 0.48 a duck with its bill spans about 140 to 218, inside the right page;
            // the other, centred at 78, fits the left page in the same way.
            var d = DuckHeadShape(180, 128, 0.48f);
            Outlined(c, d, SKColors.White, 6);
            Outlined(c, DuckBillShape(180, 128, 0.48f), Accent, 5);
            var d2 = DuckHeadShape(78, 128, 0.48f);
            Outlined(c, d2, C("#2E8A5A"), 6);
            Outlined(c, DuckBillShape(78, 128, 0.48f), C("#E9CF3A"), 5);
        });
        Icon("award_book", c =>
        {
            Glyph(c, BookShape(28, 46, 200, 170), C("#E68A6A"));
            Stroke(c, Line(128, 60, 128, 214), Ink, 8);
            Glyph(c, Poly(new[] { P(150, 120), P(170, 200), P(186, 180), P(206, 196), P(192, 120) }), C("#5B8EE0"));
            // Covers the top of the ribbon, which starts at y = 120 while the medal reaches down
            // to 150.
            Glyph(c, Circle(176, 114, 36), Gold);
            Sparkle(c, 176, 114, 20, SKColors.White);
            for (int i = 0; i < 3; i++) Stroke(c, Line(52, 96 + i * 36, 106, 96 + i * 36), SKColors.White.WithAlpha(0.85f), 10);
        });
        Icon("share", c =>
        {
            var pts = new[] { P(186, 62), P(70, 128), P(186, 194) };
            Stroke(c, Line(pts[0].X, pts[0].Y, pts[1].X, pts[1].Y), Ink, 30); Stroke(c, Line(pts[1].X, pts[1].Y, pts[2].X, pts[2].Y), Ink, 30);
            Stroke(c, Line(pts[0].X, pts[0].Y, pts[1].X, pts[1].Y), blue, 12); Stroke(c, Line(pts[1].X, pts[1].Y, pts[2].X, pts[2].Y), blue, 12);
            // The discs come last to hide the line ends and the joint between the two lines.
            foreach (var p in pts) Glyph(c, Circle(p.X, p.Y, 36), blue);
        });
        Icon("back", c => Glyph(c, Arrow(128, 128, 190, 180), Accent));
        Icon("arrow_left", c => Glyph(c, Arrow(128, 128, 190, 180), Farm));
        Icon("arrow_right", c => Glyph(c, Arrow(128, 128, 190, 0), Pond));
        Icon("arrow_up", c => Glyph(c, Arrow(128, 128, 190, -90), C("#8A6CC6"))); // the colour of everything that is neither duck
        Icon("close", c =>
        {
            var x1 = Line(64, 64, 192, 192); var x2 = Line(192, 64, 64, 192);
            Stroke(c, x1, Ink, 60); Stroke(c, x2, Ink, 60);
            Stroke(c, x1, red, 36); Stroke(c, x2, red, 36);
        });
        Icon("copy", c =>
        {
            Glyph(c, RoundRect(40, 30, 130, 150, 22), C("#D8DEE8"));
            Glyph(c, RoundRect(86, 76, 130, 150, 22), SKColors.White);
            for (int i = 0; i < 3; i++) Stroke(c, Line(116, 120 + i * 32, 186, 120 + i * 32), C("#B0B8C6"), 10);
        });
        Icon("save", c =>
        {
            Glyph(c, RoundRect(36, 130, 184, 90, 24), C("#6CB8E8"));
            // Pointing down, the tip lands at y = 96 + 75 = 171, over the tray that starts at 130.
            Glyph(c, Arrow(128, 96, 150, 90), green);
        });
        Icon("retry", c =>
        {
            // The box gives a circle of radius 82 around (128, 128). Starting at -60 and sweeping
            // 290 leaves a 70 degree gap; the arrowhead repeats these numbers, so change them
            // together.
            var a = new SKPathBuilder(); a.AddArc(new SKRect(46, 46, 210, 210), -60, 290);
            var ap = a.Detach();
            Stroke(c, ap, Ink, 52); Stroke(c, ap, green, 28);
            // Arrowhead at the arc's end, pointing along the way it turns.
            float endDeg = -60 + 290, er = endDeg * MathF.PI / 180f;
            var end = Polar(P(128, 128), endDeg, 82);
            // This is the circle's tangent for growing angles. At 230 degrees it is about (0.77,
            // -0.64), so the tip goes from the arc's end near (75, 65) to about (109, 37). The
            // base corners sit 8 back to overlap the arc.
            var d = new SKPoint(-MathF.Sin(er), MathF.Cos(er)); var nrm = Perp(d);
            var head = new[] { Add(end, d.X * 44, d.Y * 44), Add(end, nrm.X * 40 - d.X * 8, nrm.Y * 40 - d.Y * 8), Add(end, -nrm.X * 40 - d.X * 8, -nrm.Y * 40 - d.Y * 8) };
            Glyph(c, Smooth(head, true, 0.2f), green);
        });
        Icon("home", c =>
        {
            var house = Smooth(new[] { P(128, 30), P(230, 118), P(204, 132), P(204, 222), P(52, 222), P(52, 132), P(26, 118) }, true, 0.15f);
            Glyph(c, house, Accent);
            // The door's bottom, 150 + 72 = 222, meets the floor line of the house.
            Glyph(c, RoundRect(104, 150, 48, 72, 12), C("#FFF3DE"));
        });
        Icon("crown", c => { Glyph(c, CrownShape(128, 138, 190, 140), Gold); Fill(c, RoundRect(46, 172, 164, 20, 10), C("#FFE48A")); foreach (var x in new[] { 86f, 128f, 170f }) Outlined(c, Circle(x, 150, 12), red, 5); });
        Icon("clock", c =>
        {
            Glyph(c, Circle(128, 136, 94), SKColors.White);
            Glyph(c, RoundRect(108, 22, 40, 26, 8), Accent);
            // Marks are 30 degrees apart. Every third one, at 0, 90, 180 and 270, is longer (14
            // against 8) and thicker.
            for (int i = 0; i < 12; i++) { var a = Polar(P(128, 136), i * 30, 74); var b = Polar(P(128, 136), i * 30, i % 3 == 0 ? 60 : 66); Stroke(c, Line(a.X, a.Y, b.X, b.Y), Ink, i % 3 == 0 ? 8 : 5); }
            Stroke(c, Line(128, 136, 128, 82), Ink, 12); Stroke(c, Line(128, 136, 166, 150), red, 10);
            // Drawn last to cover the point where the hands meet.
            Fill(c, Circle(128, 136, 9), Ink);
        });
    }
}
