/*
 * Paints the backdrops and interface parts and holds the entry point for the whole set of
 * pictures. DrawAll stores the root folder and then runs the picture groups in turn; they share
 * Save, which renders a callback and writes a PNG under the content folder. Ui also gathers the
 * stretch borders of its sprites in Slices through Sliced and writes them to slices.json once the
 * last one is drawn. Scattered details use seeded random numbers, so repeated runs give the same
 * picture. Small shape helpers such as Sparkle and RoundStar also serve the award and effect
 * pictures.
 */
using System.Text.Json;
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>The game's own art: backdrops, interface parts, icons, logo, awards, book pictures, splash.</summary>
internal static partial class GameArt
{
    /// <summary>
    /// Used for slices.json, so the border list is written one value per line.
    /// </summary>
    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    /// <summary>
    /// This colour and the next are shared by buttons, the active tab, the countdown ring, confetti
    /// and the studio mark, so a change here recolours all of these.
    /// </summary>
    public static readonly SKColor Accent = C("#F28C28");
    public static readonly SKColor AccentDark = C("#C96A12");
    public static readonly SKColor Pond = C("#3E9BD6");
    public static readonly SKColor Farm = C("#E9A23B");
    public static readonly SKColor Sky = C("#8ED0F0");
    public static readonly SKColor Gold = C("#F6C342");
    public static readonly SKColor Paper = C("#FDF7EC");

    /// <summary>
    /// Empty until DrawAll sets it. Any path built before that would be relative to the working
    /// directory.
    /// </summary>
    static string _root = "";
    /// <summary>
    /// Joins the parts below root/content and adds no extension. The parts must be relative,
    /// because Path.Combine drops everything before a rooted one.
    /// </summary>
    static string Out(params string[] parts) => Path.Combine([_root, "content", .. parts]);

    /// <summary>
    /// Takes rel with forward slashes and no extension: "Sprites/UI/panel" becomes
    /// root/content/Sprites/UI/panel.png with the platform's own separators. The image is disposed
    /// once it has been written.
    /// </summary>
    static void Save(string rel, int w, int h, Action<SKCanvas> draw)
    {
        using var img = Render(w, h, draw);
        Gfx.Save(img, Out(rel.Split('/')) + ".png");
    }

    public static void DrawAll(string root, string? only)
    {
        // Must come first, since the groups below build their output paths from it.
        _root = root;
        Backgrounds();
        Ui();
        Icons();
        Logo();
        Book();
        Awards();
        Effects();
        Tutorial();
        RoundMarks();
        Splash();
    }

    // ---------- backdrops ----------

    static void Backgrounds()
    {
        Save("Sprites/Backgrounds/round", 1080, 1920, RoundBackdrop);
        Save("Sprites/Backgrounds/title", 1080, 1920, TitleBackdrop);
        Save("Sprites/Backgrounds/paper", 1080, 1920, c => PaperTexture(c, 1080, 1920, 7));
    }

    /// <summary>
    /// One joined outline anchored at the centre of the left puff. It reaches from x - 60s to x +
    /// 210s and from y - 105s to y + 60s, which helps when placing clouds near an edge.
    /// </summary>
    static SKPath Cloud(float x, float y, float s)
    {
        return Union(Circle(x, y, 60 * s), Circle(x + 70 * s, y - 30 * s, 75 * s), Circle(x + 150 * s, y, 60 * s),
            RoundRect(x - 60 * s, y - 10 * s, 270 * s, 70 * s, 35 * s));
    }

    static void DrawCloud(SKCanvas c, float x, float y, float s, float alpha = 1f)
    {
        var p = Cloud(x, y, s);
        // A copy 10s lower in a darker blue shows as a thin shadow under the cloud. alpha
        // multiplies the opacity of all layers, so a faint cloud keeps its balance of light and
        // shade.
        Fill(c, Transformed(p, SKMatrix.CreateTranslation(0, 10 * s)), C("#6AAFD6").WithAlpha(0.25f * alpha));
        Fill(c, p, SKColors.White.WithAlpha(0.95f * alpha));
        c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
        FillVertical(c, p, SKColors.White.WithAlpha(0f), C("#D6ECF8").WithAlpha(alpha), y - 40 * s, y + 60 * s);
        c.Restore();
    }

