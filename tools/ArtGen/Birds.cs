/*
 * Describes the birds as BirdLook objects for BirdRig: a factory method per bird sets proportions
 * and colours, and its hooks, where it has them, paint the markings while BirdRig draws. Small
 * helpers paint markings that several birds share, such as a coloured hood, a sheen or the drake
 * pattern. Later fills cover earlier ones, so the order of calls inside a hook is part of the
 * picture. Coordinates come in three systems: body-frame units through Map and BodyPoly, head
 * radii through HeadPt and HeadPoly, and plain drawing units for offsets and stroke widths. All
 * builds the whole roster afresh on each call.
 */
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>The ducks and the other birds on the shared rig: each species is a set of parameters and plumage.</summary>
internal static class Birds
{
    static readonly SKColor MallardGreen = C("#1F7A4D");
    static readonly SKColor Chestnut = C("#7A3B2A");
    static readonly SKColor DrakeGrey = C("#C9C6C0");
    /// <summary>
    /// Shares its name with a BirdLook member: in "Speculum = Speculum" the left side is the look's
    /// member and the right side is this colour.
    /// </summary>
    static readonly SKColor Speculum = C("#3D55C9");
    static readonly SKColor DuckOrange = C("#F29A2E");
    static readonly SKColor LegOrange = C("#F08A24");

    /// <summary>Head and upper neck of one colour, down to t along the neck.</summary>
    static void Hood(SKCanvas c, BirdGeom g, SKColor col, float to = 0.55f)
    {
        // A smaller value carries the colour further down: 0.55 stops at spine sample 22 of 40,
        // while 0.1 covers nearly the whole neck. The band is wider than the neck, so this needs
        // the silhouette clip that is active in Plumage.
        Fill(c, Union(g.Head, g.NeckBand(to, 1f)), col);
    }

    /// <summary>A sheen along the crown: a soft highlight stroke that follows the head's curve.</summary>
    static void Gloss(SKCanvas c, BirdGeom g, SKColor col)
    {
        var a = g.HeadPt(-0.62f, -0.48f); var m = g.HeadPt(-0.12f, -0.76f); var b = g.HeadPt(0.3f, -0.7f);
        var p = new SKPathBuilder(); p.MoveTo(a); p.QuadTo(m, b);
        // The width follows the head: a radius of 40 gives a stroke 8 wide. Half transparency lets
        // the hood colour show through, so the call belongs after Hood.
        Stroke(c, p.Detach(), col.WithAlpha(0.5f), g.S.HeadR * 0.2f);
    }

    /// <summary>
    /// The ring value is the height on the neck where breast colour gives way to hood colour, and
    /// collar is the thickness of the white ring there.
    /// </summary>
    static void Drake(SKCanvas c, BirdGeom g, SKColor breast, SKColor hood, float ring, float collar = 9)
    {
        Fill(c, g.BodyPoly((0.35f, -0.9f), (1.2f, -0.6f), (1.15f, 0.5f), (0.72f, 0.8f), (0.42f, 0.3f)), breast);
        // This band ends at the same spine sample where Hood starts below, so the two colours meet
        // without a strip of body colour between them.
        Fill(c, g.NeckBand(0f, ring), breast);
        Fill(c, g.BodyPoly((-1.4f, -0.8f), (-0.82f, -0.64f), (-0.8f, 0.1f), (-1.0f, 0.7f), (-1.4f, 0.4f)), C("#2B2628"));
        // The pale tail patch lies within the dark stern and has to follow it, or the dark fill
        // would hide it.
        Fill(c, g.BodyPoly((-1.35f, -0.3f), (-1.08f, -0.44f), (-1.0f, -0.12f), (-1.25f, 0.0f)), C("#F4F1EA"));
        Hood(c, g, hood, ring);
        Gloss(c, g, C("#7EE0A8"));
        // Placed slightly below the change of colour so that the white hides the seam. The ring
        // comes after Hood, which would otherwise paint over it.
        Fill(c, g.NeckRing(ring - 0.02f, collar), SKColors.White);
    }

    /// <summary>A domestic drake's white bib below the chestnut breast, where the wild drake is grey.</summary>
    static void Bib(SKCanvas c, BirdGeom g)
    {
        // Overlaps the lower part of the breast that Drake paints, so it has to be called after
        // Drake.
        Fill(c, g.BodyPoly((0.2f, 0.35f), (0.75f, 0.2f), (1.1f, 0.35f), (0.95f, 0.85f), (0.45f, 1.05f), (0.05f, 0.85f)), C("#FBF8F1"));
    }

    static void FaceStripes(SKCanvas c, BirdGeom g, SKColor col, bool cheek)
    {
        // Points behind the head, such as x -1.3, let the stripe run out to the edge, where the
        // silhouette clip cuts it. This is the crown; the next fill is the line through the eye.
        Fill(c, g.HeadPoly((-1.3f, -0.55f), (-0.4f, -1.15f), (0.6f, -1.05f), (0.95f, -0.55f), (0.2f, -0.56f), (-0.8f, -0.3f)), col);
        Fill(c, g.HeadPoly((-0.95f, -0.1f), (0.1f, -0.3f), (1.0f, -0.28f), (1.0f, -0.12f), (0.1f, -0.1f), (-0.9f, 0.04f)), col);
        // A third stripe low on the cheek, slightly transparent so that it looks weaker than the
        // two above it.
        if (cheek) Fill(c, g.HeadPoly((-0.6f, 0.25f), (0.2f, 0.12f), (0.7f, 0.2f), (0.6f, 0.32f), (0.0f, 0.3f), (-0.55f, 0.38f)), col.WithAlpha(0.8f));
    }

    static readonly SKColor Dark = C("#2E2A2C");

    /// <summary>
    /// The slug "pekin" is also the key by which the app icon finds its bird, and the icon's
    /// offsets assume roughly this pose and size, so a change here can move the duck on the icon.
    /// </summary>
    public static BirdLook Pekin() => new()
    {
        Slug = "pekin", Body = C("#FFFDF6"), BodyRx = 132, BodyRy = 84, Tilt = 24, TailUp = 0.26f, Rump = 0.06f,
        NeckLen = 84, NeckAngle = 4, NeckBaseW = 80, NeckTopW = 56, NeckBend1 = 8, NeckBend2 = -6, HeadR = 44, Crown = 0.12f,
        Bill = BillKind.Duck, BillLen = 62, BillH = 30, BillAngle = 6, BillColor = C("#F7A233"), BillNail = C("#E8841C"),
        Wing = C("#F3EEE2"), WingLine = C("#D2C8B6"), LegLen = 52, LegColor = LegOrange,
        LegFront = (0.25f, 0.78f), LegBack = (-0.05f, 0.84f),
    };

    /// <summary>
    /// The tilt of 24 degrees raises the breast, and the front hip is moved forward to 0.2 so that
    /// the feet stay under the raised body.
    /// </summary>
    public static BirdLook Aigamo() => new()
    {
        Slug = "aigamo", Body = C("#9C7450"), BodyRx = 140, BodyRy = 88, Tilt = 24, TailUp = 0.2f, Rump = 0.06f,
        NeckLen = 74, NeckAngle = 10, NeckBaseW = 74, NeckTopW = 50, HeadR = 42,
        Bill = BillKind.Duck, BillLen = 58, BillH = 28, BillColor = C("#C9B53A"), BillNail = C("#4A4030"),
        Wing = C("#7E5A3C"), WingLine = C("#5E412A"), Primaries = C("#4E3A2C"), Speculum = Speculum,
        Scallops = C("#5E4030").WithAlpha(0.55f), ScallopSize = 11, LegLen = 48, LegColor = LegOrange,
        LegFront = (0.2f, 0.78f), LegBack = (-0.1f, 0.82f),
        Plumage = (c, g) =>
        {
            // The hood begins at 0.45 so that the white front, painted next, can take the neck
            // below it.
            Hood(c, g, C("#3E4A2E"), 0.45f);
            Gloss(c, g, C("#8FB070"));
            // The white bib that a domestic cross often shows, running from the throat down the front.
            Fill(c, Union(g.NeckBand(0.0f, 0.42f, 0.95f), g.BodyPoly((0.45f, -0.7f), (1.15f, -0.5f), (1.12f, 0.2f), (0.8f, 0.3f), (0.5f, -0.2f))), C("#FBF7EE"));
            // Chestnut goes over the lower end of the white front, and the white belly patch then
            // covers part of the chestnut, so these fills have to stay in this order.
            Fill(c, g.BodyPoly((0.45f, 0.05f), (1.12f, 0.15f), (1.05f, 0.55f), (0.7f, 0.8f), (0.4f, 0.4f)), C("#8A4A30"));
            Fill(c, g.BodyPoly((0.1f, 0.55f), (0.7f, 0.75f), (0.55f, 1.05f), (0.0f, 1.05f)), C("#FBF7EE"));
        },
    };

