/*
 * Exercises the settings dialog of the title screen and the dialogs it opens: volumes, the sound
 * switch, the player's name and the credits. The constructor saves a finished first visit with a
 * known name, enters the title and lets it settle, so each test starts from the same record and
 * reaches the dialogs through the title. Tests then act by calls, clicks, keys or back presses,
 * and compare the labels, the sound counters and the stored record. No backend is started, so a
 * request to change the name fails at once, which the name tests rely on.
 */
using Quibo.Engine;
using R3;

namespace Quibo.Tests.Screens;

[Collection("Engine")]
public sealed class SettingsDialogTests : IDisposable
{
    private readonly ScreenSandbox _box = new();
    private readonly TitleScene _title;

    public SettingsDialogTests()
    {
        // Without this flag the title would treat the entry as a first visit and open the name
        // dialog by itself. It has to be set before the screen loads.
        _box.Data.PlayDataInitialized = true;
        _box.Data.UserName = "かも太郎";
        // Puts the name into the store, which gives the comparisons with the raw stored record
        // something to start from.
        _box.Data.Save();
        _box.Load(TitleScene.SceneName);
        _title = _box.Find<TitleScene>();
        _box.Host.StepFrames(3);
    }

    public void Dispose() => _box.Dispose();

    private ConfigDialogView Config => _title.ConfigDialog;
    private NameSettingDialogView NameDialog => Config.NameSettingDialog;

    [Fact]
    public void Volume_buttons_step_by_tenths_store_beside_the_record_and_the_sound_switch_keeps_its_meaning()
    {
        Config.Show();
        _box.Host.Step();
        GameObject Row(string name) => Config.GameObject.Find("Panel/" + name)!;
        // The raw stored text of the player record, so that any rewrite with different content
        // shows up below.
        var recordBefore = _box.Store.GetString("GameData_Key_D");
        var taps = _box.SePlays(SeKey.Tap);

        _box.Click(Row("MusicVolume").Find("Down")!);
        _box.Click(Row("MusicVolume").Find("Down")!);
        _box.Click(Row("EffectsVolume").Find("Up")!);     // already at the top: stays
        // Two steps down from the default give 60%, so the default is 80%, and Steps itself stands
        // for 100%.
        Assert.Equal(VolumeSettings.DefaultMusicStep - 2, Config.Volumes!.MusicStep);
        Assert.Equal(VolumeSettings.Steps, Config.Volumes.EffectsStep);
        Assert.Equal("60%", Config.MusicValueLabel.Value);
        Assert.Equal("100%", Config.EffectsValueLabel.Value);
        // Three clicks, three taps: the Up that could raise nothing is heard as well.
        Assert.Equal(taps + 3, _box.SePlays(SeKey.Tap));
        Assert.Equal(VolumeSettings.MusicLevel * 0.6f, _box.Engine.Mix.Gain(AudioChannel.Music), 4);
        // Kept in their own entries: the player record is not rewritten for a volume.
        Assert.Equal(VolumeSettings.DefaultMusicStep - 2, _box.Store.GetInt(VolumeSettings.MusicKey));
        Assert.Equal(recordBefore, _box.Store.GetString("GameData_Key_D"));

        // Off still silences everything whatever the volumes; on brings the music back at its volume.
        Config.OnSound();
        Assert.False(_box.Data.IsSoundOn);
        Assert.False(_box.MusicPlaying);
        // Switching the sound off leaves the volume step alone, which is what lets the music
        // return at the same level.
        Assert.Equal(VolumeSettings.DefaultMusicStep - 2, Config.Volumes.MusicStep);
    }

