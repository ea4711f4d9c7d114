/*
 * Builds the round screen's object tree in code and stores in MainScene's fields the parts that
 * the round controls later. Build settles the play mode, loads the bird list and the animator
 * controllers, creates the MainScene component, then goes through backdrop, field, HUD, miss view
 * and tutorial, with a helper for the larger pieces. The component has to exist before the helpers
 * run, because several of them assign its fields directly. Pieces meant for a later moment are
 * built at once but left inactive or at alpha 0, so the round only has to switch them on. Where
 * artwork is missing, plain shapes or font glyphs stand in.
 */
using System.Numerics;
using Quibo.Engine;
using ZarvikFramework;
using static Quibo.UiKit;

namespace Quibo;

public partial class MainScene
{
    /// <summary>
    /// The round screen: the backdrop with its three targets (farm pen left, pond right, sky above), the bird
    /// in the middle, the sorted count and the clock at the top, the countdown, the speed-up notice, the
    /// light, the miss replay over the field, and the tutorial overlay on the first round of a mode.
    /// </summary>
    /// <summary>Which birds the tutorial shows for each way, by duck id (content "TutorialSetting").</summary>
    internal sealed record TutorialSetting(int? LeftExampleDuckId, int? RightExampleDuckId, int? UpExampleDuckId);

    /// <summary>
    /// One instance can build the screen repeatedly: the bird list and the recording stay for its
    /// lifetime, while a direct start counts for a single Build. BestRoundLayout makes a new
    /// instance around its replay and calls Build on it with its own scene.
    /// </summary>
    internal sealed class Layout : IScreenLayout
    {
        /// <summary>
        /// Passed to Template together with the factory BuildDuck, so the bird can be made in code
        /// under this path.
        /// </summary>
        public const string DuckTemplatePath = "Prefab/Duck";
        public const string BackdropSprite = "Sprites/Backgrounds/round";
        public const string LightSprite = "Sprites/Effects/light";
        public const string MissCrossSprite = "Sprites/Effects/miss_cross";
        /// <summary>
        /// Optional content: BuildTutorial reads the result through null-conditional access and
        /// picks birds by kind when there is none.
        /// </summary>
        public const string TutorialSettingPath = "TutorialSetting";

        /// <summary>
        /// Null means that Build loads the list with DuckData.LoadAll.
        /// </summary>
        private readonly DuckData[]? _duckDataOverride;
        /// <summary>
        /// When set, Build adds a RoundPlayback and the replay overlay and takes the drag surface
        /// out of pointer input; null gives an ordinary round.
        /// </summary>
        private readonly Quibo.Rules.RoundReplay? _playback;
        /// <summary>
        /// Consumed by the next Build, which sets it back to false.
        /// </summary>
        private bool _startDirectly;
        /// <summary>
        /// Read only while _startDirectly is set; null keeps the mode already stored in GameData.
        /// </summary>
        private PlayMode? _directMode;

        public Layout() { }

        /// <summary>A round screen over a given bird list instead of "DuckData" (tests).</summary>
        internal Layout(DuckData[] duckData) => _duckDataOverride = duckData;

        /// <summary>The round screen playing a recorded round again (over the given bird list, in tests).</summary>
        internal Layout(Quibo.Rules.RoundReplay playback, DuckData[]? duckData = null)
        {
            _playback = playback;
            _duckDataOverride = duckData;
        }

        public string Name => "MainScene";

        /// <summary>The first round is started straight from the command line, in <paramref name="mode"/> when given.</summary>
        internal void StartDirectly(PlayMode? mode)
        {
            // Only noted here. Nothing changes in GameData until Build runs, so this has to be
            // called before the screen is built.
            _startDirectly = true;
            _directMode = mode;
        }