    /// <summary>
    /// The small size comes from Scale, while the proportions make it look chubby: a head radius of
    /// 56 against a body half height of 88, on a neck just 54 long.
    /// </summary>
    public static BirdLook CallDuck() => new()
    {
        Slug = "call_duck", Scale = 0.78f, Body = C("#FFFEF8"), BodyRx = 116, BodyRy = 88, Tilt = 8, TailUp = 0.2f,
        NeckLen = 54, NeckAngle = 12, NeckBaseW = 84, NeckTopW = 74, HeadR = 56, HeadAspect = 1.05f, Crown = 0.08f,
        Bill = BillKind.Duck, BillLen = 42, BillH = 30, BillAngle = 8, BillColor = C("#F7A233"), BillNail = C("#E8841C"),
        EyeR = 14, EyePos = (0.22f, -0.2f),
        Wing = C("#F3EEE2"), WingLine = C("#D2C8B6"), LegLen = 40, LegColor = LegOrange, FootSize = 1.25f,
        LegFront = (0.18f, 0.78f), LegBack = (-0.12f, 0.82f),
        Extras = (c, g) =>
        {
            // A blush on the cheek. With a head radius of 56 it sits about 20 forward and 20 down
            // from the head centre, and as an extra it goes over the finished bill and eye.
            var p = g.HeadPt(0.35f, 0.35f);
            Fill(c, Ellipse(p.X, p.Y, 11, 6), C("#FF9AA0").WithAlpha(0.45f));
        },
    };

    /// <summary>
    /// At 64 degrees the body stands almost upright and its tail end points down, which is why both
    /// hips have negative x values near the tail. With the usual hips the legs would leave from the
    /// breast side.
    /// </summary>
    public static BirdLook IndianRunner() => new()
    {
        Slug = "indian_runner", Body = C("#FFFDF6"), BodyRx = 132, BodyRy = 56, Tilt = 64, TailUp = 0.05f,
        NeckBase = (0.78f, -0.3f), NeckLen = 88, NeckAngle = 10, NeckBaseW = 58, NeckTopW = 40, NeckFlare = 20, HeadR = 36, HeadAspect = 1.2f,
        Bill = BillKind.Duck, BillLen = 56, BillH = 24, BillAngle = 2, BillColor = C("#B9C23E"), BillNail = C("#5A5A2A"),
        Wing = C("#C49A68"), WingLine = C("#9C7448"),
        WingShape = [(0.55f, -0.1f), (0.4f, -0.6f), (-0.1f, -0.75f), (-0.7f, -0.65f), (-1.05f, -0.4f), (-0.75f, -0.15f), (-0.2f, 0.1f), (0.3f, 0.12f)],
        LegLen = 40, LegColor = LegOrange, LegFront = (-0.62f, 0.25f), LegBack = (-0.8f, 0.35f),
        Plumage = (c, g) =>
        {
            // The head and the top of the neck get the same colour, so the white of the body
            // starts a little below the head.
            Fill(c, g.Head, C("#B88A58"));
            Fill(c, g.NeckBand(0.82f, 1f), C("#B88A58"));
            // A fawn saddle on the back side of the body. It is painted before the wing, which
            // covers its middle.
            Fill(c, g.BodyPoly((-0.2f, -1.2f), (0.7f, -1.1f), (0.9f, -0.6f), (-0.1f, -0.55f), (-1.3f, -0.5f), (-1.3f, -1.2f)), C("#C9A070"));
        },
    };

    /// <summary>
    /// The eye and the red face need care here: Extras covers the eye that the rig draws and then
    /// draws it again, with the iris colour repeated by hand.
    /// </summary>
    public static BirdLook Muscovy() => new()
    {
        Slug = "muscovy", Body = C("#2C2A30"), BodyRx = 150, BodyRy = 74, Tilt = 6, TailUp = 0.1f,
        NeckLen = 70, NeckAngle = 20, NeckBaseW = 66, NeckTopW = 48, HeadR = 42, HeadAspect = 1.15f, Crown = 0.1f,
        Bill = BillKind.Duck, BillLen = 56, BillH = 26, BillColor = C("#F2B8B0"), BillNail = C("#F7E6DC"), BillBase = C("#3A2E30"), BillBaseTo = 0.42f,
        Wing = C("#2A3A34"), WingLine = C("#1A1A1E"), Primaries = C("#1E1E22"), LegLen = 40, LegColor = C("#E0B050"),
        Iris = C("#E8C24A"),
        Plumage = (c, g) =>
        {
            // Glossy dark body, a big white patch on the head and the neck.
            Fill(c, Union(g.Head, g.NeckBand(0.35f, 1f, 1.6f)), C("#FFFFFF"));
            // Puts a cap of the body's own dark colour back on the white head, so it has to match
            // Body and come after the white.
            Fill(c, g.HeadPoly((-1.3f, -0.8f), (-0.3f, -1.3f), (0.3f, -1.1f), (-0.1f, -0.75f), (-1.0f, -0.35f)), C("#2C2A30"));
            Fill(c, g.BodyPoly((0.4f, -0.9f), (1.2f, -0.5f), (1.1f, 0.2f), (0.75f, 0.1f), (0.5f, -0.4f)), C("#FFFFFF"));
        },
        OverWing = (c, g) =>
        {
            // In OverWing because the patch lies on the wing, which would hide it if it were
            // painted in Plumage.
            Fill(c, g.BodyPoly((0.35f, -0.25f), (0.25f, -0.5f), (-0.05f, -0.5f), (0.0f, -0.22f)), C("#F4F4F2"));
            var a = g.Map(-0.3f, -0.45f);
            Fill(c, Ellipse(a.X, a.Y, 40, 8, -4), C("#3F7A5E").WithAlpha(0.5f));
        },
        Extras = (c, g) =>
        {
            // Red bare skin and lumpy caruncles around the eye and over the bill base: the Muscovy's mark.
            var bumps = new List<SKPath>();
            (float x, float y, float r)[] pts = [(0.0f, -0.35f, 0.3f), (0.28f, -0.5f, 0.3f), (0.55f, -0.4f, 0.3f), (0.75f, -0.2f, 0.28f), (0.92f, -0.08f, 0.26f), (0.6f, 0.05f, 0.28f), (0.3f, 0.0f, 0.3f), (0.02f, -0.05f, 0.26f), (0.85f, 0.2f, 0.24f)];
            // Centres and radii are both in head radii, so the bumps grow with the head: 0.3 at
            // radius 42 is 12.6.
            foreach (var (x, y, r) in pts) { var p = g.HeadPt(x, y); bumps.Add(Circle(p.X, p.Y, r * g.S.HeadR)); }
            // Merging the circles gives the lump one outer outline instead of nine crossing ones.
            var kp = Union(bumps.ToArray());
            Outlined(c, kp, C("#D93A3A"), 4.5f);
            // The first five entries form the upper row and get a highlight, so the order of the
            // list matters.
            foreach (var (x, y, r) in pts.Take(5)) { var p = g.HeadPt(x - 0.05f, y - 0.08f); Fill(c, Circle(p.X, p.Y, r * g.S.HeadR * 0.3f), C("#F07070")); }
            var e = g.HeadPt(g.S.EyePos.x, g.S.EyePos.y);
            // Redraws the eye above the red skin at the same place and size as the rig's own. A
            // change to Iris has to be made here as well.
            Outlined(c, Circle(e.X, e.Y, g.S.EyeR), C("#E8C24A"), 2.5f);
            Fill(c, Circle(e.X + 1, e.Y, g.S.EyeR * 0.5f), C("#1E1618"));
            Fill(c, Circle(e.X + g.S.EyeR * 0.3f, e.Y - g.S.EyeR * 0.35f, g.S.EyeR * 0.33f), SKColors.White);
        },
    };

