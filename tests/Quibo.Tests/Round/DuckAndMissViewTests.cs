/*
 * Tests two pieces of the round screen by themselves: the Duck, which picks its bird by weight and
 * animates its exit, and the MissAnimationView, which shows what went wrong. The constructor
 * starts a headless engine with one empty scene, and NewDuck and NewView assemble objects by hand
 * under its root. Tests then start an action and step the host, since animations and the tasks
 * waiting on them advance only with frames. xUnit makes a new instance for each case, so the host
 * and log are not shared.
 */
using System.Numerics;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests.Round;

public sealed class DuckAndMissViewTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled by the scene's build callback, which runs inside LoadNow in the constructor, so it is
    /// set before a test body starts.
    /// </summary>
    private GameObject _root = null!;

    public DuckAndMissViewTests()
    {
        _host = new HeadlessHost(new EngineOptions { Log = new Logger(_log) });
        _host.Engine.Scenes.Register("Field", scene => _root = scene.CreateObject("Root"));
        _host.Engine.Scenes.LoadNow("Field");
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private static DuckData Bird(int id, int rate, DuckType type = DuckType.Duck, string name = "x") => new(id, type, "", rate, name, "");

    /// <summary>
    /// Builds a duck with its image on a child object and its animator on its own. Bind comes
    /// before the tests call Initialize or start an exit. The bird itself is still unset when this
    /// returns.
    /// </summary>
    private Duck NewDuck()
    {
        var go = new GameObject("Duck", _root);
        var image = new GameObject("Image", go).AddComponent<Image>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorControllerData.Load(_host.Engine.Resources, "Animations/Duck");
        var duck = go.AddComponent<Duck>();
        duck.Bind(image, animator);
        return duck;
    }

    /// <summary>
    /// The weights are 1, 1 and 2, a total of 4, and the pick is the first bird whose running sum
    /// exceeds r times the total. So 0.25 gives 1, which is not below the first sum of 1, and bird
    /// 2 is taken. An r of 1 gives 4, which no sum exceeds, and the first bird is used.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.2499f, 1)]
    [InlineData(0.25f, 2)]
    [InlineData(0.4999f, 2)]
    [InlineData(0.5f, 3)]
    [InlineData(0.9999f, 3)]
    [InlineData(1f, 1)]
    public void The_pick_is_weighted_and_r_of_one_falls_back_to_the_first(float r, int expectedId)
    {
        _host.Engine.Random.ValueOverride = () => r;
        var duck = NewDuck();
        duck.Initialize([Bird(1, 1), Bird(2, 1), Bird(3, 2)]);
        Assert.Equal(expectedId, duck.DuckData.DuckId);
        // The pick logs r and the total weight, such as 0.25/4.
        Assert.Equal($"{r.ToString(System.Globalization.CultureInfo.InvariantCulture)}/4", _log.Lines.Last());
    }

    [Fact]
    public void Weight_zero_is_only_ever_picked_through_the_fallback()
    {
        foreach (var r in new[] { 0f, 0.3f, 0.99f, 1f })
        {
            _host.Engine.Random.ValueOverride = () => r;
            var allZero = NewDuck();
            allZero.Initialize([Bird(7, 0), Bird(8, 0)]);
            Assert.Equal(7, allZero.DuckData.DuckId);
            // With weights 0 and 3, an r of 0 still passes over the first bird because 0 is not
            // below 0. Only an r of 1 reaches the fallback and takes bird 5.
            var zeroFirst = NewDuck();
            zeroFirst.Initialize([Bird(5, 0), Bird(6, 3)]);
            Assert.Equal(r < 1f ? 6 : 5, zeroFirst.DuckData.DuckId);
        }
        Assert.Contains("0.3/0", _log.Lines);
        // An empty list has no first bird to fall back to, so it throws.
        Assert.Throws<IndexOutOfRangeException>(() => NewDuck().Initialize([]));
    }

    [Fact]
    public void A_bird_that_leaves_is_gone_when_its_exit_completes_and_its_record_stays_valid()
    {
        _host.Engine.Random.ValueOverride = () => 0f;
        var duck = NewDuck();
        var record = Bird(9, 1, DuckType.WildDuck, "マガモ");
        duck.Initialize([record]);
        var exit = duck.MoveRight();
        // The animator enters the exit state during a step, so its name can be read only after
        // one.
        _host.Step();
        Assert.Equal("duck_right", duck.AnimatorWidget.CurrentStateName);
        Assert.False(exit.IsCompleted);
        Assert.True(_host.StepUntil(() => exit.IsCompleted, 60));
        // The task completes no earlier than the object's destruction, so whoever awaits an exit
        // can count on the bird being gone. The data record outlives the object, and the round
        // still needs it to name a missed bird.
        Assert.True(duck.GameObject.IsDestroyed);
        Assert.Same(record, duck.DuckData);
        Assert.Equal("マガモ", duck.DuckData.Name);
    }

    [Theory]
    [InlineData(DuckType.Duck, "アヒルは ← ひだりへ")]
    [InlineData(DuckType.WildDuck, "カモは → みぎへ")]
    [InlineData(DuckType.Other, "そのほかの鳥は ↑ うえへ")]
    [InlineData(DuckType.OtherAnimal, "動物は ↑ うえへ")]
    public void The_miss_lesson_names_the_kind_and_its_way(DuckType type, string expected) =>
        Assert.Equal(expected, BirdKinds.Lesson(type));

    /// <summary>
    /// Builds the view with its pictures, labels and animator, and leaves it inactive so that tests
    /// can see whether a call switches it on. Bind receives just the three side pictures, the two
    /// texts and the animator; the remaining images exist only as named children.
    /// </summary>
    private MissAnimationView NewView()
    {
        var go = new GameObject("MissAnimationView", _root);
        Image Img(string name) => new GameObject(name, go).AddComponent<Image>();
        var left = Img("DuckLeft");
        var right = Img("DuckRight");
        var up = Img("DuckUp");
        foreach (var n in new[] { "Shade", "Cross", "Miss", "TimeUp", "Finish", "TimeCaption", "ScoreCaption" }) Img(n);
        var panel = new GameObject("Panel", go);
        panel.AddComponent<Image>();
        var text = new GameObject("Text", panel).AddComponent<Text>();
        var kind = new GameObject("Kind", panel).AddComponent<Text>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorControllerData.Load(_host.Engine.Resources, "Animations/MissAnimation");
        var view = go.AddComponent<MissAnimationView>();
        view.Bind(animator, left, right, up, text, kind);
        go.SetActive(false);
        return view;
    }

    /// <summary>
    /// The side picks the picture and the animation. For left and right, the plain animation goes
    /// to the type Other, and the remaining types get the one ending in _duck. Up has a single
    /// animation for all.
    /// </summary>
    [Theory]
    [InlineData(DuckType.WildDuck, DirectionType.Left, "DuckLeft", "MissAnimation_left_duck")]
    [InlineData(DuckType.OtherAnimal, DirectionType.Left, "DuckLeft", "MissAnimation_left_duck")]
    [InlineData(DuckType.Other, DirectionType.Left, "DuckLeft", "MissAnimation_left")]
    [InlineData(DuckType.Other, DirectionType.Right, "DuckRight", "MissAnimation_right")]
    [InlineData(DuckType.Duck, DirectionType.Right, "DuckRight", "MissAnimation_right_duck")]
    [InlineData(DuckType.Duck, DirectionType.Up, "DuckUp", "MissAnimation_top")]
    [InlineData(DuckType.WildDuck, DirectionType.Up, "DuckUp", "MissAnimation_top")]
    public void A_replay_puts_the_bird_in_the_flicked_side_s_picture_and_plays_its_animation(DuckType type, DirectionType direction, string image, string animation)
    {
        var view = NewView();
        var sprite = new Sprite("Sprites/test", null, 10, 10);
        var bird = new DuckDataWithSprite(type, sprite);
        var replay = view.PlayAsync(bird.Data, direction);
        // Checked before any step: the view is switched on, and the texts and picture are set,
        // within the call itself.
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal("それは「ヨシガモ」！", view.TextLabel.Value);
        Assert.Equal(BirdKinds.Lesson(type), view.KindLabel!.Value);
        var target = image switch { "DuckLeft" => view.MissedDuckImageLeft, "DuckRight" => view.MissedDuckImageRight, _ => view.MissedDuckImageUp };
        Assert.Same(sprite, target.Sprite);
        _host.Step();
        Assert.Equal(animation, view.MissAnimator.CurrentStateName);
        // The length belongs to the state now playing, so it is read after the step that entered
        // it. The task must still be open 0.1 seconds before that length has passed and finish
        // shortly after.
        var length = view.MissAnimator.GetCurrentAnimatorStateInfo(0).Length;
        Assert.InRange(length, 1.5f, 2.5f);
        _host.StepSeconds(length - 0.1f);
        Assert.False(replay.IsCompleted);
        Assert.True(_host.StepUntil(() => replay.IsCompleted, 20));
        Assert.True(replay.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Fixes the order inside PlayAsync: the line is written first, then the direction is refused,
    /// and the view is not switched on. The exception arrives through the returned task's await.
    /// </summary>
    [Fact]
    public async Task A_replay_without_a_direction_fails_naming_the_parameter_after_setting_the_line()
    {
        var view = NewView();
        var bird = new DuckDataWithSprite(DuckType.Duck, null);
        var ex = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => view.PlayAsync(bird.Data, DirectionType.None));
        Assert.Equal("directionType", ex.ParamName);
        Assert.Equal("それは「ヨシガモ」！", view.TextLabel.Value);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "MissAnimation_timeup")]
    [InlineData(true, "MissAnimation_score_attack")]
    public void Time_outs_begin_after_the_frame_ends_and_leave_the_line_and_pictures_alone(bool scoreAttack, string animation)
    {
        var view = NewView();
        view.TextLabel.Value = "before";
        var sprite = new Sprite("Sprites/test", null, 10, 10);
        view.MissedDuckImageLeft.Sprite = sprite;
        Task play = null!;
        var shownInFrame = false;
        // The call is made from within a frame, as the round does it, to tell what happens at once
        // from what waits for the frame's end. The handler removes itself first so that later
        // steps do not start the animation again.
        _host.Engine.PostUpdate += Once;
        void Once()
        {
            _host.Engine.PostUpdate -= Once;
            play = scoreAttack ? view.PlayScoreAttackAnimationAsync() : view.PlayTimeUpAnimationAsync();
            shownInFrame = view.GameObject.ActiveSelf;
        }
        _host.Step();
        // Still hidden right after the call, but shown once the same step has returned.
        Assert.False(shownInFrame);
        Assert.True(view.GameObject.ActiveSelf);
        _host.Step();
        Assert.Equal(animation, view.MissAnimator.CurrentStateName);
        Assert.True(_host.StepUntil(() => play.IsCompleted, 200));
        Assert.Equal("before", view.TextLabel.Value);
        Assert.Same(sprite, view.MissedDuckImageLeft.Sprite);
    }

    private sealed class DuckDataWithSprite
    {
        public DuckDataWithSprite(DuckType type, Sprite? sprite)
        {
            Data = new DuckData(11, type, "", 1, "ヨシガモ", "");
            // Puts the sprite straight into the private field, so the record has a picture without
            // loading one from a path. The field is found by name: renaming it in DuckData makes
            // GetField return null and this line throw. Without a sprite the field is left alone.
            if (sprite is not null) typeof(DuckData).GetField("_loadedSprite", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Data, sprite);
        }

        public DuckData Data { get; }
    }
}
