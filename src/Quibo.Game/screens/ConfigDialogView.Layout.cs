/*
 * Builds the settings dialog and connects its buttons to the view's handlers. Build creates the
 * panel, the two volume rows, and the name and credits dialogs, then stores in the view the parts
 * that change later. Labels, the sound switch and the volume bars show no real settings until the
 * view's Initialize has run, so that call must come before the dialog is shown.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo;

public sealed partial class ConfigDialogView
{
    /// <summary>Builds the settings dialog (hidden) under <paramref name="parent"/>; the name and credits dialogs are its siblings, over it.</summary>
    internal static ConfigDialogView Build(GameObject parent)
    {
        var root = UiKit.Dialog(parent, "ConfigDialog", "せってい", new Vector2(880, 1440), out var panel);
        var view = root.AddComponent<ConfigDialogView>();

        UiKit.Label(panel, "NameCaption", "なまえ", new Vector2(0, 480), new Vector2(700, 60), UiKit.FontSizes.Small, UiKit.Palette.InkSoft, bold: true);
        var field = UiKit.Panel(panel, "NameField", "Sprites/UI/input_field", new Vector2(0, 392), new Vector2(700, 110), raycast: false);
        if (field.Sprite is null) field.Color = UiKit.Palette.White;
        var name = UiKit.Label(field.GameObject, "UserName", "", Vector2.Zero, new Vector2(640, 100), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true);
        name.HorizontalOverflow = false;
        var nameButton = UiKit.Button(panel, "NameSettingButton", "なまえを変更", new Vector2(0, 240), new Vector2(560, 120), UiKit.ButtonStyle.Secondary);

        UiKit.Label(panel, "SoundCaption", "サウンド", new Vector2(-140, 80), new Vector2(260, 80), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true);
        var soundButton = UiKit.Button(panel, "SoundButton", "", new Vector2(140, 80), new Vector2(260, 120), UiKit.ButtonStyle.Secondary);
        // The button has two complete faces in the same place, one for on and one for off. Both
        // exist from the start, and ShowSound later leaves exactly one active.
        var soundOn = new GameObject("SoundOn", soundButton.GameObject) { Size = new Vector2(260, 120) };
        UiKit.Picture(soundOn, "Icon", "Sprites/Icons/sound_on", new Vector2(-62, 4), new Vector2(72, 72));
        UiKit.Label(soundOn, "Label", "ON", new Vector2(34, 4), new Vector2(120, 80), UiKit.FontSizes.Body, UiKit.Palette.Good, bold: true);
        var soundOff = new GameObject("SoundOff", soundButton.GameObject) { Size = new Vector2(260, 120) };
        UiKit.Picture(soundOff, "Icon", "Sprites/Icons/sound_off", new Vector2(-62, 4), new Vector2(72, 72));
        UiKit.Label(soundOff, "Label", "OFF", new Vector2(34, 4), new Vector2(120, 80), UiKit.FontSizes.Body, UiKit.Palette.InkSoft, bold: true);

        var creditButton = UiKit.Button(panel, "CreditButton", "クレジット", new Vector2(0, -370), new Vector2(560, 120), UiKit.ButtonStyle.Secondary);
        var closeButton = UiKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, -560), new Vector2(560, 130));

        // The two volumes: − and + in tenths, a bar and the percentage.
        var music = VolumeRow(panel, "MusicVolume", "おんがく", -70);
        // The rows are 120 high and 140 apart, which leaves 20 between them. They fill the space
        // from the sound button's lower edge at 20 to the credits button's upper edge at -310, so
        // a further row needs the others moved.
        var effects = VolumeRow(panel, "EffectsVolume", "こうかおん", -210);
        view._musicBar = music.Bar;
        view._musicValue = music.Value;
        view._effectsBar = effects.Bar;
        view._effectsValue = effects.Value;
        // The buttons pass a direction, not a value: OnVolume adds it to the current step, stores
        // the result and redraws both bars. Until Initialize has created the volume settings, a
        // press does nothing.
        music.Down.Bind(view, () => view.OnVolume(AudioChannel.Music, -1));
        music.Up.Bind(view, () => view.OnVolume(AudioChannel.Music, +1));
        effects.Down.Bind(view, () => view.OnVolume(AudioChannel.Effects, -1));
        effects.Up.Bind(view, () => view.OnVolume(AudioChannel.Effects, +1));

        view._userName = name;
        view._soundOn = soundOn;
        view._soundOff = soundOff;
        // Both dialogs are created after this one under the same parent, and that order puts them
        // on top of it.
        view._nameSettingDialogView = NameSettingDialogView.Build(parent);
        view._creditDialogView = CreditDialogView.Build(parent);

        nameButton.Bind(view, view.OnNameSetting);
        soundButton.Bind(view, view.OnSound);
        creditButton.Bind(view, view.OnCredit);
        closeButton.Bind(view, view.OnClose);
        // The view's OnBack ignores the key while this dialog is hidden or the credits are open,
        // so a press meant for the credits does not close the settings too.
        root.AddComponent<BackKeyHandler>().OnBack.Subscribe(_ => view.OnBack()).AddTo(view);
        return view;
    }

    /// <summary>
    /// Shared by the row built here and by ShowVolume, which sizes and places the fill from it. At
    /// half volume the fill is 120 wide and centred at -120 + 60 = -60, so its left end stays on
    /// the track's left end at -120.
    /// </summary>
    internal const float VolumeBarWidth = 240;

    /// <summary>
    /// Only what the caller needs from a row: the buttons to bind, and the bar and text that
    /// ShowVolume updates.
    /// </summary>
    private sealed record VolumeControls(Button Down, Button Up, Image Bar, Text Value);

    /// <summary>
    /// Lays out one row centred at height y in the panel, without binding the buttons, so the same
    /// code serves both channels.
    /// </summary>
    private static VolumeControls VolumeRow(GameObject panel, string name, string caption, float y)
    {
        var row = UiKit.Node(panel, name, new Vector2(0, y), new Vector2(800, 120));
        UiKit.Label(row, "Caption", caption, new Vector2(-300, 0), new Vector2(200, 80), UiKit.FontSizes.Small, UiKit.Palette.Ink, bold: true).HorizontalOverflow = false;
        var down = UiKit.Button(row, "Down", "−", new Vector2(-150, 0), new Vector2(100, 100), UiKit.ButtonStyle.Secondary, fontSize: UiKit.FontSizes.Heading);
        // Centred at 40, the track runs from -80 to 160, which leaves 20 to the button on either
        // side. A wider bar needs the buttons moved as well.
        var track = UiKit.Panel(row, "Track", "Sprites/UI/bar_progress_bg", new Vector2(40, 0), new Vector2(VolumeBarWidth, 60), raycast: false);
        if (track.Sprite is null) track.Color = UiKit.Palette.Cream;
        // The fill grows from the track's left end.
        var fill = UiKit.Panel(track.GameObject, "Fill", "Sprites/UI/bar_progress_fill", Vector2.Zero, new Vector2(VolumeBarWidth, 60), raycast: false);
        if (fill.Sprite is null) fill.Color = UiKit.Palette.Good;
        var up = UiKit.Button(row, "Up", "+", new Vector2(230, 0), new Vector2(100, 100), UiKit.ButtonStyle.Secondary, fontSize: UiKit.FontSizes.Heading);
        // Empty until ShowVolume writes the percentage.
        var value = UiKit.Label(row, "Value", "", new Vector2(345, 0), new Vector2(120, 80), UiKit.FontSizes.Small, UiKit.Palette.InkSoft, bold: true);
        value.HorizontalOverflow = false;
        return new VolumeControls(down, up, fill, value);
    }
}