        public void Build(Scene scene)
        {
            // Started straight into a round from the command line: what the title screen would have
            // done first (the mode asked for there, advertising initialised).
            if (_startDirectly)
            {
                // Cleared first, so that a second round built from this instance keeps the mode
                // chosen in the meantime and does not initialise advertising again.
                _startDirectly = false;
                // Has to come before PlayMode is read below; otherwise the clock, the captions and
                // the tutorial would be built for the previous mode.
                if (_directMode is { } mode) GameData.Instance.PlayMode = mode;
                AdvertisementManager.Initialize();
            }

            var resources = scene.Engine.Resources;
            // The same array goes to the round, the tutorial's examples and the sprite warm-up, so
            // the three work from one set of birds.
            var duckData = _duckDataOverride ?? DuckData.LoadAll(resources);
            // Read once and passed on, so the clock's caption, its starting value and the
            // tutorial's text agree.
            var playMode = GameData.Instance.PlayMode;

            var duckController = AnimatorControllerData.Load(resources, "Animations/Duck");
            var countDownController = AnimatorControllerData.Load(resources, "Animations/CountDown");
            var lightController = AnimatorControllerData.Load(resources, "Animations/Light");
            var comboController = AnimatorControllerData.Load(resources, "Animations/DuckComboText");
            var missController = AnimatorControllerData.Load(resources, "Animations/MissAnimation");

            var controllerObject = scene.CreateObject("MainScene");
            // Created before the other canvases because the code below fills in its fields as the
            // parts come into being.
            var main = controllerObject.AddComponent<MainScene>();
            main._frameStats = controllerObject.AddComponent<RoundFrameStats>();
            main._duckData = duckData;

            var camera = scene.CreateObject("Main Camera");
            // TakeScreenShot hands this manager its target path one second into the ending.
            main._screenShotManager = camera.AddComponent<ScreenShotManager>();

            BuildBackdrop(scene);

            // The playing field: the drag surface, the three targets and the bird.
            var field = scene.CreateObject("FieldCanvas");
            // Canvas units with the origin in the middle: x runs from -540 to 540 and y from -960
            // to 960. FlickTrail.ToCanvas divides by the same 1080 and 1920, so a different size
            // here would shift the replayed flicks.
            field.Size = new Vector2(1080, 1920);
            // Invisible but open to the pointer. At three times the canvas, 3240 by 5760, it also
            // catches drags that begin outside the 1080 by 1920 area in a wide window.
            var flickArea = Rect(field, "FlickArea", Color.Clear, Vector2.Zero, new Vector2(1080 * 3, 1920 * 3), raycast: true);
            main._flickListener = flickArea.GameObject.AddComponent<FlickListener>();
            // After the listener, so that each step is recorded once the listener has handled it.
            main._fieldRecorder = flickArea.GameObject.AddComponent<FieldDragRecorder>();
            if (_playback is not null)
            {
                // Played again from its recording: the pointer has no say.
                main._playback = new RoundPlayback(_playback);
                // The listener stays in place: RoundPlayback.Advance calls its BeginDragFromReplay
                // and DragFromReplay directly, so recorded flicks still reach it with the raycast
                // off.
                flickArea.RaycastTarget = false;
            }
            BuildTargets(field);
            // The countdown and the miss cross use the same centre, (0, -20), so moving the bird
            // means moving them as well.
            var duckRoot = Node(field, "DuckRoot", new Vector2(0, -20), new Vector2(620, 620));
            main._duckRoot = duckRoot;
            // The factory captures the controller loaded above, so birds made from the template
            // share it and nothing is loaded again for a new one.
            main._duckPrefab = new Template<Duck>(DuckTemplatePath, () => BuildDuck(duckController));

            // Count, clock and the effects above the field.
            var hud = scene.CreateObject("HudCanvas");
            hud.Size = new Vector2(1080, 1920);
            BuildHud(hud, main, playMode);
            // The animator sits on the light's root because PlayLightAnimation moves
            // _lightAnimator.GameObject to the place where the sparkle shall appear.
            main._lightAnimator = BuildLight(hud).AddComponent<Animator>();
            main._lightAnimator.Controller = lightController;
            BuildCountDown(hud, main, countDownController);
            BuildSpeedUpNotice(hud, main, comboController);

            // In an ordinary round this is skipped and _flickTrail stays null, which is why the
            // playback code reaches the trail through null-conditional calls.
            if (_playback is not null) BuildPlaybackOverlay(scene, main, _playback);

            var missCanvas = scene.CreateObject("MissCanvas");
            missCanvas.Size = new Vector2(1080, 1920);
            main._missAnimationView = BuildMissView(missCanvas, missController);

            var tutorialCanvas = scene.CreateObject("TutorialCanvas");
            tutorialCanvas.Size = new Vector2(1080, 1920);
            BuildTutorial(tutorialCanvas, main, duckData, playMode);

            // ShowResult switches these off before it loads the result screen additively. The
            // backdrop is left out on purpose of that list's effect: it stays visible behind the
            // result. A replayed round ends in EndPlaybackAsync and does not reach that step.
            main._rootCanvases = [field, hud, missCanvas];

            // The birds' pictures load while the round starts, not at each kind's first appearance.
            SpriteWarmUp.Create(field, duckData.Select(d => d.Sprite));

            // The music manager lives here as on the title screen: the first one registered keeps playing.
            if (resources.LoadTemplate<BgmManager>(BgmManager.TemplatePath) is { } bgm) bgm.InstantiateRoot(scene);
        }

