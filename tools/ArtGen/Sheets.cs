/*
 * Lays out three review pictures as grids: birds that are easily confused, the whole roster, and a
 * given list of art files. Each method picks a font through LabelFont, works out the canvas size
 * from its cell counts, fills the cells and saves one PNG. The bird pictures are read from
 * content/Sprites/Birds, so they have to be drawn before a sheet is made. A picture that can't be
 * loaded leaves its cell without an image, while the labels are still written.
 */
using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>Contact sheets for review: every bird with its name and kind, and all of the game's art.</summary>
internal static class Sheets
{
    /// <summary>A label font: the game's rounded font if the content has it, else any font that can show Japanese.</summary>
    public static SKTypeface LabelFont(string root)
    {
        // A font named by this variable is tried before the ones in the content folder.
        var env = Environment.GetEnvironmentVariable("ARTGEN_LABEL_FONT");
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(env)) candidates.Add(env);
        var fonts = Path.Combine(root, "content", "fonts");
        // Descending order on a bool puts true first, so paths containing "Bold" are tried before
        // the rest.
        if (Directory.Exists(fonts)) candidates.AddRange(Directory.GetFiles(fonts, "*.ttf").OrderByDescending(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase)));
        // A path that doesn't exist, or a file that yields no typeface, is passed over and the
        // next candidate is tried.
        foreach (var f in candidates)
            if (File.Exists(f) && SKTypeface.FromFile(f) is { } tf) return tf;
        // Asking for a katakana letter finds an installed font that can show the Japanese labels;
        // the default typeface is used only when none matches.
        return SKFontManager.Default.MatchCharacter('ア') ?? SKTypeface.Default;
    }

    // The kinds' tints and colours, as the game's book shows them.
    static readonly Dictionary<int, SKColor> KindCard = new()
    {
        [Roster.Duck] = C("#FFE9CC"),
        [Roster.WildDuck] = C("#D9EEFB"),
        [Roster.Other] = C("#EAE3F8"),
        [Roster.OtherAnimal] = C("#FBE1EB"),
    };

    static readonly Dictionary<int, SKColor> KindColour = new()
    {
        [Roster.Duck] = C("#E08A1E"),
        [Roster.WildDuck] = C("#2F8FCF"),
        [Roster.Other] = C("#8A6CC6"),
        [Roster.OtherAnimal] = C("#D25C86"),
    };

    /// <summary>
    /// The directions agree with the flick guide: ducks left, wild ducks right, both remaining
    /// kinds up.
    /// </summary>
    static string Way(int type) => type switch { Roster.Duck => "← ひだり", Roster.WildDuck => "→ みぎ", _ => "↑ うえ" };

    /// <summary>
    /// The birds a player confuses, side by side at the size they have in a 540 × 960 window (a bird picture is
    /// 280 pixels there), on the round's meadow, each with its kind and way.
    /// </summary>
    public static void LookAlikes(string root, string file)
    {
        (string title, string[] slugs)[] groups =
        [
            ("緑の頭", ["mallard_drake", "aokubi", "rouen", "aigamo"]),
            ("茶色のまだら", ["mallard_hen", "spot_billed_duck", "khaki_campbell", "aigamo"]),
            ("白い鳥", ["pekin", "call_duck", "swan", "chinese_goose"]),
            ("黒い鳥", ["black_duck", "tufted_duck", "crow", "muscovy"]),
        ];
        var tf = LabelFont(root);
        // cell matches the in-game picture size and must stay 280 for the comparison to hold. A
        // group may have at most cols birds, because a fifth would fall outside the canvas.
        int cell = 280, pad = 14, labelH = 70, titleH = 46, cols = 4;
        // Width is 4 × 280 + 5 × 14 = 1190, and a row is 46 + 280 + 70 + 14 = 410 high.
        int w = cols * cell + (cols + 1) * pad, rowH = titleH + cell + labelH + pad;
        int h = 70 + groups.Length * rowH + pad;
        using var s = NewSurface(w, h);
        var c = s.Canvas;
        c.Clear(C("#FFF8EC"));
        using var ink = FillPaint(Ink);
        using var white = FillPaint(SKColors.White);
        using var titleFont = new SKFont(tf, 32);
        c.DrawText("Quibo — 見まちがえやすい鳥（ゲーム内の大きさ）", pad + 4, 48, SKTextAlign.Left, titleFont, ink);
        using var groupFont = new SKFont(tf, 26);
        using var nameFont = new SKFont(tf, 22);
        using var kindFont = new SKFont(tf, 18);
        var byslug = Roster.All.ToDictionary(e => e.Slug);
        for (int g = 0; g < groups.Length; g++)
        {
            float y0 = 70 + g * rowH;
            c.DrawText(groups[g].title, pad + 4, y0 + 32, SKTextAlign.Left, groupFont, ink);
            for (int i = 0; i < groups[g].slugs.Length; i++)
            {
                // Throws if a slug listed above is not in the roster, so renaming a bird there
                // means editing the groups too.
                var e = byslug[groups[g].slugs[i]];
                float x = pad + i * (cell + pad), y = y0 + titleH;
                var card = RoundRect(x, y, cell, cell + labelH, 18);
                FillVertical(c, card, C("#CDEBFA"), C("#A6D88A"), y, y + cell + labelH);
                using var img = SKImage.FromEncodedData(Path.Combine(root, "content", "Sprites", "Birds", e.Slug + ".png"));
                if (img is not null) c.DrawImage(img, new SKRect(x, y, x + cell, y + cell), new SKSamplingOptions(SKCubicResampler.Mitchell));
                Fill(c, RoundRect(x + 8, y + cell + 4, cell - 16, labelH - 12, 14), SKColors.White.WithAlpha(0.9f));
                // The name shrinks one point at a time until it fits in 250 pixels, stopping at
                // size 12 even if it is still too wide. A fresh font per card keeps one long name
                // from shrinking the next.
                using var fit = new SKFont(tf, 22);
                while (fit.MeasureText(e.Name) > cell - 30 && fit.Size > 12) fit.Size -= 1;
                c.DrawText(e.Name, x + cell / 2f, y + cell + 30, SKTextAlign.Center, fit, ink);
                var kind = Roster.KindLabel(e.Type) + "  " + Way(e.Type);
                // The pill is as wide as its text plus 12 on each side, so it has to be measured
                // before it is drawn.
                float kw = kindFont.MeasureText(kind) + 24;
                var pill = RoundRect(x + (cell - kw) / 2, y + cell + 36, kw, 26, 13);
                Fill(c, pill, KindColour[e.Type]);
                c.DrawText(kind, x + cell / 2f, y + cell + 55, SKTextAlign.Center, kindFont, white);
            }
        }
        Stroke(c, Rect(0, 0, w, h), C("#FFF8EC"), 1);
        SavePng(s, file);
    }

    public static void Birds(string root, string file)
    {
        var tf = LabelFont(root);
        var entries = Roster.All.OrderBy(e => e.Id).ToArray();
        int cols = 6, cw = 300, ch = 360, pad = 16;
        // Integer division rounded up, so a part-filled last row still gets its space: 29 entries
        // give 34 / 6 = 5 rows.
        int rows = (entries.Length + cols - 1) / cols;
        int w = cols * cw + (cols + 1) * pad, h = rows * ch + (rows + 1) * pad + 80;
        using var s = NewSurface(w, h);
        var c = s.Canvas;
        c.Clear(C("#FFF8EC"));
        using var titleFont = new SKFont(tf, 40);
        using var ink = FillPaint(Ink);
        c.DrawText("Quibo — 図鑑の鳥たち（" + entries.Length + "）", pad + 6, 56, SKTextAlign.Left, titleFont, ink);
        using var small = new SKFont(tf, 18);
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            // The index runs along a row, then down: entry 7 is in column 1, row 1, at x = 16 +
            // 316 = 332 and y = 96 + 376 = 472.
            float x = pad + (i % cols) * (cw + pad), y = 80 + pad + (i / cols) * (ch + pad);
            Fill(c, RoundRect(x, y, cw, ch, 22), KindCard[e.Type]);
            using var img = SKImage.FromEncodedData(Path.Combine(root, "content", "Sprites", "Birds", e.Slug + ".png"));
            // The target is 280 by 280, so a square bird picture is not distorted.
            if (img is not null) c.DrawImage(img, new SKRect(x + 10, y + 4, x + cw - 10, y + cw - 16), new SKSamplingOptions(SKCubicResampler.Mitchell));
            var label = $"{e.Name}（{Roster.KindLabel(e.Type)}）";
            using var fit = new SKFont(tf, 24);
            while (fit.MeasureText(label) > cw - 20 && fit.Size > 12) fit.Size -= 1;
            c.DrawText(label, x + cw / 2f, y + ch - 44, SKTextAlign.Center, fit, ink);
            using var soft = FillPaint(InkSoft);
            c.DrawText($"#{e.Id}  {e.Slug}  rate {e.Rate}", x + cw / 2f, y + ch - 16, SKTextAlign.Center, small, soft);
        }
        SavePng(s, file);
    }

    /// <summary>All pictures under the given folders, scaled into cells with their names.</summary>
    public static void Art(string root, string file, IEnumerable<string> files)
    {
        var tf = LabelFont(root);
        // Files are taken as passed and in that order; choosing and sorting them is up to the
        // caller.
        var list = files.ToArray();
        int cols = 8, cw = 220, ch = 250, pad = 12;
        int rows = (list.Length + cols - 1) / cols;
        int w = cols * cw + (cols + 1) * pad, h = rows * ch + (rows + 1) * pad + 70;
        using var s = NewSurface(w, h);
        var c = s.Canvas;
        c.Clear(C("#FFF8EC"));
        using var titleFont = new SKFont(tf, 36);
        using var ink = FillPaint(Ink);
        c.DrawText("Quibo — game art", pad + 6, 50, SKTextAlign.Left, titleFont, ink);
        using var small = new SKFont(tf, 14);
        using var soft = FillPaint(InkSoft);
        for (int i = 0; i < list.Length; i++)
        {
            float x = pad + (i % cols) * (cw + pad), y = 70 + pad + (i / cols) * (ch + pad);
            // A checker behind each picture so transparency shows.
            c.Save();
            c.ClipPath(RoundRect(x, y, cw, cw, 14), SKClipOperation.Intersect, true);
            Fill(c, Rect(x, y, cw, cw), C("#E9E4DA"));
            // Odd rows start one square further right, which makes the checker: row 0 paints x =
            // 0, 40, 80 and row 1 paints 20, 60, 100.
            for (int yy = 0; yy < cw; yy += 20) for (int xx = (yy / 20 % 2) * 20; xx < cw; xx += 40) Fill(c, Rect(x + xx, y + yy, 20, 20), C("#F4F0E8"));
            c.Restore();
            using var img = SKImage.FromEncodedData(list[i]);
            if (img is not null)
            {
                // The smaller ratio keeps the proportions and fits the longer side to 208,
                // enlarging small pictures as well. One of 768 × 256 becomes 208 × about 69 and is
                // centred in the square.
                float sc = Math.Min((cw - 12f) / img.Width, (cw - 12f) / img.Height);
                float iw = img.Width * sc, ih = img.Height * sc;
                c.DrawImage(img, new SKRect(x + (cw - iw) / 2, y + (cw - ih) / 2, x + (cw + iw) / 2, y + (cw + ih) / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
            // Separators are made forward slashes so that labels look the same on Windows.
            var rel = Path.GetRelativePath(Path.Combine(root, "content"), list[i]).Replace('\\', '/');
            // A long path keeps its last 29 characters after the ellipsis, since the file name at
            // the end tells pictures apart.
            c.DrawText(rel.Length > 30 ? "…" + rel[^29..] : rel, x + cw / 2f, y + ch - 10, SKTextAlign.Center, small, soft);
        }
        SavePng(s, file);
    }
}
