using PlayFab;
using PlayFab.ClientModels;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The ranking screen, an overlay on the title: the top 20 of one leaderboard and the player's own
/// row, for the mode chosen by the two tabs. It waits for the login, then shows Endless. Answers that
/// arrive after the screen has closed are dropped.
/// </summary>
public partial class RankingScene : Component
{
    public const string SceneName = "RankingScene";
    public const int TopCount = 20;

    // Set by the layout.
    private Template<RankingPlayerView> _rankingPlayerViewTemplate = null!;
    private GameObject _rankingPlayerViewRoot = null!;
    private RankingPlayerView _selfPlayerView = null!;
    private TabBar _tabBar = null!;
    private GameObject? _standaloneBackdrop;
    private GameObject? _emptyHint;
    private GameObject? _fewHint;
    private float _listTop;
    private float _listBottom;
    /// <summary>Below this many entries the rest of the frame invites the player instead of staying empty.</summary>
    public const int FewEntries = 5;

    private bool _leaderBoardRequesting;
    private bool _selfRankRequesting;
    private PlayMode? _currentPlayMode;
    private readonly List<RankingPlayerView> _playerViews = [];

    /// <summary>The rows now in the list, in order.</summary>
    public IReadOnlyList<RankingPlayerView> PlayerViews => _playerViews;
    public RankingPlayerView SelfPlayerView => _selfPlayerView;
    public TabBar TabBar => _tabBar;
    /// <summary>The quiet line shown over a leaderboard that answered without entries.</summary>
    public GameObject? EmptyHint => _emptyHint;
    public GameObject? FewHint => _fewHint;
    public PlayMode? CurrentPlayMode => _currentPlayMode;
    /// <summary>An answer of the current load is still outstanding.</summary>
    internal bool IsLoading => _leaderBoardRequesting || _selfRankRequesting;

    protected override void OnScreenEntered()
    {
        // Opened on its own (a start option) there is no title under it: it draws its own background
        // and logs in itself, as the title would have done.
        var standalone = IsStandalone;
        _standaloneBackdrop?.SetActive(standalone);
        if (standalone && !PlayFabManager.Instance.LoggedIn) PlayFabManager.Instance.LoginAsync().Forget(Engine.Log, "login");
        InitializeView().Forget(Engine.Log, "ranking screen");
    }

    private bool IsStandalone => Engine.Scenes.LoadedScenes.Count == 1;

    public async Task InitializeView()
    {
        await Engine!.Scheduler.WaitUntil(() => PlayFabManager.Instance.LoggedIn, DestroyToken);
        UpdateRankingView(PlayMode.Endless);
    }

    public void UpdateRankingView(PlayMode playMode)
    {
        if (IsDestroyed) return;
        if (_currentPlayMode == playMode || _leaderBoardRequesting || _selfRankRequesting) return;
        // Before the login the requests would send nothing and never answer, leaving both flags set for
        // good: a tab tapped then would lock the screen. The login's end loads Endless instead.
        if (!PlayFabManager.Instance.LoggedIn) return;
        _leaderBoardRequesting = true;
        _selfRankRequesting = true;
        _currentPlayMode = playMode;
        _tabBar.SetFocus((int)playMode);
        _emptyHint?.SetActive(false);
        _fewHint?.SetActive(false);
        foreach (var view in _playerViews)
            if (!view.IsDestroyed) view.GameObject.Destroy();
        _playerViews.Clear();
        var rankingName = playMode.LeaderBoardName();
        PlayFabManager.Instance.GetTopRanking(rankingName, TopCount, SetPlayerViews, OnErrorLeaderBoardRequest);
        _selfPlayerView.SetLoading();
        PlayFabManager.Instance.GetSelfRanking(rankingName, SetSelfPlayerView, OnErrorSelfRankRequest);
    }

    public void SetPlayerViews(GetLeaderboardResult result)
    {
        if (IsDestroyed) return;
        _leaderBoardRequesting = false;
        var count = result.Leaderboard?.Count ?? 0;
        _emptyHint?.SetActive(count == 0);
        if (_fewHint is not null)
        {
            _fewHint.SetActive(count is > 0 and < FewEntries);
            // Centred in what the rows leave free of the frame.
            var rowsBottom = _listTop - count * (RankingPlayerView.RowSize.Y + 8);
            _fewHint.LocalPosition = _fewHint.LocalPosition with { Y = (rowsBottom + _listBottom) / 2 };
        }
        if (result.Leaderboard is null) return;
        var ownId = GameData.Instance.UserId;
        foreach (var entry in result.Leaderboard)
        {
            var view = _rankingPlayerViewTemplate.Instantiate(_rankingPlayerViewRoot);
            view.Initialize(entry);
            view.MarkAsOwn(!string.IsNullOrEmpty(ownId) && string.Equals(entry.PlayFabId, ownId, StringComparison.Ordinal));
            _playerViews.Add(view);
        }
    }

    public void OnErrorLeaderBoardRequest(PlayFabError error)
    {
        if (IsDestroyed) return;
        _leaderBoardRequesting = false;
    }

    public void SetSelfPlayerView(GetLeaderboardAroundPlayerResult result)
    {
        if (IsDestroyed) return;
        _selfRankRequesting = false;
        if (result.Leaderboard is { Count: > 0 } entries) _selfPlayerView.Initialize(entries[0]);
    }

    public void OnErrorSelfRankRequest(PlayFabError error)
    {
        if (IsDestroyed) return;
        _selfRankRequesting = false;
    }

    public void OnEndlessTab()
    {
        PlayTap();
        UpdateRankingView(PlayMode.Endless);
    }

    public void OnLimitedTimeTab()
    {
        PlayTap();
        UpdateRankingView(PlayMode.LimitedTime);
    }

    public void OnBack()
    {
        PlayTap();
        var engine = Engine!;
        // Opened on its own there is nothing under the overlay: go to the title instead of a blank window.
        if (IsStandalone && engine.Scenes.IsRegistered("TitleScene")) engine.Scenes.LoadScene("TitleScene");
        else engine.Scenes.UnloadScene(SceneName);
    }

    private static void PlayTap() => SeManager.Instance.Play((int)SeKey.Tap, GameData.Instance);
}
