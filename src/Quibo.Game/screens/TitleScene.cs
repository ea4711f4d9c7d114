using PlayFab.ClientModels;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The title screen: music, advertising set-up, the first-visit sequence (login, leaderboard restore,
/// first name) or the background backend initialisation, and the six buttons to the settings, both
/// modes, the rankings and the two books. The buttons do nothing until the first visit has been completed.
/// </summary>
public sealed partial class TitleScene : Component
{
    public const string SceneName = "TitleScene";
    public const string MainSceneName = "MainScene";
    public const string RankingSceneName = "RankingScene";
    public const string DuckBookSceneName = "DuckBookScene";
    public const string AwardBookSceneName = "AwardBookScene";
    public const int FirstNameDelayMilliseconds = 500;
    // Counted from the frame that builds the title: the frames right after it upload its pictures and
    // rasterise its glyphs, so the login's first steps wait until those are done.
    internal const int LoginDelayFrames = 6;
    public const string SaveNoticeText = "記録を保存できません";

    private ConfigDialogView _configDialogView = null!;
    private IdfaDialogView _idfaDialogView = null!;
    private GameObject _saveNotice = null!;

    internal ConfigDialogView ConfigDialog => _configDialogView;
    internal IdfaDialogView IdfaDialog => _idfaDialogView;
    /// <summary>The line that tells the player that progress cannot be stored.</summary>
    internal GameObject SaveNotice => _saveNotice;

    protected override void OnScreenEntered()
    {
        UpdateSaveNotice();
        _configDialogView.Initialize();
        InitializeBgmManager().Forget(Engine.Log, "title music");
        AdvertisementManager.Initialize();
        if (GameData.Instance.PlayDataInitialized) InitializePlayFab().Forget(Engine.Log, "backend initialisation");
        else ShowFirstVisitContents().Forget(Engine.Log, "first visit");
    }

    protected override void Update() => UpdateSaveNotice();

    /// <summary>
    /// While progress cannot be stored the player is told once, on the title: each episode of trouble shows the
    /// notice on one title visit (the one where it is first seen), and it goes away once saving works again.
    /// </summary>
    private void UpdateSaveNotice()
    {
        var data = GameData.Instance;
        var status = data.StoreStatus;
        if (status.CanStore)
        {
            if (_saveNotice.ActiveSelf) _saveNotice.SetActive(false);
            return;
        }
        if (status.Episode == data.StoreTroubleToldEpisode) return;
        data.StoreTroubleToldEpisode = status.Episode;
        _saveNotice.SetActive(true);
    }


    internal async Task InitializeBgmManager()
    {
        await Engine.Scheduler.WaitUntil(() => BgmManager.HasInstance, DestroyToken);
        BgmManager.Instance.Play(BgmKey.Main, GameData.Instance, forcePlay: false);
    }

    internal async Task InitializePlayFab()
    {
        // The login's first steps (its request, the stored login type) stay out of the frame that builds
        // the title and the few after it, which are its longest already. A title left in between still
        // logs in, as before.
        await Engine.Scheduler.NextFrame(LoginDelayFrames);
        await PlayFabManager.Instance.LoginAsync();
        var data = GameData.Instance;
        if (!data.EndlessRankingInitialized)
            PlayFabManager.Instance.GetSelfRanking(PlayMode.Endless.LeaderBoardName(), SaveEndlessRankingData);
        if (!data.LimitedTimeRankingInitialized)
            PlayFabManager.Instance.GetSelfRanking(PlayMode.LimitedTime.LeaderBoardName(), SaveLimitedTimeRankingData);
    }

    internal async Task ShowFirstVisitContents()
    {
        await InitializePlayFab();
        await Engine.Scheduler.Delay(FirstNameDelayMilliseconds, DestroyToken);
        _configDialogView.ShowFirstNameSetting();
        var data = GameData.Instance;
        // The dialog puts the default name into the record without publishing it; the settings show it too.
        _configDialogView.UpdateName(data.UserName);
        data.PlayDataInitialized = true;
        data.Save();
    }

    /// <summary>
    /// Restores the best Endless score and the display name from the player's own leaderboard entry.
    /// The leaderboard holds only submitted bests, so a higher local best (never submitted) is kept,
    /// and a missing display name does not blank the local one. A restored name also replaces the default
    /// in a first name dialog that is already open, so that confirming it does not send the default. An answer that arrives after the
    /// screen was left still updates the record but touches none of the screen's objects.
    /// </summary>
    internal void SaveEndlessRankingData(GetLeaderboardAroundPlayerResult result)
    {
        var data = GameData.Instance;
        var entry = result.Leaderboard is { Count: > 0 } list ? list[0] : null;
        if (entry is not null)
        {
            if (entry.StatValue > data.EndlessHighScore) data.EndlessHighScore = entry.StatValue;
            if (!string.IsNullOrEmpty(entry.DisplayName)) data.UserName = entry.DisplayName;
            if (!IsDestroyed && !_configDialogView.IsDestroyed)
            {
                _configDialogView.UpdateName(data.UserName);
                // The first name dialog may already be open with the default name: offer the restored one.
                _configDialogView.NameSettingDialog.ShowStoredName();
            }
        }
        data.EndlessRankingInitialized = true;
        data.Save();
    }

    internal void SaveLimitedTimeRankingData(GetLeaderboardAroundPlayerResult result)
    {
        var data = GameData.Instance;
        data.LimitedTimeRankingInitialized = true;
        data.Save();
    }

    /// <summary>Every button waits for the first visit to be completed; until then it does nothing, not even a sound.</summary>
    private static bool Ready()
    {
        if (!GameData.Instance.PlayDataInitialized) return false;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        return true;
    }

    public void OnConfirmDialog()
    {
        if (!Ready()) return;
        _configDialogView.Show();
    }

    public void OnEndlessMode()
    {
        if (!Ready()) return;
        GameData.Instance.PlayMode = PlayMode.Endless;
        Engine.Scenes.LoadScene(MainSceneName, LoadSceneMode.Single);
    }

    /// <summary>Plays the best round of <paramref name="mode"/> again, from its replay.</summary>
    public void OnWatchBest(PlayMode mode)
    {
        if (!Ready()) return;
        GameData.Instance.PlayMode = mode;
        Engine.Scenes.LoadScene(MainScene.BestRoundSceneName, LoadSceneMode.Single);
    }

    public void OnTimeAttack()
    {
        if (!Ready()) return;
        GameData.Instance.PlayMode = PlayMode.LimitedTime;
        Engine.Scenes.LoadScene(MainSceneName, LoadSceneMode.Single);
    }

    public void OnRanking()
    {
        if (!Ready()) return;
        Engine.Scenes.LoadScene(RankingSceneName, LoadSceneMode.Additive);
    }

    public void OnDuckBook()
    {
        if (!Ready()) return;
        Engine.Scenes.LoadScene(DuckBookSceneName, LoadSceneMode.Additive);
    }

    public void OnAwardBook()
    {
        if (!Ready()) return;
        Engine.Scenes.LoadScene(AwardBookSceneName, LoadSceneMode.Additive);
    }
}
