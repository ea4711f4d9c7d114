/*
 * Turns a set of bird parameters into a picture in two stages. Build sets the body on its legs,
 * grows a curved neck and a head from it and merges them into one silhouette; Draw then scales and
 * shifts that geometry to fit a 512-unit square, and DrawGeom paints it in layers from the ground
 * shadow up to the eye. A BirdLook holds the parameters and painting hooks, while a BirdGeom hands
 * the built shapes and coordinate helpers to those hooks. The hooks run at fixed points in the
 * layer order, so the choice of hook decides what it covers and whether the silhouette clips it.
 */
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>
/// BillPath picks the outline by this value. Goose and Swan share one shape, and Penguin takes the
/// default branch, as would a new value without a case of its own.
/// </summary>
internal enum BillKind { Duck, Goose, Swan, Shoveler, Pointed, Crow, Chicken, Flamingo, Penguin }
/// <summary>
/// None skips the drawing of legs, but LegLen and the hip points still decide how high the body
/// sits and where its shadow falls.
/// </summary>
internal enum FeetKind { Webbed, Toes, None }
/// <summary>
/// Pin adds a spike to the silhouette in Build and Curl adds a stroke after the outline in
/// DrawGeom; with the other values the tail comes from the body outline and ExtraSilhouette.
/// </summary>
internal enum TailKind { Point, Curl, Pin, Round, Fan }

/// <summary>
/// Parameters of the shared bird rig: body (tilt, size, shape), neck, head, bill, tail and legs.
/// Plumage is painted on top through the hooks, with the rig's geometry at hand.
/// </summary>
internal sealed class BirdLook
{
    public required string Slug;
    /// <summary>
    /// Applied about the feet in Draw, so strokes and outline shrink or grow with the bird. Draw
    /// lowers it further when the result would not fit the picture.
    /// </summary>
    public float Scale = 1f;

    // Body, in body-frame units (x: -1 tail .. +1 breast, y: -1 back .. +1 belly).
    public float BodyRx = 150, BodyRy = 82, Tilt = 8;
    /// <summary>
    /// These shift points of DefaultBody, so they do not change the outline when BodyShape is set.
    /// A TailUp of 0.12 lifts the tail tip from y -0.36 to -0.48.
    /// </summary>
    public float TailUp = 0.12f, Keel, Rump;
    public (float x, float y)[]? BodyShape;

    // Neck: from a point on the body to the head centre.
    public (float x, float y) NeckBase = (0.62f, -0.5f);
    /// <summary>
    /// The angle is in degrees from straight up, leaning forward when positive: length 95 at 12
    /// degrees puts the head centre about 20 to the right of the neck base and 93 above it.
    /// </summary>
    public float NeckLen = 95, NeckAngle = 12, NeckBaseW = 66, NeckTopW = 44, NeckFlare = 26;
    /// <summary>
    /// Sideways shifts of the neck curve's two inner control points. Both at zero give a straight
    /// neck, and opposite signs give an S.
    /// </summary>
    public float NeckBend1, NeckBend2;

    // Head.
    public float HeadR = 40, HeadAspect = 1.12f, HeadTilt;
    public (float x, float y)[]? HeadShape; // optional custom head outline, in head-radius units
    public float Crown; // raises the forehead (domestic breeds, mandarin hood)

    // Bill.
    public BillKind Bill = BillKind.Duck;
    public float BillLen = 58, BillH = 26, BillAngle = 6;
    public SKColor BillColor = C("#F29A2E");
    public SKColor? BillNail;
    public SKColor? BillTip; public float BillTipFrom = 0.8f;
    public SKColor? BillSaddle;
    /// <summary>
    /// Positions along the bill are fractions of BillLen. With BillBaseTo at 0.3 the base colour
    /// ends at 0.3 on the upper edge and slants back to 0.18 on the lower one.
    /// </summary>
    public SKColor? BillBase; public float BillBaseTo = 0.3f;
    public SKColor? Knob;

    // Eye.
    public SKColor? Iris; // null: a dark eye
    public float EyeR = 11.5f;
    public (float x, float y) EyePos = (0.28f, -0.22f);
    public SKColor? EyeRing;

    // Legs.
    public FeetKind Feet = FeetKind.Webbed;
    public SKColor LegColor = C("#F08A24");
    /// <summary>
    /// LegLen is measured from the lower of the two hips to the ground line, so a longer leg raises
    /// the whole bird.
    /// </summary>
    public float LegLen = 46, LegW = 13, FootSize = 1.2f;
    public (float x, float y) LegFront = (0.12f, 0.78f), LegBack = (-0.2f, 0.8f);
    public float LegSpread; // ground offset of the feet from straight under the hips
    /// <summary>
    /// Moves a foot sideways by dx and up by lift while its hip stays put, so the leg curve bends
    /// to follow.
    /// </summary>
    public (float dx, float lift) FrontStep, BackStep; // walking poses

    // Tail.
    public TailKind Tail = TailKind.Point;
    public SKColor CurlColor = Ink;

