/*
 * Draws five animals as outlined stickers on a Skia canvas, each from hand-placed points in a
 * space where y grows downwards. A draw method lays the ground shadow first, builds body parts as
 * separate paths and merges them with Union, so that one outline runs round the whole figure.
 * Sticker then paints that silhouette and calls back for the markings, which are clipped to it.
 * Eyes, mouths and whatever sticks out past the silhouette come last, on the unclipped canvas.
 * Paint order is the only depth there is, so moving a call changes what covers what.
 */
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>Creatures with rigs of their own: the penguin and the four-legged (or no-legged) animals.</summary>
internal static class Animals
{
    /// <summary>
    /// Ground line and outline width come from the bird rig, so these animals stand and are inked
    /// like the birds.
    /// </summary>
    const float G = BirdRig.GroundY;
    const float OL = BirdRig.OutlineW;

    /// <summary>
    /// The draw methods are private, so this table is the way to reach them from other classes; a
    /// new animal needs an entry here.
    /// </summary>
    public static readonly (string Slug, Action<SKCanvas> Draw)[] All =
    [
        ("penguin", Penguin), ("cat", Cat), ("dog", Dog), ("frog", Frog), ("turtle", Turtle),
    ];

    /// <summary>One sticker: shadow, fill, inner paint clipped to the silhouette, soft shade, one outline.</summary>
    static void Sticker(SKCanvas c, SKPath sil, SKColor fill, Action<SKCanvas>? inside, float shadeTop, float shadeBottom, float shade = 0.24f)
    {
        Fill(c, sil, fill);
        // The clip holds until Restore and keeps the callback's paint and both gradients inside
        // the silhouette. Callbacks can therefore use loose shapes that run over the edge.
        c.Save();
        c.ClipPath(sil, SKClipOperation.Intersect, true);
        inside?.Invoke(c);
        var b = sil.Bounds;
        // The tint deepens from nothing at shadeTop to full strength at shadeBottom. With 300, 470
        // and the default 0.24 it reaches 0.108 at 55 percent of the way, y = 393.5. It goes over
        // the markings, so they are shaded along with the fill.
        FillLinear(c, sil, new SKPoint(0, shadeTop), new SKPoint(0, shadeBottom),
            [C("#2A2040").WithAlpha(0f), C("#2A2040").WithAlpha(shade * 0.45f), C("#2A2040").WithAlpha(shade)], [0f, 0.55f, 1f]);
        // A faint white sheen that fades out over the top 30 percent of the silhouette's height.
        FillLinear(c, sil, new SKPoint(0, b.Top), new SKPoint(0, b.Top + b.Height * 0.3f), [SKColors.White.WithAlpha(0.16f), SKColors.White.WithAlpha(0f)]);
        c.Restore();
        // Drawn after Restore because a stroke is centred on its path: under the clip its outer
        // half would be cut off. Coming last, it also covers the edges of the inner paint.
        Stroke(c, sil, Ink, OL);
    }

    static void Shadow(SKCanvas c, float cx, float rx) => FillSoft(c, Ellipse(cx, G + 4, rx, 13), C("#4A3F5C").WithAlpha(0.2f), 2.5f);

    static void Eye(SKCanvas c, float x, float y, float r, SKColor? iris = null)
    {
        // With an iris the eye is a ringed coloured disc with an upright pupil, moved slightly
        // right to look the way the animals face. For r = 14 the pupil's radii are 5.88 and 8.68,
        // and its centre is 1.4 to the right. Without an iris the whole disc is dark.
        if (iris is { } ir)
        {
            Outlined(c, Circle(x, y, r), ir, 2.5f);
            Fill(c, Ellipse(x + r * 0.1f, y, r * 0.42f, r * 0.62f), C("#1E1618"));
        }
        else Fill(c, Circle(x, y, r), C("#241A1C"));
        // A large glint at the upper right and a small one at the lower left, both scaled with r
        // and painted over the pupil.
        Fill(c, Circle(x + r * 0.3f, y - r * 0.35f, r * 0.36f), SKColors.White);
        Fill(c, Circle(x - r * 0.35f, y + r * 0.4f, r * 0.14f), SKColors.White.WithAlpha(0.8f));
    }