    /// <summary>
    /// A star with four tips at distance r. The curves between them use the centre as control
    /// point, which pulls the sides inward.
    /// </summary>
    static void Sparkle(SKCanvas c, float x, float y, float r, SKColor col)
    {
        var b = new SKPathBuilder();
        b.MoveTo(x, y - r); b.QuadTo(x, y, x + r, y); b.QuadTo(x, y, x, y + r); b.QuadTo(x, y, x - r, y); b.QuadTo(x, y, x, y - r); b.Close();
        Fill(c, b.Detach(), col);
    }

    /// <summary>
    /// Draws posts from x0 to x1, spaced postGap apart, over two rails. postGap must be above zero,
    /// or the post loop would not reach its end.
    /// </summary>
    static void Fence(SKCanvas c, float x0, float x1, float yTop, float yBottom, float postGap, float tilt = 0)
    {
        var wood = C("#C98A4E"); var woodDark = C("#9A6232");
        float h = yBottom - yTop;
        // Two rails, then the posts over them.
        foreach (var fy in new[] { 0.3f, 0.68f })
        {
            // Rails sit at 30% and 68% of the height. They are 26 thick, hence the 13 taken off to
            // centre them, and stick out 10 units past either end.
            var rail = RoundRect(x0 - 10, yTop + h * fy - 13 + tilt * 0, x1 - x0 + 20, 26, 10);
            Outlined(c, rail, wood, 6);
            Stroke(c, Line(x0, yTop + h * fy + 4, x1, yTop + h * fy + 4), woodDark.WithAlpha(0.5f), 3);
        }
        // The extra 1 keeps the last post when adding floats overshoots slightly. From 30 to 360
        // with a gap of 110 the posts stand at 30, 140, 250 and 360.
        for (float x = x0; x <= x1 + 1; x += postGap)
        {
            var post = Smooth(new[] { P(x - 17, yBottom), P(x - 17, yTop + 16), P(x, yTop - 4), P(x + 17, yTop + 16), P(x + 17, yBottom) }, true, 0.35f);
            Outlined(c, post, C("#D9A062"), 6);
            Stroke(c, Line(x - 4, yTop + 30, x - 4, yBottom - 14), woodDark.WithAlpha(0.45f), 3);
        }
    }

    /// <summary>
    /// (x, y) is the foot of the reed, and lean is how far the tip moves sideways, negative to the
    /// left. The head sits at 86% of the height and tilts with the lean.
    /// </summary>
    static void Reed(SKCanvas c, float x, float y, float h, float lean)
    {
        var stem = Quad(x, y, x + lean * 0.3f, y - h * 0.5f, x + lean, y - h);
        // A dark line of 12 under a green one of 6 leaves an outline of 3 on both sides of the
        // stem.
        Stroke(c, stem, Ink, 12); Stroke(c, stem, C("#5FA24A"), 6);
        var head = Ellipse(x + lean * 0.92f, y - h * 0.86f, 11, 30, lean * 0.3f);
        Outlined(c, head, C("#8A5A34"), 5);
    }

    /// <summary>
    /// (x, y) is the middle of the base. Three blades rise to 46, 58 and 40 units times s, and the
    /// shape closes along the ground from x - 26s to x + 26s.
    /// </summary>
    static void GrassTuft(SKCanvas c, float x, float y, float s, SKColor col)
    {
        var b = new SKPathBuilder();
        b.MoveTo(x - 26 * s, y); b.QuadTo(x - 20 * s, y - 30 * s, x - 30 * s, y - 46 * s); b.QuadTo(x - 6 * s, y - 28 * s, x - 4 * s, y - 14 * s);
        b.QuadTo(x, y - 40 * s, x + 4 * s, y - 58 * s); b.QuadTo(x + 12 * s, y - 30 * s, x + 8 * s, y - 12 * s);
        b.QuadTo(x + 22 * s, y - 34 * s, x + 34 * s, y - 40 * s); b.QuadTo(x + 26 * s, y - 20 * s, x + 26 * s, y); b.Close();
        Fill(c, b.Detach(), col);
    }

