/*
 * Builds SkiaSharp paths, combines them with boolean operations, paints them on a canvas and
 * encodes the result as PNG. Shape methods return finished paths that can go through Union,
 * Difference or Close and then to Fill, Stroke or a gradient fill, which create and dispose their
 * own paint. Render supplies a cleared surface to a drawing callback and returns the snapshot,
 * which Save can write out. The only stored state is a few readonly colours. Angles are in degrees
 * and, because y grows downwards on the canvas, positive ones turn clockwise.
 */
using SkiaSharp;

namespace Quibo.ArtGen;

/// <summary>Drawing helpers shared by every picture: paths, fills, outlines, files.</summary>
internal static class Gfx
{
    public static readonly SKColor Ink = SKColor.Parse("#3A2E2A");
    public static readonly SKColor InkSoft = SKColor.Parse("#6B5B53");
    public static readonly SKColor Cream = SKColor.Parse("#FDF7EC");
    public static readonly SKColor White = SKColors.White;

    public static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Takes opacity as a fraction, so it needs a float argument: an integer constant such as 1
    /// binds to SkiaSharp's byte overload and means 1/255. The cast truncates, so 0.85f gives 216.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    /// <summary>Mixes two colours; t = 0 gives a, t = 1 gives b.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Works in float so a falling channel (y < x) can go negative before the clamp. The cast
        // drops the fraction: 154 towards 40 at t = 0.2 is 131.2, stored as 131.
        byte L(byte x, byte y) => (byte)Math.Clamp(x + (y - x) * t, 0, 255);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    /// <summary>
    /// The target colour borrows c's own alpha, so Mix leaves the opacity unchanged and shifts only
    /// red, green and blue.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.2f) => Mix(c, new SKColor(40, 28, 30, c.Alpha), t);
    public static SKColor Lighter(SKColor c, float t = 0.3f) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKPoint P(float x, float y) => new(x, y);

