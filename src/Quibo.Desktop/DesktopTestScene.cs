using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Desktop;

/// <summary>
/// A screen for checking the desktop host: pictures (a soft-edged disc, a nine-slice panel, a rotated
/// and a tinted copy) and the Japanese texts at several sizes, with outline and shadow. Registered by
/// the executable only (start it with --screen DesktopTestScene).
/// </summary>
public static class DesktopTestScene
{
    public const string Name = "DesktopTestScene";
    public const string Line1 = "アヒルとかもを12匹仕分けたよ！";
    public const string Line2 = "それは「マガモ」！";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static readonly Lazy<Sprite> Disc = new(() => FileSprite("disc", MakeDisc(128)));
    private static readonly Lazy<Sprite> PanelPicture = new(() => FileSprite("panel", MakePanel(96, 24)));

    /// <summary>Writes the generated picture as a PNG and loads it back, through the same path as content pictures.</summary>
    private static Sprite FileSprite(string name, PixelImage image)
    {
        var file = Path.Combine(Path.GetTempPath(), $"quibo-test-{name}-{Environment.ProcessId}.png");
        PngEncoder.WriteFile(file, image);
        return Sprite.FromPngFile($"Test/{name}", file);
    }

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.Size = new Vector2(1080, 1920);
        var bg = root.AddComponent<Image>();
        bg.Color = Color.FromHex("#FDF7EC");
        bg.RaycastTarget = false;

        Label(root, "Title", Line1, new Vector2(0, 760), 64, bold: true, color: Color.FromHex("#3A2E2A"));
        Label(root, "Line2Big", Line2, new Vector2(0, 640), 96, bold: true, color: Color.FromHex("#F28C28"),
            outline: Color.FromHex("#3A2E2A"));
        Label(root, "Line1Body", Line1, new Vector2(0, 520), 44, color: Color.FromHex("#3A2E2A"));
        Label(root, "Line2Body", Line2, new Vector2(0, 440), 44, color: Color.FromHex("#3E9BD6"), shadow: new Color(0, 0, 0, 0.35f));
        Label(root, "Line1Small", Line1, new Vector2(0, 370), 28, color: Color.FromHex("#6B5B53"));
        Label(root, "Latin", "Quibo 0123456789 ←→↑ 家鴨 鴨 白鳥", new Vector2(0, 310), 36, color: Color.FromHex("#3A2E2A"));
        var left = Label(root, "LeftAligned", "左寄せ Left", new Vector2(0, 250), 36, color: Color.FromHex("#3A2E2A"));
        left.Alignment = TextAlignment.Left;
        var right = Label(root, "RightAligned", "右寄せ Right", new Vector2(0, 200), 36, color: Color.FromHex("#3A2E2A"));
        right.Alignment = TextAlignment.Right;
        var wrap = Label(root, "Wrapped", "ラベルの折り返し：長い文章はラベルの幅で折り返されます。", new Vector2(0, 110), 40, color: Color.FromHex("#3A2E2A"));
        wrap.GameObject.Size = new Vector2(600, 130);
        wrap.Wrap = true;

        // Pictures: plain, tinted and faded, rotated and scaled, a nine-slice panel with a label.
        Picture(root, "Disc", new Vector2(-360, -120), new Vector2(200, 200), Color.White, 0);
        Picture(root, "DiscTinted", new Vector2(-120, -120), new Vector2(200, 200), new Color(0.3f, 0.6f, 1f, 0.8f), 0);
        var rotated = Picture(root, "DiscRotated", new Vector2(120, -120), new Vector2(200, 120), Color.FromHex("#4CAF6A"), 30);
        rotated.GameObject.LocalScale = new Vector3(1.2f, 1f, 1f);
        Picture(root, "DiscSquashed", new Vector2(360, -120), new Vector2(120, 200), Color.FromHex("#E2574C"), 0).PreserveAspect = true;

        var panelGo = new GameObject("Panel", root) { LocalPosition = new Vector3(0, -420, 0), Size = new Vector2(820, 260) };
        var panel = panelGo.AddComponent<Image>();
        panel.Sprite = PanelPicture.Value;
        panel.Type = ImageType.Sliced;
        panel.SliceBorder = new Vector4(24, 24, 24, 24);
        panel.Color = Color.FromHex("#FFFFFF");
        Label(panelGo, "PanelText", Line2, new Vector2(0, 40), 56, bold: true, color: Color.FromHex("#3A2E2A"));
        Label(panelGo, "PanelSmall", "九分割パネル", new Vector2(0, -60), 32, color: Color.FromHex("#6B5B53"));

