/*
 * Runs the award book: entering the screen wires the back button and fills the grid, and a click
 * on a cell opens the one details view with that award's content, or with "???" when it is not
 * achieved. The achieved ids come from GameData and the award records from the resources. The
 * screen and its details view both watch the back key, and a frame stamp kept by the view decides
 * which of them a press belongs to.
 */
using Quibo.Engine;
using R3;
using ZarvikFramework;

namespace Quibo;

/// <summary>The award book: one cell per award in id order, the share achieved (rounded down), and a details view.</summary>
public sealed partial class AwardBookScene : Component
{
    public const string SceneName = "AwardBookScene";

    private Text _percentText = null!;
    private GameObject _contentRoot = null!;
    private AwardBookDetailsView _awardBookDetailsView = null!;
    private Button _backbutton = null!;
    private Sprite? _questionSprite;
    private Template<AwardBookCellView> _cellViewTemplate = null!;
    private Sprite? _emptySprite;

    protected override void OnScreenEntered()
    {
        _backbutton.OnClick.Subscribe(_ => GoTitle()).AddTo(this);
        ShowAwards();
    }

    /// <summary>
    /// Adds cells without removing those already in the grid, so it is meant to run once per entry;
    /// a second call would list the awards twice.
    /// </summary>
    public void ShowAwards()
    {
        var records = AwardData.LoadAll(Engine.Resources).OrderBy(r => r.Id).ToList(); // stable: equal ids keep their order
        var total = records.Count;
        var achievedIds = GameData.Instance.AchievedAwardIds;
        var achieved = 0;
        // Only ids that have a record are counted, so a saved id without one cannot push the share
        // above 100%.
        foreach (var record in records)
        {
            var cell = _cellViewTemplate.Instantiate(_contentRoot);
            if (achievedIds.Contains(record.Id))
            {
                achieved++;
                cell.Initialize(record.AwardBookIconSprite, record.Title);
                // Each handler captures its own record, and the subscription is tied to the cell,
                // so it ends with the cell and not with the screen.
                cell.OnClickAsObservable.Subscribe(_ => ShowDetailsView(record.Title, record.Text, record.AwardBookIconSprite)).AddTo(cell);
            }
            else
            {
                cell.Initialize(_questionSprite, "???");
                cell.OnClickAsObservable.Subscribe(_ => ShowDetailsView("???", "", _emptySprite)).AddTo(cell);
            }
        }
        _percentText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", Percentage(achieved, total));
    }

    /// <summary>Achieved over total in single precision, times 100, rounded down (53 of 100 gives 52).</summary>
    public static int Percentage(int achieved, int total)
    {
        // Without this guard an empty award list would divide zero by zero and give NaN.
        if (achieved == 0 || total == 0) return 0;
        // The casts matter: integer division would give 0 for anything short of complete. With
        // them, 1 of 3 gives 33.33 and so 33.
        var ratio = (float)achieved / (float)total;
        var percent = ratio * 100f;
        return (int)MathF.Floor(percent);
    }

    public void ShowDetailsView(string title, string text, Sprite? sprite)
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        _awardBookDetailsView.Initialize(title, text, sprite);
    }

    public void GoTitle()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        Engine.Scenes.UnloadScene(SceneName);
    }

    protected override void Update()
    {
        // Works whichever Update runs first: before the details view's, the view is still showing;
        // after it, the view is hidden but stamped with this frame. Either way the screen stays
        // open for that press.
        if (Engine.Input.BackKeyDown && !_awardBookDetailsView.IsShowingThisFrame) GoTitle();
    }
}

/// <summary>One award's cell.</summary>
public sealed class AwardBookCellView : Component
{
    private Image _image = null!;
    private Button _button = null!;
    private Text _text = null!;

    internal void Bind(Image image, Button button, Text text)
    {
        _image = image;
        _button = button;
        _text = text;
    }

    /// <summary>The cell's clicks; ends when the cell is destroyed.</summary>
    public Observable<Unit> OnClickAsObservable => _button.OnClick.TakeUntil(DestroyToken);

    public void Initialize(Sprite? sprite, string text)
    {
        _image.Sprite = sprite;
        // Titles carry a line break as the two characters backslash and n, which become a real
        // break here. The details view drops them instead, to keep its title on one line.
        _text.Value = text.Replace("\\n", "\n", StringComparison.Ordinal);
    }
}

/// <summary>The award book's details view: one per screen, hidden at first, reused.</summary>
public sealed class AwardBookDetailsView : Component
{
    private Image _image = null!;
    private Text _title = null!;
    private Text _text = null!;
    private Button _button = null!;
    /// <summary>
    /// The view is reused for every click, so the close button is subscribed on the first
    /// Initialize only; a subscription per opening would run OnClose, and its sound, several times
    /// per press.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// The frame of the last close, or -1 before the first one.
    /// </summary>
    private long _closedFrame = -1;

    internal void Bind(Image image, Text title, Text text, Button button)
    {
        _image = image;
        _title = title;
        _text = text;
        _button = button;
    }

    public bool IsShowing => GameObject.ActiveSelf;

    /// <summary>Showing, or closed during this frame (so one back press closes one layer).</summary>
    internal bool IsShowingThisFrame => IsShowing || _closedFrame == Engine.Clock.FrameCount;

    public void Initialize(string title, string text, Sprite? sprite)
    {
        GameObject.SetActive(true);
        if (!_subscribed)
        {
            _subscribed = true;
            _button.OnClick.Subscribe(_ => OnClose()).AddTo(this);
        }
        _title.Value = title.Replace("\\n", "", StringComparison.Ordinal);
        _text.Value = text;
        _image.Sprite = sprite;
    }

    public void OnClose()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        // Once the object is hidden, IsShowing is false, so this stamp is all that tells the
        // screen the back press has been used.
        _closedFrame = Engine.Clock.FrameCount;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Engine.Input.BackKeyDown) OnClose();
    }
}