    static void RoundBackdrop(SKCanvas c)
    {
        const int W = 1080, H = 1920;
        // Sky: the way up, for everything that is neither duck.
        FillVertical(c, Rect(0, 0, W, H), C("#7CC6EE"), C("#D8F1FB"), 0, 1060);
        // A soft light near the top centre, fading out over 700 units, so the sky is not one flat
        // gradient.
        FillRadial(c, Rect(0, 0, W, 900), P(540, 60), 700, [SKColors.White.WithAlpha(0.35f), SKColors.White.WithAlpha(0f)]);
        // Clouds stay below the two score boxes at the top (a cloud cut off by a box reads as a white slab).
        DrawCloud(c, 80, 470, 0.9f); DrawCloud(c, 770, 430, 1.0f); DrawCloud(c, 430, 590, 0.6f, 0.8f); DrawCloud(c, 900, 660, 0.5f, 0.7f);
        // Faint arrows of birds flying away upward.
        foreach (var (x, y, s) in new[] { (320f, 400f, 1f), (380f, 360f, 0.8f), (640f, 380f, 0.9f) })
        {
            var v = new SKPathBuilder(); v.MoveTo(x - 20 * s, y); v.QuadTo(x - 8 * s, y - 12 * s, x, y); v.QuadTo(x + 8 * s, y - 12 * s, x + 20 * s, y);
            Stroke(c, v.Detach(), C("#4A7FA6").WithAlpha(0.55f), 5);
        }
        // Distant hills.
        var hillFar = Smooth(new[] { P(-100, 1100), P(-60, 960), P(220, 900), P(480, 980), P(760, 910), P(1000, 950), P(1180, 1000), P(1180, 1200), P(-100, 1200) });
        Fill(c, hillFar, C("#A9D88C"));
        // The hills start and end 100 units outside the canvas, so their rounded corners stay out
        // of sight. Their flat bottoms disappear under the meadow, which is painted next and
        // begins at y = 1060.
        var hillNear = Smooth(new[] { P(-100, 1120), P(200, 1010), P(560, 1060), P(900, 1000), P(1180, 1060), P(1180, 1300), P(-100, 1300) });
        Fill(c, hillNear, C("#8CCB72"));
        // Meadow.
        FillVertical(c, Rect(0, 1060, W, H - 1060), C("#9BD27A"), C("#7CBF5E"), 1060, H);

        // Left: the farm pen with its barn and straw.
        var pen = Smooth(new[] { P(-60, 1120), P(260, 1110), P(430, 1200), P(470, 1500), P(400, 1800), P(300, 2000), P(-60, 2000) }, true, 0.9f);
        FillVertical(c, pen, C("#F0D6A0"), C("#E2BC7A"), 1100, 1920);
        // Straw is scattered over the bounding area of the pen, and the clip drops the pieces that
        // fall outside its curved edge.
        c.Save(); c.ClipPath(pen, SKClipOperation.Intersect, true);
        // The fixed seed repeats the same straw on each run. A straw takes three numbers in the
        // order x, y, angle, so an extra call would rearrange all those after it.
        var rnd = new Random(11);
        for (int i = 0; i < 140; i++)
        {
            float x = rnd.Next(-20, 480), y = rnd.Next(1120, 1920), a = rnd.Next(-40, 40);
            var p1 = Polar(P(x, y), a, 26);
            Stroke(c, Line(x, y, p1.X, p1.Y), C("#C9A060").WithAlpha(0.5f), 4);
        }
        c.Restore();
        // Stroked after Restore; inside the clip the outer half of the line would be cut off.
        Stroke(c, pen, C("#C99A56").WithAlpha(0.6f), 6);
        // Barn.
        var barn = Poly(new[] { P(40, 1130), P(40, 940), P(150, 860), P(260, 940), P(260, 1130) });
        Outlined(c, barn, C("#E25A4A"), 7);
        var roof = Poly(new[] { P(20, 950), P(150, 842), P(280, 950), P(262, 966), P(150, 874), P(38, 966) });
        Outlined(c, roof, C("#F6EEE0"), 6);
        var door = RoundRect(100, 1000, 100, 130, 8);
        Outlined(c, door, C("#B8402F"), 6);
        Stroke(c, Line(104, 1004, 196, 1126), C("#F6EEE0"), 8); Stroke(c, Line(196, 1004, 104, 1126), C("#F6EEE0"), 8);
        Outlined(c, Circle(150, 930, 22), C("#F6EEE0"), 6);
        // Hay bale.
        var bale = RoundRect(150, 1090, 120, 80, 22);
        Outlined(c, bale, C("#F2C75A"), 6);
        Stroke(c, Line(170, 1110, 250, 1110), C("#C99A2A"), 4); Stroke(c, Line(170, 1135, 250, 1135), C("#C99A2A"), 4);
        Fence(c, 30, 360, 1250, 1380, 110);
        Fence(c, 20, 360, 1700, 1830, 170);
        // Water trough.
        var trough = RoundRect(120, 1480, 200, 70, 18);
        Outlined(c, trough, C("#9A9AA6"), 6);
        Fill(c, RoundRect(136, 1490, 168, 20, 8), C("#7FC6EA"));

        // Right: the wild pond with reeds and lily pads.
        var pond = Smooth(new[] { P(1180, 1140), P(880, 1150), P(680, 1260), P(630, 1480), P(700, 1700), P(900, 1820), P(1180, 1860) }, true, 0.9f);
        // The bank is the pond enlarged about (1080, 1500) and painted beneath it. At the left
        // shore x = 630 moves to 612, so about 18 units of sand show there, and less toward the
        // right edge.
        var bank = Transformed(pond, SKMatrix.CreateScale(1.04f, 1.03f, 1080, 1500));
        Fill(c, bank, C("#C9B27A"));
        FillVertical(c, pond, C("#5BB7E6"), C("#2F86C6"), 1140, 1860);
        // Keeps the ripples inside the water. The shoreline is stroked after Restore so that it
        // keeps its full width.
        c.Save(); c.ClipPath(pond, SKClipOperation.Intersect, true);
        foreach (var (x, y, w) in new[] { (820f, 1330f, 120f), (950f, 1480f, 160f), (780f, 1600f, 110f), (980f, 1700f, 120f), (880f, 1230f, 90f) })
        {
            Stroke(c, Quad(x - w / 2, y, x, y - 12, x + w / 2, y), SKColors.White.WithAlpha(0.55f), 6);
        }
        c.Restore();
        Stroke(c, pond, C("#2A6E9E"), 6);
        foreach (var (x, y, r) in new[] { (760f, 1420f, 40f), (900f, 1660f, 34f), (1010f, 1300f, 30f) })
        {
            // A flat ellipse with a wedge cut out from its centre. The wedge reaches 1.5r while
            // the pad ends at 1.3r, so the notch opens right through the rim: 60 against 52 for r
            // = 40.
            var pad = Difference(Ellipse(x, y, r * 1.3f, r * 0.7f), Poly(new[] { P(x, y), P(x + r * 1.5f, y - r * 0.3f), P(x + r * 1.5f, y + r * 0.2f) }));
            Outlined(c, pad, C("#6DBB5A"), 5);
        }
        // The blossom rests on the third pad, centred at (1010, 1300), so the two have to be moved
        // together.
        Outlined(c, Circle(1010, 1290, 12), C("#F6A6C0"), 4);
        foreach (var (x, y, h, l) in new[] { (640f, 1560f, 200f, -18f), (670f, 1600f, 240f, 10f), (700f, 1640f, 180f, 26f), (1040f, 1170f, 230f, -20f), (1000f, 1170f, 180f, 12f) })
            Reed(c, x, y, h, l);
        foreach (var (x, y) in new[] { (600f, 1780f), (1040f, 1880f), (560f, 1320f) }) GrassTuft(c, x, y, 1.2f, C("#5FA24A"));
        foreach (var (x, y) in new[] { (470f, 1160f), (520f, 1900f), (640f, 1130f) }) GrassTuft(c, x, y, 1.0f, C("#6CB352"));
        // Flowers in the meadow.
        foreach (var (x, y, col) in new[] { (500f, 1700f, "#FFFFFF"), (560f, 1560f, "#F6D04A"), (470f, 1380f, "#FFFFFF"), (600f, 1880f, "#F6A6C0") })
        {
            // Five petals 72 degrees apart, the first pointing up. The centre is painted after
            // them and hides the place where they overlap.
            for (int k = 0; k < 5; k++) { var p = Polar(P(x, y), k * 72 - 90, 10); Fill(c, Circle(p.X, p.Y, 8), C(col)); }
            Fill(c, Circle(x, y, 6), C("#F2A23A"));
        }
        // A soft light pool in the middle where the birds stand.
        FillRadial(c, Rect(0, 0, W, H), P(540, 1180), 420, [SKColors.White.WithAlpha(0.22f), SKColors.White.WithAlpha(0f)]);
    }

