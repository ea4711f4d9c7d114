/*
 * Builds the player-name dialog: a hint, an input field with its placeholder, a caution line, and
 * the OK and close buttons. Build then stores the parts the view works with in its private fields
 * and binds the buttons to OnOk and OnClose. Show uses those fields unchecked, so they must be set
 * before the view is returned.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo;

public sealed partial class NameSettingDialogView
{
    /// <summary>Builds the name dialog (hidden, caution notice hidden) under <paramref name="parent"/>.</summary>
    internal static NameSettingDialogView Build(GameObject parent)
    {
        var root = UiKit.Dialog(parent, "NameSettingDialog", "なまえの設定", new Vector2(900, 820), out var panel);
        var view = root.AddComponent<NameSettingDialogView>();

        UiKit.Label(panel, "Hint", "ランキングに表示されるなまえです\n2〜10文字で入力してください", new Vector2(0, 150), new Vector2(780, 130),
            UiKit.FontSizes.Small, UiKit.Palette.InkSoft);
        var box = UiKit.Panel(panel, "InputField", "Sprites/UI/input_field", new Vector2(0, 10), new Vector2(740, 120));
        if (box.Sprite is null) box.Color = UiKit.Palette.White;
        var input = box.GameObject.AddComponent<InputField>();
        var text = UiKit.Label(box.GameObject, "Text", "", Vector2.Zero, new Vector2(680, 100), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true, align: TextAlignment.Left);
        text.HorizontalOverflow = false;
        var placeholder = UiKit.Label(box.GameObject, "Placeholder", "なまえを入力", Vector2.Zero, new Vector2(680, 100), UiKit.FontSizes.Body, UiKit.Palette.InkSoft with { A = 0.6f }, align: TextAlignment.Left);
        // The field is given two overlapping labels of the same size and place, one for the typed
        // text and one for the prompt.
        input.TextComponent = text;
        input.Placeholder = placeholder;

        // The object is kept, not the Text, because the view only switches the notice on and off
        // and its wording stays fixed.
        var caution = UiKit.Label(panel, "Caution", "通信できませんでした。もう一度お試しください", new Vector2(0, -100), new Vector2(800, 70),
            UiKit.FontSizes.Tiny, UiKit.Palette.Bad, bold: true).GameObject;
        caution.SetActive(false);

        var ok = UiKit.Button(panel, "OkButton", "OK", new Vector2(0, -250), new Vector2(480, 130));
        // No caption: the icon alone marks it. Show hides this button on a first visit.
        var close = UiKit.Button(panel, "CloseButton", "", new Vector2(380, 340), new Vector2(110, 110), UiKit.ButtonStyle.Round, "Sprites/Icons/close");

        view._inputField = input;
        view._caution = caution;
        view._okButton = ok;
        view._closeButton = close;
        ok.Bind(view, view.OnOk);
        close.Bind(view, view.OnClose);
        return view;
    }
}