    static void Penguin(SKCanvas c)
    {
        // A Humboldt penguin: upright, black back, white front with a black breast band, pink face skin.
        Shadow(c, 250, 100);
        // Feet poke out in front of the body: dark with pink blotches, as a Humboldt's are.
        var body = Smooth(new[] { P(250, 92), P(300, 104), P(318, 150), P(322, 250), P(330, 360), P(308, 430), P(250, 446), P(188, 436), P(166, 380), P(172, 260), P(186, 150), P(206, 106) });
        var flipper = Smooth(new[] { P(190, 220), P(170, 260), P(142, 350), P(150, 372), P(182, 320), P(200, 260) });
        // The union swallows the flipper's inner edge, so the callback strokes the flipper again
        // to make it visible against the body.
        var sil = Union(body, flipper);
        var front = Smooth(new[] { P(276, 196), P(306, 230), P(314, 320), P(300, 420), P(250, 446), P(214, 420), P(222, 320), P(244, 230) });
        Sticker(c, sil, C("#2A2A32"), k =>
        {
            Fill(k, front, C("#FBFAF6"));
            // The black band across the chest and the spots below it.
            var band = new SKPathBuilder();
            // The band has the same colour as the back, so its ends merge with the black on both
            // sides of the white front.
            band.MoveTo(320, 262); band.QuadTo(270, 300, 226, 268);
            Stroke(k, band.Detach(), C("#2A2A32"), 12);
            foreach (var (x, y) in new[] { (268, 330), (290, 352), (250, 368), (282, 386) }) Fill(k, Circle(x, y, 4.5f), C("#2A2A32"));
            // White band from the eye round the cheek.
            var stripe = new SKPathBuilder();
            stripe.MoveTo(256, 120); stripe.CubicTo(300, 118, 318, 150, 300, 204);
            Stroke(k, stripe.Detach(), C("#FBFAF6"), 10);
            // The face skin goes over the white stripe, and the eye drawn at the end of the method
            // sits partly on it.
            Fill(k, Ellipse(284, 150, 18, 12, 10), C("#F2A0A8"));
            Stroke(k, flipper, C("#1E1E24"), 4);
            Fill(k, Ellipse(228, 128, 22, 14, -30), SKColors.White.WithAlpha(0.16f));
        }, 300, 470, 0.22f);
        // Each pair is a heel and toe x. The feet overlap between 252 and 262, where the second is
        // painted over the first. They come after the sticker so that they stand in front of the
        // body with outlines of their own.
        foreach (var (x0, x1) in new[] { (196f, 262f), (252f, 326f) })
        {
            var foot = Smooth(new[] { P(x0, G - 8), P(x1 - 14, G - 16), P(x1, G - 4), P(x1 - 8, G + 4), P(x0 - 2, G + 4) });
            Outlined(c, foot, C("#3A3438"), 6);
            Fill(c, Ellipse(x1 - 22, G - 4, 8, 4), C("#E8A0A8"));
        }
        // The bill reaches x = 360 while the body ends near 318 at this height, so inside the
        // sticker's callback the clip would cut it off.
        var bill = Smooth(new[] { P(296, 150), P(336, 156), P(360, 170), P(334, 176), P(298, 172) });
        Outlined(c, bill, C("#3A3438"), 6);
        Fill(c, Ellipse(330, 158, 14, 3.5f), C("#F2A0A8"));
        Eye(c, 272, 146, 10.5f);
    }

