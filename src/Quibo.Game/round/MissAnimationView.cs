/*
 * Drives one overlay whose animator holds a separate clip for each way a round can end. Bind hands
 * over the animator, images and labels, and has to run before any play call because the fields
 * start out null. A wrong flick fills in the labels and one image, then activates the overlay and
 * awaits a clip; a time-out only waits for the frame's end, activates and plays. Nothing here
 * deactivates the overlay again, so that is left to the caller.
 */
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The overlay that shows why the round ended: the missed bird going the way it was flicked, with the
/// line naming what it really was, or the time-up announcement of the mode.
/// </summary>
public sealed class MissAnimationView : Component
{
    public const string MissAnimationNameLeft = "MissAnimation_left";
    public const string MissAnimationNameLeftDuck = "MissAnimation_left_duck";
    public const string MissAnimationNameRight = "MissAnimation_right";
    public const string MissAnimationNameRightDuck = "MissAnimation_right_duck";
    public const string MissAnimationNameUp = "MissAnimation_top";
    public const string MissAnimationNameTimeUp = "MissAnimation_timeup";
    public const string MissAnimationNameScoreAttack = "MissAnimation_score_attack";

    private Animator _missAnimator = null!;
    private Image _missedDuckImageLeft = null!;
    private Image _missedDuckImageRight = null!;
    private Image _missedDuckImageUp = null!;
    private Text _text = null!;
    private Text? _kindText;

    internal Animator MissAnimator => _missAnimator;
    internal Image MissedDuckImageLeft => _missedDuckImageLeft;
    internal Image MissedDuckImageRight => _missedDuckImageRight;
    internal Image MissedDuckImageUp => _missedDuckImageUp;
    internal Text TextLabel => _text;
    internal Text? KindLabel => _kindText;

    /// <summary>
    /// Leaving out kindText sets the kind label to null, and PlayAsync then shows the name line
    /// alone.
    /// </summary>
    internal void Bind(Animator animator, Image left, Image right, Image up, Text text, Text? kindText = null)
    {
        _kindText = kindText;
        _missAnimator = animator;
        _missedDuckImageLeft = left;
        _missedDuckImageRight = right;
        _missedDuckImageUp = up;
        _text = text;
    }

    /// <summary>Replays a wrong flick of <paramref name="missedDuck"/> in <paramref name="directionType"/>.</summary>
    public async Task PlayAsync(DuckData missedDuck, DirectionType directionType)
    {
        _text.Value = "それは「" + missedDuck.Name + "」！";
        if (_kindText is not null)
        {
            // The lesson under the name: the bird's kind and the way it goes, in the kind's colour.
            _kindText.Value = BirdKinds.Lesson(missedDuck.DuckType);
            _kindText.Color = BirdKinds.Colour(missedDuck.DuckType);
        }
        // Sprite first, then activation, so the overlay does not appear with an earlier picture.
        switch (directionType)
        {
            case DirectionType.Left:
                _missedDuckImageLeft.Sprite = missedDuck.Sprite;
                GameObject.SetActive(true);
                // The bird's kind, not the flick, picks the variant: Other flicked left plays
                // MissAnimation_left, while a WildDuck flicked left plays MissAnimation_left_duck.
                await _missAnimator.PlayAsync(missedDuck.DuckType == DuckType.Other ? MissAnimationNameLeft : MissAnimationNameLeftDuck);
                break;
            case DirectionType.Right:
                _missedDuckImageRight.Sprite = missedDuck.Sprite;
                GameObject.SetActive(true);
                await _missAnimator.PlayAsync(missedDuck.DuckType == DuckType.Other ? MissAnimationNameRight : MissAnimationNameRightDuck);
                break;
            case DirectionType.Up:
                _missedDuckImageUp.Sprite = missedDuck.Sprite;
                GameObject.SetActive(true);
                await _missAnimator.PlayAsync(MissAnimationNameUp);
                break;
            default:
                // None ends up here, after the labels are written but before activation. As the
                // method is async, the exception surfaces when the returned task is awaited, not
                // at the call.
                throw new ArgumentOutOfRangeException(nameof(directionType), directionType, "a replay needs Left, Up or Right");
        }
    }

    /// <summary>The Endless time-out.</summary>
    public Task PlayTimeUpAnimationAsync() => PlayAfterFrameAsync(MissAnimationNameTimeUp);

    /// <summary>The LimitedTime time-out.</summary>
    public Task PlayScoreAttackAnimationAsync() => PlayAfterFrameAsync(MissAnimationNameScoreAttack);

    /// <summary>
    /// Leaves labels and images untouched, since a time-out has no flicked bird to show.
    /// </summary>
    private async Task PlayAfterFrameAsync(string animationName)
    {
        var engine = Engine;
        // The destroy token ties the wait to this component's life, so a cancelled wait throws and
        // the activation below is skipped.
        await engine.Scheduler.EndOfFrame(DestroyToken);
        GameObject.SetActive(true);
        await _missAnimator.PlayAsync(animationName);
    }
}