    /// <summary>
    /// Shares the Drake pattern with the wild bird but passes a collar of 24 instead of the default
    /// 9. Bib comes after Drake because it overlaps the breast.
    /// </summary>
    public static BirdLook Aokubi() => new()
    {
        Slug = "aokubi", Scale = 1.1f, Body = C("#BDB8B0"), BodyRx = 148, BodyRy = 98, Tilt = 28, TailUp = 0.22f, Rump = 0.1f,
        NeckLen = 80, NeckAngle = 4, NeckBaseW = 86, NeckTopW = 58, NeckFlare = 32, HeadR = 45, Crown = 0.12f,
        Bill = BillKind.Duck, BillLen = 64, BillH = 31, BillColor = C("#E8B23A"), BillNail = C("#8A5A2A"),
        Wing = C("#9C948A"), WingLine = C("#766C62"), Primaries = C("#5E5652"), Speculum = Speculum,
        Tail = TailKind.Curl, LegLen = 50, LegColor = LegOrange, LegW = 15,
        LegFront = (0.22f, 0.8f), LegBack = (-0.08f, 0.85f),
        // Domestic marks against the wild drake: stands up like a bottle, heavier, a broad white collar,
        // a white bib under the breast and a longer, orange-tinged bill.
        Plumage = (c, g) => { Drake(c, g, C("#6E3626"), C("#24704A"), 0.46f, 24); Bib(c, g); },
    };

    /// <summary>
    /// A plain bird built from three tones: the body colour, an olive hood and a slightly darker
    /// breast, held upright by a tilt of 28 degrees.
    /// </summary>
    public static BirdLook KhakiCampbell() => new()
    {
        Slug = "khaki_campbell", Body = C("#B58F5E"), BodyRx = 132, BodyRy = 72, Tilt = 28, TailUp = 0.16f,
        NeckLen = 78, NeckAngle = 4, NeckBaseW = 66, NeckTopW = 46, HeadR = 40, Crown = 0.06f,
        Bill = BillKind.Duck, BillLen = 56, BillH = 26, BillColor = C("#5E7A3A"), BillNail = C("#2E3A22"),
        Wing = C("#A07A4C"), WingLine = C("#7E5C36"), LegLen = 50, LegColor = C("#E07A2A"),
        LegFront = (0.22f, 0.78f), LegBack = (-0.08f, 0.84f),
        Plumage = (c, g) =>
        {
            // At 0.4 the hood comes down past the middle of the neck. The gloss is a pale olive
            // instead of the green that Drake uses.
            Hood(c, g, C("#5A5A36"), 0.4f);
            Gloss(c, g, C("#9AA070"));
            Fill(c, g.BodyPoly((0.4f, -0.7f), (1.15f, -0.4f), (1.05f, 0.5f), (0.6f, 0.7f), (0.3f, 0.0f)), C("#A4784A"));
        },
    };

    /// <summary>
    /// Keel 0.42 pushes the deepest belly point from y 0.9 to 1.32, and a leg length of 24 keeps it
    /// low. A tilt of 0 holds the back level.
    /// </summary>
    public static BirdLook Rouen() => new()
    {
        Slug = "rouen", Scale = 1.16f, Body = C("#B9B3AA"), BodyRx = 172, BodyRy = 92, Tilt = 0, TailUp = 0.08f, Keel = 0.42f,
        NeckLen = 58, NeckAngle = 28, NeckBaseW = 84, NeckTopW = 56, HeadR = 44,
        Bill = BillKind.Duck, BillLen = 64, BillH = 30, BillColor = C("#C9C24A"), BillNail = C("#3A3A2A"),
        Wing = C("#A39A90"), WingLine = C("#7A7066"), Primaries = C("#5E5652"), Speculum = Speculum,
        Tail = TailKind.Curl, LegLen = 24, LegColor = LegOrange, LegW = 16,
        LegFront = (0.05f, 0.8f), LegBack = (-0.28f, 0.78f),
        // Domestic marks: a huge, low body whose deep keel almost drags on the ground, short legs, a thick
        // neck, and a dark, heavy underside where the wild drake is pale grey.
        Plumage = (c, g) =>
        {
            Drake(c, g, C("#6E3626"), C("#24704A"), 0.42f);
            // Reaches down to y 1.35 to cover the whole keel, which goes deeper than 1.32 at no
            // outline point. It follows Drake so that it also dulls the lower edge of the breast.
            Fill(c, g.BodyPoly((-1.0f, 0.45f), (0.2f, 0.5f), (0.9f, 0.55f), (0.7f, 1.25f), (-0.2f, 1.35f), (-0.9f, 1.0f)), C("#8A8178").WithAlpha(0.8f));
        },
    };

    /// <summary>
    /// With body, bill and eye all dark, the grey eye ring is what keeps the eye visible against
    /// the head.
    /// </summary>
    public static BirdLook BlackDuck() => new()
    {
        Slug = "black_duck", Body = C("#2E2C32"), EyeRing = C("#4A4856"), BodyRx = 138, BodyRy = 80, Tilt = 18, TailUp = 0.2f,
        NeckLen = 76, NeckAngle = 8, NeckBaseW = 72, NeckTopW = 50, HeadR = 42, Crown = 0.08f,
        Bill = BillKind.Duck, BillLen = 58, BillH = 28, BillColor = C("#2A2A2E"), BillNail = C("#141416"),
        Wing = C("#2A3834"), WingLine = C("#17171B"), LegLen = 48, LegColor = C("#3A3434"),
        LegFront = (0.2f, 0.78f), LegBack = (-0.1f, 0.82f),
        Plumage = (c, g) =>
        {
            Gloss(c, g, C("#5AD08A"));
            var p = g.Map(0.1f, -0.5f);
            // A faint green sheen high on the back. It is painted before the wing, so what shows
            // is the part the wing leaves free.
            Fill(c, Ellipse(p.X, p.Y, 70, 14, -18), C("#4A9A7A").WithAlpha(0.35f));
        },
        Extras = (c, g) =>
        {
            // A light rim on the dark bill so it reads against the dark head.
            var a = g.BillAnchor;
            // Uses fixed offsets from the bill anchor, so it does not follow BillLen or BillAngle;
            // a change to either may call for new numbers here.
            Stroke(c, Line(a.X + 6, a.Y - 6, a.X + 40, a.Y - 6), C("#6A6A74").WithAlpha(0.7f), 3);
        },
    };

    /// <summary>
    /// The mark that gives the bird its name is BillTip: from 0.76 of the bill length onwards the
    /// dark bill turns yellow.
    /// </summary>
    public static BirdLook SpotBilled() => new()
    {
        Slug = "spot_billed_duck", Body = C("#7A5A40"), BodyRx = 148, BodyRy = 72, Tilt = 3, TailUp = 0.1f,
        NeckLen = 70, NeckAngle = 22, NeckBaseW = 58, NeckTopW = 42, HeadR = 39, NeckBase = (0.66f, -0.48f),
        Bill = BillKind.Duck, BillLen = 56, BillH = 24, BillColor = C("#26221F"), BillTip = C("#F2C230"), BillTipFrom = 0.76f,
        Wing = C("#5E4432"), WingLine = C("#3E2C20"), Primaries = C("#3A2A20"), Speculum = Speculum,
        Scallops = C("#C8A886").WithAlpha(0.8f), ScallopSize = 10, LegLen = 34, LegColor = LegOrange,
        Plumage = (c, g) =>
        {
            // The pale colour covers head and nearly the whole neck, and the dark stripes then go
            // on top of it; the other way round they would vanish.
            Hood(c, g, C("#E6D3B0"), 0.15f);
            FaceStripes(c, g, C("#4E3A2C"), true);
        },
        OverWing = (c, g) =>
        {
            // White edges of the tertials above the speculum.
            var a = g.Map(-0.72f, -0.36f); var b = g.Map(-0.1f, -0.5f);
            // Drawn over the wing, whose fill would otherwise cover the line.
            Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#F4EEE2"), 6);
        },
    };

