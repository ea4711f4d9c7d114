/*
 * Presents a round's text and picture over the result screen and lets the player copy, save or
 * dismiss them. Build creates the panel hidden and binds its buttons; Open then stores the text
 * and the picture's path, fills the widgets and makes the panel visible. The copy and save
 * handlers work from those stored values, not from the widgets, and report the outcome in the
 * status label, which the next Open clears.
 */
using System.Globalization;
using System.Numerics;
using Quibo.Engine;
using R3;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The desktop's share sheet: a panel over the result that shows the picture and the text to share, with
/// buttons to copy the text to the clipboard, save the picture to the user's pictures folder under a dated
/// name, and close.
/// </summary>
public sealed partial class SharePanel : Component, IShareSheet
{
    private Image _picture = null!;
    private Text _text = null!;
    private Text _status = null!;
    private string _shareText = "";
    private string _imagePath = "";

    public bool IsShowing => GameObject.ActiveSelf;
    public string SharedText => _shareText;
    public string ImagePath => _imagePath;
    internal Text StatusLabel => _status;

    /// <summary>Shows the panel with the text and the picture; returns at once.</summary>
    public void Open(string text, string link, string imagePath)
    {
        // An empty link adds no trailing line break: text "A" with link "" stays "A", while link
        // "B" gives "A" and "B" on two lines.
        _shareText = link.Length == 0 ? text : text + "\n" + link;
        _imagePath = imagePath;
        _text.Value = _shareText;
        _status.Value = "";
        _picture.Sprite = LoadPicture(imagePath, Engine.Log);
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Returns null when reading throws one of the caught types, so Open still shows the panel with
    /// its text; any other exception reaches the caller before the panel is activated.
    /// </summary>
    private static Sprite? LoadPicture(string file, Logger log)
    {
        try
        {
            // A fresh picture each time: the file is rewritten by every round.
            return Sprite.FromPngFile("share/" + Path.GetFileName(file) + "#" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture), file);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error($"share picture could not be read: {ex.Message}");
            return null;
        }
    }

    public void OnCopyText()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        var clipboard = Engine.Clipboard;
        if (clipboard is null)
        {
            _status.Value = "コピーできませんでした";
            return;
        }
        // Catches every exception type, so a failed copy ends as a status message instead of
        // leaving the click handler.
        try
        {
            clipboard.SetText(_shareText);
            _status.Value = "テキストをコピーしました";
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"clipboard: {ex.Message}");
            _status.Value = "コピーできませんでした";
        }
    }

    public void OnSaveImage()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        try
        {
            // Takes local time, so the file name matches the player's clock.
            var saved = SavePicture(_imagePath, DateTime.Now, Engine.Log);
            _status.Value = "画像を保存しました\n" + saved;
            Engine.Log.Info($"share picture saved: {saved}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The folder SavePicture used is local to it, so it is looked up again for the log and
            // the message.
            var folder = PicturesFolder(Engine.Log);
            Engine.Log.Error($"share picture could not be saved in {folder}: {ex.Message}");
            _status.Value = "画像を保存できませんでした\n" + folder;
        }
    }

    public void OnClose()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameObject.SetActive(false);
    }

    /// <summary>The player's pictures folder, as the desktop names it.</summary>
    public static string PicturesFolder(Logger log) => UserFolders.PicturesFolder(log);

    /// <summary>Copies the picture into the pictures folder as "Quibo_yyyyMMdd_HHmmss.png" (with a number when taken) and returns the new file.</summary>
    public static string SavePicture(string source, DateTime now, Logger log)
    {
        var folder = PicturesFolder(log);
        Directory.CreateDirectory(folder);
        var stem = "Quibo_" + now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        var target = Path.Combine(folder, stem + ".png");
        // Existing files are not overwritten: if the plain name and "_2" are both taken, the loop
        // stops at "_3".
        for (var n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"{stem}_{n}.png");
        // Copies the bytes unchanged; a missing source throws an IOException, which OnSaveImage
        // turns into the failure message.
        Files.WriteAllBytes(target, File.ReadAllBytes(source));
        return target;
    }

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>.</summary>
    internal static SharePanel Build(GameObject parent)
    {
        // Dialog returns its root inactive, and the view sits on that same root, so Open and
        // OnClose toggle the shade and panel together.
        var root = UiKit.Dialog(parent, "SharePanel", "シェア", new Vector2(960, 1720), out var panel);
        var view = root.AddComponent<SharePanel>();
        // The picture area is 418.5 by 744 units; the extra 24 leaves a white border of 12 on each
        // side.
        var frame = UiKit.Rect(panel, "PictureFrame", UiKit.Palette.White, new Vector2(0, 300), new Vector2(675 * 0.62f + 24, 1200 * 0.62f + 24));
        frame.GameObject.AddComponent<RectMask>();
        view._picture = UiKit.Picture(frame.GameObject, "Picture", null, Vector2.Zero, new Vector2(675 * 0.62f, 1200 * 0.62f));
        var textBox = UiKit.Panel(panel, "TextBox", "Sprites/UI/input_field", new Vector2(0, -215), new Vector2(820, 200), raycast: false);
        if (textBox.Sprite is null) textBox.Color = UiKit.Palette.White;
        view._text = UiKit.Label(textBox.GameObject, "Text", "", Vector2.Zero, new Vector2(780, 180), UiKit.FontSizes.Small, UiKit.Palette.Ink);
        view._status = UiKit.Label(panel, "Status", "", new Vector2(0, -370), new Vector2(880, 100), UiKit.FontSizes.Tiny, UiKit.Palette.InkSoft, bold: true);
        view._status.Wrap = true;
        // Centres at -222 and 222 with a width of 430 leave a gap of 14 units between the copy and
        // save buttons.
        UiKit.Button(panel, "CopyButton", "テキストをコピー", new Vector2(-222, -520), new Vector2(430, 120), UiKit.ButtonStyle.Secondary, "Sprites/Icons/copy", UiKit.FontSizes.Small)
            .Bind(view, view.OnCopyText);
        UiKit.Button(panel, "SaveButton", "画像を保存", new Vector2(222, -520), new Vector2(430, 120), UiKit.ButtonStyle.Secondary, "Sprites/Icons/save", UiKit.FontSizes.Small)
            .Bind(view, view.OnSaveImage);
        UiKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, -690), new Vector2(520, 120)).Bind(view, view.OnClose);
        // The back key takes the same path as the close button, tap sound included; the
        // subscription lasts as long as the view.
        root.AddComponent<BackKeyHandler>().OnBack.Subscribe(_ => view.OnClose()).AddTo(view);
        return view;
    }
}
