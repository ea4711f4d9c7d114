/*
 * Runs the duck book: on entering the screen it creates one cell per bird record and writes the
 * share found. Whether a bird counts as found is read from GameData's FoundDuckIdList, by the
 * controller for the rate and by the cell and dialog for what they reveal. A tap on a cell creates
 * a detail dialog under the shared dialog root, and closing it destroys it. The back key is polled
 * by both the controller and an open dialog, so the controller leaves the screen only while that
 * root holds no live dialog.
 */
using Quibo.Engine;
using R3;
using ZarvikFramework;

namespace Quibo;

/// <summary>The duck book: one cell per bird in id order, the share found, and a detail dialog per tap.</summary>
public sealed partial class DuckBookScene : Component
{
    public const string SceneName = "DuckBookScene";

    /// <summary>
    /// These four fields are filled by Layout.Build and must be set before the screen is entered,
    /// since InitializeViews uses them without a check.
    /// </summary>
    private Template<DuckView> _duckViewTemplate = null!;
    private GameObject _duckViewRoot = null!;
    private Text _achievementRate = null!;
    private GameObject _datailDialogRoot = null!;

    protected override void OnScreenEntered() => InitializeViews();

    private void InitializeViews()
    {
        // Copied into a list of its own, so the sort below does not reorder what LoadAll returned.
        var list = DuckData.LoadAll(Engine.Resources).ToList();
        list.Sort((a, b) => a.DuckId - b.DuckId);
        var found = 0;
        var foundIds = GameData.Instance.FoundDuckIdList;
        foreach (var record in list)
        {
            var view = _duckViewTemplate.Instantiate(_duckViewRoot);
            view.Initialize(_datailDialogRoot, record);
            // Counted per record and not taken from the length of the found list, so an id without
            // a record cannot push the rate above 100.
            if (foundIds.Contains(record.DuckId)) found++;
        }
        _achievementRate.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", AchievementRate(found, list.Count));
    }

    /// <summary>Found over total as a whole percentage, halves rounded away from zero.</summary>
    public static int AchievementRate(int found, int total)
    {
        // An empty table gives 0; the floating-point division below would otherwise yield NaN.
        if (total == 0) return 0;
        // The cast to double keeps the fraction: 1 of 8 is 12.5 and becomes 13, where the default
        // rounding to even would give 12.
        return (int)Math.Round((double)found / total * 100, MidpointRounding.AwayFromZero);
    }

    // Dialogs exist only while open; one closed in this frame still counts, so one back press closes one layer.
    private bool IsDialogShowing => _datailDialogRoot.Children.Any(c => !c.IsDestroyed);

    public void OnBack()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        Engine.Scenes.UnloadScene(SceneName);
    }

    protected override void Update()
    {
        if (Engine.Input.BackKeyDown && !IsDialogShowing) OnBack();
    }
}

/// <summary>One bird's cell in the duck book.</summary>
public sealed class DuckView : Component
{
    private Text _name = null!;
    private Image _iconImage = null!;
    private Template<DuckDetailDialogView> _detailDialogTemplate = null!;
    private GameObject _datailDialogRoot = null!;
    private DuckData _duckData = null!;
    private Image? _card;
    private Text? _kind;

    /// <summary>
    /// Called by the template's factory; card and kind are optional, and ShowKind skips whichever
    /// is missing.
    /// </summary>
    internal void Bind(Text name, Image iconImage, Button button, Template<DuckDetailDialogView> detailDialogTemplate, Image? card = null, Text? kind = null)
    {
        _name = name;
        _iconImage = iconImage;
        _card = card;
        _kind = kind;
        _detailDialogTemplate = detailDialogTemplate;
        button.OnClick.Subscribe(_ => OnDetailDialog()).AddTo(this);
    }

    /// <summary>
    /// Needs Bind first. For a bird not found only the name is written, so the icon, card and
    /// hidden pill stay as the template made them.
    /// </summary>
    public void Initialize(GameObject root, DuckData data)
    {
        _datailDialogRoot = root;
        _duckData = data;
        if (GameData.Instance.FoundDuckIdList.Contains(data.DuckId))
        {
            _iconImage.Sprite = data.Sprite;
            _iconImage.Color = Color.White;
            _name.Value = data.Name;
            ShowKind(data.DuckType, _card, _kind, BirdKinds.Label(data.DuckType));
        }
        else
        {
            _name.Value = "???";
        }
    }

    /// <summary>A found bird's kind: the card in the kind's tint, the pill in its colour.</summary>
    internal static void ShowKind(DuckType type, Image? card, Text? kind, string text)
    {
        // Done before the check on kind, so a card is tinted even when there is no label.
        if (card is not null) card.Color = BirdKinds.Tint(type);
        if (kind is null) return;
        kind.Value = text;
        // The pill is the image on the label's parent. If there is none, the text is set but
        // nothing is made visible.
        if (kind.GameObject.Parent?.GetComponent<Image>() is { } pill)
        {
            pill.Color = BirdKinds.Colour(type);
            pill.GameObject.SetActive(true);
        }
    }

    public void OnDetailDialog()
    {
        // A new dialog for each tap. It is filled before Show, so the not-found placeholders are
        // not shown for a found bird.
        var dialog = _detailDialogTemplate.Instantiate(_datailDialogRoot);
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        dialog.Initialize(_duckData);
        dialog.Show();
    }
}

/// <summary>The detail dialog of one bird: made on a tap, destroyed on close.</summary>
public sealed class DuckDetailDialogView : Component
{
    private Text _name = null!;
    private Text _description = null!;
    private Image _icon = null!;
    private Image? _pictureCard;
    private Text? _kind;

    internal void Bind(Text name, Text description, Image icon, Button close, Image? pictureCard = null, Text? kind = null)
    {
        _name = name;
        _description = description;
        _icon = icon;
        _pictureCard = pictureCard;
        _kind = kind;
        close.OnClick.Subscribe(_ => OnClose()).AddTo(this);
    }

    public void Initialize(DuckData duckData)
    {
        // Leaves the template's "???" and hint text in place, so an undiscovered bird still opens
        // a dialog without giving itself away.
        if (!GameData.Instance.FoundDuckIdList.Contains(duckData.DuckId)) return;
        _name.Value = duckData.Name ?? "";
        _description.Value = duckData.Description;
        _icon.Sprite = duckData.Sprite;
        _icon.Color = Color.White;
        // The dialog adds the direction after the kind, where the cell shows the kind alone.
        DuckView.ShowKind(duckData.DuckType, _pictureCard, _kind, BirdKinds.Label(duckData.DuckType) + "  " + BirdKinds.Direction(duckData.DuckType));
    }

    public void Show() => GameObject.SetActive(true);

    public void OnClose()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameObject.SetActive(false);
        GameObject.Destroy();
    }

    protected override void Update()
    {
        if (Engine.Input.BackKeyDown) OnClose();
    }
}
