using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>The credits: the game's makers and the font with its licence. Hidden at first; close or back hides it.</summary>
public sealed partial class CreditDialogView : Component
{
    public bool IsShowing => GameObject.ActiveSelf;

    public void Show() => GameObject.SetActive(true);

    public void OnClose()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameObject.SetActive(false);
    }
}
