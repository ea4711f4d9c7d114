/*
 * Builds the ranking screen's object tree in code and hands the finished pieces to the
 * RankingScene controller. Build adds the controller first, because the back key, tabs and button
 * bind to it, then works down the panel from heading to back button. As a nested class it can
 * write the controller's private fields directly, and those must be set before the controller uses
 * them. Vertical positions are measured from the panel's centre, upwards positive, and the list
 * and own row are derived from the tabs' position. BuildTab and Invitation make the parts that
 * occur twice.
 */
using System.Numerics;
using Quibo.Engine;
using R3;
using ZarvikFramework;

namespace Quibo;

public partial class RankingScene
{
    /// <summary>
    /// The ranking overlay: a shade over the title, a panel with the heading, the two tabs, the top 20 in
    /// a scroll view, the player's own row fixed under it, and the back button.
    /// </summary>
    internal sealed class Layout : IScreenLayout
    {
        public const string EndlessTabLabel = "エンドレス";
        public const string LimitedTimeTabLabel = "タイムアタック";
        public const string EmptyHintText = "まだ記録がありません";
        public const string EmptyHintSubText = "1羽でも 仕分けたら ここに のるよ！";
        public const string FewHintText = "まだ ライバルは すくないみたい";
        public const string FewHintSubText = "記録を のばして 上を めざそう！";
        public const string InvitationSprite = "Sprites/Birds/pekin";

        /// <summary>
        /// The panel spans -900 to 900 vertically and -500 to 500 horizontally; the positions below
        /// have to stay inside that.
        /// </summary>
        private static readonly Vector2 PanelSize = new(1000, 1800);
        private static readonly Vector2 TabSize = new(440, 124);
        private static readonly Vector2 ListSize = new(940, 1060);

        public string Name => SceneName;