    static void Cat(SKCanvas c)
    {
        // A sitting orange tabby, facing right, tail wrapped round the front paws.
        Shadow(c, 256, 130);
        var body = Smooth(new[] { P(210, 210), P(262, 200), P(300, 250), P(318, 340), P(322, 430), P(290, 462), P(200, 464), P(150, 440), P(142, 360), P(166, 270) });
        var head = Smooth(new[] { P(262, 112), P(318, 104), P(360, 130), P(372, 180), P(352, 232), P(300, 248), P(250, 236), P(228, 190), P(236, 140) });
        var ear1 = Smooth(new[] { P(250, 152), P(252, 84), P(292, 122) }, true, 0.4f);
        var ear2 = Smooth(new[] { P(310, 112), P(344, 72), P(356, 140) }, true, 0.4f);
        var paw = RoundRect(292, 360, 40, 106, 20);
        var tailPath = new SKPathBuilder();
        tailPath.MoveTo(160, 430); tailPath.CubicTo(170, 480, 300, 476, 356, 454);
        // A bare curve has no area to merge, so it is first turned into the outline of a stroke 32
        // wide.
        var tail = StrokeOutline(tailPath.Detach(), 32);
        var sil = Union(body, head, ear1, ear2, paw, tail);
        var orange = C("#F0A04A");
        Sticker(c, sil, orange, k =>
        {
            // Tabby stripes.
            foreach (var (x0, y0, x1, y1) in new[] { (180, 260, 200, 300), (166, 310, 196, 340), (158, 370, 192, 390), (256, 118, 266, 146), (280, 112, 284, 140), (300, 116, 296, 142) })
                Stroke(k, Line(x0, y0, x1, y1), C("#C8702A"), 9);
            // Four slanted rings across the part of the tail that lies along the ground.
            foreach (var x in new[] { 200, 240, 280, 320 }) Stroke(k, Line(x, 452, x + 8, 478), C("#C8702A"), 9);
            // White muzzle, chest and paw.
            Fill(k, Smooth(new[] { P(318, 180), P(372, 170), P(376, 220), P(340, 246), P(300, 236) }), C("#FFF6EA"));
            Fill(k, Smooth(new[] { P(262, 240), P(300, 246), P(320, 330), P(300, 370), P(268, 330) }), C("#FFF6EA"));
            Fill(k, RoundRect(292, 424, 40, 50, 18), C("#FFF6EA"));
            Fill(k, Smooth(new[] { P(262, 110), P(270, 100), P(282, 126) }), C("#F6B8B8"));
            Fill(k, Smooth(new[] { P(318, 112), P(340, 86), P(344, 132) }), C("#F6B8B8"));
            // The union removed the edge between paw and body. This darker line puts it back, and
            // the two short ones below divide the toes.
            Stroke(k, Quad(294, 372, 290, 420, 296, 462), Darker(orange, 0.3f), 4);
            Stroke(k, Line(306, 462, 306, 448), Darker(orange, 0.3f).WithAlpha(0.7f), 3);
            Stroke(k, Line(318, 462, 318, 448), Darker(orange, 0.3f).WithAlpha(0.7f), 3);
        }, 300, 470);
        Eye(c, 318, 164, 14, C("#9CC84A"));
        // The nose reaches x = 376, just past the head, so it is drawn outside the clip like the
        // mouth and whiskers.
        Fill(c, Smooth(new[] { P(362, 186), P(376, 184), P(370, 196) }), C("#E07A86"));
        var mouth = new SKPathBuilder();
        mouth.MoveTo(368, 198); mouth.QuadTo(366, 212, 352, 212);
        Stroke(c, mouth.Detach(), Ink, 3.5f);
        // Doubling dy at the far end fans the whiskers out: they start at y = 194 and 204, 10
        // apart, and end at 182 and 202, 20 apart.
        foreach (var dy in new[] { -6, 4 }) Stroke(c, Line(350, 200 + dy, 398, 194 + dy * 2), InkSoft, 2.5f);
    }

    static void Dog(SKCanvas c)
    {
        // A Shiba standing side-on, facing right: red coat, cream underside and cheeks, curled tail.
        Shadow(c, 250, 150);
        var red = C("#DE8A3E");
        var cream = C("#FFF3E0");
        // Far legs behind the body, a shade darker.
        foreach (var x in new[] { 160f, 318f })
        {
            var leg = RoundRect(x, 320, 30, G - 320 - 4, 14);
            Fill(c, leg, Darker(red, 0.18f));
            // The cream sock is a plain rectangle, so this clip gives it the leg's rounded foot.
            // Restore must come before the outline, or half of the line would be lost.
            c.Save(); c.ClipPath(leg, SKClipOperation.Intersect, true);
            Fill(c, Rect(x, 418, 30, 60), Darker(cream, 0.12f));
            c.Restore();
            Stroke(c, leg, Ink, OL);
        }
        var body = Smooth(new[] { P(120, 250), P(200, 230), P(300, 232), P(352, 260), P(360, 320), P(320, 360), P(200, 362), P(120, 340), P(100, 296) });
        var head = Smooth(new[] { P(320, 150), P(370, 140), P(400, 170), P(448, 196), P(450, 224), P(410, 240), P(360, 250), P(322, 232), P(306, 190) });
        var ear = Smooth(new[] { P(330, 160), P(340, 96), P(374, 150) }, true, 0.35f);
        var neck = Smooth(new[] { P(300, 236), P(330, 180), P(372, 220), P(360, 290), P(310, 300) });
        var legs = new List<SKPath>();
        foreach (var x in new[] { 126f, 290f }) legs.Add(RoundRect(x, 320, 32, G - 320 + 2, 15));
        var tp = new SKPathBuilder();
        // Two joined curves bend the tail up and back over itself; the stroke outline then gives
        // it a width of 30.
        tp.MoveTo(124, 262); tp.CubicTo(80, 230, 100, 170, 146, 184); tp.CubicTo(176, 194, 168, 230, 140, 226);
        var tail = StrokeOutline(tp.Detach(), 30);
        // Only the near legs join the silhouette, so they flow into the body without a line
        // between them.
        var sil = Close(Union(body, head, ear, neck, tail, Union(legs.ToArray())), 10);
        Sticker(c, sil, red, k =>
        {
            // The patch is drawn far larger than the belly and relies on the clip. It runs down to
            // about y = 420, and the socks below start at 418, so the cream areas overlap.
            Fill(k, Smooth(new[] { P(150, 340), P(240, 330), P(330, 316), P(380, 250), P(412, 232), P(450, 226), P(440, 260), P(360, 300), P(340, 420), P(140, 420) }), cream);
            Fill(k, Smooth(new[] { P(372, 196), P(420, 196), P(452, 214), P(430, 240), P(380, 236) }), cream);
            foreach (var x in new[] { 126f, 290f }) Fill(k, Rect(x - 4, 418, 40, 60), cream);
            Fill(k, Smooth(new[] { P(344, 150), P(348, 114), P(364, 150) }), C("#F4B8A8"));
            // A cream streak along the tail, following the first part of its curl.
            var tin = new SKPathBuilder(); tin.MoveTo(116, 236); tin.CubicTo(104, 200, 130, 192, 146, 204);
            Stroke(k, tin.Detach(), cream, 8);
            Fill(k, Ellipse(368, 168, 8, 5), cream);
            // A soft line where each near leg meets the body.
            foreach (var x in new[] { 126f, 290f }) Stroke(k, Quad(x + 2, 340, x + 16, 352, x + 30, 340), Darker(red, 0.25f).WithAlpha(0.6f), 3);
        }, 300, 470);
        Eye(c, 378, 184, 10.5f);
        // The nose ends at x = 448 + 11 = 459, beyond the muzzle at about 450, so it has to be
        // drawn after the clip is gone.
        Fill(c, Ellipse(448, 204, 11, 9), C("#2A2226"));
        Fill(c, Circle(445, 200, 3), SKColors.White.WithAlpha(0.7f));
        var mouth = new SKPathBuilder(); mouth.MoveTo(446, 216); mouth.QuadTo(438, 232, 414, 228);
        Stroke(c, mouth.Detach(), Ink, 3.5f);
    }

