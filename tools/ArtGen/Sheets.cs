using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>Contact sheets for review: every bird with its name and kind, and all of the game's art.</summary>
internal static class Sheets
{
    /// <summary>A label font: the game's rounded font if the content has it, else any font that can show Japanese.</summary>
    public static SKTypeface LabelFont(string root)
    {
        var env = Environment.GetEnvironmentVariable("ARTGEN_LABEL_FONT");
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(env)) candidates.Add(env);
        var fonts = Path.Combine(root, "content", "fonts");
        if (Directory.Exists(fonts)) candidates.AddRange(Directory.GetFiles(fonts, "*.ttf").OrderByDescending(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase)));
        foreach (var f in candidates)
            if (File.Exists(f) && SKTypeface.FromFile(f) is { } tf) return tf;
        return SKFontManager.Default.MatchCharacter('ア') ?? SKTypeface.Default;
    }

    static readonly Dictionary<int, SKColor> KindCard = new()
    {
        [Roster.Duck] = C("#FDEFD9"),
        [Roster.WildDuck] = C("#E2F2E4"),
        [Roster.Other] = C("#E6EAF6"),
        [Roster.OtherAnimal] = C("#F8E6EC"),
    };

    public static void Birds(string root, string file)
    {
        var tf = LabelFont(root);
        var entries = Roster.All.OrderBy(e => e.Id).ToArray();
        int cols = 6, cw = 300, ch = 360, pad = 16;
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
            float x = pad + (i % cols) * (cw + pad), y = 80 + pad + (i / cols) * (ch + pad);
            Fill(c, RoundRect(x, y, cw, ch, 22), KindCard[e.Type]);
            using var img = SKImage.FromEncodedData(Path.Combine(root, "content", "Sprites", "Birds", e.Slug + ".png"));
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
            for (int yy = 0; yy < cw; yy += 20) for (int xx = (yy / 20 % 2) * 20; xx < cw; xx += 40) Fill(c, Rect(x + xx, y + yy, 20, 20), C("#F4F0E8"));
            c.Restore();
            using var img = SKImage.FromEncodedData(list[i]);
            if (img is not null)
            {
                float sc = Math.Min((cw - 12f) / img.Width, (cw - 12f) / img.Height);
                float iw = img.Width * sc, ih = img.Height * sc;
                c.DrawImage(img, new SKRect(x + (cw - iw) / 2, y + (cw - ih) / 2, x + (cw + iw) / 2, y + (cw + ih) / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
            var rel = Path.GetRelativePath(Path.Combine(root, "content"), list[i]).Replace('\\', '/');
            c.DrawText(rel.Length > 30 ? "…" + rel[^29..] : rel, x + cw / 2f, y + ch - 10, SKTextAlign.Center, small, soft);
        }
        SavePng(s, file);
    }
}
