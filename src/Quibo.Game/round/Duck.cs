using System.Globalization;
using Quibo.Engine;
using Quibo.Rules;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// One bird on the playing field: picks its kind from the round's list by weight, shows its picture,
/// and leaves to the left, to the right or upwards when flicked, removing itself at the end.
/// </summary>
public sealed class Duck : Component
{
    public const string LeftAnimationName = "duck_left";
    public const string RightAnimationName = "duck_right";
    public const string FlyAwayAnimationName = "duck_other";

    private Image _image = null!;
    private Animator _animator = null!;

    /// <summary>The record picked by <see cref="Initialize"/>.</summary>
    public DuckData DuckData { get; private set; } = null!;

    internal Image ImageWidget => _image;
    internal Animator AnimatorWidget => _animator;

    internal void Bind(Image image, Animator animator)
    {
        _image = image;
        _animator = animator;
    }

    /// <summary>Picks this bird's record by weight and shows its picture. The list must not be empty.</summary>
    public void Initialize(DuckData[] duckData) => Initialize(duckData, Engine.Random.Value);

    /// <summary>The same, drawing from a round's own stream (one draw per bird).</summary>
    public void Initialize(DuckData[] duckData, IRoundRandom stream) => Initialize(duckData, stream.Value());

    private void Initialize(DuckData[] duckData, float r)
    {
        var total = 0;
        foreach (var d in duckData) total += d.Rate;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", r, (float)total));
        var pick = duckData[RoundRules.PickIndex(duckData, static d => d.Rate, r)];
        _image.Sprite = pick.Sprite;
        DuckData = pick;
    }

    public Task MoveLeft() => Leave(LeftAnimationName);

    public Task MoveRight() => Leave(RightAnimationName);

    public Task FlyAway() => Leave(FlyAwayAnimationName);

    private async Task Leave(string animationName)
    {
        await _animator.PlayAsync(animationName);
        GameObject.DestroyImmediate();
    }
}