    /// <summary>
    /// Without a wing colour the rig draws no wing, so the fine lines and the side stripe stay
    /// visible along the whole flank.
    /// </summary>
    public static BirdLook Teal() => new()
    {
        Slug = "teal", Scale = 0.8f, Body = C("#B4B2AE"), BodyRx = 140, BodyRy = 70, Tilt = 2, TailUp = 0.12f,
        NeckLen = 62, NeckAngle = 22, NeckBaseW = 58, NeckTopW = 44, HeadR = 42, NeckBase = (0.66f, -0.48f),
        Bill = BillKind.Duck, BillLen = 44, BillH = 22, BillColor = C("#2C2A2A"), LegLen = 32, LegColor = C("#7A7470"),
        Wing = null,
        Plumage = (c, g) =>
        {
            // Fine grey vermiculation.
            for (float ly = -0.8f; ly < 0.9f; ly += 0.09f)
            {
                // The lines start and end outside the body and rely on the clip. At 0.09 of a half
                // height of 70 they are 6.3 apart.
                var a = g.Map(-1.2f, ly); var b = g.Map(1.1f, ly);
                Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#8E8C8A").WithAlpha(0.35f), 1.6f);
            }
            // Speckled cream breast.
            Fill(c, g.BodyPoly((0.4f, -0.7f), (1.2f, -0.5f), (1.15f, 0.6f), (0.7f, 0.8f), (0.45f, 0.2f)), C("#EADBB8"));
            // The fixed seed gives the same speckles on each drawing, so generated pictures do not
            // change from run to run.
            var rnd = new Random(13);
            for (int i = 0; i < 16; i++)
            {
                // Sixteen dots in a four by four grid with a little scatter. Dot 6 is column 2,
                // row 1: x lies between 0.82 and 0.88, y between -0.16 and -0.08.
                var p = g.Map(0.6f + (i % 4) * 0.11f + (float)rnd.NextDouble() * 0.06f, -0.38f + (i / 4) * 0.22f + (float)rnd.NextDouble() * 0.08f);
                Fill(c, Ellipse(p.X, p.Y, 3.6f, 2.8f), C("#4A3A30").WithAlpha(0.85f));
            }
            // White stripe along the side, the cream-yellow stern patch bordered black.
            var s0 = g.Map(-0.7f, -0.42f); var s1 = g.Map(0.35f, -0.5f);
            // The dark stroke is the border of the white one. As the white is 6 wide and sits 1
            // lower, 4 of dark shows above it and 2 below.
            Stroke(c, Line(s0.X, s0.Y, s1.X, s1.Y), Dark, 12);
            Stroke(c, Line(s0.X, s0.Y + 1, s1.X, s1.Y + 1), SKColors.White, 6);
            Fill(c, g.BodyPoly((-1.4f, -0.7f), (-0.78f, -0.62f), (-0.76f, 0.2f), (-1.0f, 0.7f), (-1.4f, 0.4f)), Dark);
            // Smaller than the dark stern under it, so a dark border remains around the yellow.
            Fill(c, g.BodyPoly((-1.02f, -0.15f), (-0.86f, -0.25f), (-0.84f, 0.3f), (-0.98f, 0.4f)), C("#F2D25A"));
            Hood(c, g, C("#8A3A22"), 0.35f);
            // Green eye patch swept back, edged with a thin cream line.
            var patch = g.HeadPoly((-0.05f, -0.42f), (0.45f, -0.35f), (0.35f, -0.05f), (-0.2f, 0.15f), (-0.85f, 0.3f), (-1.2f, 0.15f), (-0.7f, -0.2f));
            // Lies under the eye, which the rig draws after this hook. The swept end at x -1.2
            // passes the back of the head and is clipped there.
            Fill(c, patch, C("#1E6E4A"));
            Stroke(c, patch, C("#F0E2B8"), 2.5f);
        },
    };

    /// <summary>
    /// TailKind.Pin makes Build add the long tail spike to the silhouette. The wing shape stays
    /// high, with its lower edge near y -0.1, so the grey flank shows beneath it.
    /// </summary>
    public static BirdLook Pintail() => new()
    {
        Slug = "pintail", Body = C("#C4C2BE"), BodyRx = 138, BodyRy = 64, Tilt = 3, TailUp = 0.12f,
        NeckLen = 96, NeckAngle = 18, NeckBaseW = 50, NeckTopW = 36, NeckFlare = 22, HeadR = 35, HeadAspect = 1.18f, NeckBase = (0.66f, -0.45f),
        Bill = BillKind.Duck, BillLen = 54, BillH = 20, BillColor = C("#8A9AB0"), BillSaddle = C("#26242A"),
        Tail = TailKind.Pin, LegLen = 32, LegColor = C("#6E6E72"),
        Wing = C("#9A9894"), WingLine = C("#6E6C6A"), Primaries = C("#4E4C4C"),
        WingShape = [(0.4f, -0.3f), (0.2f, -0.55f), (-0.3f, -0.6f), (-0.8f, -0.45f), (-1.05f, -0.32f), (-0.7f, -0.2f), (-0.2f, -0.1f), (0.2f, -0.12f)],
        Plumage = (c, g) =>
        {
            for (float ly = -0.8f; ly < 0.9f; ly += 0.09f)
            {
                // The same fine cross lines as on other drakes. They come first so that the solid
                // patches below cover them.
                var a = g.Map(-1.2f, ly); var b = g.Map(1.1f, ly);
                Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#9A9896").WithAlpha(0.35f), 1.6f);
            }
            Fill(c, g.BodyPoly((0.35f, -0.9f), (1.2f, -0.6f), (1.15f, 0.7f), (0.6f, 1.0f), (0.3f, 0.4f)), C("#FBFAF6"));
            // Runs back to x -1.9 because the tail spike ends at -1.75 and has to turn dark along
            // its whole length.
            Fill(c, g.BodyPoly((-1.9f, -0.9f), (-0.85f, -0.6f), (-0.82f, 0.2f), (-1.0f, 0.7f), (-1.9f, 0.3f)), Dark);
            Fill(c, g.BodyPoly((-0.9f, -0.1f), (-0.7f, -0.05f), (-0.68f, 0.5f), (-0.85f, 0.55f)), C("#EFE4C4"));
            // Starts at 0.2, leaving the bottom of the neck white like the breast, and has to come
            // before the white stripe.
            Fill(c, Union(g.Head, g.NeckBand(0.2f, 1f)), C("#5A3E2E"));
            // The white stripe that runs up the side of the neck into the head, widening into the breast.
            var pts = new List<SKPoint>(); var ws = new List<float>();
            for (int i = 0; i <= 20; i++)
            {
                // Follows the neck from its base to 0.8 of its length in 21 steps, so the stripe
                // ends a little before the head centre.
                float t = i / 20f * 0.8f;
                // Looking 0.03 ahead is 1.2 samples on a 40-step spine, so it lands on a different
                // sample than p and the direction is not a zero vector.
                var p = g.NeckAt(t); var q = g.NeckAt(Math.Min(t + 0.03f, 1f));
                var nn = Perp(Norm(new SKPoint(q.X - p.X, q.Y - p.Y)));
                int k = (int)MathF.Round(t * (g.SpineW.Length - 1));
                // Moves the stripe off the neck's centre line, from 5 percent of the width at the
                // base to 25 percent at the top.
                float off = g.SpineW[k] * (0.05f + 0.2f * t / 0.8f);
                pts.Add(new SKPoint(p.X - nn.X * off, p.Y - nn.Y * off));
                // Tapers evenly from 30 at the breast to 8 at the top; halfway along it is 19.
                ws.Add(30 - 22 * (t / 0.8f));
            }
            Fill(c, BirdRig.Sweep(pts.ToArray(), ws.ToArray()), SKColors.White);
        },
    };

