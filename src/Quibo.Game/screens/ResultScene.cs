using System.Globalization;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The result of a round, over the finished round screen: the count, the mode's best with the new-best
/// mark, the awards earned in the round one dialog after another, and the buttons to retry the same mode,
/// go back to the title, or share the result text with the picture of the round's last moment.
/// </summary>
public sealed partial class ResultScene : Component
{
    public const string SceneName = "ResultScene";
    public const int FreezeMilliseconds = 5000;

    private Text _resultCount = null!;
    private Text _highScoreCount = null!;
    private GameObject _highScoreLabel = null!;
    private AwardGetDialogView _awardGetDialogView = null!;
    private Text? _modeLabel;
    private Text? _unitLabel;
    private IShareSheet _shareSheet = null!;
    private GameObject? _watchBestButton;
    private bool _freezing;

    internal bool Freezing => _freezing;
    internal AwardGetDialogView AwardGetDialog => _awardGetDialogView;
    internal IShareSheet ShareSheet => _shareSheet;
    internal Text ResultCountLabel => _resultCount;
    internal Text HighScoreCountLabel => _highScoreCount;
    internal GameObject HighScoreLabel => _highScoreLabel;
    internal GameObject? WatchBestButton => _watchBestButton;


    protected override void OnScreenEntered()
    {
        var data = GameData.Instance;
        _resultCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}", data.ResultCount);
        _highScoreCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}", data.GetHighScore(data.PlayMode));
        _highScoreLabel.SetActive(data.IsCurrentHighScore);
        if (_modeLabel is not null) _modeLabel.Value = data.PlayMode == PlayMode.LimitedTime ? "タイムアタック" : "エンドレス";
        PlaceUnit();
        _watchBestButton?.SetActive(BestRounds.CanWatch(Engine.Paths, data.PlayMode));
        if (data.PendingAwardsForDisplay.Count > 0) ShowAwardAsync().Forget(Engine.Log, "award dialogs");
        else SeManager.Instance.Play(SeKey.ResultJingle, data);
    }

    /// <summary>Puts the unit right after the count, whatever its number of digits.</summary>
    private void PlaceUnit()
    {
        if (_unitLabel is null) return;
        var measurer = Engine.TextMeasurer;
        var half = measurer.MeasureWidth(_resultCount.Value, _resultCount.Font) / 2;
        var count = _resultCount.GameObject.LocalPosition;
        _unitLabel.GameObject.LocalPosition = new System.Numerics.Vector3(count.X + half + 20 + _unitLabel.GameObject.Size.X / 2, count.Y - 50, 0);
    }

    /// <summary>Shows every pending award in list order, each after the previous one has closed.</summary>
    public async Task ShowAwardAsync()
    {
        foreach (var award in GameData.Instance.PendingAwardsForDisplay.ToArray())
            await ShowAwardDialogView(award);
    }

    public async Task ShowAwardDialogView(AwardData data)
    {
        SeManager.Instance.Play(SeKey.ResultJingle, GameData.Instance);
        // Award titles carry the book's line-break marker; the dialog shows them on one line.
        var text = data.Title.Replace("\\n", "", StringComparison.Ordinal);
        _awardGetDialogView.Initialize(text, data.AwardGetSprite);
        await _awardGetDialogView.WaitClicked();
    }

    public void OnRetry()
    {
        if (_freezing) return;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameData.Instance.ResultCount = 0;
        Engine.Scenes.LoadScene(TitleScene.MainSceneName, LoadSceneMode.Single);
    }

    public void OnTitle()
    {
        if (_freezing) return;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameData.Instance.ResultCount = 0;
        Engine.Scenes.LoadScene(TitleScene.SceneName, LoadSceneMode.Single);
    }

    /// <summary>Plays the best round of this mode again, from its replay.</summary>
    public void OnWatchBest()
    {
        if (_freezing) return;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameData.Instance.ResultCount = 0;
        Engine.Scenes.LoadScene(MainScene.BestRoundSceneName, LoadSceneMode.Single);
    }

    public void OnShare()
    {
        if (_freezing) return;
        _freezing = true;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        Share().Forget(Engine.Log, "share");
        ReleaseFreezingLater().Forget(Engine.Log, "share freeze");
    }

    /// <summary>Waits for the round's picture, then opens the share sheet. Ends with the screen if it goes first.</summary>
    public async Task Share()
    {
        await Engine.Scheduler.WaitUntil(() => Files.Exists(GameConst.SharedFilePath), DestroyToken);
        _shareSheet.Open(GameConst.ShareText(GameData.Instance.ResultCount), "", GameConst.SharedFilePath);
        _freezing = false;
    }

    private async Task ReleaseFreezingLater()
    {
        await Engine.Scheduler.Delay(FreezeMilliseconds, DestroyToken);
        _freezing = false;
    }
}

/// <summary>The system's share facility: offers a text with a link and a picture file.</summary>
public interface IShareSheet
{
    void Open(string text, string link, string imagePath);
}