        var buttonGo = new GameObject("Button", root) { LocalPosition = new Vector3(0, -700, 0), Size = new Vector2(520, 140) };
        var buttonBg = buttonGo.AddComponent<Image>();
        buttonBg.Sprite = PanelPicture.Value;
        buttonBg.Type = ImageType.Sliced;
        buttonBg.SliceBorder = new Vector4(24, 24, 24, 24);
        buttonBg.Color = Color.FromHex("#F28C28");
        var button = buttonGo.AddComponent<Button>();
        var buttonLabel = Label(buttonGo, "Label", "押してね", new Vector2(0, 4), 52, bold: true, color: Color.White);
        var clicks = 0;
        button.OnClick.Subscribe(_ => buttonLabel.Value = $"押した：{++clicks}回");

        // In the discs' place while they are hidden: a count-down digit, large enough for the glyph atlases
        // that are let go once such text has not been drawn for a while.
        var big = Label(root, "BigDigit", "3", new Vector2(0, -120), 420, bold: true, color: Color.FromHex("#F28C28"), outline: Color.White);
        big.GameObject.Size = new Vector2(600, 460);
        big.GameObject.LocalRotation = -6;
        big.GameObject.SetActive(false);

        // Escape is the back key: the screen's handler counts the presses, and each press hides the discs
        // or shows them again (a picture its screen leaves undrawn for a while, then draws again), with the
        // large digit shown while they are hidden.
        var back = Label(root, "BackCount", "戻る：0回", new Vector2(0, -860), 36, color: Color.FromHex("#6B5B53"));
        var backs = 0;
        GameObject[] discs = [root.Find("Disc")!, root.Find("DiscTinted")!, root.Find("DiscRotated")!, root.Find("DiscSquashed")!];
        root.AddComponent<BackKeyHandler>().OnBack.Subscribe(_ =>
        {
            back.Value = $"戻る：{++backs}回";
            foreach (var disc in discs) disc.SetActive(backs % 2 == 0);
            big.GameObject.SetActive(backs % 2 == 1);
        });
    }

    private static Text Label(GameObject parent, string name, string value, Vector2 pos, float size, bool bold = false,
        Color? color = null, Color? outline = null, Color? shadow = null)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(pos, 0), Size = new Vector2(1000, size * 1.6f) };
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = color ?? Color.Black;
        t.OutlineColor = outline;
        t.OutlineWidth = 5;
        t.ShadowColor = shadow;
        return t;
    }

    private static Image Picture(GameObject parent, string name, Vector2 pos, Vector2 size, Color color, float rotation)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(pos, 0), Size = size, LocalRotation = rotation };
        var image = go.AddComponent<Image>();
        image.Sprite = Disc.Value;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A white disc with a dark ring and a soft (half-transparent) edge.</summary>
    internal static PixelImage MakeDisc(int size)
    {
        var img = new PixelImage(size, size);
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var alpha = Math.Clamp((1f - d) * c, 0f, 1f); // a one-pixel soft edge
                var ring = d > 0.8f;
                var i = (y * size + x) * 4;
                byte v = ring ? (byte)60 : (byte)255;
                img.Rgba[i] = v; img.Rgba[i + 1] = v; img.Rgba[i + 2] = v;
                img.Rgba[i + 3] = (byte)(alpha * 255);
            }
        return img;
    }

    /// <summary>A white rounded rectangle with a grey border, for nine-slicing.</summary>
    internal static PixelImage MakePanel(int size, int radius)
    {
        var img = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = Math.Max(0, Math.Max(radius - x, x - (size - 1 - radius)));
                var dy = Math.Max(0, Math.Max(radius - y, y - (size - 1 - radius)));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var alpha = Math.Clamp(radius - d, 0f, 1f);
                var border = d > radius - 5;
                var i = (y * size + x) * 4;
                byte v = border ? (byte)180 : (byte)255;
                img.Rgba[i] = v; img.Rgba[i + 1] = v; img.Rgba[i + 2] = v;
                img.Rgba[i + 3] = (byte)(alpha * 255);
            }
        return img;
    }
}