        public void Build(Scene scene)
        {
            var root = scene.CreateObject("RankingScene");
            root.Size = new Vector2(1080, 1920);
            var controller = root.AddComponent<RankingScene>();
            // AddTo ties the subscription to the controller, so it does not outlive the screen.
            root.AddComponent<BackKeyHandler>().OnBack.Subscribe(_ => controller.OnBack()).AddTo(controller);

            // Opened on its own the screen has no title under it: it brings its own background.
            var backdrop = UiKit.Picture(root, "Backdrop", "Sprites/Backgrounds/title", Vector2.Zero, new Vector2(1080, 1920), preserveAspect: false);
            // Without the sprite the picture is tinted as a plain sky-coloured area; the panels
            // below use the same kind of fallback.
            if (backdrop.Sprite is null) backdrop.Color = UiKit.Palette.Sky;
            // Hidden by default and handed to the controller, which can turn it on when no title
            // lies beneath.
            backdrop.GameObject.SetActive(false);
            controller._standaloneBackdrop = backdrop.GameObject;
            UiKit.Blocker(root);

            // Same size as the panel but 16 lower, so a strip shows along the bottom edge as a
            // shadow.
            var shadow = UiKit.Panel(root, "Shadow", "Sprites/UI/panel", new Vector2(0, -16), PanelSize, raycast: false);
            shadow.Color = new Color(0.12f, 0.08f, 0.05f, 0.3f);
            var panelImage = UiKit.Panel(root, "Panel", "Sprites/UI/panel", Vector2.Zero, PanelSize);
            if (panelImage.Sprite is null) panelImage.Color = UiKit.Palette.Cream;
            var panel = panelImage.GameObject;

            // Heading.
            UiKit.Picture(panel, "Icon", "Sprites/Icons/ranking", new Vector2(-230, 790), new Vector2(110, 110));
            var heading = UiKit.Label(panel, "Title", "ランキング", new Vector2(40, 786), new Vector2(440, 110), UiKit.FontSizes.Title, UiKit.Palette.Ink, bold: true);
            heading.HorizontalOverflow = false;

            // Tabs: tab 0 is Endless, tab 1 is Limited time.
            var tabs = UiKit.Node(panel, "Tabs", new Vector2(0, 650), new Vector2(PanelSize.X - 80, TabSize.Y));
            controller._tabBar = tabs.AddComponent<TabBar>();
            // The two tabs are centred at -228 and 228, which leaves a gap of 16 between them.
            var endless = BuildTab(tabs, "EndlessTab", EndlessTabLabel, new Vector2(-TabSize.X / 2 - 8, 0), out var endlessContent);
            var limited = BuildTab(tabs, "LimitedTimeTab", LimitedTimeTabLabel, new Vector2(TabSize.X / 2 + 8, 0), out var limitedContent);
            // The array order gives the tabs their indices, so it must stay in step with the
            // handlers bound below.
            controller._tabBar.SetContents([endlessContent, limitedContent]);
            endless.Bind(controller, controller.OnEndlessTab);
            limited.Bind(controller, controller.OnLimitedTimeTab);

            // The list: the rows in a scroll view on an inner panel joined to the tabs.
            var listTop = 650 - TabSize.Y / 2;
            var listCenter = new Vector2(0, listTop - ListSize.Y / 2);
            var frame = UiKit.Panel(panel, "ListFrame", "Sprites/UI/panel_inner", listCenter, ListSize, raycast: false);
            if (frame.Sprite is null) frame.Color = Color.FromHex("#F3EADB");
            // 24 smaller than the frame in both directions, which keeps the rows 12 inside its
            // border.
            var viewport = UiKit.Node(panel, "List", listCenter, ListSize - new Vector2(24, 24));
            // A transparent image gives the viewport a surface of its own, including where no row
            // lies.
            viewport.AddComponent<Image>().Color = Color.Clear;
            viewport.AddComponent<RectMask>();
            var scroll = viewport.AddComponent<ScrollView>();
            var content = UiKit.Node(viewport, "Content", Vector2.Zero, viewport.Size);
            var rows = content.AddComponent<VerticalLayoutGroup>();
            rows.Spacing = 8;
            rows.Padding = new Padding(0, 0, 10, 10);
            // The content grows with its rows. With 104 per row, 8 between and 10 at each end,
            // nine rows need 1020 and fit the viewport's 1036; ten need 1132 and scroll.
            rows.FitHeight = true;
            scroll.Content = content;
            controller._rankingPlayerViewRoot = content;

            // Over a leaderboard without entries, or with only a few: the mascot and a word of invitation fill the
            // frame instead of leaving most of it bare.
            controller._emptyHint = Invitation(panel, "EmptyHint", listCenter, EmptyHintText, EmptyHintSubText, 300);
            controller._fewHint = Invitation(panel, "FewHint", listCenter, FewHintText, FewHintSubText, 220);
            // Visible extent of the rows in panel coordinates: 58 + 518 - 10 = 566 at the top,
            // where the 10 matches the rows' padding, and 58 - 518 = -460 at the bottom. Change
            // these together with the viewport size.
            controller._listTop = listCenter.Y + (ListSize.Y - 24) / 2 - 10;
            controller._listBottom = listCenter.Y - (ListSize.Y - 24) / 2;

            // The player's own row, fixed under the list.
            var ownTop = listTop - ListSize.Y - 24;
            var caption = UiKit.Label(panel, "SelfCaption", "あなたの順位", new Vector2(-260, ownTop - 30), new Vector2(400, 56),
                UiKit.FontSizes.Small, UiKit.Palette.InkSoft, bold: true, align: TextAlignment.Left);
            caption.HorizontalOverflow = false;
            var self = new GameObject("SelfPlayerView", panel) { LocalPosition = new Vector3(0, ownTop - 60 - RankingPlayerView.RowSize.Y / 2, 0) };
            controller._selfPlayerView = RankingPlayerView.Build(self, highlight: true);
            // Shows the loading text until the controller fills the row with an entry.
            controller._selfPlayerView.SetLoading();

            UiKit.Button(panel, "BackButton", "もどる", new Vector2(0, -PanelSize.Y / 2 + 110), new Vector2(420, 130),
                UiKit.ButtonStyle.Secondary, "Sprites/Icons/back").Bind(controller, controller.OnBack);

            // Falls back to a template made on the spot when none is found under the path, so the
            // controller gets one either way.
            controller._rankingPlayerViewTemplate = scene.Engine.Resources.LoadTemplate<RankingPlayerView>(RankingPlayerView.TemplatePath)
                ?? RankingPlayerView.CreateTemplate();
        }

