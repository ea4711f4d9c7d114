/*
 * Builds the award dialog's object tree in code and fills the private fields that Initialize and
 * WaitClicked rely on. Pictures that fail to load get a fallback colour, so the dialog still works
 * without them.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo;

public sealed partial class AwardGetDialogView
{
    internal const string GlowSprite = "Sprites/Effects/award_glow";

    /// <summary>Builds the award dialog (hidden) under <paramref name="parent"/>, with its animations.</summary>
    internal static AwardGetDialogView Build(GameObject parent)
    {
        // The dialog's own title is empty because the ribbon below carries the heading.
        var root = UiKit.Dialog(parent, "AwardGetDialog", "", new Vector2(860, 1040), out var panel);
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<AwardGetDialogView>();

        // A soft light behind the medal (radial glow and rays), drawn first so the ribbon and the medal lie over it.
        var glow = UiKit.Picture(panel, "Glow", GlowSprite, new Vector2(0, 110), new Vector2(700, 700));
        // An image without a sprite would show as a plain 700 by 700 square behind the medal, so
        // it is made invisible.
        if (glow.Sprite is null) glow.Color = Color.Clear;

        var ribbon = UiKit.Panel(panel, "Ribbon", "Sprites/UI/button_primary", new Vector2(0, 450), new Vector2(700, 140), raycast: false);
        if (ribbon.Sprite is null) ribbon.Color = UiKit.Palette.Accent;
        var heading = UiKit.Label(ribbon.GameObject, "Heading", "称号獲得！", new Vector2(0, 6), new Vector2(640, 110), UiKit.FontSizes.Heading, UiKit.Palette.White, bold: true);
        heading.ShadowColor = UiKit.Palette.AccentDark;
        heading.HorizontalOverflow = false;

        // Starts without a picture, which Initialize supplies. It shares the glow's centre, and at
        // 460 against 700 leaves 120 of the glow visible on each side.
        var image = UiKit.Picture(panel, "Image", null, new Vector2(0, 110), new Vector2(460, 460));

        var textGo = UiKit.Node(panel, "Text", new Vector2(0, -250), new Vector2(740, 150));
        var text = textGo.AddComponent<HyphenationText>();
        text.FontSize = UiKit.FontSizes.Body;
        text.Bold = true;
        text.Color = UiKit.Palette.Ink;
        text.Alignment = TextAlignment.Center;

        var ok = UiKit.Button(panel, "OkButton", "OK", new Vector2(0, -420), new Vector2(440, 130));

        var animator = root.AddComponent<Animator>();
        // The loaded controller has to contain the states named by AppearState and CloseState,
        // since the dialog plays both by name.
        animator.Controller = AnimatorControllerData.Load(UiKit.ResourcesOf(root), "Animations/AwardGetDialog");

        view._image = image;
        view._text = text;
        view._button = ok;
        view._animator = animator;
        return view;
    }
}