        private static void BuildBackdrop(Scene scene)
        {
            var backdrop = scene.CreateObject("Backdrop");
            backdrop.Size = new Vector2(1080, 1920);
            // Beyond the canvas (a wide full-screen window) the sky and the meadow carry on.
            Rect(backdrop, "SkyBeyond", Palette.Sky, new Vector2(0, 1200), new Vector2(1080 * 5, 2400));
            // Reaches from y -2400 to 0 while the sky covers 0 to 2400, so the two meet at the
            // canvas middle. Both are 5400 wide, five canvases.
            Rect(backdrop, "MeadowBeyond", Color.FromHex("#8CC965"), new Vector2(0, -1200), new Vector2(1080 * 5, 2400));
            var picture = Picture(backdrop, "Picture", BackdropSprite, Vector2.Zero, new Vector2(1080, 1920), preserveAspect: false);
            // Picture returns its image even when the sprite is not found, so a null Sprite is the
            // sign to draw the fallback. The same image then serves as the plain sky sheet.
            if (picture.Sprite is not null) return;
            // No picture: the same three places in plain shapes.
            picture.Color = Palette.Sky;
            // Centred at -560 and 800 high, it runs from -960, the canvas's bottom edge, up to
            // -160; the sky colour remains above it.
            Rect(backdrop, "Meadow", Color.FromHex("#8CC965"), new Vector2(0, -560), new Vector2(1080, 800));
            // Covers x from -570 to -230, so it runs 30 units past the left edge at -540 and
            // leaves no gap there. The pond mirrors it on the right.
            Rect(backdrop, "Pen", Palette.Farm, new Vector2(-400, -600), new Vector2(340, 420));
            Rect(backdrop, "Pond", Palette.Pond, new Vector2(400, -600), new Vector2(340, 420));
        }

        /// <summary>
        /// The signs only label the directions. They are built with the raycast off, so a drag that
        /// starts on one still reaches the flick area.
        /// </summary>
        private static void BuildTargets(GameObject field)
        {
            // Left: the farm pen; right: the pond; up: the sky.
            var targets = Node(field, "Targets", Vector2.Zero, new Vector2(1080, 1920));
            // In the kinds' colours, the same as the book's labels and the miss line's.
            Sign(targets, "LeftTarget", "アヒル", "Sprites/Icons/arrow_left", iconFirst: true, new Vector2(-330, -650), BirdKinds.Colour(DuckType.Duck));
            Sign(targets, "RightTarget", "カモ", "Sprites/Icons/arrow_right", iconFirst: false, new Vector2(340, -650), BirdKinds.Colour(DuckType.WildDuck));
            Sign(targets, "UpTarget", "そのほか", "Sprites/Icons/arrow_up", iconFirst: true, new Vector2(0, 680), BirdKinds.Colour(DuckType.Other));
        }

