/*
 * Tests the title screen: the first visit with and without a backend, the buttons that lead to
 * other screens, and how a leaderboard answer is merged into the player record. A test prepares
 * the record, and the backend if it wants one, before Enter loads the title, because the first
 * visit begins on entry. Where the network is involved, StepUntilReal steps frames while real time
 * passes. The merge tests need no network: they build an answer and hand it straight to the
 * title's handler, then compare the stored record, the settings label and the open name dialog.
 */
using PlayFab;
using PlayFab.ClientModels;
using Quibo.Engine;

namespace Quibo.Tests.Screens;

[Collection("Engine")]
public sealed class TitleSceneTests : IDisposable
{
    private readonly ScreenSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Loads the title with the record as it stands. With PlayDataInitialized unset this starts the
    /// first visit, so tests of the ordinary title set the flag first.
    /// </summary>
    private TitleScene Enter()
    {
        _box.Load(TitleScene.SceneName);
        return _box.Find<TitleScene>();
    }

    /// <summary>
    /// The path starts at the title's own object. A wrong path fails here with a null reference
    /// instead of a click that does nothing.
    /// </summary>
    private static Button ButtonOf(TitleScene title, string path) => title.GameObject.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public void A_first_visit_without_the_backend_opens_the_name_dialog_with_the_default_name_after_half_a_second()
    {
        var title = Enter();
        var name = title.ConfigDialog.NameSettingDialog;

        // Until the first visit is complete the buttons do nothing, not even a sound.
        _box.Host.Step();
        _box.Click(ButtonOf(title, "EndlessButton"));
        _box.Click(ButtonOf(title, "Menu/SettingsButton"));
        _box.Host.Step();
        // Zero taps shows that the clicks were refused altogether, not merely left without a
        // change of screen.
        Assert.Equal(0, _box.SePlays(SeKey.Tap));
        Assert.Equal(TitleScene.SceneName, _box.ActiveScreen);
        Assert.False(title.ConfigDialog.IsShowing);
        Assert.False(name.IsShowing);

        // Real time has to pass, because the attempt to reach the closed port fails on the
        // network's time and not on the engine's.
        Assert.True(_box.StepUntilReal(() => name.IsShowing));
        // The half second is measured on the engine clock, so a slow machine does not affect the
        // check.
        Assert.True(_box.Engine.Clock.Time >= 0.5);
        Assert.Equal(GameConst.DefaultUserName, name.Input.Text);
        // With no close button, the first dialog can only be left by confirming a name.
        Assert.False(name.CloseButton.GameObject.ActiveSelf);
        Assert.True(name.OkButton.Interactable);
        Assert.False(title.IdfaDialog.IsShowing);
        var stored = _box.Stored;
        Assert.True(stored.PlayDataInitialized);
        Assert.Equal(GameConst.DefaultUserName, stored.UserName);
        // Both flags stay unset because no leaderboard answer has arrived, although the first
        // visit itself is already stored as done.
        Assert.False(stored.EndlessRankingInitialized);
        Assert.False(stored.LimitedTimeRankingInitialized);

        // OK with the untouched default closes the dialog.
        name.OnOk();
        Assert.False(name.IsShowing);
        Assert.True(_box.MusicPlaying);
    }

    /// <summary>Puts this device's account on the backend with a best score and a name, then forgets the session and the record.</summary>
    private void ExistingPlayer(int endless, string name)
    {
        var login = PlayFabManager.Instance.LoginAsync();
        // Result is read only once the task has completed, so it cannot block the thread that has
        // to step the frames.
        Assert.True(_box.StepUntilReal(() => login.IsCompleted) && login.Result);
        var named = PlayFabManager.Instance.UpdateUserNameAsync(name);
        // Set by the callback of the score request. The rename and the score run side by side, and
        // both must finish before the session is dropped.
        var submitted = false;
        PlayFabManager.Instance.SaveRankingScore("ranking-endless", endless, _ => submitted = true);
        Assert.True(_box.StepUntilReal(() => named.IsCompleted && submitted));
        TestProcess.ForgetSession(_box.Engine);
        TestProcess.ForgetRecord();
        // With both entries gone, the next entry counts as a first visit, while the device stays
        // the same and so logs in to the account just filled.
        _box.Store.DeleteKey("SaveData_Key_V");
        _box.Store.DeleteKey("GameData_Key_D");
    }