    static void TitleBackdrop(SKCanvas c)
    {
        const int W = 1080, H = 1920;
        FillVertical(c, Rect(0, 0, W, H), C("#9FD8F2"), C("#FFF3DE"), 0, 1200);
        FillRadial(c, Rect(0, 0, W, H), P(540, 700), 800, [SKColors.White.WithAlpha(0.55f), SKColors.White.WithAlpha(0f)]);
        DrawCloud(c, 60, 220, 1.0f, 0.9f); DrawCloud(c, 760, 140, 1.1f, 0.9f); DrawCloud(c, 820, 820, 0.7f, 0.7f); DrawCloud(c, 40, 900, 0.6f, 0.7f);
        var rnd = new Random(3);
        // The arguments are evaluated left to right, so x, y and size use up the seeded numbers in
        // that order. The sparkles stay above about y = 1215, clear of the hills, which begin near
        // 1320.
        for (int i = 0; i < 26; i++) Sparkle(c, rnd.Next(40, 1040), rnd.Next(60, 1200), rnd.Next(6, 16), SKColors.White.WithAlpha(0.8f));
        var hill1 = Smooth(new[] { P(-100, 1500), P(200, 1330), P(560, 1400), P(900, 1320), P(1180, 1400), P(1180, 2000), P(-100, 2000) });
        Fill(c, hill1, C("#BFE3A0"));
        var hill2 = Smooth(new[] { P(-100, 1640), P(300, 1520), P(700, 1600), P(1180, 1520), P(1180, 2000), P(-100, 2000) });
        Fill(c, hill2, C("#A5D688"));
        var pond = Ellipse(760, 1760, 300, 90);
        Fill(c, pond, C("#7EC4EA"));
        Stroke(c, Quad(640, 1760, 700, 1748, 760, 1760), SKColors.White.WithAlpha(0.6f), 6);
        Stroke(c, Quad(800, 1800, 860, 1788, 920, 1800), SKColors.White.WithAlpha(0.6f), 6);
        Fill(c, Rect(0, 1880, W, 40), C("#A5D688"));
    }