    // Colours.
    public SKColor Body = C("#FFFFFF");
    /// <summary>
    /// Wing is the switch for the whole wing: when it is null, WingLine, Primaries, Speculum and
    /// WingShape have no effect.
    /// </summary>
    public SKColor? Wing; public SKColor? WingLine; public SKColor? Primaries;
    public SKColor? Speculum; public bool SpeculumWhite = true;
    public (float x, float y)[]? WingShape;
    /// <summary>
    /// ScallopSize has to be above zero, because the loops in DrawScallops advance by multiples of
    /// it.
    /// </summary>
    public SKColor? Scallops; public float ScallopSize = 11;
    public float ShadeAlpha = 0.26f;
    public float Fillet = 16; // radius of the rounded joins between body, neck, head and tail

    /// <summary>
    /// What this hook paints goes over the scallops and under the belly shade, so its colours
    /// darken towards the belly. OverWing comes after the shade and keeps its colours as given.
    /// </summary>
    public Action<SKCanvas, BirdGeom>? Plumage;  // inside the silhouette, before the wing
    public Action<SKCanvas, BirdGeom>? OverWing; // inside the silhouette, after the wing
    public Action<SKCanvas, BirdGeom>? Behind;   // behind everything (far wing, sails, tail plumes)
    public Action<SKCanvas, BirdGeom>? Extras;   // after the outline (caruncles, crests)
    /// <summary>
    /// Called from Build while Wing and BillAnchor are still unset and Silhouette is still the bare
    /// body, so it should work from Map, the head helpers and the neck spine.
    /// </summary>
    public Func<BirdGeom, SKPath?>? ExtraSilhouette; // added to the outlined silhouette
}

/// <summary>The built geometry of one bird, for the plumage hooks.</summary>
internal sealed class BirdGeom
{
    public required BirdLook S;
    public required Frame F;
    public required SKPath Body, Neck, Head, Silhouette;
    public required SKPoint NeckBase, HeadC;
    /// <summary>
    /// Sample points from just inside the body to the head centre. SpineW runs parallel to it and
    /// holds full widths, not half widths.
    /// </summary>
    public required SKPoint[] Spine;
    public required float[] SpineW;
    public SKPath? Wing;
    /// <summary>
    /// The origin of bill coordinates, set at the end of Build; BillPt measures from here.
    /// </summary>
    public SKPoint BillAnchor;

    public SKPoint Map(float x, float y) => F.Map(x, y);
    public SKPath BodyPoly(params (float x, float y)[] pts) => Smooth(F.Map(pts));

    /// <summary>A point in head units: x forward along the head, y down, from the head centre.</summary>
    public SKPoint HeadPt(float x, float y)
    {
        // The picture's y axis points down, so a positive HeadTilt turns the face downwards. Both
        // axes scale by HeadR: with radius 40 and no tilt, (0.5, -0.25) lies 20 forward and 10 up.
        float a = S.HeadTilt * MathF.PI / 180f;
        float hx = x * S.HeadR, hy = y * S.HeadR;
        return new SKPoint(HeadC.X + hx * MathF.Cos(a) - hy * MathF.Sin(a), HeadC.Y + hx * MathF.Sin(a) + hy * MathF.Cos(a));
    }

    public SKPath HeadPoly(params (float x, float y)[] pts) => Smooth(pts.Select(p => HeadPt(p.x, p.y)).ToArray());

    /// <summary>The neck between t0 and t1 (0 = base on the body, 1 = head centre), widened to cover the outline.</summary>
    public SKPath NeckBand(float t0, float t1, float widen = 1.5f)
    {
        int n = Spine.Length - 1;
        // Positions snap to the nearest spine sample. With 41 samples n is 40, so 0.55 becomes
        // index 22. t0 must not exceed t1, or the loop collects no points.
        int i0 = Math.Clamp((int)MathF.Round(t0 * n), 0, n), i1 = Math.Clamp((int)MathF.Round(t1 * n), 0, n);
        var left = new List<SKPoint>(); var right = new List<SKPoint>();
        for (int i = i0; i <= i1; i++)
        {
            // The direction comes from the neighbours on both sides. At the ends the index is
            // clamped, so the point itself stands in for the missing neighbour.
            var d = Norm(new SKPoint(Spine[Math.Min(i + 1, n)].X - Spine[Math.Max(i - 1, 0)].X, Spine[Math.Min(i + 1, n)].Y - Spine[Math.Max(i - 1, 0)].Y));
            var nn = Perp(d);
            // A neck 44 wide gives 33 on each side instead of 22 at the default widening. The
            // surplus relies on the silhouette clip to trim it, which leaves no gap along the
            // outline.
            float w = SpineW[i] * 0.5f * widen;
            left.Add(new SKPoint(Spine[i].X + nn.X * w, Spine[i].Y + nn.Y * w));
            right.Add(new SKPoint(Spine[i].X - nn.X * w, Spine[i].Y - nn.Y * w));
        }
        // Going up one side and back down the other makes a simple loop; without the reversal the
        // polygon would cross itself.
        right.Reverse();
        return Poly(left.Concat(right).ToArray());
    }

    public SKPoint NeckAt(float t)
    {
        int n = Spine.Length - 1;
        return Spine[Math.Clamp((int)MathF.Round(t * n), 0, n)];
    }