    [Theory]
    [InlineData(false, 0, "")]
    [InlineData(true, 42, "戻ってきた鴨")]
    public void A_first_visit_with_the_backend_restores_the_leaderboard_entry_and_sets_both_flags(bool known, int best, string boardName)
    {
        _box.StartBackend();
        if (known) ExistingPlayer(best, boardName);
        var title = Enter();
        var name = title.ConfigDialog.NameSettingDialog;
        // The flags and the dialog may come in any order, so the wait is for all of them together.
        Assert.True(_box.StepUntilReal(() => _box.Data.EndlessRankingInitialized && _box.Data.LimitedTimeRankingInitialized && name.IsShowing));

        var stored = _box.Stored;
        Assert.True(stored.PlayDataInitialized);
        Assert.True(stored.EndlessRankingInitialized);
        Assert.True(stored.LimitedTimeRankingInitialized);
        Assert.False(string.IsNullOrEmpty(stored.UserId));
        // An unknown player has no entry on the board, so the expected best is 0.
        Assert.Equal(best, stored.EndlessHighScore);
        // A returning player keeps the leaderboard's name, in the record and in the open name dialog.
        Assert.Equal(known ? boardName : GameConst.DefaultUserName, stored.UserName);
        Assert.Equal(stored.UserName, name.Input.Text);
        Assert.True(PlayFabManager.Instance.LoggedIn);

        // A successful new name reaches the backend, the record and the settings.
        var published = new List<string>();
        // Called as a plain static method because the R3 namespace is not imported here.
        R3.ObservableSubscribeExtensions.Subscribe(name.NameChangedEvent, published.Add);
        name.Input.Text = "あひる番長";
        name.OnOk();
        // The dialog freezes inside the call and stays so until the backend answers.
        Assert.True(name.Frozen);
        name.OnClose();                                         // ignored while the request is out
        Assert.True(name.IsShowing);
        Assert.True(_box.StepUntilReal(() => !name.IsShowing));
        Assert.Equal(["あひる番長"], published);
        Assert.Equal("あひる番長", _box.Stored.UserName);
        Assert.Equal("あひる番長", title.ConfigDialog.UserNameLabel.Value);
    }

    [Theory]
    [InlineData(PlayMode.Endless, "EndlessButton")]
    [InlineData(PlayMode.LimitedTime, "LimitedTimeButton")]
    public void After_the_first_visit_a_mode_button_sets_the_mode_in_memory_and_starts_the_round(PlayMode mode, string button)
    {
        _box.Data.PlayDataInitialized = true;
        // Starts from the other mode, so the change can only come from the button.
        _box.Data.PlayMode = mode == PlayMode.Endless ? PlayMode.LimitedTime : PlayMode.Endless;
        _box.Data.Save();
        var stored = _box.Store.GetString("GameData_Key_D");
        var title = Enter();
        _box.Host.Step();
        _box.Click(ButtonOf(title, button));
        Assert.Equal(1, _box.SePlays(SeKey.Tap));
        Assert.Equal(mode, _box.Data.PlayMode);
        // The stored text is unchanged: the mode is chosen for this run only and is not saved by
        // the click.
        Assert.Equal(stored, _box.Store.GetString("GameData_Key_D"));
        _box.Host.Step();
        Assert.Equal(TitleScene.MainSceneName, _box.ActiveScreen);
        Assert.Single(_box.Engine.Scenes.LoadedScenes);
    }

