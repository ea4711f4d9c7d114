using System.Numerics;
using Quibo.Engine;

namespace Quibo;

/// <summary>
/// The game's look in one place: palette, type sizes and factories for the common widgets, so every
/// screen is built from the same parts. Positions and sizes are canvas units (1080 × 1920, origin at
/// the centre, y up).
/// </summary>
public static class UiKit
{
    /// <summary>
    /// The engine of what is built under <paramref name="parent"/>: its screen's; an object not yet in a
    /// screen (a template's, built when it is instantiated) is built on its engine's thread and takes that engine.
    /// </summary>
    public static GameEngine EngineOf(GameObject parent) =>
        parent.Engine ?? GameEngine.OnThisThread ?? throw new InvalidOperationException($"'{parent.Name}' is built outside a running engine");

    /// <summary>The resources pictures are read from while building under <paramref name="parent"/> (<see cref="EngineOf"/>).</summary>
    public static Resources ResourcesOf(GameObject parent) => EngineOf(parent).Resources;

    public static class Palette
    {
        public static readonly Color Cream = Color.FromHex("#FDF7EC");
        public static readonly Color Ink = Color.FromHex("#3A2E2A");
        public static readonly Color InkSoft = Color.FromHex("#6B5B53");
        public static readonly Color White = Color.White;
        public static readonly Color Accent = Color.FromHex("#F28C28");      // duck-bill orange
        public static readonly Color AccentDark = Color.FromHex("#C96A12");
        public static readonly Color Pond = Color.FromHex("#3E9BD6");        // wild duck side
        public static readonly Color Farm = Color.FromHex("#E9A23B");        // farm pen side
        public static readonly Color Sky = Color.FromHex("#8ED0F0");
        public static readonly Color Good = Color.FromHex("#4CAF6A");
        public static readonly Color Bad = Color.FromHex("#E2574C");
        public static readonly Color Shade = new(0.12f, 0.09f, 0.08f, 0.55f); // dialog backdrop
        public static readonly Color Gold = Color.FromHex("#F6C342");
    }

    public static class FontSizes
    {
        public const float Huge = 160;
        public const float Title = 84;
        public const float Heading = 64;
        public const float Body = 44;
        public const float Small = 36;
        public const float Tiny = 28;
    }

