/*
 * Assembles the credits dialog and returns its view. Build takes the frame from UiKit.Dialog, puts
 * the view on the frame's root, and routes both the close button and the back key to the view's
 * OnClose, so either way out plays the same tap sound and hides the dialog.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo;

public sealed partial class CreditDialogView
{
    internal const string CreditText =
        "企画・プログラム・アート・サウンド\nQuibo制作チーム\n\n" +
        "フォント\nM PLUS Rounded 1c\n(M+ FONTS Project)\nNoto Sans KR・Noto Emoji\nSIL Open Font License 1.1\n\n" +
        "ランキング\nQuibo ランキングサーバー";

    /// <summary>Builds the credits dialog (hidden) under <paramref name="parent"/>.</summary>
    internal static CreditDialogView Build(GameObject parent)
    {
        var root = UiKit.Dialog(parent, "CreditDialog", "クレジット", new Vector2(880, 1240), out var panel);
        var view = root.AddComponent<CreditDialogView>();
        var body = UiKit.Label(panel, "Credits", CreditText, new Vector2(0, 40), new Vector2(780, 860), UiKit.FontSizes.Small, UiKit.Palette.Ink);
        body.LineSpacing = 1.1f;
        var close = UiKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, -500), new Vector2(520, 130));
        close.Bind(view, view.OnClose);
        // Tied to the view, so the subscription ends with it.
        root.AddComponent<BackKeyHandler>().OnBack.Subscribe(_ => view.OnClose()).AddTo(view);
        return view;
    }
}