    /// <summary>
    /// A Fillet of 7 instead of 16 keeps the notches around mane and sail open. There is no wing
    /// colour, so the rig draws no wing and the sail is left in view.
    /// </summary>
    public static BirdLook Mandarin() => new()
    {
        Slug = "mandarin", Scale = 0.88f, Body = C("#D9A45A"), BodyRx = 132, BodyRy = 72, Tilt = 4, TailUp = 0.1f, Fillet = 7,
        NeckLen = 74, NeckAngle = 22, NeckBaseW = 64, NeckTopW = 52, HeadR = 46, HeadAspect = 1.1f, Crown = 0.2f, NeckBase = (0.64f, -0.46f),
        Bill = BillKind.Duck, BillLen = 40, BillH = 22, BillAngle = 8, BillColor = C("#E0352B"), BillNail = C("#F6E6C0"),
        LegLen = 32, LegColor = C("#E0A040"),
        ExtraSilhouette = g =>
        {
            // The mane hanging from the back of the head, and the upright orange sail on the back.
            var mane = g.HeadPoly((-0.4f, -1.05f), (-1.4f, -0.88f), (-2.1f, -0.3f), (-2.0f, 0.22f), (-1.3f, 0.42f), (-0.6f, 0.45f));
            // The same points appear again in Plumage, where the sail gets its colour. Both lists
            // have to change together, or part of the sail shows the wrong colour or is cut off.
            var sail = g.BodyPoly((-0.72f, -0.55f), (-0.7f, -1.2f), (-0.5f, -1.52f), (-0.24f, -1.4f), (-0.26f, -0.66f));
            // Both shapes must join the silhouette, since they stand outside body and head and the
            // clip would otherwise remove their colours.
            return Union(mane, sail);
        },
        Plumage = (c, g) =>
        {
            // Golden flanks with fine lines, dark back and stern, maroon breast with white-and-black bars.
            for (float lx = -0.8f; lx < 0.6f; lx += 0.07f)
            {
                var a = g.Map(lx, -0.3f); var b = g.Map(lx - 0.05f, 1.0f);
                Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#B8823E").WithAlpha(0.45f), 1.8f);
            }
            Fill(c, g.BodyPoly((-1.4f, -1.0f), (0.5f, -1.0f), (0.45f, -0.62f), (-0.4f, -0.5f), (-1.4f, -0.28f)), C("#4E4438"));
            Fill(c, g.BodyPoly((-1.4f, -0.3f), (-0.85f, -0.28f), (-0.82f, 0.5f), (-1.4f, 0.6f)), C("#3A342E"));
            Fill(c, g.BodyPoly((-1.0f, 0.4f), (0.3f, 0.75f), (0.3f, 1.2f), (-1.0f, 1.2f)), C("#F2EEE6"));
            // Painted after the dark back so that the foot of the sail covers it.
            var sail = g.BodyPoly((-0.72f, -0.55f), (-0.7f, -1.2f), (-0.5f, -1.52f), (-0.24f, -1.4f), (-0.26f, -0.66f));
            Fill(c, sail, C("#EE8A2E"));
            for (int i = 0; i < 4; i++)
            {
                // Four ribs that fan out slightly, since the upper ends are 0.11 apart and the
                // lower ones 0.1.
                var a = g.Map(-0.64f + i * 0.1f, -0.66f); var b = g.Map(-0.62f + i * 0.11f, -1.3f + i * 0.02f);
                Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#C86A1E").WithAlpha(0.7f), 2.5f);
            }
            var edge = g.Map(-0.7f, -1.2f); var edge2 = g.Map(-0.5f, -1.52f);
            // A dark line along the slanted top of the sail, between two of its outline points, so
            // it moves with them.
            Stroke(c, Line(edge.X, edge.Y, edge2.X, edge2.Y), C("#3A2E2A"), 6);
            // Covers the front ends of the flank lines and the dark back, which is why those come
            // first.
            Fill(c, g.BodyPoly((0.42f, -0.9f), (1.2f, -0.6f), (1.15f, 0.55f), (0.7f, 0.85f), (0.5f, 0.3f)), C("#6E3A5E"));
            Fill(c, g.NeckBand(0f, 0.3f), C("#6E3A5E"));
            var b0 = g.Map(0.52f, -0.45f); var b1 = g.Map(0.47f, 0.2f);
            Stroke(c, Line(b0.X, b0.Y, b1.X, b1.Y), Dark, 13);
            // Moving the white 5 forward puts it along the front edge of the dark bar, so one pair
            // of strokes reads as a dark and a white band side by side.
            Stroke(c, Line(b0.X + 5, b0.Y, b1.X + 5, b1.Y), SKColors.White, 5);
            // Orange ruff of the cheeks and neck.
            Fill(c, Union(g.Head, g.NeckBand(0.28f, 1f, 1.7f)), C("#E8843A"));
            for (int i = 0; i < 7; i++)
            {
                // Odd strands start 0.12 of a head radius lower, which breaks up the row.
                var p = g.HeadPt(-0.5f + i * 0.14f, 0.25f + (i % 2) * 0.12f);
                Stroke(c, Line(p.X + 6, p.Y - 4, p.X - 10, p.Y + 16), C("#C8561E").WithAlpha(0.6f), 2.4f);
            }
            // Dark crown running back into the mane, the broad white stripe under it, the pale face.
            Fill(c, g.HeadPoly((0.75f, -0.65f), (0.2f, -1.2f), (-0.9f, -1.15f), (-2.0f, -0.6f), (-2.4f, 0.0f), (-1.5f, -0.12f), (-0.5f, -0.4f), (0.2f, -0.52f)), C("#2E5E50"));
            Fill(c, g.HeadPoly((-0.6f, -1.1f), (-1.6f, -0.85f), (-2.3f, -0.3f), (-1.6f, -0.5f), (-0.8f, -0.85f)), C("#5A3A6A").WithAlpha(0.8f));
            // The white stripe comes after the dark crown and trims its lower edge. Its end at x
            // -2.1 reaches the tip of the mane.
            Fill(c, g.HeadPoly((0.3f, -0.5f), (-0.2f, -0.5f), (-1.0f, -0.36f), (-1.9f, -0.05f), (-2.1f, 0.3f), (-1.2f, 0.2f), (-0.3f, -0.04f), (0.12f, -0.2f)), C("#FBF7EE"));
            Fill(c, g.HeadPoly((0.62f, -0.45f), (1.0f, -0.3f), (0.95f, 0.1f), (0.6f, 0.05f), (0.48f, -0.2f)), C("#F8E4C4"));
        },
    };

    /// <summary>
    /// A short bill of 38 and a high crown give the round head its look, and Fillet stays at its
    /// default because nothing hangs off the silhouette.
    /// </summary>
    public static BirdLook Wigeon() => new()
    {
        Slug = "wigeon", Scale = 0.92f, Body = C("#BDBCB8"), BodyRx = 140, BodyRy = 72, Tilt = 3, TailUp = 0.12f,
        NeckLen = 58, NeckAngle = 24, NeckBaseW = 62, NeckTopW = 46, HeadR = 42, HeadAspect = 1.05f, Crown = 0.1f, NeckBase = (0.66f, -0.48f),
        Bill = BillKind.Duck, BillLen = 38, BillH = 22, BillAngle = 8, BillColor = C("#8C9CB4"), BillTip = C("#26242A"), BillTipFrom = 0.72f,
        LegLen = 32, LegColor = C("#6E6E72"),
        Wing = C("#9E9C98"), WingLine = C("#74726E"), Primaries = C("#4E4C4C"),
        Plumage = (c, g) =>
        {
            for (float ly = -0.8f; ly < 0.9f; ly += 0.09f)
            {
                var a = g.Map(-1.2f, ly); var b = g.Map(1.1f, ly);
                Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#9A9896").WithAlpha(0.35f), 1.6f);
            }
            Fill(c, g.BodyPoly((0.35f, -0.9f), (1.2f, -0.6f), (1.15f, 0.5f), (0.7f, 0.8f), (0.45f, 0.3f)), C("#D7A8A0"));
            Fill(c, g.BodyPoly((-1.4f, -0.8f), (-0.82f, -0.64f), (-0.8f, 0.1f), (-1.0f, 0.7f), (-1.4f, 0.4f)), Dark);
            // A white patch just in front of the dark stern; the two share the edge at x -0.8.
            Fill(c, g.BodyPoly((-0.8f, -0.3f), (-0.55f, -0.2f), (-0.55f, 0.35f), (-0.8f, 0.5f)), C("#FAFAF6"));
            // The chestnut hood covers the whole head, so the cream forehead has to follow it.
            Hood(c, g, C("#A8452C"), 0.3f);
            // Cream-yellow forehead and crown.
            Fill(c, g.HeadPoly((-0.7f, -0.95f), (0.1f, -1.3f), (0.85f, -0.9f), (0.9f, -0.45f), (0.4f, -0.62f), (-0.3f, -0.72f)), C("#F2D98C"));
        },
    };

