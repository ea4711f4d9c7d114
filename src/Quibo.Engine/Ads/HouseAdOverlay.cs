/*
 * Builds a house advertisement from a creative, animates it and tells VideoAds how it ended.
 * Create assembles the whole node tree through Build before attaching the component, so the button
 * and lists exist when Awake and Update run. Update only advances the elapsed time, and Apply
 * derives the pose of the card, slides, dots, progress bar and skip control from that one value.
 * The ending goes through End (time up or skipped), OnDestroy (removed from outside) or Abandon
 * (silent), and the shared _done flag lets only the first of them act.
 */
using System.Globalization;
using System.Numerics;
using R3;

namespace Quibo.Engine.Ads;

/// <summary>
/// The house advertisement on screen: a full-window overlay in the persistent screen (drawn above every
/// screen, taking every press), an animated card of <see cref="VideoAds.AdLengthSeconds"/> whose slides
/// promote the game's own features, a skip button from <see cref="VideoAds.SkipAfterSeconds"/> on, and a
/// "TEST" badge in test mode. It reports its end to the SDK once: finished, skipped, or failed if it is
/// destroyed before either.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    /// <summary>
    /// The card's growth takes the full 0.35 s; its fade-in uses 70% of that, about 0.245 s, so it
    /// is opaque before it stops growing.
    /// </summary>
    private const float EnterSeconds = 0.35f;
    private const float SlideFadeSeconds = 0.25f;

    private string _placementId = "";
    private float _elapsed;
    /// <summary>
    /// Set before anything is reported or destroyed, so the OnDestroy that follows finds it true
    /// and sends no second result.
    /// </summary>
    private bool _done;
    private GameObject _card = null!;
    private CanvasGroup _cardGroup = null!;
    private readonly List<CanvasGroup> _slides = [];
    /// <summary>
    /// BaseY is the resting height the sine motion is added to; Phase shifts each picture's wave so
    /// that neighbours do not move in step.
    /// </summary>
    private readonly List<(GameObject Node, float BaseY, float Phase)> _bobbing = [];
    private readonly List<Image> _dots = [];
    private GameObject _progressFill = null!;
    private float _progressWidth;
    private GameObject _skipCountdown = null!;
    private Text _skipCountdownText = null!;
    private Button _skipButton = null!;
    private Color _accent;
    private Color _dotIdle;
    /// <summary>
    /// Kept from Create because Build loads pictures before this component is attached to its
    /// object.
    /// </summary>
    private Resources _resources = null!;

    public string PlacementId => _placementId;
    public float Elapsed => _elapsed;
    /// <summary>
    /// The boundary is inclusive: at exactly 3 s skipping is allowed. Skip and the visibility of
    /// the button both use this test, so they cannot disagree.
    /// </summary>
    public bool CanSkip => _elapsed >= VideoAds.SkipAfterSeconds;
    public Button SkipButton => _skipButton;
    public bool ShowsTestBadge { get; private set; }

    internal static HouseAdOverlay Create(GameEngine engine, string placementId, HouseAdCreative creative, bool testMode)
    {
        var root = engine.Scenes.Persistent.CreateObject("HouseAd");
        root.Size = engine.Canvas.ReferenceSize;
        var overlay = new HouseAdOverlay { _placementId = placementId, _resources = engine.Resources };
        // Build must come before AddComponent: Awake subscribes to the skip button that Build
        // creates.
        overlay.Build(root, creative, testMode);
        root.AddComponent(overlay);
        return overlay;
    }

    private void Build(GameObject root, HouseAdCreative c, bool testMode)
    {
        _accent = SafeColor(c.Accent, new Color(0.95f, 0.55f, 0.16f));
        var background = SafeColor(c.Background, new Color(0.99f, 0.97f, 0.92f));
        var ink = SafeColor(c.Ink, new Color(0.23f, 0.18f, 0.16f));
        _dotIdle = ink with { A = 0.25f };

        // Everything under the advertisement is covered and unreachable.
        Rect(root, "Blocker", new Color(0.07f, 0.05f, 0.05f, 0.9f), Vector2.Zero, new Vector2(1080 * 3, 1920 * 3), raycast: true);

        _card = Node(root, "Card", new Vector2(0, -10), new Vector2(920, 1460));
        _cardGroup = _card.AddComponent<CanvasGroup>();
        // Rounded shapes with the game's dark outline, like every other panel (plain rectangles without the pictures).
        Box(_card, "Shadow", new Color(0, 0, 0, 0.35f), new Vector2(0, -16), new Vector2(920, 1460), FillSprite);
        Box(_card, "Paper", background, Vector2.Zero, new Vector2(920, 1460), BoxSprite);
        var header = Box(_card, "Header", _accent, new Vector2(0, 592), new Vector2(876, 250), BoxSprite).GameObject;
        // The logo is used only if its picture exists; a null or missing one falls back to the
        // brand name as text.
        if (c.Logo is { } logo && _resources.Exists(logo, ".png"))
            Picture(header, "Logo", logo, new Vector2(0, 20), new Vector2(520, 170));
        else
            Label(header, "Brand", c.Brand, new Vector2(0, 30), new Vector2(860, 140), 112, Color.White, bold: true, outline: ink with { A = 0.35f });
        Label(header, "Tagline", c.Tagline, new Vector2(0, -82), new Vector2(860, 60), 40, Color.White, bold: true);

        var slideArea = Node(_card, "Slides", new Vector2(0, 60), new Vector2(860, 900));
        // An empty slide list becomes one slide with the brand as headline, so Apply always has a
        // slide to show and never divides by a count of zero.
        var slides = c.Slides.Count > 0 ? c.Slides : [new HouseAdSlide { Headline = c.Brand }];
        for (var i = 0; i < slides.Count; i++)
        {
            var s = slides[i];
            var slide = Node(slideArea, "Slide" + i, Vector2.Zero, slideArea.Size);
            var group = slide.AddComponent<CanvasGroup>();
            group.Alpha = i == 0 ? 1 : 0;
            _slides.Add(group);
            // A slide without a colour, or with one that cannot be parsed, takes the card's
            // accent.
            var tint = s.Color is { } hex ? SafeColor(hex, _accent) : _accent;
            Box(slide, "Disc", tint with { A = 0.16f }, new Vector2(0, 190), new Vector2(760, 460), FillSprite);
            // Missing pictures are dropped before the layout is worked out, so the remaining ones
            // are sized and centred as if the others had not been listed.
            var pictures = s.Pictures.Where(p => _resources.Exists(p, ".png")).ToList();
            var n = pictures.Count;
            var size = n <= 1 ? 400f : n == 2 ? 320f : 240f;
            for (var k = 0; k < n; k++)
            {
                // Centres the row on zero with gaps of 20. Two pictures of 320 land at -170 and
                // 170; three of 240 at -260, 0 and 260.
                var x = (k - (n - 1) / 2f) * (size + 20);
                var pic = Picture(slide, "Picture" + k, pictures[k], new Vector2(x, 190), new Vector2(size, size));
                // The 190 must match the Y the picture was placed at, since Apply overwrites the
                // height from it on each update.
                _bobbing.Add((pic.GameObject, 190, k * 1.3f + i));
            }
            Label(slide, "Headline", s.Headline, new Vector2(0, -140), new Vector2(840, 110), 76, ink, bold: true);
            var body = Label(slide, "Body", s.Body, new Vector2(0, -310), new Vector2(800, 220), 42, ink with { A = 0.8f });
            body.Wrap = true;
            body.LineSpacing = 1.1f;
        }
        // A single slide gets no dots, which leaves _dots empty and Apply's dot loop idle. Three
        // slides put them at -44, 0 and 44.
        for (var i = 0; i < slides.Count && slides.Count > 1; i++)
        {
            var x = (i - (slides.Count - 1) / 2f) * 44;
            _dots.Add(Box(_card, "Dot" + i, _dotIdle, new Vector2(x, -438), new Vector2(26, 26), DotSprite, sliced: false));
        }

        var cta = Box(_card, "Cta", _accent, new Vector2(0, -560), new Vector2(720, 140), PillSprite).GameObject;
        Label(cta, "Label", c.Cta, new Vector2(0, 4), new Vector2(680, 120), 50, Color.White, bold: true).HorizontalOverflow = false;

        _progressWidth = 820;
        Rect(_card, "ProgressTrack", ink with { A = 0.12f }, new Vector2(0, -680), new Vector2(_progressWidth, 16));
        // Starts with no width at the track's left end, x = -410; Apply widens it from there.
        _progressFill = Rect(_card, "ProgressFill", _accent, new Vector2(-_progressWidth / 2, -680), new Vector2(0, 16)).GameObject;

        // Badges and the skip control sit above the card, in the window's top corners.
        var badge = Box(root, "AdBadge", new Color(0, 0, 0, 0.55f), new Vector2(-430, 850), new Vector2(130, 64), PillSprite).GameObject;
        Label(badge, "Label", c.AdLabel, new Vector2(0, 2), new Vector2(120, 60), 34, Color.White, bold: true);
        if (testMode)
        {
            ShowsTestBadge = true;
            var test = Box(root, "TestBadge", new Color(0.89f, 0.2f, 0.2f), new Vector2(-270, 850), new Vector2(150, 64), PillSprite).GameObject;
            Label(test, "Label", "TEST", new Vector2(0, 2), new Vector2(140, 60), 36, Color.White, bold: true);
        }

        _skipCountdown = Box(root, "SkipCountdown", new Color(0, 0, 0, 0.55f), new Vector2(420, 850), new Vector2(96, 96), DotSprite, sliced: false).GameObject;
        _skipCountdownText = Label(_skipCountdown, "Label", "", new Vector2(0, 2), new Vector2(90, 90), 48, Color.White, bold: true);
        // Shares the corner with the countdown and overlaps it, so Apply keeps just one of the two
        // active. It takes presses, unlike the other boxes, because it carries the button.
        var skipBg = Box(root, "Skip", new Color(1, 1, 1, 0.95f), new Vector2(370, 850), new Vector2(250, 96), PillSprite, raycast: true);
        Label(skipBg.GameObject, "Label", c.SkipLabel, new Vector2(0, 2), new Vector2(230, 90), 42, ink, bold: true).HorizontalOverflow = false;
        _skipButton = skipBg.GameObject.AddComponent<Button>();
        skipBg.GameObject.SetActive(false);
        _skipCountdownText.Value = string.Format(CultureInfo.InvariantCulture, c.SkipInLabel, (int)VideoAds.SkipAfterSeconds);
        // Must be set before Apply below, which formats the countdown with it.
        _skipInLabel = c.SkipInLabel;
        // Puts everything in its pose for time zero, so the card does not appear at full size and
        // opacity before the first update.
        Apply();
    }

    private string _skipInLabel = "{0}";

    protected override void Awake()
    {
        // The subscription is tied to this component and ends with it.
        _skipButton.OnClick.Subscribe(_ => Skip()).AddTo(this);
    }

    protected override void Start() => Engine.Ads.Started(_placementId);

    protected internal override void Update()
    {
        if (_done) return;
        // Unscaled time keeps the advertisement running and ending on schedule when the game's
        // time scale is slowed or zero.
        _elapsed += Engine.Clock.UnscaledDeltaTime;
        if (_elapsed >= VideoAds.AdLengthSeconds)
        {
            // Clamped so that the last pose is drawn with a full progress bar and Elapsed never
            // reads above the length.
            _elapsed = VideoAds.AdLengthSeconds;
            Apply();
            End(ShowResult.Finished);
            return;
        }
        Apply();
    }

    /// <summary>Skips the advertisement once skipping is allowed.</summary>
    public void Skip()
    {
        // Calls before the skip time or after the end do nothing, whether they come from the
        // button or from other code.
        if (_done || !CanSkip) return;
        End(ShowResult.Skipped);
    }

    private void Apply()
    {
        var t = _elapsed;
        var enter = Math.Clamp(t / EnterSeconds, 0f, 1f);
        var scale = 0.88f + 0.12f * Easing.Apply("outBack", enter);
        _card.LocalScale = new Vector3(scale, scale, 1);
        _cardGroup.Alpha = Easing.Apply("outQuad", Math.Clamp(t / (EnterSeconds * 0.7f), 0f, 1f));

        var n = _slides.Count;
        // The 0.2 s held back goes to the last slide. With three slides each step is 1.6 s:
        // changes come at 1.6 and 3.2 s, and the last stays 1.8 s. At t = 5 the division gives 3,
        // which the Min brings back to index 2.
        var per = (VideoAds.AdLengthSeconds - 0.2f) / n;
        var current = Math.Min(n - 1, (int)(t / per));
        for (var i = 0; i < n; i++)
        {
            float a;
            if (i == current)
            {
                var since = t - i * per;
                // The first slide has nothing to fade from, so it is opaque at once and enters
                // with the card.
                a = i == 0 ? 1f : Math.Clamp(since / SlideFadeSeconds, 0f, 1f);
            }
            else if (i == current - 1)
            {
                var since = t - current * per;
                // The outgoing slide fades by the same clock as the incoming one, so their alphas
                // add up to 1. With three slides at t = 1.7, 0.1 s into the change, the new one is
                // at 0.4 and the old at 0.6.
                a = 1f - Math.Clamp(since / SlideFadeSeconds, 0f, 1f);
            }
            else a = 0f;
            _slides[i].Alpha = a;
            // Slides enter from the right and leave to the left: at alpha 0.4 the incoming one is
            // at x = 36, while the outgoing one at 0.6 is at x = -24.
            _slides[i].GameObject.LocalPosition = new Vector3((1 - a) * (i == current ? 60 : -60), 0, 0);
        }
        for (var i = 0; i < _dots.Count; i++)
        {
            _dots[i].Color = i == current ? _accent : _dotIdle;
            _dots[i].GameObject.LocalScale = new Vector3(i == current ? 1.3f : 1f, i == current ? 1.3f : 1f, 1);
        }
        foreach (var (node, baseY, phase) in _bobbing)
        {
            // Height and tilt run at different rates, 4.2 and 3.1, so the two motions drift apart
            // instead of repeating together. Only Y is replaced, which keeps the picture's place
            // in the row.
            node.LocalPosition = node.LocalPosition with { Y = baseY + MathF.Sin(t * 4.2f + phase) * 14 };
            node.LocalRotation = MathF.Sin(t * 3.1f + phase) * 4;
        }

        var progress = Math.Clamp(t / VideoAds.AdLengthSeconds, 0f, 1f);
        var w = _progressWidth * progress;
        _progressFill.Size = _progressFill.Size with { X = w };
        // The position is the bar's centre, so it moves by half the width to hold the left end
        // still. At 2.5 s the width is 410 and x is -205, which leaves the left end at -410.
        _progressFill.LocalPosition = _progressFill.LocalPosition with { X = -_progressWidth / 2 + w / 2 };

        var canSkip = CanSkip;
        // Active states are changed only when they differ, so the objects are not switched again
        // on each frame.
        if (_skipButton.GameObject.ActiveSelf != canSkip) _skipButton.GameObject.SetActive(canSkip);
        if (_skipCountdown.ActiveSelf == canSkip) _skipCountdown.SetActive(!canSkip);
        // Rounding up makes the count read 3 at the start and 1 during the last second; it never
        // shows 0, because by then the button has replaced it.
        if (!canSkip)
            _skipCountdownText.Value = string.Format(CultureInfo.InvariantCulture, _skipInLabel, (int)MathF.Ceiling(VideoAds.SkipAfterSeconds - t));
    }

    private void End(ShowResult result)
    {
        if (_done) return;
        _done = true;
        // VideoAds drops its reference to this overlay before notifying, so a listener may show
        // the next advertisement from its finish callback. The object is destroyed only
        // afterwards.
        Engine.Ads.Finished(this, _placementId, result);
        GameObject.Destroy();
    }

    /// <summary>Removes the overlay without telling anyone (the SDK is being reset).</summary>
    internal void Abandon()
    {
        // Set first so that OnDestroy stays silent. VideoAds is not told, but its IsShowing also
        // checks whether the overlay is destroyed.
        _done = true;
        GameObject.DestroyImmediate();
    }

    protected override void OnDestroy()
    {
        // Reached with the flag unset only when something else removed the object, such as its
        // parent being destroyed; listeners then get a Failed finish.
        if (_done) return;
        _done = true;
        Engine.Ads.Finished(this, _placementId, ShowResult.Failed);
    }

    private static Color SafeColor(string hex, Color fallback)
    {
        // Only a malformed colour falls back, so a typing error in the inventory costs one colour
        // and not the advertisement; other exceptions pass through.
        try { return Color.FromHex(hex); }
        catch (FormatException) { return fallback; }
    }

    private static GameObject Node(GameObject parent, string name, Vector2 position, Vector2 size) =>
        new(name, parent) { LocalPosition = new Vector3(position, 0), Size = size };

    private static Image Rect(GameObject parent, string name, Color color, Vector2 position, Vector2 size, bool raycast = false)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    private const string BoxSprite = "Sprites/UI/round_box";
    private const string FillSprite = "Sprites/UI/round_fill";
    private const string PillSprite = "Sprites/UI/pill";
    private const string DotSprite = "Sprites/UI/dot";

    /// <summary>A rounded shape from one of the interface's white pictures, tinted; a plain rectangle without it.</summary>
    private Image Box(GameObject parent, string name, Color color, Vector2 position, Vector2 size, string sprite,
        bool raycast = false, bool sliced = true)
    {
        var image = Rect(parent, name, color, position, size, raycast);
        if (_resources.LoadSprite(sprite) is not { } picture) return image;
        image.Sprite = picture;
        // Dots are drawn whole and not sliced, so the border choice below concerns only the pill
        // and the two rounded boxes.
        if (!sliced) return image;
        var b = sprite == PillSprite ? 28 : 52;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(b, b, b, b);
        return image;
    }

    private Image Picture(GameObject parent, string name, string path, Vector2 position, Vector2 size)
    {
        // Does not check that the picture exists; both callers test that with Exists first.
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Sprite = _resources.LoadSprite(path);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(GameObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize,
        Color color, bool bold = false, Color? outline = null)
    {
        var text = Node(parent, name, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        // Without an outline argument the text component keeps its own default.
        if (outline is { } o) text.OutlineColor = o;
        return text;
    }
}
