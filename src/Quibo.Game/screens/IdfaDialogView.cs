using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// A pre-prompt before the system asks for advertising-tracking consent. Hidden at first; no step of the
/// title screen opens it on this build.
/// </summary>
public sealed partial class IdfaDialogView : Component
{
    private bool _showing;

    public bool IsShowing => _showing;

    /// <summary>Shows the dialog and completes at the first once-per-frame test after its button was pressed.</summary>
    public async Task ShowAsync()
    {
        _showing = true;
        GameObject.SetActive(true);
        var engine = Engine;
        await engine.Scheduler.WaitWhile(() => _showing, DestroyToken);
    }

    public void OnClick()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        GameObject.SetActive(false);
        _showing = false;
    }
}
