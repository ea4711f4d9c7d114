/*
 * Lays out the duck book screen and defines the two templates it is filled from: the bird cell and
 * the detail dialog. Layout.Build creates the page and hands the controller its cell template,
 * grid, rate label and dialog root; the controller makes the cells later. The cell template passes
 * the dialog template on to each cell's view, which creates a dialog on a tap. Both templates
 * start in the not-found state, and the views replace it only for a found bird.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo;

public sealed partial class DuckBookScene
{
    public const string DuckViewTemplatePath = "Prefab/DuckView";
    public const string DetailDialogTemplatePath = "Prefab/DuckDetailDialog";
    private const string UnknownBirdSprite = "Sprites/Book/unknown_bird";

    internal sealed class Layout : IScreenLayout
    {
        public string Name => SceneName;

        public void Build(Scene scene)
        {
            var page = BookLayout.Build(scene, "アヒル図鑑", "発見率", new Vector2(316, 400), 3);
            var controller = page.Canvas.AddComponent<DuckBookScene>();
            controller._duckViewTemplate = DuckViewTemplate;
            controller._duckViewRoot = page.GridContent;
            controller._achievementRate = page.Rate;
            // Dialogs are created under this root and not in the grid; the controller looks at its
            // children to tell whether one is open.
            controller._datailDialogRoot = page.DialogRoot;
            page.Back.OnClick.Subscribe(_ => controller.OnBack()).AddTo(controller);
        }
    }

    internal static readonly Template<DuckDetailDialogView> DetailDialogTemplate = new(DetailDialogTemplatePath, () =>
    {
        var root = new GameObject("DuckDetailDialog") { Size = new Vector2(1080, 1920) };
        var panel = BookLayout.DialogFrame(root, new Vector2(940, 1380), out _);
        var pictureCard = UiKit.Panel(panel, "PictureCard", "Sprites/UI/panel_inner", new Vector2(0, 300), new Vector2(640, 640), raycast: false);
        // Without the sprite the panel gets a plain cream fill. ShowKind later tints this same
        // image for a found bird.
        if (pictureCard.Sprite is null) pictureCard.Color = UiKit.Palette.Cream;
        var icon = UiKit.Picture(panel, "Icon", UnknownBirdSprite, new Vector2(0, 300), new Vector2(580, 580));
        var name = UiKit.Label(panel, "Name", "???", new Vector2(0, -70), new Vector2(840, 110), UiKit.FontSizes.Heading, UiKit.Palette.Ink, bold: true);
        name.HorizontalOverflow = false;
        // The kind and where it goes, in the kind's colour; shown once the bird has been found.
        var kind = KindPill(panel, new Vector2(0, -170), new Vector2(520, 76), UiKit.FontSizes.Small);
        var descriptionNode = UiKit.Node(panel, "Description", new Vector2(0, -360), new Vector2(800, 270));
        var description = descriptionNode.AddComponent<HyphenationText>();
        description.FontSize = UiKit.FontSizes.Small;
        description.Color = UiKit.Palette.InkSoft;
        description.Alignment = TextAlignment.Left;
        description.VerticalAlignment = VerticalAlignment.Top;
        description.LineSpacing = 1.15f;
        // This text stays for a bird not yet found, because the view's Initialize returns before
        // writing any field.
        description.Value = "まだ見つけていない鳥です。ラウンドで正しく仕分けると、ここに姿と説明がのります。";
        var close = UiKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, -585), new Vector2(460, 140));
        var view = root.AddComponent<DuckDetailDialogView>();
        // Name, description and kind are all Text, so swapping them here would still compile and
        // show text in the wrong place.
        view.Bind(name, description, icon, close, pictureCard, kind);
        // Left inactive so that a new dialog can be filled by Initialize before Show turns it on.
        root.SetActive(false);
        return view;
    });

    internal static readonly Template<DuckView> DuckViewTemplate = new(DuckViewTemplatePath, () =>
    {
        var root = BookLayout.Cell("DuckView", new Vector2(316, 400), out var card, out var button);
        var icon = UiKit.Picture(root, "Icon", UnknownBirdSprite, new Vector2(0, 45), new Vector2(270, 270));
        var name = UiKit.Label(root, "Name", "???", new Vector2(0, -148), new Vector2(290, 70), UiKit.FontSizes.Tiny + 2, UiKit.Palette.Ink, bold: true);
        name.HorizontalOverflow = false;
        var kind = KindPill(root, new Vector2(-58, 160), new Vector2(180, 58), UiKit.FontSizes.Tiny);
        var view = root.AddComponent<DuckView>();
        view.Bind(name, icon, button, DetailDialogTemplate, card, kind);
        return view;
    });

    /// <summary>A rounded pill with a white label: the bird's kind. Hidden until a found bird fills it.</summary>
    private static Text KindPill(GameObject parent, Vector2 position, Vector2 size, float fontSize)
    {
        // The label must stay a direct child of the pill: callers keep only the label, and
        // ShowKind finds the pill through the label's parent to colour and show it.
        var pill = UiKit.Panel(parent, "Kind", "Sprites/UI/pill", position, size, raycast: false);
        // The text box is 16 units narrower than the pill, 8 on each side: a 180-wide pill leaves
        // 164 for the text.
        var label = UiKit.Label(pill.GameObject, "Label", "", new Vector2(0, 2), new Vector2(size.X - 16, size.Y), fontSize, UiKit.Palette.White, bold: true);
        label.HorizontalOverflow = false;
        pill.GameObject.SetActive(false);
        return label;
    }

    [TemplateRegistration]
    internal static void RegisterTemplates(Resources resources)
    {
        resources.RegisterTemplate(DuckViewTemplate);
        resources.RegisterTemplate(DetailDialogTemplate);
    }
}
