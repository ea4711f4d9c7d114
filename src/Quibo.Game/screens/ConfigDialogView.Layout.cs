using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo;

public sealed partial class ConfigDialogView
{
    /// <summary>Builds the settings dialog (hidden) under <paramref name="parent"/>; the name and credits dialogs are its siblings, over it.</summary>
    internal static ConfigDialogView Build(GameObject parent)
    {
        var root = UiKit.Dialog(parent, "ConfigDialog", "せってい", new Vector2(880, 1180), out var panel);
        var view = root.AddComponent<ConfigDialogView>();

        UiKit.Label(panel, "NameCaption", "なまえ", new Vector2(0, 350), new Vector2(700, 60), UiKit.FontSizes.Small, UiKit.Palette.InkSoft, bold: true);
        var field = UiKit.Panel(panel, "NameField", "Sprites/UI/input_field", new Vector2(0, 262), new Vector2(700, 110), raycast: false);
        if (field.Sprite is null) field.Color = UiKit.Palette.White;
        var name = UiKit.Label(field.GameObject, "UserName", "", Vector2.Zero, new Vector2(640, 100), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true);
        name.HorizontalOverflow = false;
        var nameButton = UiKit.Button(panel, "NameSettingButton", "なまえを変更", new Vector2(0, 110), new Vector2(560, 120), UiKit.ButtonStyle.Secondary);

        UiKit.Label(panel, "SoundCaption", "サウンド", new Vector2(-140, -50), new Vector2(260, 80), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true);
        var soundButton = UiKit.Button(panel, "SoundButton", "", new Vector2(140, -50), new Vector2(260, 120), UiKit.ButtonStyle.Secondary);
        var soundOn = new GameObject("SoundOn", soundButton.GameObject) { Size = new Vector2(260, 120) };
        UiKit.Picture(soundOn, "Icon", "Sprites/Icons/sound_on", new Vector2(-62, 4), new Vector2(72, 72));
        UiKit.Label(soundOn, "Label", "ON", new Vector2(34, 4), new Vector2(120, 80), UiKit.FontSizes.Body, UiKit.Palette.Good, bold: true);
        var soundOff = new GameObject("SoundOff", soundButton.GameObject) { Size = new Vector2(260, 120) };
        UiKit.Picture(soundOff, "Icon", "Sprites/Icons/sound_off", new Vector2(-62, 4), new Vector2(72, 72));
        UiKit.Label(soundOff, "Label", "OFF", new Vector2(34, 4), new Vector2(120, 80), UiKit.FontSizes.Body, UiKit.Palette.InkSoft, bold: true);

        var creditButton = UiKit.Button(panel, "CreditButton", "クレジット", new Vector2(0, -220), new Vector2(560, 120), UiKit.ButtonStyle.Secondary);
        var closeButton = UiKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, -430), new Vector2(560, 130));

        view._userName = name;
        view._soundOn = soundOn;
        view._soundOff = soundOff;
        view._nameSettingDialogView = NameSettingDialogView.Build(parent);
        view._creditDialogView = CreditDialogView.Build(parent);

        nameButton.Bind(view, view.OnNameSetting);
        soundButton.Bind(view, view.OnSound);
        creditButton.Bind(view, view.OnCredit);
        closeButton.Bind(view, view.OnClose);
        root.AddComponent<BackKeyHandler>().OnBack.Subscribe(_ => view.OnBack()).AddTo(view);
        return view;
    }
}
