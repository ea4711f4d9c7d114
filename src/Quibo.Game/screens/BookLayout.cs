using System.Numerics;
using Quibo.Engine;

namespace Quibo;

/// <summary>What the two books share on screen: the paper page, the header with the back button and the rate, the scrolling grid.</summary>
internal static class BookLayout
{
    public const float HeaderY = 820;

    public sealed record Page(GameObject Canvas, Button Back, Text Rate, GameObject GridContent, GameObject DialogRoot);

    public static Page Build(Scene scene, string title, string rateCaption, Vector2 cellSize, int columns)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Size = new Vector2(1080, 1920);

        // The page takes every press so nothing reaches the title screen underneath.
        var paper = UiKit.Picture(canvas, "Paper", "Sprites/Backgrounds/paper", Vector2.Zero, new Vector2(1080, 1920), preserveAspect: false, raycast: true);
        if (paper.Sprite is null) paper.Color = UiKit.Palette.Cream;

        var header = UiKit.Node(canvas, "Header", new Vector2(0, HeaderY), new Vector2(1080, 220));
        var back = UiKit.Button(header, "BackButton", "", new Vector2(-430, 0), new Vector2(150, 150), UiKit.ButtonStyle.Round, "Sprites/Icons/back");
        var titleLabel = UiKit.Label(header, "Title", title, new Vector2(-20, 0), new Vector2(560, 140), UiKit.FontSizes.Title, UiKit.Palette.Ink, bold: true);
        titleLabel.HorizontalOverflow = false;

        var ratePanel = UiKit.Panel(header, "RatePanel", "Sprites/UI/panel_inner", new Vector2(380, 0), new Vector2(250, 170), raycast: false);
        if (ratePanel.Sprite is null) ratePanel.Color = UiKit.Palette.White;
        UiKit.Label(ratePanel.GameObject, "Caption", rateCaption, new Vector2(0, 42), new Vector2(230, 50), UiKit.FontSizes.Tiny, UiKit.Palette.InkSoft, bold: true);
        var rate = UiKit.Label(ratePanel.GameObject, "Rate", "0%", new Vector2(0, -22), new Vector2(230, 90), UiKit.FontSizes.Heading, UiKit.Palette.Accent, bold: true);

        // The scrolling grid below the header.
        var viewportHeight = 1920 - 260 - 60;
        var viewport = UiKit.Node(canvas, "Scroll", new Vector2(0, (HeaderY - 130) - viewportHeight / 2f), new Vector2(1040, viewportHeight));
        viewport.AddComponent<Image>().Color = Color.Clear;
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollView>();
        var content = UiKit.Node(viewport, "Content", Vector2.Zero, new Vector2(1040, viewportHeight));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.ColumnCount = columns;
        grid.Spacing = new Vector2((1040 - 40 - columns * cellSize.X) / Math.Max(1, columns - 1), 34);
        grid.Padding = new Padding(20, 20, 20, 60);
        grid.FitHeight = true;
        scroll.Content = content;

        var dialogRoot = UiKit.Node(canvas, "DialogRoot", Vector2.Zero, new Vector2(1080, 1920));
        return new Page(canvas, back, rate, content, dialogRoot);
    }

    /// <summary>A grid cell of a book: a card (the sliced cell picture, or plain white without it) that is a button.</summary>
    public static GameObject Cell(string name, Vector2 size, out Image card, out Button button)
    {
        var root = new GameObject(name) { Size = size };
        card = root.AddComponent<Image>();
        var resources = UiKit.ResourcesOf(root);
        card.Sprite = resources.LoadSprite("Sprites/UI/cell");
        if (card.Sprite is null) card.Color = UiKit.Palette.White;
        else if (UiKit.SliceTable.TryGet(resources, "Sprites/UI/cell", out var border)) { card.Type = ImageType.Sliced; card.SliceBorder = border; }
        button = root.AddComponent<Button>();
        return root;
    }

    /// <summary>A dialog's frame: the shade that takes the presses under it, and the panel.</summary>
    public static GameObject DialogFrame(GameObject root, Vector2 panelSize, out Image panel)
    {
        UiKit.Blocker(root);
        panel = UiKit.Panel(root, "Panel", "Sprites/UI/panel", Vector2.Zero, panelSize);
        if (panel.Sprite is null) panel.Color = UiKit.Palette.White;
        return panel.GameObject;
    }
}