    /// <summary>A smooth closed (or open) curve through the points (Catmull-Rom turned into cubic Béziers).</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> pts, bool closed = true, float tension = 1f)
    {
        var b = new SKPathBuilder();
        int n = pts.Count;
        // One point has no segment to draw, so zero or one point yields an empty path instead of
        // an index error.
        if (n < 2) return b.Detach();
        b.MoveTo(pts[0]);
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            // Each segment runs from p1 to p2, with p0 and p3 as the neighbours that set the
            // slopes. A closed curve wraps round: with 4 points, i = 0 uses points 3, 0, 1, 2.
            // Adding n keeps the index from going negative. An open curve repeats its end point
            // instead.
            var p0 = pts[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[closed ? (i + 2) % n : Math.Min(i + 2, n - 1)];
            // Tension 1 gives the usual Catmull-Rom slope; 0 puts the control points on the ends,
            // which makes straight edges. Small values therefore only soften the corners, and the
            // curve still passes through every given point.
            float k = tension / 6f;
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) * k, p1.Y + (p2.Y - p0.Y) * k);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) * k, p2.Y - (p3.Y - p1.Y) * k);
            b.CubicTo(c1, c2, p2);
        }
        if (closed) b.Close();
        return b.Detach();
    }

    /// <summary>
    /// Needs at least one point, since the first is read without a check; Smooth accepts an empty
    /// list.
    /// </summary>
    public static SKPath Poly(IReadOnlyList<SKPoint> pts, bool closed = true)
    {
        var b = new SKPathBuilder();
        b.MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++) b.LineTo(pts[i]);
        if (closed) b.Close();
        return b.Detach();
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry, float rotDeg = 0)
    {
        var b = new SKPathBuilder();
        b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
        var p = b.Detach();
        return rotDeg == 0 ? p : Rotate(p, rotDeg, cx, cy);
    }

    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var b = new SKPathBuilder();
        b.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Rect(float x, float y, float w, float h)
    {
        var b = new SKPathBuilder();
        b.AddRect(new SKRect(x, y, x + w, y + h), SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Rotate(SKPath p, float deg, float cx, float cy)
    {
        var m = SKMatrix.CreateRotationDegrees(deg, cx, cy);
        return Transformed(p, m);
    }

    /// <summary>
    /// Appends a transformed copy to a new path, so the path passed in stays as it was and can be
    /// reused.
    /// </summary>
    public static SKPath Transformed(SKPath p, SKMatrix m)
    {
        var b = new SKPathBuilder();
        b.AddPath(p, in m, SKPathAddMode.Append);
        return b.Detach();
    }

    /// <summary>
    /// Null and empty entries are skipped, so callers can pass optional parts. With a single usable
    /// part the result is that same path object, not a copy; with none it is an empty path.
    /// </summary>
    public static SKPath Union(params SKPath?[] paths)
    {
        SKPath? acc = null;
        foreach (var p in paths)
        {
            if (p is null || p.IsEmpty) continue;
            // Op returns null when the operation fails; the shape gathered so far is then kept and
            // this part is left out.
            acc = acc is null ? p : (acc.Op(p, SKPathOp.Union) ?? acc);
        }
        return acc ?? new SKPathBuilder().Detach();
    }

    /// <summary>
    /// If the operation fails, a comes back uncut, whereas Intersect falls back to an empty path.
    /// </summary>
    public static SKPath Difference(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;
    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPathBuilder().Detach();

    /// <summary>The filled outline of a stroke along the path, as a path of its own.</summary>
    public static SKPath StrokeOutline(SKPath p, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round, IsAntialias = true };
        var b = new SKPathBuilder();
        paint.GetFillPath(p, b);
        var r = b.Detach();
        // Simplify removes the overlaps a stroke makes where it crosses itself; if it fails, the
        // raw outline is used.
        return r.Simplify() ?? r;
    }

    /// <summary>
    /// Morphological closing: grows the shape by r and shrinks it back, which fills every inside corner
    /// with a round fillet of radius r (clean joins where parts meet) and leaves outside curves as they were.
    /// </summary>
    public static SKPath Close(SKPath p, float r)
    {
        if (r <= 0) return p;
        // A stroke is centred on its path, so width 2 * r reaches r beyond the edge. With r = 5, a
        // gap 8 wide between two parts is filled, as each side brings 5.
        var grown = Union(p, StrokeOutline(p, 2 * r));
        // The stroke now follows the grown edge, and its inner half takes r off again. Filled gaps
        // no longer have an edge there, so they stay filled.
        var shrunk = Difference(grown, StrokeOutline(grown, 2 * r));
        return shrunk.IsEmpty ? p : shrunk;
    }

    public static SKPaint FillPaint(SKColor c) => new() { Color = c, Style = SKPaintStyle.Fill, IsAntialias = true };

    /// <summary>
    /// The caller owns the returned paint and disposes it, as Stroke does.
    /// </summary>
    public static SKPaint StrokePaint(SKColor c, float w, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round, IsAntialias = true };

    public static void Fill(SKCanvas c, SKPath p, SKColor color)
    {
        using var paint = FillPaint(color);
        c.DrawPath(p, paint);
    }

    public static void Stroke(SKCanvas c, SKPath p, SKColor color, float w, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = StrokePaint(color, w, cap);
        c.DrawPath(p, paint);
    }

    /// <summary>Fill then stroke: the sticker look of a part with its own outline.</summary>
    public static void Outlined(SKCanvas c, SKPath p, SKColor fill, float w, SKColor? line = null)
    {
        Fill(c, p, fill);
        // Drawn after the fill because half of the line lies inside the shape and must cover the
        // fill's edge; the other half adds w / 2 outside.
        Stroke(c, p, line ?? Ink, w);
    }

    /// <summary>A thick line with an outline: a dark stroke under a coloured one.</summary>
    public static void OutlinedLine(SKCanvas c, SKPath p, SKColor fill, float w, float outline)
    {
        // The outline is counted twice because it shows on both sides: w = 10 with outline = 4
        // gives an 18 wide dark stroke below.
        Stroke(c, p, Ink, w + outline * 2);
        Stroke(c, p, fill, w);
    }

    public static SKPath Line(float x0, float y0, float x1, float y1)
    {
        var b = new SKPathBuilder();
        b.MoveTo(x0, y0);
        b.LineTo(x1, y1);
        return b.Detach();
    }

    public static SKPath Quad(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        var b = new SKPathBuilder();
        b.MoveTo(x0, y0);
        b.QuadTo(cx, cy, x1, y1);
        return b.Detach();
    }

    public static SKPath Cubic(SKPoint a, SKPoint c1, SKPoint c2, SKPoint d)
    {
        var b = new SKPathBuilder();
        b.MoveTo(a);
        b.CubicTo(c1, c2, d);
        return b.Detach();
    }

    /// <summary>A vertical gradient fill of the path.</summary>
    public static void FillVertical(SKCanvas c, SKPath p, SKColor top, SKColor bottom, float y0, float y1)
    {
        using var paint = FillPaint(top);
        // Only y differs between the two points, which makes the gradient vertical. Clamp
        // continues the end colours above y0 and below y1.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], null, SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// Needs at least one colour, as colors[0] is read. A null pos spaces the colours evenly;
    /// otherwise it holds one position from 0 to 1 per colour.
    /// </summary>
    public static void FillLinear(SKCanvas c, SKPath p, SKPoint a, SKPoint b, SKColor[] colors, float[]? pos = null)
    {
        using var paint = FillPaint(colors[0]);
        paint.Shader = SKShader.CreateLinearGradient(a, b, colors, pos, SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    public static void FillRadial(SKCanvas c, SKPath p, SKPoint center, float radius, SKColor[] colors, float[]? pos = null)
    {
        using var paint = FillPaint(colors[0]);
        // The first colour sits at the centre, and the last continues beyond the radius through
        // Clamp.
        paint.Shader = SKShader.CreateRadialGradient(center, radius, colors, pos, SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    /// <summary>A soft blurred fill (ground shadows, glows).</summary>
    public static void FillSoft(SKCanvas c, SKPath p, SKColor color, float blur)
    {
        using var paint = FillPaint(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawPath(p, paint);
    }

    public static SKSurface NewSurface(int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // SKSurface.Create returns null when it can't make a surface, for example for a zero size,
        // so this fails here and not at the first draw.
        return SKSurface.Create(info) ?? throw new InvalidOperationException("no surface");
    }

    public static void SavePng(SKSurface s, string file)
    {
        // File.Create doesn't make missing folders, so this comes first. The file argument must
        // include a folder part.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var img = s.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(file);
        data.SaveTo(fs);
    }

    public static SKImage Render(int w, int h, Action<SKCanvas> draw)
    {
        using var s = NewSurface(w, h);
        s.Canvas.Clear(SKColors.Transparent);
        draw(s.Canvas);
        // The snapshot stays valid after the surface is disposed; the caller owns it and disposes
        // it.
        return s.Snapshot();
    }

    public static void Save(SKImage img, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(file);
        data.SaveTo(fs);
    }

    /// <summary>A point on an ellipse-like frame: centre, half sizes, rotation.</summary>
    public readonly record struct Frame(float Cx, float Cy, float Rx, float Ry, float RotDeg)
    {
        /// <summary>
        /// Local coordinates count in half sizes, so (1, 0) is the right end before rotation.
        /// Scaling comes first, then rotation, then the move: centre (100, 50), Rx = 20 and RotDeg
        /// = 90 send (1, 0) to (100, 70).
        /// </summary>
        public SKPoint Map(float lx, float ly)
        {
            float a = RotDeg * MathF.PI / 180f;
            float x = lx * Rx, y = ly * Ry;
            return new SKPoint(Cx + x * MathF.Cos(a) - y * MathF.Sin(a), Cy + x * MathF.Sin(a) + y * MathF.Cos(a));
        }

        public SKPoint[] Map(params (float x, float y)[] pts)
        {
            var r = new SKPoint[pts.Length];
            for (int i = 0; i < pts.Length; i++) r[i] = Map(pts[i].x, pts[i].y);
            return r;
        }
    }

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    public static SKPoint Add(SKPoint a, float dx, float dy) => new(a.X + dx, a.Y + dy);
    public static float Len(SKPoint v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    /// <summary>
    /// A vector of almost no length has no usable direction, so it gives (0, 0) instead of dividing
    /// by zero.
    /// </summary>
    public static SKPoint Norm(SKPoint v) { var l = Len(v); return l < 1e-6f ? new SKPoint(0, 0) : new SKPoint(v.X / l, v.Y / l); }
    /// <summary>
    /// A quarter turn clockwise on the canvas: (1, 0), pointing right, becomes (0, 1), pointing
    /// down.
    /// </summary>
    public static SKPoint Perp(SKPoint v) => new(-v.Y, v.X);
    /// <summary>
    /// 0 degrees points right, 90 down and -90 up, measured around o.
    /// </summary>
    public static SKPoint Polar(SKPoint o, float deg, float r) => new(o.X + r * MathF.Cos(deg * MathF.PI / 180f), o.Y + r * MathF.Sin(deg * MathF.PI / 180f));
}