    /// <summary>
    /// Fills the area with cream, scatters short faint strokes and darkens the edges. The same size
    /// and seed give the same sheet.
    /// </summary>
    public static void PaperTexture(SKCanvas c, int w, int h, int seed)
    {
        Fill(c, Rect(0, 0, w, h), C("#FBF3E4"));
        var rnd = new Random(seed);
        // Fibres and flecks, very faint.
        for (int i = 0; i < w * h / 900; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            float a = (float)rnd.NextDouble() * 360, l = 4 + (float)rnd.NextDouble() * 14;
            var p1 = Polar(P(x, y), a, l);
            var col = rnd.Next(2) == 0 ? C("#E8D8BC") : C("#FFFFFF");
            Stroke(c, Line(x, y, p1.X, p1.Y), col.WithAlpha(0.35f), 1.4f);
        }
        // The tint is clear up to 55% of its radius. On the 1080 by 1920 sheet the radius is 1440,
        // so it begins 792 from the centre, and the corners, about 1101 away, get roughly half its
        // strength.
        FillRadial(c, Rect(0, 0, w, h), P(w / 2f, h / 2f), Math.Max(w, h) * 0.75f, [SKColors.Transparent, C("#E6D2AE").WithAlpha(0.35f)], [0.55f, 1f]);
    }

    // ---------- interface parts ----------

    static readonly Dictionary<string, int[]> Slices = new();

    /// <summary>
    /// Saves a sprite and records its border under the same path without extension. Border numbers
    /// and drawing belong together: a new corner radius or lip height in the callback calls for new
    /// borders too. Sprites that are not meant to stretch use Save directly.
    /// </summary>
    static void Sliced(string name, int w, int h, int[] border, Action<SKCanvas> draw)
    {
        Save("Sprites/UI/" + name, w, h, draw);
        Slices["Sprites/UI/" + name] = border;
    }