    /// <summary>
    /// The bill, 74 long against the usual 58, uses its own outline that widens towards the tip.
    /// The wing sits high so that it leaves the chestnut flank free.
    /// </summary>
    public static BirdLook Shoveler() => new()
    {
        Slug = "shoveler", Body = C("#FBFAF6"), BodyRx = 142, BodyRy = 70, Tilt = 2, TailUp = 0.1f,
        NeckLen = 60, NeckAngle = 24, NeckBaseW = 60, NeckTopW = 44, HeadR = 40, NeckBase = (0.66f, -0.48f),
        Bill = BillKind.Shoveler, BillLen = 74, BillH = 28, BillAngle = 10, BillColor = C("#2A282C"), LegLen = 32, LegColor = LegOrange,
        Iris = C("#F4D23A"),
        Wing = C("#8E9EAE"), WingLine = C("#66727E"), Primaries = C("#3E3E42"), Speculum = C("#2E7A4E"),
        WingShape = [(0.45f, -0.45f), (0.2f, -0.72f), (-0.3f, -0.78f), (-0.8f, -0.6f), (-1.05f, -0.45f), (-0.7f, -0.3f), (-0.2f, -0.2f), (0.2f, -0.25f)],
        Plumage = (c, g) =>
        {
            // The flank patch extends down to y 1.0 and leaves the breast white in front of it,
            // which is the body colour.
            Fill(c, g.BodyPoly((-0.65f, -0.3f), (0.35f, -0.4f), (0.55f, 0.2f), (0.3f, 1.0f), (-0.7f, 1.0f)), C("#A8502E"));
            Fill(c, g.BodyPoly((-1.4f, -0.8f), (-0.85f, -0.64f), (-0.85f, 0.1f), (-1.0f, 0.7f), (-1.4f, 0.4f)), Dark);
            // Green ends at 0.35 on the neck, and below that the white body colour shows without a
            // separate fill.
            Hood(c, g, C("#1F6A46"), 0.35f);
            Gloss(c, g, C("#7EE0A8"));
        },
    };

    /// <summary>
    /// No wing colour is set, so the white flank stays uncovered. The small Fillet keeps the gap
    /// between the hanging tuft and the neck from being filled in.
    /// </summary>
    public static BirdLook Tufted() => new()
    {
        Slug = "tufted_duck", Scale = 0.9f, Body = C("#2A282E"), BodyRx = 136, BodyRy = 70, Tilt = 2, TailUp = 0.06f,
        NeckLen = 56, NeckAngle = 24, NeckBaseW = 62, NeckTopW = 48, HeadR = 42, NeckBase = (0.66f, -0.48f),
        Bill = BillKind.Duck, BillLen = 46, BillH = 24, BillColor = C("#8C9AB2"), BillTip = C("#202024"), BillTipFrom = 0.8f,
        LegLen = 32, LegColor = C("#6A6E7A"), Iris = C("#F4C62A"), EyeR = 12,
        Fillet = 7,
        ExtraSilhouette = g => g.HeadPoly((-0.2f, -0.98f), (-1.1f, -1.0f), (-1.85f, -0.62f), (-2.1f, -0.3f), (-1.95f, -0.22f), (-1.3f, -0.5f), (-0.7f, -0.4f)),
        Plumage = (c, g) =>
        {
            // White flanks under the black back: the clearest mark at a distance.
            Fill(c, g.BodyPoly((-0.75f, -0.32f), (0.3f, -0.42f), (0.62f, -0.1f), (0.55f, 0.55f), (0.0f, 0.95f), (-0.7f, 0.7f), (-0.85f, 0.2f)), C("#FBFAF6"));
            // A violet sheen in place of Gloss, sized from the head radius: 21 by about 9 for a
            // radius of 42.
            var gp = g.HeadPt(-0.2f, -0.5f);
            Fill(c, Ellipse(gp.X, gp.Y, g.S.HeadR * 0.5f, g.S.HeadR * 0.22f, -20), C("#7A6AB0").WithAlpha(0.35f));
            var p = g.HeadPt(-1.2f, -0.72f);
            // A thin line that separates the tuft from the back of the head, since both have the
            // same dark colour.
            Stroke(c, Quad(p.X + 26, p.Y - 6, p.X, p.Y, p.X - 26, p.Y + 14), C("#4A4456"), 2.5f);
        },
    };

    /// <summary>
    /// The neck is 170 long, and its two bends have opposite signs, which gives a slight S. The
    /// yellow of BillBase matches the patch painted on the face, so both read as one wedge across
    /// the edge of the bill.
    /// </summary>
    public static BirdLook Swan() => new()
    {
        Slug = "swan", Scale = 1.0f, Body = C("#FFFFFF"), BodyRx = 168, BodyRy = 82, Tilt = 4, TailUp = 0.14f,
        NeckBase = (0.72f, -0.45f), NeckLen = 170, NeckAngle = 6, NeckBaseW = 60, NeckTopW = 34, NeckFlare = 30, NeckBend1 = -14, NeckBend2 = 4,
        HeadR = 34, HeadAspect = 1.3f, Bill = BillKind.Swan, BillLen = 62, BillH = 24, BillAngle = 14,
        BillColor = C("#26242A"), BillBase = C("#F4D03A"), BillBaseTo = 0.48f,
        Wing = C("#F2F2F4"), WingLine = C("#C8CAD2"), LegLen = 30, LegColor = C("#34302E"), ShadeAlpha = 0.22f,
        WingShape = [(0.55f, -0.3f), (0.3f, -0.7f), (-0.2f, -0.82f), (-0.8f, -0.6f), (-1.12f, -0.4f), (-0.72f, -0.1f), (-0.2f, 0.15f), (0.3f, 0.12f)],
        Plumage = (c, g) =>
        {
            // Yellow lore running from the bill towards the eye: the whooper's wedge.
            Fill(c, g.HeadPoly((0.2f, -0.25f), (0.7f, -0.4f), (1.3f, -0.2f), (1.3f, 0.3f), (0.6f, 0.2f), (0.3f, 0.05f)), C("#F4D03A"));
        },
    };

    /// <summary>
    /// A plain white bird without hooks. Knob makes the rig set a ball on the bill's base, with a
    /// radius of 0.45 times BillH, or 13.5 here.
    /// </summary>
    public static BirdLook ChineseGoose() => new()
    {
        Slug = "chinese_goose", Body = C("#FFFDF8"), BodyRx = 150, BodyRy = 86, Tilt = 14, TailUp = 0.16f,
        NeckBase = (0.72f, -0.45f), NeckLen = 150, NeckAngle = 8, NeckBaseW = 66, NeckTopW = 40, NeckFlare = 30, NeckBend1 = -10, NeckBend2 = 2,
        HeadR = 37, HeadAspect = 1.15f, Bill = BillKind.Goose, BillLen = 50, BillH = 30, BillAngle = 8, BillColor = C("#F29030"),
        Knob = C("#F07E22"), Wing = C("#F1ECE2"), WingLine = C("#D2C8B6"), LegLen = 50, LegColor = LegOrange,
        LegFront = (0.2f, 0.78f), LegBack = (-0.1f, 0.82f),
    };

