using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>The award-earned dialog of the result screen: the award's picture and title, dismissed by its button.</summary>
public sealed partial class AwardGetDialogView : Component
{
    public const string AppearState = "AwardGetDialog_appear";
    public const string CloseState = "AwardGetDialog_close";

    private Image _image = null!;
    private Text _text = null!;
    private Button _button = null!;
    private Animator _animator = null!;

    public bool IsShowing => GameObject.ActiveSelf;
    internal Text TitleLabel => _text;
    internal Image Picture => _image;
    internal Button OkButton => _button;
    internal Animator DialogAnimator => _animator;

    /// <summary>Fills the dialog, shows it and starts its opening animation.</summary>
    public void Initialize(string text, Sprite? picture)
    {
        _text.Value = text;
        _image.Sprite = picture;
        GameObject.SetActive(true);
        _animator.Play(AppearState);
    }

    /// <summary>Completes after the next click of the button (one during the opening counts), the closing animation and hiding.</summary>
    public async Task WaitClicked()
    {
        await _button.OnClickAsync(DestroyToken);
        await _animator.PlayAsync(CloseState);
        GameObject.SetActive(false);
    }
}
