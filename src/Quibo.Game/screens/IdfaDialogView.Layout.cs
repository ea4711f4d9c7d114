/*
 * Builds the advertising-consent pre-prompt and returns its view; the only button is bound to
 * OnClick, which hides the dialog and clears the flag that ShowAsync waits on, so a caller
 * awaiting ShowAsync continues after that press.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo;

public sealed partial class IdfaDialogView
{
    /// <summary>Builds the consent pre-prompt (hidden) under <paramref name="parent"/>.</summary>
    internal static IdfaDialogView Build(GameObject parent)
    {
        var root = UiKit.Dialog(parent, "IdfaDialog", "広告についてのお願い", new Vector2(900, 900), out var panel);
        var view = root.AddComponent<IdfaDialogView>();
        UiKit.Label(panel, "Body",
            "このあと表示される確認で「許可」を選ぶと、\nあなたに合った広告が表示されやすくなります。\nいただいた収益はゲームの開発に使われます。",
            new Vector2(0, 40), new Vector2(800, 420), UiKit.FontSizes.Tiny, UiKit.Palette.Ink).Wrap = true;
        UiKit.Button(panel, "NextButton", "次へ", new Vector2(0, -300), new Vector2(480, 130)).Bind(view, view.OnClick);
        return view;
    }
}