    /// <summary>A pill or rounded box with a darker lip below and a light sheen on top.</summary>
    static void Chunky(SKCanvas c, float x, float y, float w, float h, float r, SKColor face, SKColor lip, float lipH, float outline = 7)
    {
        // The full box is painted in the lip colour, and a face shorter by lipH covers its top.
        // For the buttons the face ends at y = 129 and the lip shows down to 145.
        var body = RoundRect(x, y, w, h, r);
        Fill(c, body, lip);
        var faceP = RoundRect(x, y, w, h - lipH, r);
        FillVertical(c, faceP, Lighter(face, 0.12f), face, y, y + h - lipH);
        // The sheen takes 22% of the face height but at most 22 units; a button face of 124 would
        // give 27.3 and is held at 22.
        var sheen = RoundRect(x + r * 0.45f, y + 10, w - r * 0.9f, Math.Min(22, (h - lipH) * 0.22f), 11);
        Fill(c, sheen, SKColors.White.WithAlpha(0.35f));
        // The line is centred on the box edge, so half of it lies outside. Callers need that much
        // margin: the buttons leave 5 units for an outline of 7.
        Stroke(c, body, Ink, outline);
    }

    static void Ui()
    {
        // Slices is static, so entries of an earlier run are dropped before the list is filled
        // again.
        Slices.Clear();
        Sliced("button_primary", 360, 150, [72, 70, 72, 76], c => Chunky(c, 5, 5, 350, 140, 64, Accent, AccentDark, 16));
        Sliced("button_secondary", 360, 150, [72, 70, 72, 76], c => Chunky(c, 5, 5, 350, 140, 64, C("#FFFDF8"), C("#E2D2BA"), 16));
        Save("Sprites/UI/button_round", 180, 180, c =>
        {
            var body = Circle(90, 90, 84);
            Fill(c, body, C("#E2D2BA"));
            // Both circles have their top at y = 6, but the face ends at 162 and the body at 174,
            // which leaves a crescent of 12 as the lip.
            var face = Circle(90, 84, 78);
            FillVertical(c, face, C("#FFFFFF"), C("#FFF8EE"), 10, 170);
            Fill(c, Ellipse(90, 34, 40, 12), SKColors.White.WithAlpha(0.6f));
            Stroke(c, body, Ink, 7);
        });
        Sliced("panel", 480, 480, [72, 72, 72, 80], c =>
        {
            var sh = RoundRect(10, 20, 460, 452, 52);
            FillSoft(c, sh, C("#3A2E2A").WithAlpha(0.2f), 6);
            var body = RoundRect(8, 8, 464, 456, 52);
            // The body is 16 units taller than the face painted over it, and that difference forms
            // the panel's lower lip.
            Fill(c, body, C("#E9D9C0"));
            var face = RoundRect(8, 8, 464, 440, 52);
            Fill(c, face, C("#FFF8EC"));
            Stroke(c, RoundRect(24, 24, 432, 408, 38), C("#F0E2CA"), 4);
            Stroke(c, body, Ink, 8);
        });
        Sliced("panel_inner", 240, 240, [40, 40, 40, 40], c =>
        {
            var body = RoundRect(4, 4, 232, 232, 32);
            Fill(c, body, C("#F3E6D0"));
            // The clip lets a straight shaded strip follow the rounded top corners, which makes
            // the panel look sunk in. input_field uses the same steps.
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            FillVertical(c, Rect(0, 0, 240, 30), C("#D9C5A6").WithAlpha(0.7f), C("#D9C5A6").WithAlpha(0f), 4, 30);
            c.Restore();
            Stroke(c, body, C("#DCC8A8"), 4);
        });
        Sliced("tab_on", 300, 120, [48, 48, 48, 24], c =>
        {
            var b = new SKPathBuilder();
            b.AddRoundRect(new SKRoundRect(new SKRect(5, 5, 295, 140), 40, 40), SKPathDirection.Clockwise);
            // The rounded box reaches down to 140 and the cut at 118 takes off its lower end, so
            // the tab finishes in a straight edge. The stroke follows the cut shape and runs along
            // that edge as well.
            var p = Intersect(b.Detach(), Rect(0, 0, 300, 118));
            FillVertical(c, p, Lighter(Accent, 0.15f), Accent, 5, 118);
            Fill(c, RoundRect(40, 16, 220, 14, 7), SKColors.White.WithAlpha(0.35f));
            Stroke(c, p, Ink, 7);
        });
        Sliced("tab_off", 300, 120, [48, 48, 48, 24], c =>
        {
            var b = new SKPathBuilder();
            // Starts at y = 20 instead of 5, so an inactive tab stands lower than the active one
            // on a canvas of the same size.
            b.AddRoundRect(new SKRoundRect(new SKRect(5, 20, 295, 150), 40, 40), SKPathDirection.Clockwise);
            var p = Intersect(b.Detach(), Rect(0, 0, 300, 118));
            Fill(c, p, C("#EADBC2"));
            Stroke(c, p, C("#8A7664"), 6);
        });
        Sliced("cell", 300, 340, [48, 48, 48, 56], c =>
        {
            var body = RoundRect(6, 6, 288, 328, 36);
            Fill(c, body, C("#E6D6BE"));
            var face = RoundRect(6, 6, 288, 314, 36);
            Fill(c, face, C("#FFFDF8"));
            Stroke(c, body, C("#B8A48A"), 5);
        });
        Sliced("input_field", 400, 120, [40, 40, 40, 40], c =>
        {
            var body = RoundRect(5, 5, 390, 110, 30);
            Fill(c, body, SKColors.White);
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            FillVertical(c, Rect(0, 0, 400, 30), C("#D9C5A6").WithAlpha(0.6f), C("#D9C5A6").WithAlpha(0f), 5, 30);
            c.Restore();
            Stroke(c, body, C("#B8A48A"), 5);
        });
        Sliced("bar_top", 540, 200, [64, 24, 64, 64], c =>
        {
            // A header bar: flat top (it sits at the screen's edge), rounded lower corners.
            var rr = new SKRoundRect();
            // Radii go clockwise from the upper left, so the last two belong to the lower corners.
            // The box starts at -40, above the canvas, and the intersection below trims it to a
            // flat top at 0.
            rr.SetRectRadii(new SKRect(6, -40, 534, 176), [new SKPoint(0, 0), new SKPoint(0, 0), new SKPoint(44, 44), new SKPoint(44, 44)]);
            var b = new SKPathBuilder(); b.AddRoundRect(rr, SKPathDirection.Clockwise);
            var body = Intersect(b.Detach(), Rect(0, 0, 540, 200));
            FillSoft(c, Transformed(body, SKMatrix.CreateTranslation(0, 8)), C("#3A2E2A").WithAlpha(0.25f), 5);
            Fill(c, body, C("#E9D9C0"));
            var face = Intersect(body, Rect(0, 0, 540, 164));
            Fill(c, Union(face, RoundRect(6, 120, 528, 44, 0)), C("#FFF8EC"));
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            // Painted over the cream from y = 150, this strip turns the lower part of the body,
            // down to its end at 176, into the lip. The clip keeps it inside the rounded corners.
            Fill(c, Rect(0, 150, 540, 30), C("#E9D9C0"));
            c.Restore();
            // Leaves out the top 10 rows while stroking, so that no outline is drawn along the
            // flat edge where the bar meets the screen.
            c.Save(); c.ClipRect(new SKRect(0, 10, 540, 200));
            Stroke(c, body, Ink, 7);
            c.Restore();
        });
        // A pill for kind labels: white so the game tints it with the kind's colour, with the usual outline.
        Sliced("pill", 120, 60, [28, 28, 28, 28], c => { var b = RoundRect(3, 3, 114, 54, 27); Fill(c, b, SKColors.White); Stroke(c, b, Ink.WithAlpha(0.55f), 4); });
        // Shapes the house advertisement is built from: a rounded box with the outline, one without, a dot.
        Sliced("round_box", 128, 128, [52, 52, 52, 52], c => { var b = RoundRect(4, 4, 120, 120, 46); Fill(c, b, SKColors.White); Stroke(c, b, Ink, 7); });
        Sliced("round_fill", 128, 128, [52, 52, 52, 52], c => Fill(c, RoundRect(2, 2, 124, 124, 48), SKColors.White));
        Save("Sprites/UI/dot", 64, 64, c => { var d = Circle(32, 32, 27); Fill(c, d, SKColors.White); Stroke(c, d, Ink.WithAlpha(0.6f), 5); });
        Save("Sprites/UI/badge_new", 256, 256, NewBestBadge);
        // Background and fill have the same size, box and borders, so the fill covers the
        // background exactly when both are laid on one spot.
        Sliced("bar_progress_bg", 200, 60, [30, 30, 30, 30], c => { var b = RoundRect(4, 4, 192, 52, 26); Fill(c, b, C("#EADBC2")); Stroke(c, b, Ink, 5); });
        Sliced("bar_progress_fill", 200, 60, [30, 30, 30, 30], c => { var b = RoundRect(4, 4, 192, 52, 26); FillVertical(c, b, C("#8EDB6A"), C("#4CAF6A"), 4, 56); Fill(c, RoundRect(18, 12, 164, 10, 5), SKColors.White.WithAlpha(0.4f)); Stroke(c, b, Ink, 5); });
        // Sorting by ordinal key makes the file independent of drawing order and of the machine's
        // language settings, so it changes when a border or name does.
        var json = JsonSerializer.Serialize(Slices.OrderBy(k => k.Key, StringComparer.Ordinal).ToDictionary(k => k.Key, k => k.Value), IndentedJson);
        // Has to stay after the last Sliced call, or the sprites that follow would be missing from
        // the list.
        File.WriteAllText(Out("Sprites", "UI", "slices.json"), json + "\n");
    }

