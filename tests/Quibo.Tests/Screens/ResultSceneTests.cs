/*
 * Drives the result screen and its share panel inside a headless game and checks what the player
 * would see, hear or find stored. Each test owns a ScreenSandbox; for the result screen, Open
 * fills the player record first and then loads the screen, which reads it on entry. Presses are
 * simulated either by calling the handler directly or by a click through the pointer path, and
 * time moves only when the test steps frames or seconds. The share tests also depend on files: one
 * fixed picture path, and a pictures folder named by an environment variable.
 */
using Quibo.Engine;

namespace Quibo.Tests.Screens;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel. These tests need that, because
/// GameData.Instance and the shared picture path belong to the whole process, not to one sandbox.
/// </summary>
[Collection("Engine")]
public sealed class ResultSceneTests : IDisposable
{
    private readonly ScreenSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Writes the record before loading, since the labels are already filled when Load returns.
    /// Only the best of the given mode is set; the other mode's best keeps its value. Calling it
    /// again in one test reuses the same sandbox and replaces the loaded screen, so a ResultScene
    /// from an earlier call must not be used afterwards.
    /// </summary>
    private ResultScene Open(int count, PlayMode mode, int best, bool newBest, params int[] awardIds)
    {
        var data = _box.Data;
        data.PlayMode = mode;
        data.ResultCount = count;
        if (mode == PlayMode.Endless) data.EndlessHighScore = best; else data.LimitedTimeHighScore = best;
        data.IsCurrentHighScore = newBest;
        var awards = AwardData.LoadAll(_box.Host.Engine.Resources);
        // The queue follows the order of awardIds, not the order of the resources. Single throws
        // when an id matches no award, so a wrong id fails here and not later in a dialog.
        data.PendingAwardsForDisplay = awardIds.Select(id => awards.Single(a => a.Id == id)).ToList();
        _box.Load(ResultScene.SceneName);
        return _box.Find<ResultScene>();
    }

