using SkiaSharp;
using static Quibo.ArtGen.Gfx;

namespace Quibo.ArtGen;

/// <summary>
/// The program's own icon: the white domestic duck from the roster on a rounded tile of sky over pond,
/// in the game's outline colour. Written as PNGs (the window icon and the Linux desktop entry) and as
/// a Windows .ico holding the same picture at the usual sizes.
/// </summary>
public static class AppIcon
{
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static void Draw(SKCanvas c, int size)
    {
        var s = size / 512f;
        c.Save();
        c.Scale(s);
        var tile = RoundRect(16, 16, 480, 480, 104);
        FillLinear(c, tile, P(0, 16), P(0, 496), [GameArt.Sky, C("#BFE6F7"), GameArt.Pond], [0f, 0.58f, 0.58f]);
        // A soft ripple where the duck stands.
        Fill(c, Ellipse(262, 420, 170, 34), Lighter(GameArt.Pond, 0.25f));
        c.Save();
        c.ClipPath(tile, antialias: true);
        var pekin = Birds.All().First(b => b.Slug == "pekin");
        // The bird's drawing fills roughly x 40..390, y 135..480 of its 512 square.
        c.Translate(262, 270);
        c.Scale(1.1f);
        c.Translate(-214, -306);
        BirdRig.Draw(c, pekin);
        c.Restore();
        Stroke(c, tile, Ink, 14);
        c.Restore();
    }

    public static void Write(string root)
    {
        foreach (var size in new[] { 256, 512 })
        {
            using var img = Render(size, size, c => Draw(c, size));
            Save(img, Path.Combine(root, "content", "Icons", $"quibo_{size}.png"));
        }
        WriteIco(Path.Combine(root, "src", "Quibo.Desktop", "quibo.ico"));
    }

    /// <summary>An .ico with one PNG-compressed entry per size (read by Windows since Vista).</summary>
    private static void WriteIco(string file)
    {
        var pngs = IcoSizes.Select(size =>
        {
            using var img = Render(size, size, c => Draw(c, size));
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }).ToArray();
        using var w = new BinaryWriter(File.Create(file));
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)pngs.Length);
        var offset = 6 + 16 * pngs.Length;
        for (var i = 0; i < pngs.Length; i++)
        {
            var size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(pngs[i].Length); w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (var png in pngs) w.Write(png);
    }
}
