using Quibo.Engine;
using R3;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The player-name dialog: keeps the input within 10 UTF-16 code units, accepts 2 to 10, sends the new
/// name to the backend as the display name and stores it. Three backend failures in a row show the
/// caution notice; the fourth since the dialog opened keeps the name locally. In first-visit mode it
/// has no close button.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component ends with its object: its streams are completed and disposed in OnDestroy.")]
public sealed partial class NameSettingDialogView : Component
{
    public const int MinCharCount = 2;
    public const int MaxCharCount = 10;
    public const int CautionMilliseconds = 2000;

    private InputField _inputField = null!;
    private GameObject _caution = null!;
    private Button _okButton = null!;
    private Button _closeButton = null!;

    private string? _inputValue;
    private int _errorCount;
    private bool _frozen;
    private readonly Subject<string> _nameChangedSubject = new();
    private IDisposable? _inputSubscription;
    private bool _updatingInput;
    private int _cautionShows;
    private string _openedWith = "";

    /// <summary>Every name the dialog stores, after it has been stored and saved.</summary>
    public Observable<string> NameChangedEvent => _nameChangedSubject;

    public bool IsShowing => GameObject.ActiveSelf;
    internal bool Frozen => _frozen;
    internal int ErrorCount => _errorCount;
    internal InputField Input => _inputField;
    internal Button OkButton => _okButton;
    internal Button CloseButton => _closeButton;
    internal GameObject Caution => _caution;

    public void Show(bool firstEnter = false)
    {
        _errorCount = 0;
        _closeButton.GameObject.SetActive(!firstEnter);
        var data = GameData.Instance;
        // In memory only: the first-visit sequence saves the record right after opening the dialog.
        // A name already restored from the leaderboard (a returning player) is kept.
        if (firstEnter && string.IsNullOrEmpty(data.UserName)) data.UserName = GameConst.DefaultUserName;
        UpdateInput(data.UserName);
        _openedWith = _inputField.Text;
        _inputSubscription ??= _inputField.OnValueChanged.Subscribe(UpdateInput).AddTo(this);
        // Enter confirms like the OK button (and, like it, only while the name is acceptable).
        _submitSubscription ??= _inputField.OnSubmit.Subscribe(_ =>
        {
            _okButton.Click();
            if (IsShowing) _inputField.Focus(); // the field gives up focus on Enter; keep typing possible
        }).AddTo(this);
        GameObject.SetActive(true);
        // The player can type at once, without clicking into the field first.
        _inputField.Focus();
    }

    private IDisposable? _submitSubscription;

    /// <summary>
    /// Puts the stored name into the input while the dialog is open (a name restored meanwhile), unless the
    /// player has already typed something of their own.
    /// </summary>
    public void ShowStoredName()
    {
        if (!IsShowing || _frozen || !string.Equals(_inputField.Text, _openedWith, StringComparison.Ordinal)) return;
        _inputField.Text = GameData.Instance.UserName;
        _openedWith = _inputField.Text;
    }

    /// <summary>The length rule, applied to every change of the input's text.</summary>
    public void UpdateInput(string value)
    {
        if (_updatingInput) return;
        value ??= "";
        if (value.Length <= MaxCharCount)
        {
            _inputValue = value;
            _okButton.Interactable = value.Length >= MinCharCount;
        }
        // A change past the limit is undone: the input shows the last accepted text again.
        _updatingInput = true;
        try { _inputField.Text = _inputValue ?? ""; }
        finally { _updatingInput = false; }
    }

    public void OnOk()
    {
        if (_frozen) return;
        var newName = _inputField.Text;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        if (string.Equals(newName, GameData.Instance.UserName, StringComparison.Ordinal))
        {
            GameObject.SetActive(false);
            return;
        }
        _frozen = true;
        PlayFabManager.Instance.UpdateUserNameAsync(newName, _ => OnNameStored(newName), _ => OnNameFailed(newName)).Forget(Engine.Log, "name update");
    }

    public void OnClose()
    {
        if (_frozen) return;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameObject.SetActive(false);
        _inputField.Text = GameData.Instance.UserName;
        // Setting the same text raises no change; the rule still applies to it.
        UpdateInput(GameData.Instance.UserName);
    }

    private void OnNameStored(string newName)
    {
        _frozen = false;
        StoreName(newName);
    }

    private void OnNameFailed(string newName)
    {
        _frozen = false;
        if (_errorCount >= 3)
        {
            // The fourth failure since the dialog opened: keep the name here although the backend has the old one.
            StoreName(newName);
            return;
        }
        _errorCount++;
        ShowCautionAsync().Forget(Engine.Log, "caution notice");
    }

    private void StoreName(string newName)
    {
        var data = GameData.Instance;
        data.UserName = newName;
        data.Save();
        if (IsDestroyed) return;
        _nameChangedSubject.OnNext(newName);
        GameObject.SetActive(false);
    }

    private async Task ShowCautionAsync()
    {
        if (IsDestroyed) return;
        var show = ++_cautionShows;
        _caution.SetActive(true);
        await Engine.Scheduler.Delay(CautionMilliseconds, DestroyToken);
        // A later failure shows the notice for its own two seconds.
        if (show == _cautionShows) _caution.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _nameChangedSubject.OnCompleted();
        _nameChangedSubject.Dispose();
    }
}
