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

    public bool IsShowing => GameObject.ActiveSelf;

    internal NameSettingDialogView NameSettingDialog => _nameSettingDialogView;
    internal CreditDialogView CreditDialog => _creditDialogView;
    internal Text UserNameLabel => _userName;
    internal bool SoundOnShown => _soundOn.ActiveSelf;
    internal bool SoundOffShown => _soundOff.ActiveSelf;

    /// <summary>Called once by the title screen when it is entered.</summary>
    public void Initialize()
    {
        var data = GameData.Instance;
        _userName.Value = data.UserName;
        _nameSettingDialogView.NameChangedEvent.Subscribe(UpdateName).AddTo(this);
        ShowSound(data.IsSoundOn);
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