    static void Frog(SKCanvas c)
    {
        // A tree frog sitting side-on, facing right: bright green back, pale throat, folded hind leg.
        Shadow(c, 250, 150);
        var body = Smooth(new[] { P(130, 380), P(170, 290), P(260, 232), P(350, 226), P(412, 262), P(430, 320), P(400, 380), P(330, 430), P(220, 446), P(150, 436) });
        // This disc makes the eye bulge out of the head's outline. The yellow eye drawn later has
        // a radius of 26 against 40 here, which leaves a green lid round it.
        var eye = Circle(344, 232, 40);
        var thigh = Smooth(new[] { P(120, 360), P(180, 310), P(250, 330), P(262, 400), P(220, 446), P(140, 446) });
        var foot = Smooth(new[] { P(180, 440), P(260, 440), P(318, 452), P(320, 468), P(170, 468) });
        var arm = Smooth(new[] { P(350, 360), P(372, 350), P(390, 420), P(420, 456), P(430, 470), P(370, 470), P(360, 440) });
        var sil = Union(body, eye, thigh, foot, arm);
        var green = C("#6CC04A");
        Sticker(c, sil, green, k =>
        {
            Fill(k, Smooth(new[] { P(300, 330), P(420, 300), P(432, 330), P(404, 384), P(330, 426), P(270, 420) }), C("#F2F0C8"));
            // Thigh and arm vanish into the union, so they are traced again in darker green. The
            // throat comes first so that it cannot cover these lines.
            Stroke(k, thigh, Darker(green, 0.25f), 4);
            Stroke(k, arm, Darker(green, 0.25f), 4);
            foreach (var (x, y, r) in new[] { (200f, 300f, 9f), (240f, 272f, 7f), (170f, 360f, 8f), (220f, 380f, 7f), (290f, 262f, 6f) })
                Fill(k, Circle(x, y, r), Darker(green, 0.25f));
            // Dark stripe from the nose through the eye.
            var st = new SKPathBuilder(); st.MoveTo(424, 290); st.QuadTo(360, 262, 290, 300);
            // The middle of this curve is near (359, 279), below the yellow eye, whose disc ends
            // at y = 256.
            Stroke(k, st.Detach(), C("#3E6A36").WithAlpha(0.8f), 6);
        }, 300, 470);
        // Drawn by hand because Eye makes an upright pupil, while this one lies flat, 16 by 10.
        Outlined(c, Circle(346, 230, 26), C("#F4E04A"), 4);
        Fill(c, Ellipse(348, 230, 16, 10), C("#241A1C"));
        Fill(c, Circle(354, 224, 6), SKColors.White);
        var mouth = new SKPathBuilder(); mouth.MoveTo(428, 300); mouth.QuadTo(380, 318, 330, 296);
        Stroke(c, mouth.Detach(), Ink, 4);
        Fill(c, Circle(412, 272, 3.5f), Ink);
    }

