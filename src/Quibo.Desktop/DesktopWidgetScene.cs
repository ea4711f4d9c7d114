/*
 * Builds a screen of live widgets by hand: a text field whose content is echoed above it, a masked
 * list of thirty buttons that report the row picked, and a grid of ten cells. Register stores
 * Build under Name in the engine's scene table, and Build then creates the object tree from the
 * root canvas downwards. Every text goes through Label, whose defaults Build overrides where a
 * widget needs another size, alignment or colour. Subscriptions carry input back into the Echo and
 * Picked labels.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Desktop;

/// <summary>
/// A screen for checking the widgets in the window: a text input, a scroll view over a list of buttons
/// (clipped to its viewport) and a grid. Registered by the executable only.
/// </summary>
public static class DesktopWidgetScene
{
    public const string Name = "DesktopWidgetScene";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static readonly Color Ink = Color.FromHex("#3A2E2A");

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.Size = new Vector2(1080, 1920);
        var bg = root.AddComponent<Image>();
        bg.Color = Color.FromHex("#FDF7EC");
        bg.RaycastTarget = false;

        var echo = Label(root, "Echo", "入力：", new Vector2(0, 860), 40);

        var inputGo = new GameObject("Input", root) { LocalPosition = new Vector3(0, 760, 0), Size = new Vector2(800, 110) };
        inputGo.AddComponent<Image>().Color = Color.White;
        inputGo.AddComponent<RectMask>();
        var input = inputGo.AddComponent<InputField>();
        // Label makes boxes 1000 wide, more than the 800 of this field, so both texts are cut to
        // 760, which leaves 20 units free on each side.
        var text = Label(inputGo, "Text", "", Vector2.Zero, 48);
        text.GameObject.Size = new Vector2(760, 100);
        text.Alignment = TextAlignment.Left;
        var placeholder = Label(inputGo, "Placeholder", "名前を入力してね", Vector2.Zero, 48);
        placeholder.GameObject.Size = new Vector2(760, 100);
        placeholder.Alignment = TextAlignment.Left;
        placeholder.Color = Color.FromHex("#B0A59E");
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.OnValueChanged.Subscribe(v => echo.Value = "入力：" + v).AddTo(input);

        var viewport = new GameObject("List", root) { LocalPosition = new Vector3(0, 200, 0), Size = new Vector2(900, 860) };
        viewport.AddComponent<Image>().Color = Color.FromHex("#EFE4D2");
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollView>();
        // The height of 100 is only a start value. Thirty rows need 30 * 120 + 29 * 16 + 2 * 20 =
        // 4104 units against a viewport of 860, so there is plenty to scroll.
        var content = new GameObject("Content", viewport) { Size = new Vector2(900, 100) };
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.Padding = Padding.All(20);
        layout.FitHeight = true;
        scroll.Content = content;
        var picked = Label(root, "Picked", "選んだ：なし", new Vector2(0, -290), 40);
        for (var i = 1; i <= 30; i++)
        {
            var row = new GameObject($"Row{i}", content) { Size = new Vector2(840, 120) };
            row.AddComponent<Image>().Color = i % 2 == 0 ? Color.White : Color.FromHex("#FFF3DF");
            var button = row.AddComponent<Button>();
            // A for loop has one variable for all its passes, so a handler capturing i would
            // report 31 for every row. The copy keeps each row's own number.
            var n = i;
            Label(row, "Label", $"{i}位　マガモ　{1000 - i * 7}羽", Vector2.Zero, 44);
            button.OnClick.Subscribe(_ => picked.Value = $"選んだ：{n}位").AddTo(button);
        }

        var grid = new GameObject("Grid", root) { LocalPosition = new Vector3(0, -600, 0), Size = new Vector2(900, 400) };
        var g = grid.AddComponent<GridLayoutGroup>();
        // Five cells take 5 * 160 + 4 * 20 = 880 of the 900 width, and two such rows take 340 of
        // the 400 height.
        g.CellSize = new Vector2(160, 160);
        g.Spacing = new Vector2(20, 20);
        string[] names = ["家鴨", "鴨", "白鳥", "鶏", "鳩", "雀", "鷺", "鵜", "雁", "鴛鴦"];
        foreach (var name in names)
        {
            var cell = new GameObject(name, grid);
            cell.AddComponent<Image>().Color = Color.FromHex("#8ED0F0");
            Label(cell, "Label", name, Vector2.Zero, 44);
        }
    }

    /// <summary>
    /// The box height follows the font size, 44 giving 70.4. The returned component lets the caller
    /// change the text or reach its object afterwards.
    /// </summary>
    private static Text Label(GameObject parent, string name, string value, Vector2 pos, float size)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(pos, 0), Size = new Vector2(1000, size * 1.6f) };
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = Ink;
        return t;
    }
}