        /// <summary>
        /// Builds a hidden block of picture, main line and smaller line, centred on the list; the
        /// controller decides when to show it.
        /// </summary>
        private static GameObject Invitation(GameObject panel, string name, Vector2 center, string line, string sub, float pictureSize)
        {
            // The height is the picture plus 200 for the two lines. With a picture of 300 the
            // block is 500 high: picture centred at 100, main line at -90, smaller line at -160.
            var root = UiKit.Node(panel, name, center, new Vector2(ListSize.X - 60, pictureSize + 200));
            var h = root.Size.Y;
            UiKit.Picture(root, "Picture", InvitationSprite, new Vector2(0, h / 2 - pictureSize / 2), new Vector2(pictureSize, pictureSize));
            var main = UiKit.Label(root, "Line", line, new Vector2(0, h / 2 - pictureSize - 40), new Vector2(ListSize.X - 80, 70), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true);
            main.HorizontalOverflow = false;
            var small = UiKit.Label(root, "Sub", sub, new Vector2(0, h / 2 - pictureSize - 110), new Vector2(ListSize.X - 80, 60), UiKit.FontSizes.Small, UiKit.Palette.InkSoft, bold: true);
            small.HorizontalOverflow = false;
            // Starts hidden, so no invitation appears before the controller asks for it.
            root.SetActive(false);
            return root;
        }

        /// <summary>
        /// Builds one tab with both its looks and returns the button for binding; the looks go out
        /// through content for the tab bar.
        /// </summary>
        private static Button BuildTab(GameObject parent, string name, string label, Vector2 position, out TabBar.Content content)
        {
            var tab = UiKit.Node(parent, name, position, TabSize);
            var hit = tab.AddComponent<Image>();
            // Both look panels are made with raycast off, so this clear image covers the full tab
            // area for presses whichever look is showing.
            hit.Color = Color.Clear;
            var button = tab.AddComponent<Button>();
            var on = UiKit.Panel(tab, "On", "Sprites/UI/tab_on", Vector2.Zero, TabSize, raycast: false);
            if (on.Sprite is null) on.Color = UiKit.Palette.Accent;
            var onLabel = UiKit.Label(on.GameObject, "Label", label, new Vector2(0, 2), TabSize - new Vector2(40, 0), UiKit.FontSizes.Body, UiKit.Palette.White, bold: true);
            onLabel.ShadowColor = UiKit.Palette.AccentDark;
            onLabel.HorizontalOverflow = false;
            // 12 lower in height and shifted down by 6: it spans -62 to 50 against the "on" look's
            // -62 to 62. The bottom edges meet the list alike, and the selected tab stands taller.
            var off = UiKit.Panel(tab, "Off", "Sprites/UI/tab_off", new Vector2(0, -6), TabSize - new Vector2(0, 12), raycast: false);
            if (off.Sprite is null) off.Color = Color.FromHex("#E6DCCB");
            var offLabel = UiKit.Label(off.GameObject, "Label", label, new Vector2(0, 0), TabSize - new Vector2(40, 12), UiKit.FontSizes.Body, UiKit.Palette.InkSoft, bold: true);
            offLabel.HorizontalOverflow = false;
            // Until the first leaderboard loads no tab is selected: both show their "off" look.
            on.GameObject.SetActive(false);
            content = new TabBar.Content { OnObject = on.GameObject, OffObject = off.GameObject };
            return button;
        }
    }
}