    [Fact]
    public void Typing_past_ten_code_units_is_undone_and_ok_needs_two_to_ten()
    {
        Config.Show();
        Config.OnNameSetting();
        var input = NameDialog.Input;
        Assert.Equal("かも太郎", input.Text);
        input.Text = "";
        // Typed characters go to the focused input, so without this the text would stay empty.
        input.Focus();
        _box.Host.Type("あいうえおかきくけこ");
        _box.Host.Step();
        Assert.Equal("あいうえおかきくけこ", input.Text);
        _box.Host.Type("さ");
        _box.Host.Step();
        Assert.Equal("あいうえおかきくけこ", input.Text);   // the eleventh character is undone
        Assert.True(NameDialog.OkButton.Interactable);

        // Length is counted in UTF-16 code units, not in visible characters. One emoji takes two
        // units and already passes the minimum, and five make exactly ten and still fit, while "a"
        // with one unit and the empty text stay in the input but turn OK off.
        foreach (var (value, ok) in new[] { ("a", false), ("ab", true), ("0123456789", true), ("", false), ("😀", true), ("😀😀😀😀😀", true) })
        {
            input.Text = value;
            Assert.Equal(value, input.Text);
            Assert.Equal(ok, NameDialog.OkButton.Interactable);
        }
        input.Text = "12345678901";                          // too long: the last accepted text comes back, OK keeps its state
        // Five emoji were the last value of the loop, hence the last accepted text.
        Assert.Equal("😀😀😀😀😀", input.Text);
        Assert.True(NameDialog.OkButton.Interactable);
    }

    [Fact]
    public void The_dialog_opens_ready_for_typing_and_enter_confirms_only_an_acceptable_name()
    {
        NameDialog.Show(false);
        // Focus comes from Show itself; the test has not called Focus.
        Assert.True(NameDialog.Input.IsFocused);
        NameDialog.Input.Text = "a";
        _box.Host.Key(Key.Enter);
        _box.Host.Step();
        Assert.True(NameDialog.IsShowing);       // one character: OK is off, so is Enter
        // No request was started, as a dialog waiting for an answer would be frozen.
        Assert.False(NameDialog.Frozen);
        NameDialog.Input.Text = "かも太郎";
        _box.Host.Key(Key.Enter);
        _box.Host.Step();
        Assert.False(NameDialog.IsShowing);      // the unchanged name closes the dialog, as OK does
    }

    [Fact]
    public void Ok_with_the_name_unchanged_closes_without_a_backend_call_a_save_or_an_event()
    {
        // Collects each published name; subscribed before the dialog opens so that none is missed.
        var published = new List<string>();
        NameDialog.NameChangedEvent.Subscribe(published.Add);
        var before = _box.Store.GetString("GameData_Key_D");
        NameDialog.Show(false);
        NameDialog.OnOk();
        Assert.False(NameDialog.IsShowing);
        Assert.False(NameDialog.Frozen);
        Assert.Empty(published);
        Assert.Equal(before, _box.Store.GetString("GameData_Key_D"));
    }

    [Fact]
    public void Three_failures_show_the_caution_for_two_seconds_and_the_fourth_keeps_the_name_locally()
    {
        var published = new List<string>();
        NameDialog.NameChangedEvent.Subscribe(published.Add);
        Config.Show();
        Config.OnNameSetting();
        // Differs from the stored name, since an unchanged one would close the dialog without
        // trying the backend.
        NameDialog.Input.Text = "あひる番長";

        // No frame is stepped between the tries, so all three failures fall at the same engine
        // time and the caution's two seconds run from there.
        for (var failure = 1; failure <= 3; failure++)
        {
            NameDialog.OnOk();                                // not logged in: the error comes at once
            Assert.True(NameDialog.IsShowing);
            Assert.True(NameDialog.Caution.ActiveSelf);
            Assert.Equal(failure, NameDialog.ErrorCount);
            Assert.Equal("かも太郎", _box.Data.UserName);
        }
        // 1.9 seconds is just inside the two, and with the 0.2 below it is 2.1, just past them.
        _box.Host.StepSeconds(1.9f);
        Assert.True(NameDialog.Caution.ActiveSelf);
        _box.Host.StepSeconds(0.2f);
        Assert.False(NameDialog.Caution.ActiveSelf);

        // The fourth failure gives way: the dialog closes as if it had succeeded, and the name is
        // published, shown in the settings and saved.
        NameDialog.OnOk();
        Assert.False(NameDialog.IsShowing);
        Assert.Equal(["あひる番長"], published);
        Assert.Equal("あひる番長", Config.UserNameLabel.Value);
        Assert.Equal("あひる番長", _box.Stored.UserName);

        // Reopening starts the count again.
        NameDialog.Show(false);
        NameDialog.Input.Text = "がちょう";
        NameDialog.OnOk();
        Assert.True(NameDialog.IsShowing);
        // A count carried over would be 5 here, and the dialog would have closed again.
        Assert.Equal(1, NameDialog.ErrorCount);
    }