    /// <summary>
    /// Samples a cubic curve from root a to tip d and hands it to Sweep, which turns it into a
    /// tapered shape with round ends. n has to be at least 1.
    /// </summary>
    static SKPath Feather(SKPoint a, SKPoint c1, SKPoint c2, SKPoint d, float w0, float w1, int n = 24)
    {
        var spine = new SKPoint[n + 1]; var w = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            spine[i] = new SKPoint(u * u * u * a.X + 3 * u * u * t * c1.X + 3 * u * t * t * c2.X + t * t * t * d.X,
                                   u * u * u * a.Y + 3 * u * u * t * c1.Y + 3 * u * t * t * c2.Y + t * t * t * d.Y);
            // The square keeps the feather broad for most of its length: from 40 down to 10 it is
            // still 32.5 wide halfway along.
            w[i] = w0 + (w1 - w0) * t * t;
        }
        return BirdRig.Sweep(spine, w);
    }

    // Sickle feathers of the rooster's tail: root, two controls and tip, relative to the tail root; start and end widths.
    static readonly (float c1x, float c1y, float c2x, float c2y, float dx, float dy, float w0, float w1)[] Sickles =
    [
        (-6, -120, -92, -150, -128, -64, 40, 10),
        (-26, -96, -120, -108, -140, -22, 36, 10),
        (-40, -60, -120, -54, -130, 20, 32, 10),
        (10, -110, -40, -170, -76, -120, 30, 8),
    ];

    /// <summary>
    /// Comb, wattles and tail are built outside the parameters: the tail feathers join the
    /// silhouette, while the comb is an extra with an outline of its own.
    /// </summary>
    public static BirdLook Chicken() => new()
    {
        Slug = "chicken", Body = C("#FFFDF8"), BodyRx = 112, BodyRy = 84, Tilt = 8, TailUp = 0.3f,
        NeckBase = (0.6f, -0.55f), NeckLen = 70, NeckAngle = 10, NeckBaseW = 72, NeckTopW = 52, HeadR = 42, HeadAspect = 1.0f,
        Bill = BillKind.Chicken, BillLen = 32, BillH = 24, BillAngle = 12, BillColor = C("#F4C23A"),
        Feet = FeetKind.Toes, LegColor = C("#F2C03A"), LegLen = 66, LegW = 11, LegFront = (0.15f, 0.85f), LegBack = (-0.15f, 0.85f),
        Iris = C("#F08A3A"), EyeR = 10, Fillet = 12,
        Wing = C("#F3EEE2"), WingLine = C("#D2C8B6"),
        ExtraSilhouette = g =>
        {
            // The tail root lies inside the body, so the feathers grow out of it without a gap.
            // Plumage uses the same root and must keep doing so.
            var r = g.Map(-0.7f, -0.45f);
            var parts = Sickles.Select(f => Feather(r, Add(r, f.c1x, f.c1y), Add(r, f.c2x, f.c2y), Add(r, f.dx, f.dy), f.w0, f.w1)).ToArray();
            // Gives the tail its place in the silhouette. Without this the feathers painted in
            // Plumage would be clipped at the body.
            return Union(parts);
        },
        Plumage = (c, g) =>
        {
            // Each sickle gets a soft edge line so the tail reads as separate feathers in one outline.
            var r = g.Map(-0.7f, -0.45f);
            // Goes through the list backwards, so the first entry is painted last and lies on top
            // of the others.
            foreach (var f in Sickles.Reverse())
            {
                var fp = Feather(r, Add(r, f.c1x, f.c1y), Add(r, f.c2x, f.c2y), Add(r, f.dx, f.dy), f.w0, f.w1);
                // The fill hides the edge lines of the feathers beneath, which makes them overlap
                // instead of showing through.
                Fill(c, fp, C("#FFFDF8"));
                Stroke(c, fp, C("#D6CCBA"), 3.5f);
                var sp = new SKPathBuilder();
                // The centre line starts a little way up from the root and ends at 95 percent of
                // the tip offset, so it stays within the feather.
                sp.MoveTo(Add(r, f.c1x * 0.3f, f.c1y * 0.3f)); sp.CubicTo(Add(r, f.c1x, f.c1y), Add(r, f.c2x, f.c2y), Add(r, f.dx * 0.95f, f.dy * 0.95f));
                Stroke(c, sp.Detach(), C("#EAE2D4"), 2.5f);
            }
            // Hackles: a few pointed neck feathers over the shoulder.
            for (int i = 0; i < 4; i++)
            {
                // Feathers hang at 0.3, 0.42, 0.54 and 0.66 along the neck, behind its centre
                // line, with offsets in drawing units.
                var p = g.NeckAt(0.3f + i * 0.12f);
                Stroke(c, Quad(p.X - 30, p.Y - 6, p.X - 18, p.Y + 16, p.X - 22, p.Y + 34), C("#E4DCCC"), 3);
            }
        },
        Extras = (c, g) =>
        {
            // Comb and wattles.
            var comb = new List<SKPath>();
            for (int i = 0; i < 5; i++)
            {
                // The three middle lobes sit higher and are larger: with a head radius of 42 they
                // measure 12.6 against 10.1 for the outer two.
                var p = g.HeadPt(-0.6f + i * 0.3f, -1.02f - (i is 1 or 2 or 3 ? 0.12f : 0f));
                comb.Add(Circle(p.X, p.Y, g.S.HeadR * (i is 1 or 2 or 3 ? 0.3f : 0.24f)));
            }
            // A base strip that ties the lobes together and overlaps the top of the head, so the
            // comb does not seem to float.
            comb.Add(g.HeadPoly((-0.7f, -0.92f), (0.7f, -0.92f), (0.6f, -0.6f), (-0.6f, -0.6f)));
            Outlined(c, Union(comb.ToArray()), C("#E23A36"), 5.5f);
            var w = g.HeadPt(0.72f, 0.68f);
            // The wattle hangs below the front of the head and is drawn after the bill, so it
            // covers the bill where they overlap.
            Outlined(c, Smooth(new[] { Add(w, -8, -12), Add(w, 10, -10), Add(w, 10, 14), Add(w, 0, 22), Add(w, -9, 10) }), C("#E23A36"), 5);
            var cheek = g.HeadPt(0.2f, 0.05f);
            Fill(c, Ellipse(cheek.X, cheek.Y, 12, 9), C("#F07070").WithAlpha(0.75f));
        },
    };

    /// <summary>
    /// The custom BodyShape draws the tail as part of the body, back to x -1.62, so TailUp, Keel
    /// and Rump play no part in the outline.
    /// </summary>
    public static BirdLook Pigeon() => new()
    {
        Slug = "pigeon", Scale = 0.95f, Body = C("#A6AAB8"), BodyRx = 128, BodyRy = 68, Tilt = -6,
        BodyShape = [(-1.62f, -0.18f), (-1.0f, -0.42f), (-0.3f, -0.8f), (0.3f, -0.92f), (0.8f, -0.66f), (1.04f, -0.1f), (0.9f, 0.48f), (0.4f, 0.9f), (-0.25f, 0.86f), (-0.8f, 0.4f), (-1.6f, 0.06f)],
        NeckBase = (0.6f, -0.55f), NeckLen = 52, NeckAngle = 16, NeckBaseW = 70, NeckTopW = 48, HeadR = 34, HeadAspect = 1.1f,
        Bill = BillKind.Pointed, BillLen = 26, BillH = 14, BillAngle = 12, BillColor = C("#3A3434"),
        Feet = FeetKind.Toes, LegColor = C("#E06A6E"), LegLen = 40, LegW = 10, LegFront = (0.12f, 0.82f), LegBack = (-0.12f, 0.82f),
        Iris = C("#F07A2A"), EyeR = 9,
        Wing = C("#B4B8C6"), WingLine = C("#7E8494"), Primaries = C("#5A5E6A"),
        Plumage = (c, g) =>
        {
            Fill(c, Union(g.Head, g.NeckBand(0.5f, 1f)), C("#6E7282"));
            // Iridescent neck.
            var n = g.NeckBand(0.0f, 0.62f);
            // The gradient ends in the same grey as the head, so its upper end blends into the
            // hood that it overlaps.
            FillLinear(c, n, g.NeckAt(0.0f), g.NeckAt(0.6f), [C("#8A5A9A"), C("#3E8A6A"), C("#6E7282")]);
            // The dark band at the end of the tail; its points go past the body's rear edge at
            // -1.62 and are clipped.
            Fill(c, g.BodyPoly((-1.7f, -0.5f), (-1.25f, -0.4f), (-1.25f, 0.3f), (-1.7f, 0.3f)), C("#3E404A"));
        },
        OverWing = (c, g) =>
        {
            // Two black wing bars.
            foreach (var dy in new[] { -0.05f, 0.12f })
            {
                // The same slanted line twice, 0.17 of the body's half height apart. It belongs in
                // OverWing because the bars lie on the wing.
                var a = g.Map(-0.5f, -0.2f + dy); var b = g.Map(0.1f, -0.1f + dy);
                Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#2E2E36"), 7);
            }
        },
        Extras = (c, g) =>
        {
            var p = g.BillAnchor;
            // The pale spot at the root of the bill. It is an extra because the bill, drawn after
            // the plumage, would cover it.
            Fill(c, Ellipse(p.X + 4, p.Y - 5, 6, 4), C("#F4F0EA"));
        },
    };

    /// <summary>
    /// As with other custom body shapes, the tail belongs to the outline and reaches x -1.75. The
    /// wing is drawn out to -1.45 so that its tip lies along the tail.
    /// </summary>
    public static BirdLook Crow() => new()
    {
        Slug = "crow", Body = C("#26242C"), BodyRx = 126, BodyRy = 68, Tilt = -14,
        BodyShape = [(-1.75f, -0.12f), (-1.0f, -0.42f), (-0.3f, -0.78f), (0.3f, -0.9f), (0.8f, -0.64f), (1.04f, -0.1f), (0.9f, 0.48f), (0.4f, 0.88f), (-0.25f, 0.84f), (-0.8f, 0.4f), (-1.72f, 0.18f)],
        NeckBase = (0.62f, -0.55f), NeckLen = 56, NeckAngle = 22, NeckBaseW = 70, NeckTopW = 54, HeadR = 42, HeadAspect = 1.1f, Crown = 0.2f,
        Bill = BillKind.Crow, BillLen = 62, BillH = 32, BillAngle = 8, BillColor = C("#1E1C22"),
        Feet = FeetKind.Toes, LegColor = C("#2A282E"), LegLen = 52, LegW = 11, LegFront = (0.12f, 0.82f), LegBack = (-0.14f, 0.82f),
        Wing = C("#2E2E3C"), WingLine = C("#15141A"), Primaries = C("#1E1E26"),
        WingShape = [(0.5f, -0.2f), (0.3f, -0.55f), (-0.2f, -0.62f), (-0.9f, -0.45f), (-1.45f, -0.15f), (-0.9f, 0.05f), (-0.2f, 0.15f), (0.3f, 0.1f)],
        EyeRing = C("#4A4856"),
        Plumage = (c, g) =>
        {
            // A blue sheen instead of a green one, and together with the eye ring it gives the
            // dark head some form.
            Gloss(c, g, C("#8A9AE0"));
            var p = g.Map(-0.2f, -0.45f);
            Fill(c, Ellipse(p.X, p.Y, 70, 12, 10), C("#6A7AC0").WithAlpha(0.3f));
        },
        Extras = (c, g) =>
        {
            var a = g.BillAnchor;
            // A light edge along the top of the bill with fixed offsets from the anchor, so it has
            // to be adjusted if the bill's size or angle changes.
            Stroke(c, Cubic(Add(a, 4, -12), Add(a, 22, -16), Add(a, 40, -10), Add(a, 50, -2)), C("#5A5A6A").WithAlpha(0.8f), 3);
        },
    };

    /// <summary>
    /// Leg length 190 lifts the body far above the ground, and the strongly opposed bends of 46 and
    /// -30 shape the S of the neck. The dark tip begins at 0.62 of the bill.
    /// </summary>
    public static BirdLook Flamingo() => new()
    {
        Slug = "flamingo", Scale = 0.95f, Body = C("#F6A0B0"), BodyRx = 110, BodyRy = 62, Tilt = 6, TailUp = 0.05f,
        NeckBase = (0.72f, -0.4f), NeckLen = 150, NeckAngle = 4, NeckBaseW = 40, NeckTopW = 26, NeckFlare = 24, NeckBend1 = 46, NeckBend2 = -30,
        HeadR = 28, HeadAspect = 1.2f, Bill = BillKind.Flamingo, BillLen = 50, BillH = 26, BillAngle = 8,
        BillColor = C("#F8E6E0"), BillTip = C("#26222A"), BillTipFrom = 0.62f,
        Feet = FeetKind.Webbed, LegColor = C("#F07A96"), LegLen = 190, LegW = 9, FootSize = 1.0f, LegFront = (0.02f, 0.75f), LegBack = (-0.12f, 0.75f),
        Iris = C("#F4E04A"), EyeR = 8,
        Wing = C("#F58AA0"), WingLine = C("#D86080"), Primaries = C("#2E2A30"),
        Plumage = (c, g) =>
        {
            Fill(c, g.BodyPoly((-0.2f, -1.0f), (0.9f, -0.7f), (0.6f, -0.2f), (-0.2f, -0.35f)), C("#F8B2C0"));
        },
        Extras = (c, g) =>
        {
            // The backward-bending "knee" (the ankle) of each leg.
            foreach (var lp in new[] { g.S.LegFront, g.S.LegBack })
            {
                // Finds the middle of the leg from the hip and the ground line, because the rig
                // does not hand over its leg paths.
                var hip = g.Map(lp.x, lp.y);
                var y = (hip.Y + BirdRig.GroundY) / 2;
                // The 3 to either side is half of the 6 by which the rig sets the feet apart, so
                // the joint sits on the leg. The comparison tells the legs apart by hip point, so
                // the two must differ.
                Outlined(c, Circle(hip.X + (lp == g.S.LegFront ? 3 : -3), y, 8), g.S.LegColor, 4);
            }
        },
    };

    /// <summary>
    /// The wild form against which the domestic drakes can be compared: a nearly level body, a thin
    /// neck and the narrow default collar of 9.
    /// </summary>
    public static BirdLook MallardDrake() => new()
    {
        Slug = "mallard_drake", Body = DrakeGrey, BodyRx = 146, BodyRy = 70, Tilt = 2, TailUp = 0.1f,
        NeckLen = 64, NeckAngle = 24, NeckBaseW = 60, NeckTopW = 44, HeadR = 40, NeckBase = (0.66f, -0.48f),
        Bill = BillKind.Duck, BillLen = 54, BillH = 25, BillColor = C("#E9CF3A"), BillNail = C("#3A3A2A"),
        Wing = C("#A89E92"), WingLine = C("#7E746A"), Primaries = C("#5E5652"), Speculum = Speculum,
        Tail = TailKind.Curl, LegLen = 36, LegColor = LegOrange,
        Plumage = (c, g) =>
        {
            for (float ly = -0.8f; ly < 0.9f; ly += 0.09f)
            {
                var a = g.Map(-1.2f, ly); var b = g.Map(1.1f, ly);
                Stroke(c, Line(a.X, a.Y, b.X, b.Y), C("#A8A49E").WithAlpha(0.3f), 1.6f);
            }
            // Comes after the fine lines, so breast, stern and head cover them and they remain on
            // the flank alone.
            Drake(c, g, C("#7B3A26"), MallardGreen, 0.46f);
        },
    };

    /// <summary>
    /// Scallops and a dark bill saddle replace the drake's pattern. The rig draws the scallops
    /// before this hook, so the hood colour covers any that reach the neck.
    /// </summary>
    public static BirdLook MallardHen() => new()
    {
        Slug = "mallard_hen", Body = C("#A97E55"), BodyRx = 142, BodyRy = 68, Tilt = 2, TailUp = 0.1f,
        NeckLen = 62, NeckAngle = 24, NeckBaseW = 58, NeckTopW = 42, HeadR = 38, NeckBase = (0.66f, -0.48f),
        Bill = BillKind.Duck, BillLen = 52, BillH = 24, BillColor = C("#EE8A2A"), BillSaddle = C("#3B2E2A"),
        Wing = C("#8A6242"), WingLine = C("#6A4A32"), Primaries = C("#5A4232"), Speculum = Speculum,
        Scallops = C("#5E4030").WithAlpha(0.75f), ScallopSize = 10, LegLen = 36, LegColor = LegOrange,
        Plumage = (c, g) =>
        {
            // The pale colour starts at 0.1, almost at the base of the neck, and has to be down
            // before the stripes and flecks.
            Hood(c, g, C("#C49E72"), 0.1f);
            FaceStripes(c, g, C("#5E4030"), false);
            for (int i = 0; i < 5; i++)
            {
                // Five short flecks between 0.15 and 0.71 along the neck, which break up the plain
                // hood colour.
                var p = g.NeckAt(0.15f + i * 0.14f);
                Stroke(c, Line(p.X - 8, p.Y + 2, p.X + 6, p.Y - 1), C("#8A6242").WithAlpha(0.7f), 2.5f);
            }
        },
    };

    /// <summary>
    /// A new bird appears in the roster once its factory is listed here, and its Slug should be
    /// unique because callers look birds up by it. Calls build new objects, so a change to one look
    /// does not carry over to the next call.
    /// </summary>
    public static IEnumerable<BirdLook> All() =>
    [
        Pekin(), Aigamo(), CallDuck(), IndianRunner(), Muscovy(), Aokubi(), KhakiCampbell(), Rouen(), BlackDuck(),
        MallardDrake(), MallardHen(), SpotBilled(), Teal(), Pintail(), Mandarin(), Wigeon(), Shoveler(), Tufted(),
        Swan(), ChineseGoose(), Chicken(), Pigeon(), Crow(), Flamingo(),
    ];
}
