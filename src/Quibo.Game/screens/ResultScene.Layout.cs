/*
 * Builds the result screen's object tree and connects it to the ResultScene component on the
 * canvas root. Build goes from back to front: shade, card shadow, card with its labels and
 * buttons, then an overlay layer for the award dialog and share panel. At the end it stores the
 * parts that change in the component's fields and binds the four buttons to its handlers. Texts
 * such as the mode and the counts are only placeholders here.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo;

public sealed partial class ResultScene
{
    /// <summary>
    /// The result card over the finished round: mode, count, best with the new-best mark, the three buttons,
    /// the award dialog (hidden) and the share panel (hidden) above them.
    /// </summary>
    internal sealed class Layout : IScreenLayout
    {
        public string Name => SceneName;

        public void Build(Scene scene)
        {
            var root = scene.CreateObject("ResultCanvas");
            root.Size = new Vector2(1080, 1920);
            var result = root.AddComponent<ResultScene>();
            // At 0.35 alpha the finished round remains visible behind the card.
            UiKit.Blocker(root, "Shade", UiKit.Palette.Shade with { A = 0.35f });

            // Same size as the card but centred 16 units lower (104 against 120), so a strip shows
            // below the card's bottom edge. It is created before the card to lie behind it.
            var cardShadow = UiKit.Panel(root, "CardShadow", "Sprites/UI/panel", new Vector2(0, 104), new Vector2(900, 1260), raycast: false);
            cardShadow.Color = new Color(0.12f, 0.08f, 0.05f, 0.3f);
            var card = UiKit.Panel(root, "Card", "Sprites/UI/panel", new Vector2(0, 120), new Vector2(900, 1260));
            if (card.Sprite is null) card.Color = UiKit.Palette.Cream;
            // Everything parented to c is placed relative to the card's centre, so moving the card
            // moves its content but not the shadow.
            var c = card.GameObject;
            UiKit.Label(c, "Heading", "けっか", new Vector2(0, 520), new Vector2(700, 100), UiKit.FontSizes.Heading, UiKit.Palette.Ink, bold: true);
            var mode = UiKit.Label(c, "Mode", "", new Vector2(0, 432), new Vector2(700, 70), UiKit.FontSizes.Small, UiKit.Palette.InkSoft, bold: true);
            UiKit.Label(c, "CountCaption", "仕分けた数", new Vector2(0, 330), new Vector2(700, 70), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true);
            var count = UiKit.Label(c, "ResultCount", "0", new Vector2(0, 150), new Vector2(560, 240), UiKit.FontSizes.Huge * 1.3f, UiKit.Palette.Accent, bold: true);
            count.OutlineColor = UiKit.Palette.White;
            count.OutlineWidth = 8;
            count.ShadowColor = UiKit.Palette.AccentDark with { A = 0.5f };
            count.ShadowOffset = new Vector2(0, -10);
            // Kept in a field of its own, apart from the count, so the component can reach it
            // separately.
            var unit = UiKit.Label(c, "Unit", "羽", new Vector2(120, 100), new Vector2(120, 100), UiKit.FontSizes.Heading, UiKit.Palette.Ink, bold: true);

            // The row spans x from -340 to 240, which leaves room for the watch button, whose left
            // edge is at 262. Widening either one closes the 22-unit gap.
            var bestRow = UiKit.Panel(c, "BestRow", "Sprites/UI/input_field", new Vector2(-50, -90), new Vector2(580, 120), raycast: false);
            if (bestRow.Sprite is null) bestRow.Color = UiKit.Palette.White;
            UiKit.Label(bestRow.GameObject, "BestCaption", "ベスト", new Vector2(-150, 0), new Vector2(240, 90), UiKit.FontSizes.Body, UiKit.Palette.InkSoft, bold: true);
            var best = UiKit.Label(bestRow.GameObject, "HighScoreCount", "0", new Vector2(120, 0), new Vector2(300, 100), UiKit.FontSizes.Title, UiKit.Palette.Ink, bold: true);
            // Beside the best: watch that round again (shown when it is kept).
            var watch = UiKit.Button(c, "WatchBestButton", "", new Vector2(318, -90), new Vector2(112, 112), UiKit.ButtonStyle.Round, "Sprites/Icons/arrow_right");
            var watchCaption = UiKit.Label(watch.GameObject, "Caption", "みる", new Vector2(0, -86), new Vector2(160, 50), UiKit.FontSizes.Tiny, UiKit.Palette.Ink, bold: true);
            watchCaption.HorizontalOverflow = false;

            // One node holds both badge and words, so switching it on or off shows or hides the
            // whole mark. Only the badge is rotated; turning this node would tilt the words too.
            var newBest = UiKit.Node(c, "NewBest", new Vector2(-290, 190), new Vector2(220, 220));
            // The rosette leans; the words under it stay level, large, red with a white rim, so they read at a glance.
            UiKit.Picture(newBest, "Badge", "Sprites/UI/badge_new", Vector2.Zero, new Vector2(220, 220)).GameObject.LocalRotation = -10;
            // Centred at x -264 on the card (-290 + 26) and 330 wide, the box starts at -429, just
            // inside the card's left edge at -450.
            var newBestText = UiKit.Label(newBest, "Label", "ベスト更新！", new Vector2(26, -132), new Vector2(330, 80), UiKit.FontSizes.Body + 4, Color.FromHex("#D93A3A"), bold: true);
            newBestText.OutlineColor = UiKit.Palette.White;
            newBestText.OutlineWidth = 7;
            newBestText.ShadowColor = UiKit.Palette.Ink with { A = 0.3f };
            newBestText.ShadowOffset = new Vector2(0, -5);
            newBestText.HorizontalOverflow = false;
            newBest.SetActive(false);

            var retry = UiKit.Button(c, "RetryButton", "もういちど", new Vector2(0, -290), new Vector2(680, 150), UiKit.ButtonStyle.Primary, "Sprites/Icons/retry", UiKit.FontSizes.Heading);
            // This button and the share button are 330 wide at -175 and 175, so with a 20-unit gap
            // they span -340 to 340, the same width as the retry button above them.
            var title = UiKit.Button(c, "TitleButton", "タイトルへ", new Vector2(-175, -470), new Vector2(330, 120), UiKit.ButtonStyle.Secondary, "Sprites/Icons/home", UiKit.FontSizes.Small);
            var share = UiKit.Button(c, "ShareButton", "シェア", new Vector2(175, -470), new Vector2(330, 120), UiKit.ButtonStyle.Secondary, "Sprites/Icons/share", UiKit.FontSizes.Small);

            // Parented to the canvas root and not the card, and created last, so the dialogs have
            // the full 1080 by 1920 area and lie over the card.
            var overlays = new GameObject("Overlays", root) { Size = new Vector2(1080, 1920) };
            result._awardGetDialogView = AwardGetDialogView.Build(overlays);
            var sharePanel = SharePanel.Build(overlays);

            result._resultCount = count;
            result._highScoreCount = best;
            // Holds the whole node, badge included, despite the field's name.
            result._highScoreLabel = newBest;
            result._modeLabel = mode;
            result._unitLabel = unit;
            result._shareSheet = sharePanel;
            // The object is stored, not the Button, so the component can show or hide it together
            // with its caption, which is its child.
            result._watchBestButton = watch.GameObject;
            watch.Bind(result, result.OnWatchBest);
            retry.Bind(result, result.OnRetry);
            title.Bind(result, result.OnTitle);
            share.Bind(result, result.OnShare);
        }
    }
}
