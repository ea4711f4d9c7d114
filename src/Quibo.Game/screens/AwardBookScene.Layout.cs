using System.Numerics;
using Quibo.Engine;

namespace Quibo;

public sealed partial class AwardBookScene
{
    public const string CellTemplatePath = "Prefab/AwardBookCell";

    internal sealed class Layout : IScreenLayout
    {
        public string Name => SceneName;

        public void Build(Scene scene)
        {
            // Three cells of 316 leave 1040 - 40 - 948 = 52 of the grid's width, so BookLayout
            // puts 26 between columns. The cell template uses the same 316 by 380; change both
            // together.
            var page = BookLayout.Build(scene, "称号図鑑", "達成率", new Vector2(316, 380), 3);
            var controller = page.Canvas.AddComponent<AwardBookScene>();
            controller._percentText = page.Rate;
            controller._contentRoot = page.GridContent;
            controller._backbutton = page.Back;
            controller._questionSprite = scene.Engine.Resources.LoadSprite("Sprites/Book/award_unknown");
            controller._emptySprite = scene.Engine.Resources.LoadSprite("Sprites/Book/award_empty");
            controller._cellViewTemplate = CellTemplate;
            controller._awardBookDetailsView = BuildDetailsView(page.DialogRoot);
        }
    }

    private static AwardBookDetailsView BuildDetailsView(GameObject parent)
    {
        var root = UiKit.Node(parent, "AwardBookDetailsView", Vector2.Zero, new Vector2(1080, 1920));
        var panel = BookLayout.DialogFrame(root, new Vector2(940, 1300), out _);
        var medal = UiKit.Picture(panel, "Image", "Sprites/Book/award_empty", new Vector2(0, 290), new Vector2(500, 500));
        var title = UiKit.Label(panel, "Title", "???", new Vector2(0, -60), new Vector2(860, 120), UiKit.FontSizes.Heading, UiKit.Palette.Ink, bold: true);
        title.HorizontalOverflow = false;
        var textNode = UiKit.Node(panel, "Text", new Vector2(0, -290), new Vector2(800, 300));
        var text = textNode.AddComponent<HyphenationText>();
        text.FontSize = UiKit.FontSizes.Small;
        text.Color = UiKit.Palette.InkSoft;
        text.Alignment = TextAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Top;
        var close = UiKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, -545), new Vector2(460, 140));
        var view = root.AddComponent<AwardBookDetailsView>();
        view.Bind(medal, title, text, close);
        // Hidden only after binding. The active flag is also what IsShowing reports, so a view
        // left active would keep the back key from leaving the screen.
        root.SetActive(false);
        return view;
    }

    /// <summary>
    /// The picture and "???" here are only starting content: ShowAwards calls Initialize on each
    /// cell and replaces both.
    /// </summary>
    internal static readonly Template<AwardBookCellView> CellTemplate = new(CellTemplatePath, () =>
    {
        var root = BookLayout.Cell("AwardBookCell", new Vector2(316, 380), out _, out var button);
        var image = UiKit.Picture(root, "Image", "Sprites/Book/award_unknown", new Vector2(0, 55), new Vector2(230, 230));
        var text = UiKit.Label(root, "Text", "???", new Vector2(0, -130), new Vector2(296, 100), UiKit.FontSizes.Tiny, UiKit.Palette.Ink, bold: true);
        text.HorizontalOverflow = false;
        text.LineSpacing = 0.95f;
        var view = root.AddComponent<AwardBookCellView>();
        view.Bind(image, button, text);
        return view;
    });

    [TemplateRegistration]
    internal static void RegisterTemplates(Resources resources) => resources.RegisterTemplate(CellTemplate);
}
