/*
 * Pins down on which frame the task from PlayAsync ends for normal, zero-length and looping states
 * and for one that is replaced. The constructor loads a scene whose animator holds three small
 * states, and the tests move time on by hand in steps of 0.1 s, so frame counts are repeatable.
 */
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests.Engine;

public sealed class AnimationWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Animator _animator = null!;

    public AnimationWaitTests()
    {
        _host.Engine.Scenes.Register("Anim", scene =>
        {
            var go = scene.CreateObject("Animated");
            _ = new GameObject("Child", go);
            _animator = go.AddComponent<Animator>();
            _animator.Controller = AnimatorControllerData.Parse("""
            { "states": [
              { "name": "one", "length": 1.0, "tracks": [ { "path": "Child", "property": "position.x", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 100 } ] } ],
                "events": [ { "time": 0.5, "value": "half" } ] },
              { "name": "zero", "length": 0 },
              { "name": "loop", "length": 0.5, "loop": true }
            ] }
            """);
        });
        _host.Engine.Scenes.LoadNow("Anim");
        _host.Step(0.1f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Steps frames of 0.1 s until the task completes; returns how many frames after the call.</summary>
    private int FramesUntilDone(Task task, int max = 100)
    {
        // Counting starts at 1 for the first frame after the call; -1 means max frames went by, so
        // a wait that never ends fails the test instead of blocking it.
        for (var i = 1; i <= max; i++)
        {
            _host.Step(0.1f);
            if (task.IsCompleted) return i;
        }
        return -1;
    }

    [Fact]
    public void A_one_second_state_ends_the_wait_at_the_first_test_after_one_second_of_play()
    {
        var task = _animator.PlayAsync("one");
        // Frame 1 starts the state at 0; frames 2..11 advance it to 1.0; the test of frame 12 sees it.
        Assert.Equal(12, FramesUntilDone(task));
        Assert.Equal(100f, _animator.GameObject.Find("Child")!.LocalPosition.X, 3);
    }

    [Fact]
    public void A_zero_length_state_ends_the_wait_one_frame_after_the_call()
    {
        _host.Step(0.1f);
        var task = _animator.PlayAsync("zero");
        _host.Step(0.1f); // the call's own frame
        Assert.False(task.IsCompleted);
        _host.Step(0.1f);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_looping_state_ends_the_wait_after_one_cycle_and_keeps_looping()
    {
        var task = _animator.PlayAsync("loop");
        // One frame to start, five of 0.1 s to play the 0.5 s, and one for the test to see it: 7.
        Assert.Equal(7, FramesUntilDone(task));
        _host.StepFrames(10, 0.1f);
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("loop"));
        // The time counts whole cycles and does not wrap: about 1.6 s of play over 0.5 s is near
        // 3.2.
        Assert.True(info.NormalizedTime > 2f);
    }

    [Fact]
    public void Playing_another_state_ends_the_first_wait_and_events_carry_their_string()
    {
        var heard = new List<string>();
        var notifier = _animator.GameObject.AddComponent<AnimatorStringNotifier>();
        notifier.Action = heard.Add;
        var first = _animator.PlayAsync("one");
        _host.StepFrames(7, 0.1f);
        Assert.Equal(["half"], heard);
        // Seven frames bring the first state to about 0.6, past its event at 0.5 and short of its
        // end, so the switch is what ends its wait. The new one needs 7 frames and gets 2.
        var second = _animator.PlayAsync("loop");
        _host.Step(0.1f);
        _host.Step(0.1f);
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
    }
}