        /// <summary>
        /// Puts the arrow on the left or right of the text according to iconFirst, as a picture
        /// when the icon file exists and otherwise as a character within the text.
        /// </summary>
        private static void Sign(GameObject parent, string name, string text, string icon, bool iconFirst, Vector2 position, Color color)
        {
            var bg = Panel(parent, name, "Sprites/UI/panel_inner", position, new Vector2(320, 110), raycast: false);
            bg.Color = Palette.White.WithAlpha(bg.Sprite is null ? 0.82f : 0.94f);
            var hasIcon = UiKit.ResourcesOf(parent).Exists(icon, ".png");
            // Also steers the label below, which moves the opposite way by 0.35 of this value: an
            // icon at -104 puts the text at 36.4.
            var iconX = iconFirst ? -104f : 104f;
            if (hasIcon) Picture(bg.GameObject, "Icon", icon, new Vector2(iconX, 2), new Vector2(84, 84));
            // Without the icon the arrow joins the text and the label takes the middle at 300 wide
            // instead of 210: iconFirst false with "カモ" gives "カモ →", iconFirst true with "アヒル"
            // gives "← アヒル".
            var label = Label(bg.GameObject, "Label", hasIcon ? text : (iconFirst ? "← " : "") + text + (iconFirst ? "" : " →"),
                new Vector2(hasIcon ? -iconX * 0.35f : 0, 4), new Vector2(hasIcon ? 210 : 300, 96), FontSizes.Body + 2, color, bold: true);
            label.OutlineColor = Palette.White;
            label.OutlineWidth = 4;
            label.HorizontalOverflow = false;
        }

        /// <summary>
        /// Runs as the template's factory, so it makes a bird without parent, scene or sprite.
        /// Image and animator have to exist before Bind, which hands both to the Duck component.
        /// </summary>
        private static Duck BuildDuck(AnimatorControllerData? controller)
        {
            var go = new GameObject("Duck") { Size = new Vector2(620, 620) };
            var image = Picture(go, "Image", null, Vector2.Zero, new Vector2(560, 560));
            var animator = go.AddComponent<Animator>();
            animator.Controller = controller;
            var duck = go.AddComponent<Duck>();
            duck.Bind(image, animator);
            return duck;
        }

