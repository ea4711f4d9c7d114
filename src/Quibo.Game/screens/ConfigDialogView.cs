using Quibo.Engine;
using R3;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The settings dialog of the title screen: the player's name with a button to change it, the sound
/// switch, the credits, and close. Hidden at first; the back key closes it (the credits first, when open).
/// </summary>
public sealed partial class ConfigDialogView : Component
{
    private NameSettingDialogView _nameSettingDialogView = null!;
    private CreditDialogView _creditDialogView = null!;
    private Text _userName = null!;
    private GameObject _soundOn = null!;
    private GameObject _soundOff = null!;
    private Image _musicBar = null!;
    private Text _musicValue = null!;
    private Image _effectsBar = null!;
    private Text _effectsValue = null!;
    private VolumeSettings? _volumes;

    public bool IsShowing => GameObject.ActiveSelf;

    internal NameSettingDialogView NameSettingDialog => _nameSettingDialogView;
    internal CreditDialogView CreditDialog => _creditDialogView;
    internal Text UserNameLabel => _userName;
    internal bool SoundOnShown => _soundOn.ActiveSelf;
    internal bool SoundOffShown => _soundOff.ActiveSelf;
    internal VolumeSettings? Volumes => _volumes;
    internal Text MusicValueLabel => _musicValue;
    internal Text EffectsValueLabel => _effectsValue;

    /// <summary>Called once by the title screen when it is entered.</summary>
    public void Initialize()
    {
        var data = GameData.Instance;
        _userName.Value = data.UserName;
        _nameSettingDialogView.NameChangedEvent.Subscribe(UpdateName).AddTo(this);
        ShowSound(data.IsSoundOn);
        if (Engine is { } engine) _volumes = new VolumeSettings(engine.Store, engine.Mix);
        ShowVolumes();
    }

    /// <summary>One step of a volume, down (−1) or up (+1); stored at once, heard at once.</summary>
    internal void OnVolume(AudioChannel channel, int delta)
    {
        if (_volumes is null) return;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        if (channel == AudioChannel.Music) _volumes.SetMusic(_volumes.MusicStep + delta);
        else _volumes.SetEffects(_volumes.EffectsStep + delta);
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        var music = _volumes?.MusicStep ?? VolumeSettings.DefaultMusicStep;
        var effects = _volumes?.EffectsStep ?? VolumeSettings.DefaultEffectsStep;
        ShowVolume(_musicBar, _musicValue, music);
        ShowVolume(_effectsBar, _effectsValue, effects);
    }

    private static void ShowVolume(Image bar, Text value, int step)
    {
        var share = step / (float)VolumeSettings.Steps;
        var width = VolumeBarWidth * share;
        bar.GameObject.SetActive(step > 0);
        // At least the bar's rounded ends, so a low volume still draws a clean pill.
        bar.GameObject.Size = new System.Numerics.Vector2(MathF.Max(60, width), 60);
        bar.GameObject.LocalPosition = new System.Numerics.Vector3(-VolumeBarWidth / 2 + MathF.Max(60, width) / 2, 0, 0);
        value.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", step * 100 / VolumeSettings.Steps);
    }

    public void Show() => GameObject.SetActive(true);

    /// <summary>Opens the name dialog in first-visit mode (no close button, the default name filled in).</summary>
    public void ShowFirstNameSetting() => _nameSettingDialogView.Show(true);

    public void OnNameSetting()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        _nameSettingDialogView.Show(false);
    }

    public void OnSound()
    {
        var data = GameData.Instance;
        // The tap comes before the switch: heard when switching off, silent when switching on.
        SeManager.Instance.Play(SeKey.Tap, data);
        data.IsSoundOn = !data.IsSoundOn;
        data.Save();
        ShowSound(data.IsSoundOn);
        if (data.IsSoundOn) BgmManager.Instance.Resume();
        else BgmManager.Instance.Stop();
    }

    public void OnCredit()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        _creditDialogView.Show();
    }

    public void OnClose()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameObject.SetActive(false);
    }

    public void UpdateName(string updatedName) => _userName.Value = updatedName;

    /// <summary>The back key, when this dialog is the topmost layer that takes it.</summary>
    private void OnBack()
    {
        if (!IsShowing || _creditDialogView.IsShowing) return;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameObject.SetActive(false);
    }

    private void ShowSound(bool on)
    {
        _soundOn.SetActive(on);
        _soundOff.SetActive(!on);
    }
}