    static void Turtle(SKCanvas c)
    {
        // A pond turtle walking right: domed shell with plates, yellow-striped head out front.
        c.Save();
        // The call nearest the drawing acts first: the point (276, G) moves to the origin,
        // everything shrinks to 0.94, and the origin goes to (256, G). Feet stay on the ground
        // line while the snout moves from x = 496 to about 463. Line widths shrink as well. The
        // Restore at the end of the method undoes this.
        c.Translate(256, G); c.Scale(0.94f); c.Translate(-276, -G);
        Shadow(c, 250, 180);
        var shell = Smooth(new[] { P(90, 380), P(120, 300), P(200, 244), P(290, 240), P(370, 280), P(410, 360), P(400, 392), P(100, 396) });
        var rim = Smooth(new[] { P(80, 392), P(100, 370), P(410, 370), P(424, 392), P(410, 410), P(92, 410) });
        var head = Smooth(new[] { P(380, 370), P(420, 318), P(470, 300), P(496, 320), P(490, 352), P(440, 372), P(410, 400) });
        var legF = Smooth(new[] { P(330, 396), P(370, 390), P(384, G - 6), P(390, G + 4), P(330, G + 4), P(336, 430) });
        var legB = Smooth(new[] { P(120, 396), P(170, 390), P(172, G - 4), P(176, G + 4), P(112, G + 4), P(122, 430) });
        var tail = Smooth(new[] { P(96, 388), P(50, 410), P(100, 404) }, true, 0.5f);
        // Skin and shell are two silhouettes with an outline each. The rim reaches down to y = 410
        // and the legs begin near 390, so the shell hides where the limbs are joined on.
        var skin = Union(head, legF, legB, tail);
        var skinCol = C("#8A9A4A");
        // Skin first (outlined), then the shell over it.
        Fill(c, skin, skinCol);
        // Does by hand what Sticker does for the shell: the neck stripes and the leg shading are
        // clipped to the skin, and the outline follows after Restore.
        c.Save(); c.ClipPath(skin, SKClipOperation.Intersect, true);
        foreach (var y in new[] { 322, 336, 350 }) Stroke(c, Line(420, y + 6, 488, y - 6), C("#F0D24A"), 4);
        // Starts at y = 400, so the darkening falls on the lower legs and leaves the head as it
        // is.
        FillLinear(c, skin, new SKPoint(0, 400), new SKPoint(0, G), [SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.15f)]);
        c.Restore();
        Stroke(c, skin, Ink, OL);
        var shellSil = Union(shell, rim);
        var shellCol = C("#7A6A3A");
        Sticker(c, shellSil, shellCol, k =>
        {
            // The dark rim goes in before the plates, whose fill and line then cover it where they
            // reach over its upper edge.
            Fill(k, rim, C("#5E522E"));
            var plates = new[]
            {
                Smooth(new[] { P(200, 262), P(290, 258), P(316, 310), P(250, 330), P(180, 312) }),
                Smooth(new[] { P(130, 330), P(172, 300), P(200, 340), P(170, 372), P(118, 368) }),
                Smooth(new[] { P(330, 300), P(380, 320), P(392, 364), P(330, 368), P(312, 334) }),
                Smooth(new[] { P(210, 340), P(290, 340), P(300, 368), P(200, 370) }),
            };
            foreach (var p in plates) { Fill(k, p, C("#9A8A4E")); Stroke(k, p, C("#4E4226"), 4); }
            // Short ticks every 50 units divide the rim; they run from y = 374 to 408, inside its
            // span of 370 to 410.
            foreach (var x in new[] { 120, 170, 220, 270, 320, 370 }) Stroke(k, Line(x, 374, x - 4, 408), C("#3E3420"), 3);
        }, 300, 420, 0.2f);
        // The shade above ends at 420 instead of 470 because the shell is no lower than about 410.
        // Eye and mouth lie on the skin, to the right of the shell.
        Eye(c, 462, 318, 9);
        var mouth = new SKPathBuilder(); mouth.MoveTo(494, 340); mouth.QuadTo(480, 348, 462, 344);
        Stroke(c, mouth.Detach(), Ink, 3.5f);
        c.Restore();
    }
}