    /// <summary>A band across the neck at t, thickness in px, as a region to fill (clipped by the caller).</summary>
    public SKPath NeckRing(float t, float thickness)
    {
        int n = Spine.Length - 1;
        // Kept off both ends so that the points before and after the index exist.
        int i = Math.Clamp((int)MathF.Round(t * n), 1, n - 1);
        var d = Norm(new SKPoint(Spine[i + 1].X - Spine[i - 1].X, Spine[i + 1].Y - Spine[i - 1].Y));
        var nn = Perp(d);
        // The full width is used as the half width, which makes the band twice as wide as the neck
        // so that it crosses both edges after clipping.
        float w = SpineW[i];
        var c = Spine[i];
        var pts = new[]
        {
            new SKPoint(c.X + nn.X * w - d.X * thickness / 2, c.Y + nn.Y * w - d.Y * thickness / 2),
            new SKPoint(c.X + nn.X * w + d.X * thickness / 2, c.Y + nn.Y * w + d.Y * thickness / 2),
            new SKPoint(c.X - nn.X * w + d.X * thickness / 2, c.Y - nn.Y * w + d.Y * thickness / 2),
            new SKPoint(c.X - nn.X * w - d.X * thickness / 2, c.Y - nn.Y * w - d.Y * thickness / 2),
        };
        return Poly(pts);
    }
}

/// <summary>Draws a bird from its <see cref="BirdLook"/> in the flat sticker style.</summary>
internal static class BirdRig
{
    /// <summary>
    /// The common ground line: Build stands the body above it, Draw scales about it, and the shadow
    /// and feet are placed from it.
    /// </summary>
    public const float GroundY = 468;
    public const float OutlineW = 10;

    static readonly (float x, float y)[] DefaultWing =
    [
        (0.52f, -0.2f), (0.32f, -0.5f), (-0.15f, -0.58f), (-0.7f, -0.45f), (-1.02f, -0.3f),
        (-0.72f, -0.08f), (-0.2f, 0.1f), (0.3f, 0.1f),
    ];

    public static BirdGeom Build(BirdLook s)
    {
        // Body outline in the body frame, first placed at y = 0, then lifted onto its legs.
        var shape = s.BodyShape ?? DefaultBody(s);
        var f0 = new Frame(250, 0, s.BodyRx, s.BodyRy, -s.Tilt);
        var body0 = Smooth(f0.Map(shape));
        // Where the legs leave the body: the lower of the two hip points.
        float hipY = Math.Max(f0.Map(s.LegFront.x, s.LegFront.y).Y, f0.Map(s.LegBack.x, s.LegBack.y).Y);
        // Puts the lower hip LegLen above the ground: with the default 46 it lands at y 422. The
        // other hip sits higher, so its leg comes out longer.
        float cy = GroundY - s.LegLen - hipY;
        float cx = 250;
        var f = new Frame(cx, cy, s.BodyRx, s.BodyRy, -s.Tilt);
        var body = Smooth(f.Map(shape));

        var nb = f.Map(s.NeckBase.x, s.NeckBase.y);
        float na = s.NeckAngle * MathF.PI / 180f;
        var head = new SKPoint(nb.X + s.NeckLen * MathF.Sin(na), nb.Y - s.NeckLen * MathF.Cos(na));
        var dir = Norm(new SKPoint(head.X - nb.X, head.Y - nb.Y));
        var nrm = Perp(dir);
        // The control points lie a third of the neck length in from each end, and the bends push
        // them sideways from the straight line.
        var c1 = new SKPoint(nb.X + dir.X * s.NeckLen / 3 + nrm.X * s.NeckBend1, nb.Y + dir.Y * s.NeckLen / 3 + nrm.Y * s.NeckBend1);
        var c2 = new SKPoint(head.X - dir.X * s.NeckLen / 3 + nrm.X * s.NeckBend2, head.Y - dir.Y * s.NeckLen / 3 + nrm.Y * s.NeckBend2);
        // Start the spine a little inside the body so the flare blends into it.
        var start = new SKPoint(nb.X - dir.X * 30, nb.Y - dir.Y * 30);
        int n = 40;
        var spine = new SKPoint[n + 1];
        var widths = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            // Sample 0 is the point 30 units behind the neck base, and the curve proper starts
            // with sample 1.
            spine[i] = i == 0 ? start : Bez(nb, c1, c2, head, t);
            float sm = t * t * (3 - 2 * t);
            // A smooth step from base width to top width, plus a flare that dies out quickly. The
            // defaults give 73.8 at the base, about 56 halfway and 44 at the head.
            widths[i] = s.NeckBaseW + (s.NeckTopW - s.NeckBaseW) * sm + s.NeckFlare * 0.3f * MathF.Pow(1 - t, 3);
        }
        // The start lies inside the body, so it needs no round cap.
        var neckPath = Sweep(spine, widths, capStart: false);
        SKPath headPath;
        if (s.HeadShape is { } hs)
        {
            // A temporary geometry that exists to call HeadPoly, which reads just the look and the
            // head centre. The body stands in for the head and silhouette, as those members are
            // required.
            var g0 = new BirdGeom { S = s, F = f, Body = body, Neck = neckPath, Head = body, Silhouette = body, NeckBase = nb, HeadC = head, Spine = spine, SpineW = widths };
            headPath = g0.HeadPoly(hs);
        }
        else
        {
            var hb = new SKPathBuilder();
            float rx = s.HeadR * s.HeadAspect, ry = s.HeadR;
            // A duck head: rounded crown, fuller cheek, flat under the bill.
            var g0 = new BirdGeom { S = s, F = f, Body = body, Neck = neckPath, Head = body, Silhouette = body, NeckBase = nb, HeadC = head, Spine = spine, SpineW = widths };
            float cr = s.Crown;
            // rx / HeadR equals HeadAspect, so the aspect stretches the back and front of the head
            // alone. Crown lifts the two top points and the forehead, most of all the front one.
            headPath = g0.HeadPoly(
                (-rx / s.HeadR * 0.98f, 0.05f), (-rx / s.HeadR * 0.8f, -0.62f), (-0.25f, -1.0f - cr * 0.3f), (0.3f, -0.98f - cr),
                (0.78f + cr * 0.1f, -0.62f - cr * 0.6f), (rx / s.HeadR * 0.98f, -0.12f), (0.8f, 0.45f), (0.3f, 0.85f), (-0.4f, 0.82f));
            hb.Dispose();
        }