    [Fact]
    public void Close_restores_the_stored_name_and_a_too_long_stored_name_is_not_taken_into_the_input()
    {
        NameDialog.Show(false);
        NameDialog.Input.Text = "べつのなまえ";
        NameDialog.OnClose();
        Assert.False(NameDialog.IsShowing);
        Assert.Equal("かも太郎", NameDialog.Input.Text);

        // Fifteen characters, written straight into the record and so past the input's limit. On
        // opening, the input refuses it in the same way as typed text.
        _box.Data.UserName = "とてもながいなまえのプレイヤー";
        NameDialog.Show(false);
        Assert.Equal("かも太郎", NameDialog.Input.Text);     // the last accepted text of this dialog
    }

    [Fact]
    public void The_sound_switch_taps_before_switching_stops_and_restarts_the_music_and_survives_a_restart()
    {
        Assert.True(_box.MusicPlaying);
        Assert.True(Config.SoundOnShown);
        Assert.False(Config.SoundOffShown);
        Config.Show();

        var taps = _box.SePlays(SeKey.Tap);
        Config.OnSound();
        // The count rises because the tap is started while the sound is still on.
        Assert.Equal(taps + 1, _box.SePlays(SeKey.Tap));     // heard while switching off
        Assert.False(_box.MusicPlaying);
        Assert.True(Config.SoundOffShown);
        Assert.False(Config.SoundOnShown);
        // Reading Stored also drops the record held in memory, so the next switch starts from what
        // was saved.
        Assert.False(_box.Stored.IsSoundOn);

        var music = _box.BgmPlays(BgmKey.Main);
        Config.OnSound();
        Assert.Equal(taps + 1, _box.SePlays(SeKey.Tap));     // silent while switching on
        Assert.True(_box.MusicPlaying);
        // The music was started anew exactly once.
        Assert.Equal(music + 1, _box.BgmPlays(BgmKey.Main));
        Assert.True(Config.SoundOnShown);
        Assert.True(_box.Stored.IsSoundOn);
    }

    [Fact]
    public void One_back_press_closes_one_layer()
    {
        Config.Show();
        Config.OnCredit();
        // A back press takes effect in the following step, which is why each one is paired with a
        // Step.
        _box.Host.Back();
        _box.Host.Step();
        Assert.False(Config.CreditDialog.IsShowing);
        Assert.True(Config.IsShowing);

        var taps = _box.SePlays(SeKey.Tap);
        _box.Host.Back();
        _box.Host.Step();
        Assert.False(Config.IsShowing);
        Assert.Equal(taps + 1, _box.SePlays(SeKey.Tap));

        // The name dialog takes no back press: the settings under it close, the name dialog stays.
        Config.Show();
        Config.OnNameSetting();
        _box.Host.Back();
        _box.Host.Step();
        Assert.False(Config.IsShowing);
        Assert.True(NameDialog.IsShowing);
        // Even as the only dialog left, the name dialog ignores the back press.
        _box.Host.Back();
        _box.Host.Step();
        Assert.True(NameDialog.IsShowing);
    }

    [Fact]
    public void The_credits_name_the_font_its_licence_and_the_makers()
    {
        // The text is read from the type itself, so no dialog needs to be open.
        Assert.Contains("M PLUS Rounded 1c", CreditDialogView.CreditText, StringComparison.Ordinal);
        Assert.Contains("SIL Open Font License 1.1", CreditDialogView.CreditText, StringComparison.Ordinal);
        Assert.Contains("Quibo制作チーム", CreditDialogView.CreditText, StringComparison.Ordinal);
    }
}