    [Fact]
    public void The_overlay_buttons_open_their_screens_on_top_of_the_title()
    {
        _box.Data.PlayDataInitialized = true;
        var title = Enter();
        _box.Host.Step();
        title.OnDuckBook();
        _box.Host.Step();
        // The title comes first and the overlay after it, so the overlay was added and did not
        // replace the title.
        Assert.Equal([TitleScene.SceneName, TitleScene.DuckBookSceneName], _box.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        // The first overlay is removed by hand so that the next check finds the title and one
        // overlay only.
        _box.Engine.Scenes.UnloadScene(TitleScene.DuckBookSceneName);
        title.OnAwardBook();
        _box.Host.Step();
        Assert.Equal([TitleScene.SceneName, TitleScene.AwardBookSceneName], _box.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.False(title.IsDestroyed);
    }

    /// <summary>
    /// Builds a leaderboard answer. A null value gives an empty board, and the name is then dropped
    /// as well; a null name with a value gives an entry without a display name.
    /// </summary>
    private static GetLeaderboardAroundPlayerResult Answer(int? value, string? displayName) => new()
    {
        Leaderboard = value is null ? [] : [new PlayerLeaderboardEntry { StatValue = value.Value, DisplayName = displayName, Position = 3 }],
    };

    /// <summary>
    /// The higher of the local and the board's best wins: 30 against 20 stays 30, and 30 against 50
    /// becomes 50. The name changes only when the entry carries one.
    /// </summary>
    [Theory]
    [InlineData(30, 20, "ボード名", 30, "ボード名")]    // a local best never submitted is not lowered
    [InlineData(30, 50, "ボード名", 50, "ボード名")]
    [InlineData(30, 50, null, 50, "ローカル名")]        // no display name: the local name stays
    [InlineData(30, null, null, 30, "ローカル名")]       // no entry at all
    public void The_endless_restore_only_raises_the_best_and_never_blanks_the_name(int local, int? board, string? boardName, int best, string name)
    {
        _box.Data.PlayDataInitialized = true;
        _box.Data.EndlessHighScore = local;
        _box.Data.UserName = "ローカル名";
        var title = Enter();

        title.SaveEndlessRankingData(Answer(board, boardName));
        var stored = _box.Stored;
        Assert.Equal(best, stored.EndlessHighScore);
        Assert.Equal(name, stored.UserName);
        // Set even for the empty board: an answer without an entry still counts as an answer.
        Assert.True(stored.EndlessRankingInitialized);
        Assert.Equal(name, title.ConfigDialog.UserNameLabel.Value);

        title.SaveLimitedTimeRankingData(Answer(99, "x"));
        Assert.True(_box.Stored.LimitedTimeRankingInitialized);
        // The limited-time answer sets its flag only; the 99 is not taken over as the best.
        Assert.Equal(0, _box.Data.LimitedTimeHighScore);
    }

    [Fact]
    public void A_name_restored_after_the_first_name_dialog_opened_replaces_the_default_in_it()
    {
        var title = Enter();
        var name = title.ConfigDialog.NameSettingDialog;
        Assert.True(_box.StepUntilReal(() => name.IsShowing));
        Assert.Equal(GameConst.DefaultUserName, name.Input.Text);

        title.SaveEndlessRankingData(Answer(5, "戻ってきた鴨"));
        // The input still held the untouched default, so the restored name may take its place.
        Assert.Equal("戻ってきた鴨", name.Input.Text);
        Assert.Equal("戻ってきた鴨", title.ConfigDialog.UserNameLabel.Value);
        // The record already has the restored name, so this counts as unchanged and the dialog
        // closes at once.
        name.OnOk();                                            // unchanged: nothing is sent
        Assert.False(name.IsShowing);
        Assert.Equal("戻ってきた鴨", _box.Stored.UserName);
    }

    [Fact]
    public void A_name_restored_while_the_player_is_typing_leaves_the_typed_text_alone()
    {
        _box.Data.PlayDataInitialized = true;
        _box.Data.UserName = "ローカル名";
        var title = Enter();
        var name = title.ConfigDialog.NameSettingDialog;
        title.ConfigDialog.Show();
        title.ConfigDialog.OnNameSetting();
        // Stands for typing in progress: the input no longer matches the stored name.
        name.Input.Text = "あいう";

        title.SaveEndlessRankingData(Answer(5, "戻ってきた鴨"));
        // Only the input is spared; the record and the settings label take the restored name all
        // the same.
        Assert.Equal("あいう", name.Input.Text);
        Assert.Equal("戻ってきた鴨", _box.Stored.UserName);
        Assert.Equal("戻ってきた鴨", title.ConfigDialog.UserNameLabel.Value);
    }

    [Fact]
    public void An_answer_after_the_title_was_left_updates_the_record_but_not_the_gone_label()
    {
        _box.Data.PlayDataInitialized = true;
        var title = Enter();
        // Kept now, because the label is to be checked after its screen has been destroyed.
        var label = title.ConfigDialog.UserNameLabel;
        title.OnEndlessMode();
        _box.Host.StepFrames(2);
        Assert.True(title.IsDestroyed);

        // Called on the destroyed title, as a late answer from the network would do.
        title.SaveEndlessRankingData(Answer(77, "遅れた名前"));
        Assert.Equal(77, _box.Stored.EndlessHighScore);
        Assert.NotEqual("遅れた名前", label.Value);
        // The record check alone would miss an exception that was caught and logged on the way, so
        // the log is searched too.
        Assert.DoesNotContain(_box.LogLines.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_consent_pre_prompt_completes_at_the_first_test_after_its_button()
    {
        var title = Enter();
        var dialog = title.IdfaDialog;
        Assert.False(dialog.IsShowing);
        // Not awaited here: frames advance only when this test steps them, so waiting now would
        // never end.
        var shown = dialog.ShowAsync();
        _box.Host.StepFrames(3);
        Assert.False(shown.IsCompleted);
        Assert.True(dialog.GameObject.ActiveSelf);
        dialog.OnClick();
        // The click is only noted; the task completes when the next frame looks at it.
        Assert.False(shown.IsCompleted);
        _box.Host.Step();
        Assert.True(shown.IsCompleted);
        // Already completed, so this does not wait, but it would rethrow a failure of the task.
        await shown;
    }
}