        var geom = new BirdGeom { S = s, F = f, Body = body, Neck = neckPath, Head = headPath, Silhouette = body, NeckBase = nb, HeadC = head, Spine = spine, SpineW = widths };
        // The neck grows out of the body through a wide round fillet (closing the two together),
        // then the head and the extras join with the ordinary one.
        var trunk = Close(Union(body, neckPath), s.Fillet * 1.8f);
        var parts = new List<SKPath?> { trunk, headPath };
        if (s.Tail == TailKind.Pin)
        {
            // The spike's root points at x -0.9 lie within the body, so the union leaves no gap
            // there.
            var tip = f.Map(-1.75f, -0.55f);
            parts.Add(Smooth(new[] { f.Map(-0.9f, -0.42f), f.Map(-1.3f, -0.5f), tip, f.Map(-1.28f, -0.38f), f.Map(-0.9f, -0.12f) }, true, 0.6f));
        }
        if (s.ExtraSilhouette?.Invoke(geom) is { } extra) parts.Add(extra);
        // A closing fills narrow notches as well as rounding joins, so a look with a crest or mane
        // close to the neck needs a small Fillet to keep the gap open.
        geom.Silhouette = Close(Union(parts.ToArray()), s.Fillet);
        geom.Wing = (s.Wing is null) ? null : Smooth(f.Map(s.WingShape ?? DefaultWing));
        // Sits inside the front edge of the head: with aspect 1.12 and radius 40 it is about 36
        // forward and 5 down from the head centre.
        geom.BillAnchor = geom.HeadPt(s.HeadAspect * 0.8f, 0.12f);
        return geom;
    }

    static (float x, float y)[] DefaultBody(BirdLook s)
    {
        // Keel deepens the belly mostly towards the breast, and Rump lowers its rear. A keel of
        // 0.42 moves the point at x 0.4 from y 0.9 to 1.32.
        float tu = s.TailUp, k = s.Keel, r = s.Rump;
        return
        [
            (-1.22f, -0.36f - tu), (-0.85f, -0.54f - tu * 0.4f), (-0.3f, -0.8f), (0.3f, -0.86f), (0.78f, -0.62f),
            (1.02f, -0.05f), (0.88f, 0.5f + k * 0.4f), (0.4f, 0.9f + k), (-0.25f, 0.92f + k * 0.6f + r),
            (-0.75f, 0.64f + r), (-1.04f, 0.16f), (-1.16f, -0.16f - tu * 0.7f),
        ];
    }

    static SKPoint Bez(SKPoint a, SKPoint b, SKPoint c, SKPoint d, float t)
    {
        float u = 1 - t;
        return new SKPoint(
            u * u * u * a.X + 3 * u * u * t * b.X + 3 * u * t * t * c.X + t * t * t * d.X,
            u * u * u * a.Y + 3 * u * u * t * b.Y + 3 * u * t * t * c.Y + t * t * t * d.Y);
    }

    /// <summary>A tube of varying width along a spine, capped round at the far end.</summary>
    public static SKPath Sweep(SKPoint[] spine, float[] widths, bool capStart = true)
    {
        // The spine needs at least one point, and widths needs as many entries as the spine, since
        // both are read by the same index.
        int n = spine.Length - 1;
        var left = new List<SKPoint>(); var right = new List<SKPoint>();
        for (int i = 0; i <= n; i++)
        {
            var d = Norm(new SKPoint(spine[Math.Min(i + 1, n)].X - spine[Math.Max(i - 1, 0)].X, spine[Math.Min(i + 1, n)].Y - spine[Math.Max(i - 1, 0)].Y));
            var nn = Perp(d);
            float w = widths[i] / 2;
            left.Add(new SKPoint(spine[i].X + nn.X * w, spine[i].Y + nn.Y * w));
            right.Add(new SKPoint(spine[i].X - nn.X * w, spine[i].Y - nn.Y * w));
        }
        right.Reverse();
        var tube = Smooth(left.Concat(right).ToArray(), true, 0.5f);
        // The circles round off the ends with the tube's own width there; the far cap is
        // unconditional.
        return Union(tube, Circle(spine[n].X, spine[n].Y, widths[n] / 2), capStart ? Circle(spine[0].X, spine[0].Y, widths[0] / 2) : null);
    }

    public static void Draw(SKCanvas c, BirdLook s)
    {
        var g = Build(s);
        c.Save();
        // Scale about the feet so every bird keeps standing on the same ground line.
        var legX = (g.Map(s.LegFront.x, s.LegFront.y).X + g.Map(s.LegBack.x, s.LegBack.y).X) / 2;
        // The fit considers the silhouette and the bill's reach. Legs, shadow and anything the
        // Behind and Extras hooks paint beyond them do not count.
        var bounds = g.Silhouette.Bounds;
        float scale = s.Scale;
        float left = 256 + (bounds.Left - legX) * scale, right = 256 + (bounds.Right - legX) * scale;
        float billRight = 256 + (g.BillAnchor.X + s.BillLen - legX) * scale;
        right = Math.Max(right, billRight);
        float top = GroundY - (GroundY - bounds.Top) * scale;
        float fit = 1f;
        // The bird may span x 16 to 496. A width of 600 gives a factor of 0.8.
        if (right - left > 480) fit = Math.Min(fit, 480 / (right - left));
        // Keeps the top at y 18 or lower. A bird 500 high at scale 1 gets 450 / 500 = 0.9, and the
        // smaller of the two factors wins.
        if (top < 18) fit = Math.Min(fit, (GroundY - 18) / (GroundY - bounds.Top) / scale);
        scale *= fit;
        // The edges have to be worked out again because the fit changed the scale.
        left = 256 + (bounds.Left - legX) * scale; right = Math.Max(256 + (bounds.Right - legX) * scale, 256 + (g.BillAnchor.X + s.BillLen - legX) * scale);
        float shift = 0;
        // After the fit the width is at most 480, so one shift is enough: a right edge at 510
        // moves the bird 14 to the left.
        if (left < 16) shift = 16 - left;
        if (right > 496) shift = 496 - right;
        // Points pass through these calls from last to first: the feet go to the origin, are
        // scaled there and are then set down on the ground line.
        c.Translate(256 + shift, GroundY);
        c.Scale(scale);
        c.Translate(-legX, -GroundY);
        DrawGeom(c, g);
        c.Restore();
    }

    static void DrawGeom(SKCanvas c, BirdGeom g)
    {
        var s = g.S;
        var bb = g.Body.Bounds;
        // Ground shadow.
        var fl = g.Map(s.LegFront.x, s.LegFront.y); var bl = g.Map(s.LegBack.x, s.LegBack.y);
        float scx = (fl.X + bl.X) / 2 + 6;
        // The shadow follows the body's width but keeps a half width of at least 70, so a slim
        // upright body still has some ground under it.
        float srx = Math.Max(bb.Width * 0.42f, 70);
        FillSoft(c, Ellipse(scx, GroundY + 4, srx, 13), C("#4A3F5C").WithAlpha(0.2f), 2.5f);

        s.Behind?.Invoke(c, g);
        // Legs, far one first and a little darker.
        if (s.Feet != FeetKind.None)
        {
            // The legs come before the body fill, which hides their upper ends. The far foot goes
            // 6 back and 2 up and the near one 6 forward, which separates them in depth.
            DrawLeg(c, s, bl, new SKPoint(bl.X + s.LegSpread - 6 + s.BackStep.dx, GroundY - 2 - s.BackStep.lift), Darker(s.LegColor, 0.15f));
            DrawLeg(c, s, fl, new SKPoint(fl.X + s.LegSpread + 6 + s.FrontStep.dx, GroundY - s.FrontStep.lift), s.LegColor);
        }

        // Silhouette, plumage, shade, wing, then one outline around it all.
        Fill(c, g.Silhouette, s.Body);
        c.Save();
        // Plumage shapes may run past the bird's edge because of this clip; it is lifted before
        // the outline, which then covers the cut edge.
        c.ClipPath(g.Silhouette, SKClipOperation.Intersect, true);
        if (s.Scallops is { } sc) DrawScallops(c, g, sc);
        s.Plumage?.Invoke(c, g);
        // Soft belly shade: a gradient that fades in, never a hard edge.
        // Shade and light run straight down the picture, whatever the body's tilt.
        var bodyB = g.Body.Bounds;
        var shTop = new SKPoint(bodyB.MidX, bodyB.Top + bodyB.Height * 0.5f); var shBot = new SKPoint(bodyB.MidX, bodyB.Bottom + 4);
        // The shade is transparent at mid-body. With ShadeAlpha 0.26 it reaches about 0.12 a
        // little past halfway and 0.26 just under the belly.
        FillLinear(c, g.Silhouette, shTop, shBot, [C("#2A2040").WithAlpha(0f), C("#2A2040").WithAlpha(s.ShadeAlpha * 0.45f), C("#2A2040").WithAlpha(s.ShadeAlpha)], [0f, 0.55f, 1f]);
        // A faint light along the back.
        var hiTop = new SKPoint(bodyB.MidX, bodyB.Top); var hiBot = new SKPoint(bodyB.MidX, bodyB.Top + bodyB.Height * 0.32f);
        FillLinear(c, g.Body, hiTop, hiBot, [SKColors.White.WithAlpha(0.18f), SKColors.White.WithAlpha(0f)]);
        if (g.Wing is { } wing)
        {
            // Build makes a wing path just when the look has a wing colour, so the value is
            // present here.
            var wc = s.Wing!.Value;
            Fill(c, wing, wc);
            FillLinear(c, wing, g.Map(0, -0.6f), g.Map(0, 0.12f), [SKColors.White.WithAlpha(0.12f), SKColors.White.WithAlpha(0f)]);
            if (s.Primaries is { } pc)
            {
                c.Save();
                c.ClipPath(wing, SKClipOperation.Intersect, true);
                Fill(c, g.BodyPoly((-0.55f, -0.55f), (-1.1f, -0.4f), (-1.1f, -0.1f), (-0.62f, 0.0f)), pc);
                c.Restore();
            }
            if (s.Speculum is { } sp)
            {
                var a = g.Map(-0.5f, -0.1f); var b = g.Map(0.02f, 0.04f);
                var bar = Line(a.X, a.Y, b.X, b.Y);
                // Stacked strokes make the borders: 17 ink, 13 white and 8 colour leave 2 of ink
                // and 2.5 of white on each side. Without white, the colour widens to 11.
                Stroke(c, bar, Ink, 17);
                if (s.SpeculumWhite) Stroke(c, bar, SKColors.White, 13);
                Stroke(c, bar, sp, s.SpeculumWhite ? 8 : 11);
                Stroke(c, Line(a.X + 6, a.Y - 2, b.X - 14, b.Y - 4), SKColors.White.WithAlpha(0.45f), 2.5f);
            }
            Stroke(c, wing, s.WingLine ?? Darker(wc, 0.28f), 4.5f);
        }
        s.OverWing?.Invoke(c, g);
        c.Restore();
        Stroke(c, g.Silhouette, Ink, OutlineW);

        if (s.Tail == TailKind.Curl)
        {
            // The curl starts at the raised tail tip and is drawn after the clip is lifted,
            // because it stands outside the silhouette.
            var t0 = g.Map(-1.05f, -0.42f - s.TailUp);
            var curl = new SKPathBuilder();
            curl.MoveTo(t0);
            curl.CubicTo(t0.X - 4, t0.Y - 30, t0.X + 22, t0.Y - 40, t0.X + 20, t0.Y - 20);
            curl.CubicTo(t0.X + 18, t0.Y - 8, t0.X + 6, t0.Y - 12, t0.X + 9, t0.Y - 22);
            Stroke(c, curl.Detach(), s.CurlColor, 7);
        }

        DrawBill(c, g);
        DrawEye(c, g);
        s.Extras?.Invoke(c, g);
    }

    static void DrawLeg(SKCanvas c, BirdLook s, SKPoint hip, SKPoint foot, SKColor col)
    {
        var knee = new SKPoint((hip.X + foot.X) / 2 - 3, (hip.Y + foot.Y) / 2);
        var leg = new SKPathBuilder();
        leg.MoveTo(hip);
        // The knee is a control point that the curve is pulled towards without touching. The leg
        // ends 4 above the foot point, where the foot covers it.
        leg.QuadTo(knee, new SKPoint(foot.X, foot.Y - 4));
        var lp = leg.Detach();
        OutlinedLine(c, lp, col, s.LegW, 4.5f);
        float k = s.FootSize;
        if (s.Feet == FeetKind.Webbed)
        {
            var fp = WebbedFoot(foot, k);
            Outlined(c, fp, col, 5);
            Stroke(c, Line(foot.X + 4 * k, foot.Y - 3 * k, foot.X + 26 * k, foot.Y - 1 * k), Darker(col, 0.25f), 2.5f);
            Stroke(c, Line(foot.X + 4 * k, foot.Y + 2 * k, foot.X + 24 * k, foot.Y + 5 * k), Darker(col, 0.25f), 2.5f);
        }
        else if (s.Feet == FeetKind.Toes)
        {
            float w = Math.Max(5, s.LegW * 0.55f);
            var toes = new[]
            {
                Line(foot.X - 2, foot.Y - 3, foot.X + 30 * k, foot.Y - 1),
                Line(foot.X - 2, foot.Y - 3, foot.X + 20 * k, foot.Y + 3),
                Line(foot.X - 2, foot.Y - 3, foot.X - 16 * k, foot.Y),
            };
            // All ink strokes go down before any colour, or the ink of a later toe would cut
            // across the one before it where they meet.
            foreach (var t in toes) Stroke(c, t, Ink, w + 9);
            foreach (var t in toes) Stroke(c, t, col, w);
        }
    }

    public static SKPath WebbedFoot(SKPoint foot, float k)
    {
        // Offsets from the foot point before scaling, with the toes reaching forward to 40 and the
        // heel back to -13; k 1.2 makes that 48 and -15.6.
        var pts = new (float x, float y)[] { (-13, 1), (-9, -8), (8, -9), (30, -6), (40, 1), (34, 7), (6, 8), (-10, 7) };
        return Smooth(pts.Select(p => new SKPoint(foot.X + p.x * k, foot.Y + p.y * k)).ToArray());
    }

    static void DrawScallops(SKCanvas c, BirdGeom g, SKColor col)
    {
        c.Save();
        c.ClipPath(g.Body, SKClipOperation.Intersect, true);
        float sz = g.S.ScallopSize;
        int row = 0;
        // Steps are converted from drawing units to body-frame units. Size 11 gives rows about 15
        // apart, or 0.18 of a BodyRy of 82.
        for (float ly = -0.72f; ly < 1.0f; ly += sz * 1.35f / g.S.BodyRy, row++)
        {
            // Odd rows start half a column later, so the scales interlock: with size 11 the
            // columns are 24.2 apart and the shift is 12.1.
            for (float lx = -1.2f + (row % 2) * (sz * 1.1f / g.S.BodyRx); lx < 1.1f; lx += sz * 2.2f / g.S.BodyRx)
            {
                var p = g.Map(lx, ly);
                var arc = new SKPathBuilder();
                // Angles run clockwise from the right, so 20 to 160 degrees is the lower curve of
                // the oval.
                arc.AddArc(new SKRect(p.X - sz, p.Y - sz * 0.8f, p.X + sz, p.Y + sz * 0.8f), 20, 140);
                Stroke(c, arc.Detach(), col, 2.6f);
            }
        }
        c.Restore();
    }

    static SKPoint BillPt(BirdGeom g, float x, float y)
    {
        var s = g.S;
        // The bill turns with the head, and its own angle adds to HeadTilt.
        float a = (s.BillAngle + s.HeadTilt) * MathF.PI / 180f;
        float bx = x * s.BillLen, by = y * s.BillH * (s.Bill is BillKind.Duck or BillKind.Shoveler ? 1.15f : 1f);
        return new SKPoint(g.BillAnchor.X + bx * MathF.Cos(a) - by * MathF.Sin(a), g.BillAnchor.Y + bx * MathF.Sin(a) + by * MathF.Cos(a));
    }

    static SKPath BillPoly(BirdGeom g, float tension, params (float x, float y)[] pts) =>
        Smooth(pts.Select(p => BillPt(g, p.x, p.y)).ToArray(), true, tension);

    /// <summary>The bill's outline and its mouth line, for the species' bill kind.</summary>
    public static SKPath BillPath(BirdGeom g, out SKPath? mouth)
    {
        var s = g.S;
        SKPath bill;
        // Stays null for the Pointed and default bills, and DrawBill then leaves the mouth line
        // out.
        mouth = null;
        switch (s.Bill)
        {
            case BillKind.Duck:
                bill = BillPoly(g, 1f, (-0.22f, -0.62f), (0.06f, -0.6f), (0.4f, -0.36f), (0.84f, -0.38f), (1.0f, -0.1f), (0.93f, 0.28f), (0.5f, 0.38f), (0.05f, 0.55f), (-0.22f, 0.5f));
                mouth = Smooth(new[] { BillPt(g, 0.02f, 0.12f), BillPt(g, 0.45f, 0.08f), BillPt(g, 0.88f, 0.06f) }, false);
                break;
            case BillKind.Shoveler:
                bill = BillPoly(g, 1f, (-0.2f, -0.5f), (0.1f, -0.46f), (0.42f, -0.3f), (0.78f, -0.62f), (0.98f, -0.45f), (1.02f, 0.1f), (0.92f, 0.48f), (0.55f, 0.38f), (0.1f, 0.5f), (-0.2f, 0.45f));
                mouth = Smooth(new[] { BillPt(g, 0.02f, 0.12f), BillPt(g, 0.5f, 0.1f), BillPt(g, 0.92f, 0.12f) }, false);
                break;
            case BillKind.Goose:
            case BillKind.Swan:
                bill = BillPoly(g, 1f, (-0.25f, -0.6f), (0.15f, -0.52f), (0.62f, -0.25f), (0.98f, -0.02f), (0.9f, 0.22f), (0.5f, 0.32f), (0.05f, 0.52f), (-0.25f, 0.5f));
                mouth = Smooth(new[] { BillPt(g, 0.0f, 0.16f), BillPt(g, 0.5f, 0.12f), BillPt(g, 0.88f, 0.08f) }, false);
                break;
            case BillKind.Pointed:
                bill = BillPoly(g, 0.9f, (-0.25f, -0.5f), (0.3f, -0.42f), (1.0f, 0.02f), (0.3f, 0.38f), (-0.25f, 0.48f));
                break;
            case BillKind.Chicken:
                bill = BillPoly(g, 0.9f, (-0.25f, -0.55f), (0.35f, -0.45f), (0.85f, -0.12f), (1.0f, 0.15f), (0.55f, 0.18f), (0.3f, 0.45f), (-0.25f, 0.5f));
                mouth = Smooth(new[] { BillPt(g, 0.0f, 0.05f), BillPt(g, 0.5f, 0.08f), BillPt(g, 0.8f, 0.12f) }, false);
                break;
            case BillKind.Crow:
                bill = BillPoly(g, 1f, (-0.2f, -0.55f), (0.25f, -0.62f), (0.7f, -0.4f), (1.0f, 0.05f), (0.7f, 0.12f), (0.4f, 0.35f), (-0.2f, 0.5f));
                mouth = Smooth(new[] { BillPt(g, 0.0f, 0.05f), BillPt(g, 0.5f, 0.05f), BillPt(g, 0.9f, 0.06f) }, false);
                break;
            case BillKind.Flamingo:
                bill = BillPoly(g, 1f, (-0.2f, -0.55f), (0.3f, -0.62f), (0.62f, -0.4f), (0.85f, 0.1f), (0.92f, 0.75f), (0.78f, 0.85f), (0.6f, 0.35f), (0.35f, 0.35f), (-0.2f, 0.5f));
                mouth = Smooth(new[] { BillPt(g, 0.0f, 0.05f), BillPt(g, 0.5f, 0.0f), BillPt(g, 0.74f, 0.3f), BillPt(g, 0.85f, 0.75f) }, false);
                break;
            default:
                bill = BillPoly(g, 0.9f, (-0.25f, -0.5f), (0.35f, -0.42f), (1.0f, 0.0f), (0.35f, 0.42f), (-0.25f, 0.5f));
                break;
        }
        return bill;
    }

    static void DrawBill(SKCanvas c, BirdGeom g)
    {
        var s = g.S;
        var bill = BillPath(g, out var mouth);
        // Keep the bill's base inside the head so it reads as attached.
        if (s.Knob is { } kc)
        {
            // Drawn before the bill so that the bill covers its lower part and it seems to grow
            // from the base.
            var kp = BillPt(g, 0.05f, -0.62f);
            var knob = Circle(kp.X, kp.Y, s.BillH * 0.45f);
            Outlined(c, knob, kc, 6);
        }
        Fill(c, bill, s.BillColor);
        c.Save();
        c.ClipPath(bill, SKClipOperation.Intersect, true);
        if (s.BillBase is { } bbc)
        {
            // The corners lie well above and below the bill, and the clip trims the patch to the
            // bill's shape.
            var a = BillPt(g, -0.4f, -1.2f); var b = BillPt(g, s.BillBaseTo, -1.2f); var d = BillPt(g, s.BillBaseTo - 0.12f, 1.2f); var e = BillPt(g, -0.4f, 1.2f);
            Fill(c, Smooth(new[] { a, b, d, e }, true, 0.3f), bbc);
        }
        if (s.BillSaddle is { } sd)
            Fill(c, Smooth(new[] { BillPt(g, 0.1f, -0.7f), BillPt(g, 0.75f, -0.55f), BillPt(g, 0.72f, -0.05f), BillPt(g, 0.4f, 0.02f), BillPt(g, 0.12f, -0.1f) }), sd);
        if (s.BillTip is { } tc)
        {
            var a = BillPt(g, s.BillTipFrom, -1.5f); var b = BillPt(g, 1.3f, -1.5f); var d = BillPt(g, 1.3f, 1.5f); var e = BillPt(g, s.BillTipFrom - 0.06f, 1.5f);
            Fill(c, Poly(new[] { a, b, d, e }), tc);
        }
        if (s.BillNail is { } nc)
        {
            var np = BillPt(g, 0.93f, -0.12f);
            Fill(c, Ellipse(np.X, np.Y, s.BillLen * 0.07f, s.BillH * 0.2f, s.BillAngle), nc);
        }
        // A soft light along the top of the bill.
        var l0 = BillPt(g, 0.1f, -0.3f); var l1 = BillPt(g, 0.8f, -0.15f);
        Stroke(c, Line(l0.X, l0.Y, l1.X, l1.Y), SKColors.White.WithAlpha(0.25f), s.BillH * 0.18f);
        c.Restore();
        if (mouth is not null) Stroke(c, mouth, Darker(s.BillColor, 0.45f).WithAlpha(0.85f), 2.8f);
        if (s.Bill is BillKind.Duck or BillKind.Shoveler or BillKind.Goose or BillKind.Swan)
        {
            var nos = BillPt(g, 0.3f, -0.16f);
            Fill(c, Ellipse(nos.X, nos.Y, 3.5f, 2f, s.BillAngle), Darker(s.BillColor, 0.5f).WithAlpha(0.8f));
        }
        // The outline comes last so that it covers the edges of the clipped patches.
        Stroke(c, bill, Ink, 6.5f);
    }

    static void DrawEye(SKCanvas c, BirdGeom g)
    {
        var s = g.S;
        var e = g.HeadPt(s.EyePos.x, s.EyePos.y);
        float r = s.EyeR;
        if (s.EyeRing is { } ring) Fill(c, Circle(e.X, e.Y, r + 4), ring);
        if (s.Iris is { } iris)
        {
            Outlined(c, Circle(e.X, e.Y, r), iris, 2.5f);
            // The pupil sits slightly forward of centre, at half the eye's radius.
            Fill(c, Circle(e.X + r * 0.1f, e.Y, r * 0.5f), C("#1E1618"));
        }
        else
        {
            Fill(c, Circle(e.X, e.Y, r), C("#241A1C"));
        }
        Fill(c, Circle(e.X + r * 0.3f, e.Y - r * 0.35f, r * 0.36f), SKColors.White);
        Fill(c, Circle(e.X - r * 0.35f, e.Y + r * 0.4f, r * 0.14f), SKColors.White.WithAlpha(0.8f));
    }
}