    public static GameObject Node(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(position, 0), Size = size };
        return go;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 position, Vector2 size,
        float fontSize = FontSizes.Body, Color? color = null, bool bold = false, TextAlignment align = TextAlignment.Center)
    {
        var go = Node(parent, name, position, size);
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? Palette.Ink;
        label.Bold = bold;
        label.Alignment = align;
        return label;
    }

    public static Image Picture(GameObject parent, string name, string? spritePath, Vector2 position, Vector2 size,
        bool preserveAspect = true, bool raycast = false)
    {
        var go = Node(parent, name, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = spritePath is null ? null : ResourcesOf(parent).LoadSprite(spritePath);
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A plain colour rectangle.</summary>
    public static Image Rect(GameObject parent, string name, Color color, Vector2 position, Vector2 size, bool raycast = false)
    {
        var image = Picture(parent, name, null, position, size, false, raycast);
        image.Color = color;
        return image;
    }

    /// <summary>A nine-slice panel; the borders come from the UI slice table.</summary>
    public static Image Panel(GameObject parent, string name, string spritePath, Vector2 position, Vector2 size, bool raycast = true)
    {
        var image = Picture(parent, name, spritePath, position, size, false, raycast);
        if (SliceTable.TryGet(ResourcesOf(parent), spritePath, out var border))
        {
            image.Type = ImageType.Sliced;
            image.SliceBorder = border;
        }
        return image;
    }

    public enum ButtonStyle { Primary, Secondary, Round }

    /// <summary>
    /// A button: a soft drop shadow, a nine-slice background, and a label (or an icon for round buttons).
    /// The returned button sits on a transparent root that takes the presses; the root shrinks a little while
    /// held and the whole button fades when it is not interactable.
    /// </summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 position, Vector2 size,
        ButtonStyle style = ButtonStyle.Primary, string? iconPath = null, float fontSize = FontSizes.Body)
    {
        var sprite = style switch
        {
            ButtonStyle.Primary => "Sprites/UI/button_primary",
            ButtonStyle.Secondary => "Sprites/UI/button_secondary",
            _ => "Sprites/UI/button_round",
        };
        var root = Node(parent, name, position, size);
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        var shadow = Panel(root, "Shadow", sprite, new Vector2(0, -10), size, raycast: false);
        shadow.Color = new Color(0.23f, 0.16f, 0.12f, 0.28f);
        var bg = Panel(root, "Background", sprite, Vector2.Zero, size, raycast: false);
        if (bg.Sprite is null)
        {
            bg.Color = style == ButtonStyle.Primary ? Palette.Accent : Palette.White;
            shadow.Color = shadow.Color with { A = 0.2f };
        }
        var button = root.AddComponent<Button>();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<ButtonLook>();
        if (iconPath is not null)
        {
            var iconSize = style == ButtonStyle.Round ? size * 0.58f : new Vector2(size.Y * 0.6f);
            var iconX = style == ButtonStyle.Round || label.Length == 0 ? 0 : -size.X / 2 + size.Y * 0.55f;
            Picture(root, "Icon", iconPath, new Vector2(iconX, 4), iconSize);
        }
        if (label.Length > 0)
        {
            var textColor = style == ButtonStyle.Primary ? Palette.White : Palette.Ink;
            var offset = iconPath is not null && style != ButtonStyle.Round ? size.Y * 0.3f : 0;
            var t = Label(root, "Label", label, new Vector2(offset, 4), new Vector2(size.X - offset * 2 - 40, size.Y), fontSize, textColor, bold: true);
            t.HorizontalOverflow = false;
            if (style == ButtonStyle.Primary) t.ShadowColor = Palette.AccentDark;
        }
        return button;
    }

    /// <summary>A round icon button with a caption under it (the title's row of buttons).</summary>
    public static Button IconButton(GameObject parent, string name, string iconPath, string caption, Vector2 position, float diameter = 176)
    {
        var button = Button(parent, name, "", position, new Vector2(diameter), ButtonStyle.Round, iconPath);
        var label = Label(button.GameObject, "Caption", caption, new Vector2(0, -diameter / 2 - 40), new Vector2(diameter + 80, 56),
            FontSizes.Tiny, Palette.Ink, bold: true);
        label.HorizontalOverflow = false;
        return button;
    }

    /// <summary>Calls <paramref name="action"/> on every click, for as long as <paramref name="owner"/> lives.</summary>
    public static Button Bind(this Button button, Component owner, Action action)
    {
        R3.ObservableSubscribeExtensions.Subscribe(button.OnClick, _ => action()).AddTo(owner);
        return button;
    }

    /// <summary>
    /// A dialog: a full-screen shade that takes every press under it, and a panel with a drop shadow and an
    /// optional heading. Returned hidden; the panel is <c>root.Find("Panel")</c>.
    /// </summary>
    public static GameObject Dialog(GameObject parent, string name, string title, Vector2 size, out GameObject panel)
    {
        var root = Node(parent, name, Vector2.Zero, new Vector2(1080, 1920));
        Blocker(root);
        var shadow = Panel(root, "Shadow", "Sprites/UI/panel", new Vector2(0, -16), size, raycast: false);
        shadow.Color = new Color(0.12f, 0.08f, 0.05f, 0.3f);
        var body = Panel(root, "Panel", "Sprites/UI/panel", Vector2.Zero, size);
        if (body.Sprite is null) body.Color = Palette.Cream;
        panel = body.GameObject;
        if (title.Length > 0)
        {
            var heading = Label(panel, "Title", title, new Vector2(0, size.Y / 2 - 100), new Vector2(size.X - 140, 100), FontSizes.Heading, Palette.Ink, bold: true);
            heading.HorizontalOverflow = false;
            Rect(panel, "Rule", Palette.Accent with { A = 0.6f }, new Vector2(0, size.Y / 2 - 168), new Vector2(120, 8));
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>A full-screen shade that takes every press meant for what lies under a dialog.</summary>
    public static Image Blocker(GameObject parent, string name = "Blocker", Color? color = null) =>
        Rect(parent, name, color ?? Palette.Shade, Vector2.Zero, new Vector2(1080 * 3, 1920 * 3), raycast: true);

    /// <summary>Nine-slice borders of the UI pictures, from content/Sprites/UI/slices.json.</summary>
    public static class SliceTable
    {
        public static bool TryGet(Resources resources, string spritePath, out Vector4 border)
        {
            var table = resources.Cached("Sprites/UI/slices", static (r, path) => r.LoadJsonQuiet<Dictionary<string, float[]>>(path) ?? []);
            if (table.TryGetValue(spritePath, out var b) && b.Length == 4)
            {
                border = new Vector4(b[0], b[1], b[2], b[3]);
                return true;
            }
            border = default;
            return false;
        }
    }
}

/// <summary>Fades a button made by <see cref="UiKit.Button"/> while it is not interactable.</summary>
public sealed class ButtonLook : Component
{
    private Button? _button;
    private CanvasGroup? _group;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _group = GetComponent<CanvasGroup>();
    }

    protected override void LateUpdate()
    {
        if (_button is null || _group is null) return;
        _group.Alpha = _button.Interactable ? 1f : 0.45f;
    }
}
