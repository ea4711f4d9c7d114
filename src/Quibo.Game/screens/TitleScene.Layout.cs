using System.Globalization;
using System.Numerics;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

public sealed partial class TitleScene
{
    /// <summary>
    /// The title screen: the pond background and logo, the two mode buttons with their best scores, a row of
    /// round buttons (rankings, duck book, award book, settings), the settings dialogs, the hidden consent
    /// pre-prompt, the quiet notice shown while progress cannot be stored, and the music manager that stays across screens.
    /// </summary>
    internal sealed class Layout : IScreenLayout
    {
        public string Name => SceneName;

        /// <summary>Decoded during the splash, so that the title appears whole at once.</summary>
        public IReadOnlyList<string> Pictures { get; } =
        [
            "Sprites/Backgrounds/title", "Sprites/Title/logo", "Sprites/Icons/ranking", "Sprites/Icons/duck_book",
            "Sprites/Icons/award_book", "Sprites/Icons/settings", "Sprites/UI/panel_inner", "Sprites/UI/panel",
            "Sprites/UI/button_primary", "Sprites/UI/button_secondary", "Sprites/UI/button_round",
        ];

        public void Build(Scene scene)
        {
            // The music manager of the game lives from here on (a duplicate brought by a later visit switches itself off).
            if (scene.Engine.Resources.LoadTemplate<BgmManager>(BgmManager.TemplatePath) is { } bgm) bgm.InstantiateRoot(scene);

            var root = scene.CreateObject("TitleCanvas");
            root.Size = new Vector2(1080, 1920);
            var title = root.AddComponent<TitleScene>();

            var bg = UiKit.Picture(root, "Background", "Sprites/Backgrounds/title", Vector2.Zero, new Vector2(1080, 1920), preserveAspect: false);
            if (bg.Sprite is null) bg.Color = UiKit.Palette.Sky;
            UiKit.Picture(root, "Logo", "Sprites/Title/logo", new Vector2(0, 520), new Vector2(900, 560));

            var data = GameData.Instance;
            var endless = UiKit.Button(root, "EndlessButton", "エンドレス", new Vector2(0, -60), new Vector2(720, 170), fontSize: UiKit.FontSizes.Heading);
            Best(endless.GameObject, data.EndlessHighScore);
            var limited = UiKit.Button(root, "LimitedTimeButton", "タイムアタック", new Vector2(0, -310), new Vector2(720, 170), fontSize: UiKit.FontSizes.Heading);
            Best(limited.GameObject, data.LimitedTimeHighScore);
            // Beside a mode whose best round is kept: watch it again.
            var watchEndless = WatchBest(root, "WatchEndlessBestButton", new Vector2(-440, -60), PlayMode.Endless);
            var watchLimited = WatchBest(root, "WatchLimitedTimeBestButton", new Vector2(-440, -310), PlayMode.LimitedTime);

            var row = new GameObject("Menu", root) { LocalPosition = new Vector3(0, -620, 0), Size = new Vector2(1000, 260) };
            var ranking = UiKit.IconButton(row, "RankingButton", "Sprites/Icons/ranking", "ランキング", new Vector2(-360, 0));
            var duckBook = UiKit.IconButton(row, "DuckBookButton", "Sprites/Icons/duck_book", "図鑑", new Vector2(-120, 0));
            var awardBook = UiKit.IconButton(row, "AwardBookButton", "Sprites/Icons/award_book", "称号", new Vector2(120, 0));
            var settings = UiKit.IconButton(row, "SettingsButton", "Sprites/Icons/settings", "せってい", new Vector2(360, 0));

            var pill = UiKit.Panel(root, "FooterBack", "Sprites/UI/panel_inner", new Vector2(0, -860), new Vector2(960, 84), raycast: false);
            pill.Color = UiKit.Palette.White with { A = 0.85f };
            var footer = UiKit.Label(root, "Footer", "アヒルは左へ、カモは右へ、それ以外は上へフリック！", new Vector2(0, -860), new Vector2(1000, 60),
                UiKit.FontSizes.Tiny, UiKit.Palette.Ink, bold: true);
            footer.HorizontalOverflow = false;

            // Shown only while progress cannot be stored: a quiet line at the top, no sound, nothing to close.
            var notice = UiKit.Panel(root, "SaveNotice", "Sprites/UI/panel_inner", new Vector2(0, 890), new Vector2(520, 68), raycast: false);
            notice.Color = UiKit.Palette.White with { A = 0.8f };
            UiKit.Label(notice.GameObject, "Text", SaveNoticeText, new Vector2(0, 2), new Vector2(480, 56),
                UiKit.FontSizes.Tiny, UiKit.Palette.InkSoft, bold: true).HorizontalOverflow = false;
            notice.GameObject.SetActive(false);
            title._saveNotice = notice.GameObject;

            var dialogs = new GameObject("Dialogs", root) { Size = new Vector2(1080, 1920) };
            title._configDialogView = ConfigDialogView.Build(dialogs);
            title._idfaDialogView = IdfaDialogView.Build(dialogs);

            watchEndless?.Bind(title, () => title.OnWatchBest(PlayMode.Endless));
            watchLimited?.Bind(title, () => title.OnWatchBest(PlayMode.LimitedTime));
            endless.Bind(title, title.OnEndlessMode);
            limited.Bind(title, title.OnTimeAttack);
            ranking.Bind(title, title.OnRanking);
            duckBook.Bind(title, title.OnDuckBook);
            awardBook.Bind(title, title.OnAwardBook);
            settings.Bind(title, title.OnConfirmDialog);
        }

        private static Button? WatchBest(GameObject root, string name, Vector2 position, PlayMode mode)
        {
            if (!BestRounds.CanWatch(UiKit.EngineOf(root).Paths, mode)) return null;
            var button = UiKit.Button(root, name, "", position, new Vector2(104, 104), UiKit.ButtonStyle.Round, "Sprites/Icons/arrow_right");
            UiKit.Label(button.GameObject, "Caption", "みる", new Vector2(0, -78), new Vector2(140, 46), UiKit.FontSizes.Tiny, UiKit.Palette.Ink, bold: true)
                .HorizontalOverflow = false;
            return button;
        }

        private static void Best(GameObject button, int score)
        {
            var badge = UiKit.Panel(button, "Best", "Sprites/UI/panel_inner", new Vector2(250, 70), new Vector2(230, 72), raycast: false);
            if (badge.Sprite is null) badge.Color = UiKit.Palette.Gold;
            UiKit.Label(badge.GameObject, "Value", string.Format(CultureInfo.InvariantCulture, "ベスト {0}", score), new Vector2(0, 2), new Vector2(200, 60),
                UiKit.FontSizes.Tiny, UiKit.Palette.Ink, bold: true).HorizontalOverflow = false;
        }
    }
}