    /// <summary>
    /// Places 2n corners at equal angles, alternating between radius r0 and r1. With n = 5 they are
    /// 36 degrees apart, and the default of -90 puts the first tip at the top.
    /// </summary>
    static SKPath Star(float cx, float cy, float r0, float r1, int n, float rotDeg = -90)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < n * 2; i++) pts.Add(Polar(P(cx, cy), rotDeg + i * 180f / n, i % 2 == 0 ? r0 : r1));
        return Poly(pts);
    }

    /// <summary>
    /// Takes the same corners as Star but passes them through Smooth as a closed curve, which gives
    /// the soft waves of the platinum rim and the rosette.
    /// </summary>
    static SKPath RoundStar(float cx, float cy, float r0, float r1, int n, float rotDeg = -90)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < n * 2; i++) pts.Add(Polar(P(cx, cy), rotDeg + i * 180f / n, i % 2 == 0 ? r0 : r1));
        return Smooth(pts, true, 0.55f);
    }

    static SKPath CrownShape(float cx, float cy, float w, float h)
    {
        // The box w by h holds the body of the crown, while the side tips and the balls on them
        // reach beyond it. For w = 100 the crown extends 61 units to either side of cx, not 50.
        float x0 = cx - w / 2, x1 = cx + w / 2, top = cy - h / 2, bot = cy + h / 2;
        var pts = new[] { P(x0, bot), P(x0 - w * 0.04f, top + h * 0.18f), P(cx - w * 0.25f, top + h * 0.5f), P(cx, top), P(cx + w * 0.25f, top + h * 0.5f), P(x1 + w * 0.04f, top + h * 0.18f), P(x1, bot) };
        var b = Poly(pts);
        // Joining the balls to the body gives one shape, so a single outline runs round the whole
        // crown.
        return Union(b, Circle(x0 - w * 0.04f, top + h * 0.14f, w * 0.07f), Circle(cx, top - h * 0.03f, w * 0.075f), Circle(x1 + w * 0.04f, top + h * 0.14f, w * 0.07f));
    }

    static void NewBestBadge(SKCanvas c)
    {
        // The new-best mark: a red rosette with a gold crown, no words.
        var burst = RoundStar(128, 128, 118, 96, 14);
        // The shadow is the rosette itself moved down 5 units and blurred, so it follows the waves
        // of the edge.
        FillSoft(c, Transformed(burst, SKMatrix.CreateTranslation(0, 5)), C("#3A2E2A").WithAlpha(0.25f), 4);
        FillVertical(c, burst, C("#FF6A5A"), C("#D93A3A"), 10, 246);
        Stroke(c, burst, Ink, 7);
        Stroke(c, Circle(128, 128, 80), SKColors.White.WithAlpha(0.8f), 5);
        var crown = CrownShape(128, 132, 100, 74);
        Outlined(c, crown, Gold, 6);
        Fill(c, RoundRect(84, 150, 88, 12, 6), C("#FFE48A"));
        // The stones reach down to y = 149, just above the light band that starts at 150. Both are
        // placed by hand for a crown at (128, 132) and need moving along with it.
        foreach (var x in new[] { 104f, 128f, 152f }) Outlined(c, Circle(x, 142, 7), C("#E2574C"), 3);
        Sparkle(c, 200, 56, 16, SKColors.White);
        Sparkle(c, 62, 196, 11, SKColors.White);
    }
}