        private static void BuildHud(GameObject hud, MainScene main, PlayMode playMode)
        {
            var count = Panel(hud, "CountPanel", "Sprites/UI/panel", new Vector2(-285, 822), new Vector2(440, 190), raycast: false);
            if (count.Sprite is null) count.Color = Palette.White.WithAlpha(0.92f);
            Label(count.GameObject, "Caption", "仕分けた数", new Vector2(0, 52), new Vector2(400, 50), FontSizes.Tiny, Palette.InkSoft, bold: true);
            // Holds the bare number; the unit is a separate label, so a change of the count needs
            // no formatting with it.
            main._clearCountText = Label(count.GameObject, "Count", "0", new Vector2(-14, -22), new Vector2(300, 110), 100, Palette.Accent, bold: true);
            main._clearCountText.OutlineColor = Palette.White;
            main._clearCountText.OutlineWidth = 5;
            Label(count.GameObject, "Unit", "羽", new Vector2(160, -34), new Vector2(70, 70), FontSizes.Small, Palette.InkSoft, bold: true);

            var time = Panel(hud, "TimePanel", "Sprites/UI/panel", new Vector2(285, 822), new Vector2(440, 190), raycast: false);
            if (time.Sprite is null) time.Color = Palette.White.WithAlpha(0.92f);
            main._remainingTimeRoot = time.GameObject;
            // In the limited mode the clock covers the whole round, in the other mode a single
            // bird, and the caption says which.
            Label(time.GameObject, "Caption", playMode == PlayMode.LimitedTime ? "のこり時間" : "1羽のこり", new Vector2(0, 52), new Vector2(400, 50), FontSizes.Tiny, Palette.InkSoft, bold: true);
            // Only the text shown before the clock first writes to it; it sets no time limit
            // itself.
            var initial = playMode == PlayMode.LimitedTime ? SecondsForTimeAttack : SecondsForEndless;
            // One decimal with a point in any system language: 5 seconds appear as "5.0", not
            // "5,0".
            main._remainingTimeText = Label(time.GameObject, "Time", initial.ToString("F1", System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(-14, -22), new Vector2(300, 110), 100, Palette.Pond, bold: true);
            main._remainingTimeText.OutlineColor = Palette.White;
            main._remainingTimeText.OutlineWidth = 5;
            main._lowTimeCue = time.GameObject.AddComponent<LowTimeCue>();
            // The cue needs the label, so it can be bound only after the time text has been
            // created.
            main._lowTimeCue.Bind(main._remainingTimeText);
            Label(time.GameObject, "Unit", "秒", new Vector2(160, -34), new Vector2(70, 70), FontSizes.Small, Palette.InkSoft, bold: true);
        }

        /// <summary>The sparkle: its picture, or a star drawn with the font when there is none.</summary>
        private static GameObject BuildLight(GameObject hud)
        {
            // A starting place only; PlayLightAnimation sets a position from its list before it
            // plays the clip.
            var position = new Vector2(-59, 907);
            // The file is looked up before anything is created because the two cases need
            // different trees: a single image, or a node with two star labels.
            if (UiKit.ResourcesOf(hud).Exists(LightSprite, ".png"))
            {
                var light = Picture(hud, "Light", LightSprite, position, new Vector2(300, 300));
                // Transparent but active, so the animator added by Build can run without the
                // object being switched on first.
                light.Color = Color.White.WithAlpha(0);
                return light.GameObject;
            }
            var root = Node(hud, "Light", position, new Vector2(300, 300));
            // The group hides both stars through one alpha on the root, the counterpart of the
            // transparent colour in the picture case.
            root.AddComponent<CanvasGroup>().Alpha = 0;
            var star = Label(root, "Star", "★", Vector2.Zero, new Vector2(300, 300), 220, Palette.Gold, bold: true);
            star.OutlineColor = Palette.White;
            star.OutlineWidth = 10;
            var small = Label(root, "Spark", "★", new Vector2(110, 90), new Vector2(120, 120), 90, Palette.White, bold: true);
            small.OutlineColor = Palette.Gold;
            small.OutlineWidth = 6;
            return root;
        }

        private static void BuildCountDown(GameObject hud, MainScene main, AnimatorControllerData? controller)
        {
            var root = Node(hud, "CountDown", new Vector2(0, -20), new Vector2(1080, 700));
            // Paired by index with the texts below: i = 0 makes an object named "Three" that shows
            // "3". The loop's fixed count of 3 has to match both arrays.
            string[] names = ["Three", "Two", "One"];
            string[] texts = ["3", "2", "1"];
            for (var i = 0; i < 3; i++)
            {
                var t = Label(root, names[i], texts[i], Vector2.Zero, new Vector2(600, 460), 380, Palette.Accent, bold: true);
                t.OutlineColor = Palette.White;
                t.OutlineWidth = 14;
                t.ShadowColor = Palette.Ink.WithAlpha(0.35f);
                t.ShadowOffset = new Vector2(0, -12);
                // The digits and the start word lie on the same spot, so they have to begin
                // transparent or they would show on top of each other once the root is active.
                t.Alpha = 0;
            }
            // A whole word instead of one digit, hence the smaller font of 190 against 380 and a
            // box of 1040, just inside the canvas width.
            var start = Label(root, "Start", "スタート!", Vector2.Zero, new Vector2(1040, 300), 190, Palette.Bad, bold: true);
            start.OutlineColor = Palette.White;
            start.OutlineWidth = 12;
            start.ShadowColor = Palette.Ink.WithAlpha(0.35f);
            start.ShadowOffset = new Vector2(0, -10);
            start.Alpha = 0;
            main._countDownAnimator = root.AddComponent<Animator>();
            main._countDownAnimator.Controller = controller;
            // Inactive until the countdown is due; the alphas of 0 then still keep the labels
            // hidden until they are raised.
            root.SetActive(false);
        }

        /// <summary>
        /// Prepares what PlaySpeedUpAnimation uses: it writes the count, activates the root, waits
        /// for the clip to end and deactivates the root again.
        /// </summary>
        private static void BuildSpeedUpNotice(GameObject hud, MainScene main, AnimatorControllerData? controller)
        {
            var root = Node(hud, "SpeedUpNotification", new Vector2(0, 390), new Vector2(900, 320));
            var ribbon = Panel(root, "Ribbon", "Sprites/UI/panel_inner", new Vector2(0, -70), new Vector2(640, 96), raycast: false);
            ribbon.Color = Palette.Bad;
            var caption = Label(ribbon.GameObject, "Caption", "スピードアップ!", new Vector2(0, 4), new Vector2(600, 90), FontSizes.Body + 4, Palette.White, bold: true);
            caption.OutlineColor = Palette.AccentDark;
            caption.OutlineWidth = 3;
            // Empty until the notice plays; a cleared count of 10 then turns it into "10羽!".
            main._speedUpComboText = Label(root, "Combo", "", new Vector2(0, 60), new Vector2(900, 190), 150, Palette.Gold, bold: true);
            main._speedUpComboText.OutlineColor = Palette.Ink;
            main._speedUpComboText.OutlineWidth = 10;
            main._speedUpComboText.ShadowColor = Palette.Ink.WithAlpha(0.3f);
            main._speedUpComboText.ShadowOffset = new Vector2(0, -10);
            // Has to be on the root, since PlaySpeedUpAnimation shows and hides the notice through
            // this animator's GameObject.
            main._speedUpNotificationAnimator = root.AddComponent<Animator>();
            main._speedUpNotificationAnimator.Controller = controller;
            // Gives the ribbon and the count one common alpha.
            root.AddComponent<CanvasGroup>();
            root.SetActive(false);
        }

        /// <summary>
        /// Builds the parts for all endings of a round in one view: the wrong flick, the time-up
        /// for a single bird and the end of the limited mode. ShowResult and EndPlaybackAsync
        /// choose among them by direction and play mode.
        /// </summary>
        private static MissAnimationView BuildMissView(GameObject canvas, AnimatorControllerData? controller)
        {
            var root = Node(canvas, "MissAnimationView", Vector2.Zero, new Vector2(1080, 1920));
            // At 5400 by 5760 it darkens the area beyond the canvas too, and it starts
            // transparent.
            var shade = Rect(root, "Shade", Palette.Shade, Vector2.Zero, new Vector2(1080 * 5, 1920 * 3));
            shade.Alpha = 0;
            var left = Picture(root, "DuckLeft", null, Vector2.Zero, new Vector2(520, 520));
            var right = Picture(root, "DuckRight", null, Vector2.Zero, new Vector2(520, 520));
            var up = Picture(root, "DuckUp", null, Vector2.Zero, new Vector2(520, 520));
            // Switched off one by one, besides the root at the end, so that activating the view
            // does not show three empty pictures at once.
            foreach (var i in new[] { left, right, up }) i.GameObject.SetActive(false);

            // The cross lies over the bird as an open mark (a red rim round a faint fill), so both read:
            // the × as a ×, and through it the bird the player misjudged.
            var cross = Picture(root, "Cross", MissCrossSprite, new Vector2(0, -20), new Vector2(600, 600));
            // An image without a sprite is drawn as a plain coloured rectangle, as the backdrop's
            // fallback uses it, so its colour is cleared here. The glyph is a child and therefore
            // appears and disappears with the cross.
            if (cross.Sprite is null)
            {
                cross.Color = Color.Clear;
                var glyph = Label(cross.GameObject, "Glyph", "×", Vector2.Zero, new Vector2(600, 600), 560, Palette.Bad.WithAlpha(0.55f), bold: true);
                glyph.OutlineColor = Palette.White;
                glyph.OutlineWidth = 10;
            }
            cross.GameObject.SetActive(false);

            var banner = Label(root, "Miss", "ミス!", new Vector2(0, 560), new Vector2(900, 220), 170, Palette.Bad, bold: true);
            banner.OutlineColor = Palette.White;
            banner.OutlineWidth = 12;
            banner.GameObject.SetActive(false);

            // Under the bird: what it really was, and the kind with the way it should have gone.
            var panel = Panel(root, "Panel", "Sprites/UI/panel", new Vector2(0, -500), new Vector2(980, 280), raycast: false);
            if (panel.Sprite is null) panel.Color = Palette.White;
            var text = Label(panel.GameObject, "Text", "", new Vector2(0, 48), new Vector2(920, 130), 72, Palette.Ink, bold: true);
            // Bird names differ in length; this holds the line to the label's 920 units, inside
            // the 980 wide panel.
            text.HorizontalOverflow = false;
            var kind = Label(panel.GameObject, "Kind", "", new Vector2(0, -64), new Vector2(900, 96), FontSizes.Body + 12, Palette.Ink, bold: true);
            kind.HorizontalOverflow = false;
            kind.OutlineColor = Palette.White;
            kind.OutlineWidth = 4;
            panel.GameObject.SetActive(false);

            // The time-up words sit above the bird still on offer, and their caption in a card below it,
            // so neither covers the other.
            var timeUp = Label(root, "TimeUp", "タイムアップ!", new Vector2(0, 470), new Vector2(980, 300), 150, Palette.Bad, bold: true);
            timeUp.HorizontalOverflow = false;
            timeUp.OutlineColor = Palette.White;
            timeUp.OutlineWidth = 12;
            timeUp.ShadowColor = Palette.Ink.WithAlpha(0.35f);
            timeUp.ShadowOffset = new Vector2(0, -10);
            timeUp.GameObject.SetActive(false);
            // Shares its place with the time-up words. That works because a round ends in one way:
            // with no direction given, the limited mode plays the score-attack animation and the
            // other mode the time-up one.
            var finish = Label(root, "Finish", "しゅうりょう!", new Vector2(0, 470), new Vector2(980, 300), 140, Palette.Accent, bold: true);
            finish.HorizontalOverflow = false;
            finish.OutlineColor = Palette.White;
            finish.OutlineWidth = 12;
            finish.ShadowColor = Palette.Ink.WithAlpha(0.35f);
            finish.ShadowOffset = new Vector2(0, -10);
            finish.GameObject.SetActive(false);
            CaptionCard(root, "TimeCaption", "時間ぎれ");
            CaptionCard(root, "ScoreCaption", "60秒 おつかれさま！");

            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            var view = root.AddComponent<MissAnimationView>();
            // Receives the animator, the three bird pictures and the two text lines. The cross,
            // banner, time-up words and caption cards are not passed, so check for lookups by
            // object name before renaming them.
            view.Bind(animator, left, right, up, text, kind);
            root.SetActive(false);
            return view;
        }

        /// <summary>A time-up caption: dark words on a white card, where the miss line sits after a wrong flick.</summary>
        private static void CaptionCard(GameObject root, string name, string text)
        {
            // Covers y from -565 to -395, inside the miss panel's -640 to -360, so a card and that
            // panel must not be shown together.
            var card = Panel(root, name, "Sprites/UI/panel", new Vector2(0, -480), new Vector2(820, 170), raycast: false);
            if (card.Sprite is null) card.Color = Palette.White;
            var label = Label(card.GameObject, "Text", text, new Vector2(0, 4), new Vector2(760, 120), FontSizes.Heading, Palette.Ink, bold: true);
            label.HorizontalOverflow = false;
            label.OutlineColor = Palette.White;
            label.OutlineWidth = 4;
            // Lets the card and its words fade as one.
            card.GameObject.AddComponent<CanvasGroup>();
            card.GameObject.SetActive(false);
        }

        /// <summary>
        /// Builds the how-to-play panel for the current mode and leaves it hidden. MainScene
        /// receives the root and the close button and decides when to show it.
        /// </summary>
        private static void BuildTutorial(GameObject canvas, MainScene main, DuckData[] duckData, PlayMode playMode)
        {
            var root = Node(canvas, "Tutorial", Vector2.Zero, new Vector2(1080, 1920));
            // Comes before the panel, so that the close button is not placed beneath it.
            Blocker(root);
            var panel = Panel(root, "Panel", "Sprites/UI/panel", new Vector2(0, 0), new Vector2(960, 1500));
            if (panel.Sprite is null) panel.Color = Palette.Cream;
            var p = panel.GameObject;
            var title = Label(p, "Title", "あそびかた", new Vector2(0, 640), new Vector2(880, 120), FontSizes.Title, Palette.Accent, bold: true);
            title.OutlineColor = Palette.White;
            title.OutlineWidth = 6;
            // The 60 and 5 seconds are written out here and not taken from SecondsForTimeAttack
            // and SecondsForEndless. A change of those constants needs the same change here, and
            // in the "ScoreCaption" card.
            var modeLine = playMode == PlayMode.LimitedTime
                ? "60秒で 何羽仕分けられるかな？"
                : "1羽ごとに 5秒！ だんだん速くなるよ";
            Label(p, "Mode", modeLine, new Vector2(0, 540), new Vector2(880, 70), FontSizes.Small, Palette.InkSoft, bold: true).HorizontalOverflow = false;

            var examples = UiKit.ResourcesOf(p).LoadJsonQuiet<TutorialSetting>(TutorialSettingPath);
            // The rows are 290 apart, at 330, 40 and -250; with cards 250 high this leaves gaps of
            // 40.
            Row(p, "LeftRow", 330, Example(duckData, examples?.LeftExampleDuckId, DuckType.Duck), "←", "アヒルは ひだりへ", "牧場のさくへ", BirdKinds.Colour(DuckType.Duck));
            Row(p, "RightRow", 40, Example(duckData, examples?.RightExampleDuckId, DuckType.WildDuck), "→", "カモは みぎへ", "池へ", BirdKinds.Colour(DuckType.WildDuck));
            // Two kinds go upwards, so both are allowed; Other comes first and is preferred when
            // the content names no suitable bird.
            Row(p, "UpRow", -250, Example(duckData, examples?.UpExampleDuckId, DuckType.Other, DuckType.OtherAnimal), "↑", "それ以外は うえへ", "空へ", BirdKinds.Colour(DuckType.Other));

            Label(p, "Warning", "まちがえたら おしまい！", new Vector2(0, -450), new Vector2(880, 70), FontSizes.Body, Palette.Bad, bold: true);
            var close = Button(p, "CloseButton", "スタート！", new Vector2(0, -600), new Vector2(520, 140), ButtonStyle.Primary, fontSize: FontSizes.Heading);
            // No handler is attached here, so closing the tutorial depends on what MainScene does
            // with this button.
            main._tutorialCloseButton = close;
            main._tutorialObject = root;
            root.SetActive(false);
        }

        /// <summary>
        /// Lays out one direction from left to right: the bird, the arrow, then the instruction
        /// above its place. The colour tints the card at 0.18 alpha and the arrow in full.
        /// </summary>
        private static void Row(GameObject panel, string name, float y, DuckData? bird, string arrow, string line, string place, Color color)
        {
            var row = Node(panel, name, new Vector2(0, y), new Vector2(880, 260));
            var card = Rect(row, "Card", color.WithAlpha(0.18f), Vector2.Zero, new Vector2(880, 250));
            _ = card;
            var picture = Picture(row, "Picture", null, new Vector2(-300, 0), new Vector2(230, 230));
            // A null bird, when the list has none of the wanted kinds, leaves the picture without
            // a sprite while the rest of the row still appears.
            picture.Sprite = bird?.Sprite;
            var arrowLabel = Label(row, "Arrow", arrow, new Vector2(-110, 0), new Vector2(140, 200), 140, color, bold: true);
            arrowLabel.OutlineColor = Palette.White;
            arrowLabel.OutlineWidth = 6;
            var main = Label(row, "Line", line, new Vector2(180, 30), new Vector2(440, 90), FontSizes.Body + 4, Palette.Ink, bold: true);
            main.HorizontalOverflow = false;
            Label(row, "Place", place, new Vector2(180, -50), new Vector2(440, 60), FontSizes.Small, Palette.InkSoft, bold: true);
        }

        /// <summary>
        /// The tutorial's bird for one way: the one the content names, when it is in this round's list and of a
        /// kind that goes that way; otherwise the first bird of such a kind.
        /// </summary>
        internal static DuckData? Example(DuckData[] list, int? duckId, params DuckType[] kinds)
        {
            // The id alone is not enough. If the left row's id belongs to a WildDuck, the kind
            // check against Duck fails and the search below takes over, so the tutorial does not
            // teach a wrong direction.
            if (duckId is { } id && list.FirstOrDefault(d => d.DuckId == id) is { } named && kinds.Contains(named.DuckType)) return named;
            // The order of kinds outranks the order of the list: for Other, then OtherAnimal, an
            // Other in fifth place wins over an OtherAnimal in first.
            foreach (var kind in kinds)
                if (list.FirstOrDefault(d => d.DuckType == kind) is { } first) return first;
            return null;
        }
    }
}