    /// <summary>
    /// The labels must hold bare digits: 1234 is expected as "1234", without a group separator, and
    /// a count of 0 is still shown as "0".
    /// </summary>
    [Theory]
    [InlineData(0, 7, false)]
    [InlineData(1234, 1234, true)]
    public void The_count_and_the_best_are_plain_numbers_and_the_mark_shows_only_a_new_best(int count, int best, bool newBest)
    {
        var result = Open(count, PlayMode.LimitedTime, best, newBest);
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), result.ResultCountLabel.Value);
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), result.HighScoreCountLabel.Value);
        Assert.Equal(newBest, result.HighScoreLabel.ActiveSelf);
    }

    [Fact]
    public void The_best_round_is_offered_to_watch_only_when_it_is_kept_and_plays_on_the_round_screen()
    {
        Assert.False(Open(3, PlayMode.Endless, 10, false).WatchBestButton!.ActiveSelf);

        // Nothing has been kept up to here, so the button was hidden. This saves a limited-time
        // round only, which makes the button appear for that mode while the endless result still
        // hides it.
        var replay = new Quibo.Rules.RoundRecorder(PlayMode.LimitedTime, "", 1, Quibo.Rules.BirdTable.Game, 1080, 1920).Finish(0, Quibo.Rules.RoundPhase.Finish, false);
        Assert.True(BestRounds.Save(_box.Paths, replay, _box.Engine.Log));
        var result = Open(3, PlayMode.LimitedTime, 10, false);
        Assert.True(result.WatchBestButton!.ActiveSelf);
        Assert.False(Open(3, PlayMode.Endless, 10, false).WatchBestButton!.ActiveSelf);

        // The endless result opened just above replaced the earlier screen, so the limited-time
        // one has to be opened again before its button can be clicked.
        result = Open(3, PlayMode.LimitedTime, 10, false);
        _box.Click(result.WatchBestButton!);
        _box.Host.StepFrames(2);
        var main = _box.Engine.Scenes.GetScene(MainScene.BestRoundSceneName)!.FindComponent<MainScene>()!;
        Assert.NotNull(main.Playback);
        // The replay replaces the result screen instead of lying on top of it.
        Assert.Null(_box.Engine.Scenes.GetScene(ResultScene.SceneName));
    }

    [Fact]
    public void The_title_offers_to_watch_each_mode_s_kept_best_round()
    {
        var replay = new Quibo.Rules.RoundRecorder(PlayMode.Endless, "", 1, Quibo.Rules.BirdTable.Game, 1080, 1920).Finish(0, Quibo.Rules.RoundPhase.Finish, false);
        Assert.True(BestRounds.Save(_box.Paths, replay, _box.Engine.Log));
        // Three bytes are no readable round. The file exists, so this shows that the title decides
        // by reading it and not by its mere presence.
        File.WriteAllBytes(BestRounds.PathOf(_box.Paths, PlayMode.LimitedTime), [1, 2, 3]);
        // Marks the first visit as done; before that the title's buttons ignore clicks.
        _box.Data.PlayDataInitialized = true;
        _box.Load(TitleScene.SceneName);
        var canvas = _box.Engine.Scenes.GetScene(TitleScene.SceneName)!.Roots.Single(r => r.Name == "TitleCanvas");
        Assert.Null(canvas.Find("WatchLimitedTimeBestButton"));     // unreadable: not offered
        var watch = canvas.Find("WatchEndlessBestButton")!;
        // Sets the opposite mode, so that finding Endless afterwards can only come from the click.
        _box.Data.PlayMode = PlayMode.LimitedTime;
        _box.Click(watch);
        _box.Host.StepFrames(2);
        Assert.Equal(PlayMode.Endless, _box.Data.PlayMode);
        Assert.NotNull(_box.Engine.Scenes.GetScene(MainScene.BestRoundSceneName)!.FindComponent<MainScene>()!.Playback);
    }

    [Fact]
    public void Without_awards_the_jingle_plays_once_on_entry_and_no_dialog_opens()
    {
        var result = Open(3, PlayMode.Endless, 10, false);
        // Thirty frames leave room for a second jingle or a late dialog to show up before the
        // counts are read.
        _box.Host.StepFrames(30);
        Assert.Equal(1, _box.SePlays(SeKey.ResultJingle));
        Assert.False(result.AwardGetDialog.IsShowing);
    }

    [Fact]
    public void Awards_come_one_dialog_at_a_time_in_list_order_each_with_its_jingle()
    {
        // Sorting by id makes the first and last picks below the lowest and the highest id.
        var awards = AwardData.LoadAll(_box.Host.Engine.Resources).OrderBy(a => a.Id).ToArray();
        // The search is for a backslash followed by the letter n, two characters in the title
        // text, not for a real line break.
        var marked = awards.First(a => a.Title.Contains("\\n", StringComparison.Ordinal));
        // The marked award may also be the first or the last. Distinct then leaves two ids instead
        // of three, and the loop and the final counts follow ids.Length.
        var ids = new[] { awards[0].Id, marked.Id, awards[^1].Id }.Distinct().ToArray();
        var result = Open(40, PlayMode.Endless, 40, true, ids);
        var dialog = result.AwardGetDialog;
        Assert.Equal(1, _box.SePlays(SeKey.ResultJingle));      // with the first dialog, not for the entry itself

        for (var i = 0; i < ids.Length; i++)
        {
            var award = awards.Single(a => a.Id == ids[i]);
            Assert.True(dialog.IsShowing);
            Assert.Equal(i + 1, _box.SePlays(SeKey.ResultJingle));
            // Line breaks are taken out of both sides, written as two characters in the award and
            // as a real break in the label, so only the words are compared. The next check fails
            // if the written mark reached the label.
            Assert.Equal(award.Title.Replace("\\n", "", StringComparison.Ordinal), dialog.TitleLabel.Value.Replace("\n", "", StringComparison.Ordinal));
            Assert.DoesNotContain("\\", dialog.TitleLabel.Value, StringComparison.Ordinal);
            Assert.Same(award.AwardGetSprite, dialog.Picture.Sprite);
            _box.Host.StepFrames(2);                               // a click during the opening animation counts
            _box.Click(dialog.OkButton);
            // The next dialog waits for the closing animation.
            _box.Host.StepFrames(5);
            // Still the old count: with the first dialog closing it stays at 1, and it becomes 2
            // only when the second opens.
            Assert.Equal(i + 1, _box.SePlays(SeKey.ResultJingle));
            Assert.Equal(AwardGetDialogView.CloseState, dialog.DialogAnimator.CurrentStateName);
            // Long enough for the closing animation to end, after which the next dialog is up, or
            // none after the last award.
            _box.Host.StepSeconds(0.4f);
        }
        Assert.False(dialog.IsShowing);
        Assert.Equal(ids.Length, _box.SePlays(SeKey.ResultJingle));
        Assert.Equal(ids.Length, _box.Data.PendingAwardsForDisplay.Count);   // the list is left as it was
    }

    [Theory]
    [InlineData(PlayMode.Endless)]
    [InlineData(PlayMode.LimitedTime)]
    public void Retry_keeps_the_mode_and_clears_the_count_and_title_goes_home(PlayMode mode)
    {
        var result = Open(9, mode, 9, false);
        result.OnRetry();
        // The count is cleared inside the call, while the change of screen waits for the next
        // step.
        Assert.Equal(0, _box.Data.ResultCount);
        _box.Host.Step();
        Assert.Equal(TitleScene.MainSceneName, _box.ActiveScreen);
        // The round screen has replaced the result, so a single scene is left.
        Assert.Single(_box.Engine.Scenes.LoadedScenes);
        Assert.Equal(mode, _box.Data.PlayMode);

        // Sets the count to 5 again, so the zero checked at the end comes from OnTitle and not
        // from the earlier retry.
        var again = Open(5, mode, 9, false);
        again.OnTitle();
        _box.Host.Step();
        Assert.Equal(TitleScene.SceneName, _box.ActiveScreen);
        Assert.Equal(0, _box.Data.ResultCount);
    }

    [Fact]
    public void A_share_waiting_for_the_picture_freezes_the_buttons_for_five_seconds()
    {
        var result = Open(12, PlayMode.Endless, 20, false);
        var sheet = (SharePanel)result.ShareSheet;
        // The picture path is the same for all tests here and others write to it. A leftover file
        // would open the sheet at once and there would be no wait to observe.
        Files.Delete(GameConst.SharedFilePath);

        result.OnShare();
        // Counted after the first press, so an equal count later proves that the two ignored
        // presses made no sound.
        var taps = _box.SePlays(SeKey.Tap);
        result.OnShare();                                          // a second press is ignored
        result.OnRetry();                                          // and so is retry before the sheet opened
        // A retry that had been accepted would change the screen in this step.
        _box.Host.Step();
        Assert.Equal(ResultScene.SceneName, _box.ActiveScreen);
        Assert.Equal(taps, _box.SePlays(SeKey.Tap));
        Assert.True(result.Freezing);

        // Stops just short of five seconds; the 0.2 below carries the clock past them.
        _box.Host.StepSeconds(4.9f);
        Assert.True(result.Freezing);
        _box.Host.StepSeconds(0.2f);
        Assert.False(result.Freezing);                             // released although the picture never came
        Assert.False(sheet.IsShowing);

        // The picture arrives late: the waiting share opens the sheet with the count read now.
        _box.Data.ResultCount = 13;
        File.WriteAllBytes(GameConst.SharedFilePath, [1, 2, 3]);
        // Only the freeze has ended, not the wait for the file, so one frame is enough to notice
        // the picture. The text is built at that moment, hence 13 and not the 12 shown when share
        // was pressed.
        _box.Host.Step();
        Assert.True(sheet.IsShowing);
        Assert.Equal(GameConst.ShareText(13), sheet.SharedText);
        Assert.Equal(GameConst.SharedFilePath, sheet.ImagePath);
    }

    [Fact]
    public void A_share_with_the_picture_already_written_opens_at_the_next_frame_and_frees_the_buttons()
    {
        var result = Open(12, PlayMode.Endless, 20, false);
        var sheet = (SharePanel)result.ShareSheet;
        File.WriteAllBytes(GameConst.SharedFilePath, [1, 2, 3]);

        result.OnShare();
        // Even with the file in place the sheet does not open inside the call but in the following
        // frame.
        Assert.False(sheet.IsShowing);
        _box.Host.Step();
        Assert.True(sheet.IsShowing);
        Assert.False(result.Freezing);
        // Leaving works again here, which shows that opening the sheet released the buttons
        // without the five seconds passing.
        result.OnTitle();
        _box.Host.Step();
        Assert.Equal(TitleScene.SceneName, _box.ActiveScreen);
    }

    [Fact]
    public void A_share_still_waiting_when_the_screen_goes_never_touches_it()
    {
        var result = Open(12, PlayMode.Endless, 20, false);
        Files.Delete(GameConst.SharedFilePath);
        result.OnShare();
        // Outlasts the freeze, so that the title press is accepted while the share is still
        // waiting for its picture.
        _box.Host.StepSeconds(5.1f);
        result.OnTitle();
        _box.Host.StepFrames(2);
        Assert.True(result.IsDestroyed);
        File.WriteAllBytes(GameConst.SharedFilePath, [1, 2, 3]);
        // Gives a wait that had outlived the screen the chance to find the file; its trace would
        // be an error in the log that mentions the share.
        _box.Host.StepFrames(3);
        Assert.DoesNotContain(_box.LogLines.Errors, e => e.Contains("share", StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>
/// Shares the collection because the environment variable changed here is seen by the whole
/// process.
/// </summary>
[Collection("Engine")]
public sealed class SharePanelTests : IDisposable
{
    private readonly ScreenSandbox _box = new();
    private readonly string _pictures;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// test. It is null when the variable was not set, and writing null back in Dispose removes the
    /// variable again.
    /// </summary>
    private readonly string? _previousPictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    public SharePanelTests()
    {
        // Lies inside the sandbox's temporary folder, so saved pictures stay out of the user's
        // own. Only the path is set here; the folder itself is left for the save to make.
        _pictures = Path.Combine(_box.DataFolder, "Pictures");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _pictures);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _previousPictures);
        _box.Dispose();
    }

    /// <summary>
    /// Keeps the copied text in a field, so the test can read it without the system clipboard. Text
    /// is null until something is copied.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
        public string? GetText() => Text;
    }

    [Fact]
    public void The_panel_copies_the_text_and_saves_the_picture_under_a_dated_name_without_touching_the_original()
    {
        var clipboard = new FakeClipboard();
        _box.Engine.Clipboard = clipboard;
        _box.Data.ResultCount = 8;
        _box.Load(ResultScene.SceneName);
        var panel = _box.Find<SharePanel>();
        var picture = Path.Combine(_box.DataFolder, "shot.png");
        File.WriteAllBytes(picture, [0x89, 0x50, 0x4E, 0x47, 13, 10, 26, 10, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 2, 0xA3, 0, 0, 4, 0xB0, 8, 6, 0, 0, 0]);

        panel.Open(GameConst.ShareText(8), "", picture);
        Assert.Equal(675, panel.GetComponent<SharePanel>()!.GameObject.Find("Panel/PictureFrame/Picture")!.GetComponent<Image>()!.Sprite!.Width);
        panel.OnCopyText();
        Assert.Equal(GameConst.ShareText(8), clipboard.Text);

        // The same moment is passed twice to force a name clash. The time 9:05:07 becomes 090507
        // with leading zeros, and the second save gets the suffix _2 instead of overwriting the
        // first.
        var first = SharePanel.SavePicture(picture, new DateTime(2026, 12, 23, 9, 5, 7), _box.Engine.Log);
        var second = SharePanel.SavePicture(picture, new DateTime(2026, 12, 23, 9, 5, 7), _box.Engine.Log);
        Assert.Equal(Path.Combine(_pictures, "Quibo_20261223_090507.png"), first);
        Assert.Equal(Path.Combine(_pictures, "Quibo_20261223_090507_2.png"), second);
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(first));
        // The source is still there, so the picture was copied and not moved.
        Assert.True(File.Exists(picture));

        panel.OnSaveImage();
        Assert.Contains(_pictures, panel.StatusLabel.Value, StringComparison.Ordinal);
        panel.OnClose();
        Assert.False(panel.IsShowing);
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_is_named_in_the_panel_and_the_log()
    {
        _box.Load(ResultScene.SceneName);
        var panel = _box.Find<SharePanel>();
        var picture = Path.Combine(_box.DataFolder, "shot.png");
        File.WriteAllBytes(picture, [0x89, 0x50, 0x4E, 0x47]);
        // A file where the folder should be: no folder can be made there, whoever runs the test.
        var blocker = Path.Combine(_box.DataFolder, "blocker");
        File.WriteAllText(blocker, "");
        var folder = Path.Combine(blocker, "Pictures");
        // Set after the panel was loaded and still effective, because the folder is looked up when
        // saving. Dispose puts back the value from before the test all the same.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", folder);
        panel.Open(GameConst.ShareText(3), "", picture);

        panel.OnSaveImage();

        // The message is followed by the folder on a line of its own, so the player can see which
        // place failed.
        Assert.Equal("画像を保存できませんでした\n" + folder, panel.StatusLabel.Value);
        Assert.Contains(_box.LogLines.Errors, e => e.Contains(folder, StringComparison.Ordinal));
    }
}
