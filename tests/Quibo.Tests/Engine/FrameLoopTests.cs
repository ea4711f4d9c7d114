/*
 * Checks the engine's frame loop through a headless host: component callbacks, scheduler waits,
 * the clock, screen loading, templates and error logging. Most tests build a screen, advance it
 * with Step and then read _trace, where Probe writes a word for each callback, or _log, which
 * captures the engine's log lines. Screen requests made with LoadScene, and object destruction,
 * take effect during a later Step, while LoadNow builds at once, so where the Step calls stand is
 * part of what is tested.
 */
using Quibo.Engine;

namespace Quibo.Tests.Engine;

public sealed class FrameLoopTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _trace = [];

    public FrameLoopTests() => _host = new HeadlessHost(new EngineOptions { Log = new Logger(_log) });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Trace is set in the object initializer, before AddComponent, so that the awake entry cannot
    /// be missed.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string>? Trace;
        protected override void Awake() => Trace?.Add("awake");
        protected override void OnEnable() => Trace?.Add("enable");
        protected override void Start() => Trace?.Add("start");
        protected internal override void Update() => Trace?.Add("update");
        protected internal override void LateUpdate() => Trace?.Add("late");
        protected override void OnDisable() => Trace?.Add("disable");
        protected override void OnDestroy() => Trace?.Add("destroy");
        protected internal override void OnScreenEntered() => Trace?.Add("entered");
    }

    /// <summary>
    /// The builder runs inside LoadNow, so the probe exists on return, before any frame has run.
    /// </summary>
    private Probe LoadProbeScreen()
    {
        Probe? probe = null;
        _host.Engine.Scenes.Register("Probe", scene =>
        {
            var go = scene.CreateObject("Probe");
            probe = go.AddComponent(new Probe { Trace = _trace });
        });
        _host.Engine.Scenes.LoadNow("Probe");
        return probe!;
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_stages_follow_the_frame_order()
    {
        var probe = LoadProbeScreen();
        _host.Engine.PostUpdate += () => _trace.Add("post");
        _host.Engine.EndCameraRendering += () => _trace.Add("render");
        // ExecuteSynchronously keeps the append on the thread that completes the wait. Without it
        // the entry could arrive from the thread pool after the assertion.
        _host.Engine.Scheduler.EndOfFrame().AsTask().ContinueWith(_ => _trace.Add("endOfFrame"), TaskContinuationOptions.ExecuteSynchronously);
        _host.Step();
        Assert.Equal(["awake", "enable", "entered", "start", "update", "late", "post", "render", "endOfFrame"], _trace);

        _trace.Clear();
        probe.GameObject.SetActive(false);
        probe.GameObject.SetActive(true);
        probe.GameObject.Destroy();
        // SetActive calls back at once, but Destroy leaves no entry yet. The object still gets its
        // update and late update in the next frame and is taken down after rendering. Start does
        // not run a second time on re-enabling.
        Assert.Equal(["disable", "enable"], _trace);
        _host.Step();
        Assert.Equal(["disable", "enable", "update", "late", "post", "render", "disable", "destroy"], _trace);
        Assert.True(probe.GameObject.IsDestroyed);
    }

    [Fact]
    public void Wait_until_is_first_tested_at_the_next_frame_update_stage()
    {
        var probe = LoadProbeScreen();
        _host.Step();
        var tests = new List<long>();
        // Wait runs up to its await before returning, so the empty list shows that registering the
        // condition does not test it.
        var task = Wait();
        Assert.Empty(tests);
        _host.Step();
        // Frame 1 was the Step after loading. The condition is tested in frames 2 and 3 and holds
        // on its second call, so the task completes within the third Step.
        Assert.Equal([2L], tests);
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([2L, 3L], tests);

        async Task Wait()
        {
            // An update entry at the end of the trace also means that LateUpdate has not run yet,
            // which places the test between the two stages.
            await _host.Engine.Scheduler.WaitUntil(() =>
            {
                tests.Add(_host.Engine.Clock.FrameCount);
                // Updates of this frame have run before the test.
                Assert.Equal("update", _trace[^1]);
                return tests.Count == 2;
            }, probe.DestroyToken);
        }
    }

    [Fact]
    public void Delay_counts_frame_time_and_pauses_with_lost_focus()
    {
        LoadProbeScreen();
        var task = _host.Engine.Scheduler.Delay(100);
        // Four frames of 20 ms make 80 ms, short of the 100 asked for; the fifth reaches it.
        _host.StepFrames(4, 0.02f);
        Assert.False(task.IsCompleted);
        _host.Step(0.02f);
        Assert.True(task.IsCompleted);

        var paused = _host.Engine.Scheduler.Delay(100);
        // Focus has to be gained before it is lost, since a window that was never focused is not
        // paused. The 20 unfocused frames would be 400 ms, yet add nothing to the delay.
        _host.Engine.SetFocused(true);
        _host.Engine.SetFocused(false);
        _host.StepFrames(20, 0.02f);
        Assert.False(paused.IsCompleted);
        Assert.Equal(0f, _host.Engine.Clock.DeltaTime);
        _host.Engine.SetFocused(true);
        _host.StepFrames(5, 0.02f);
        Assert.True(paused.IsCompleted);
    }

    [Fact]
    public void Frame_delta_is_clamped_and_a_window_that_never_had_focus_is_not_paused()
    {
        _host.Engine.SetFocused(false);
        // Two seconds is cut to the maximum, not to zero, although focus was reported as lost.
        _host.Step(2f);
        Assert.Equal(FrameClock.MaximumDeltaTime, _host.Engine.Clock.DeltaTime, 5);
        _host.Engine.Clock.TimeScale = 0.5f;
        // The step of 0.1 s is scaled by 0.5 to give 0.05.
        _host.Step(0.1f);
        Assert.Equal(0.05f, _host.Engine.Clock.DeltaTime, 5);
    }

    [Fact]
    public void Each_engine_writes_to_its_own_log()
    {
        var otherLines = new CapturingLogSink();
        // The constructor's host is alive at the same time, so a log shared between engines would
        // show up in the checks below.
        using (var other = new HeadlessHost(new EngineOptions { Log = new Logger(otherLines) }))
        {
            other.Engine.Scenes.Register("Broken", _ => throw new InvalidOperationException("the other screen"));
            // An exception in a screen's builder goes to the log and does not reach the caller.
            other.Engine.Scenes.LoadNow("Broken");
            other.Engine.Scenes.LoadScene("Missing");
        }
        var probe = LoadProbeScreen();
        probe.GameObject.AddComponent(new Thrower());
        _host.Step();

        Assert.Contains(otherLines.Errors, e => e.Contains("the other screen", StringComparison.Ordinal));
        Assert.Contains(otherLines.Errors, e => e.Contains("'Missing' is not registered", StringComparison.Ordinal));
        Assert.DoesNotContain(otherLines.Errors, e => e.Contains("this screen", StringComparison.Ordinal));
        // The logged line names the component type and the callback that threw.
        Assert.Contains(_log.Errors, e => e.Contains("Thrower.Update", StringComparison.Ordinal) && e.Contains("this screen", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Errors, e => e.Contains("other screen", StringComparison.Ordinal) || e.Contains("Missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Its message differs from the one in the broken builder, so a line can be traced to its
    /// engine.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("this screen");
    }

    [Fact]
    public void A_failing_fire_and_forget_task_is_logged_and_the_loop_goes_on()
    {
        var probe = LoadProbeScreen();
        Fail().Forget(_host.Engine.Log);
        _host.StepFrames(3);
        Assert.Contains(_log.Errors, e => e.Contains("boom"));
        Assert.Contains("update", _trace);

        async Task Fail()
        {
            // The wait moves the throw into a later frame, after Forget has been given the task.
            // Forget then has to report it, as nothing awaits the result.
            await _host.Engine.Scheduler.NextFrame(cancellationToken: probe.DestroyToken);
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_task_bound_to_a_destroyed_object_never_resumes()
    {
        var probe = LoadProbeScreen();
        var resumed = false;
        Wait().Forget(_host.Engine.Log);
        _host.Step();
        probe.GameObject.Destroy();
        // Destruction is carried out in a frame, so the token needs at least one Step. The
        // condition is never true, which leaves cancellation as the one way out of the wait, and
        // that must not be logged as an error.
        _host.StepFrames(5);
        Assert.False(resumed);
        Assert.DoesNotContain(_log.Errors, e => e.Contains("Cancel"));

        async Task Wait()
        {
            await _host.Engine.Scheduler.WaitUntil(() => false, probe.DestroyToken);
            resumed = true;
        }
    }

    [Fact]
    public void Screens_load_alone_or_as_overlays_and_kept_objects_survive()
    {
        var engine = _host.Engine;
        GameObject? kept = null, overlayRoot = null, plain = null;
        engine.Scenes.Register("A", s =>
        {
            plain = s.CreateObject("Plain");
            kept = s.CreateObject("Kept");
            kept.AddComponent<Quibo.DontDestroyOnLoad>();
        });
        engine.Scenes.Register("B", s => overlayRoot = s.CreateObject("Overlay"));
        engine.Scenes.LoadNow("A");
        // The request waits for the next frame, which is why B cannot be found until Step has run.
        engine.Scenes.LoadScene("B", LoadSceneMode.Additive);
        Assert.Null(engine.Scenes.GetScene("B"));
        _host.Step();
        Assert.Equal(["A", "B"], engine.Scenes.LoadedScenes.Select(s => s.Name));
        engine.Scenes.UnloadScene("B");
        _host.Step();
        Assert.True(overlayRoot!.IsDestroyed);
        Assert.False(plain!.IsDestroyed);

        // Without Additive, B replaces A and the plain object goes with it. The kept object stays
        // alive and active, though its screen is no longer in the list.
        engine.Scenes.LoadScene("B");
        _host.Step();
        Assert.True(plain.IsDestroyed);
        Assert.False(kept!.IsDestroyed);
        Assert.True(kept.ActiveInHierarchy);
        Assert.Equal(["B"], engine.Scenes.LoadedScenes.Select(s => s.Name));

        // An unregistered name is reported during the call, with no Step needed.
        engine.Scenes.LoadScene("Nope");
        Assert.Contains(_log.Errors, e => e.Contains("Nope"));
    }

    [Fact]
    public void Repeated_presses_in_one_frame_open_an_overlay_once_and_build_a_screen_once()
    {
        var engine = _host.Engine;
        int builtA = 0, builtB = 0;
        // Counting builder runs shows a screen that was built twice even when the list names it
        // once.
        engine.Scenes.Register("A", _ => builtA++);
        engine.Scenes.Register("B", _ => builtB++);
        engine.Scenes.LoadNow("A");

        // Six requests in one frame collapse into one load. The single request after the Step
        // finds B already open and does nothing.
        for (var i = 0; i < 6; i++) engine.Scenes.LoadScene("B", LoadSceneMode.Additive);
        _host.Step();
        engine.Scenes.LoadScene("B", LoadSceneMode.Additive);
        _host.Step();
        Assert.Equal(["A", "B"], engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(1, builtB);

        // Closed and opened again within one frame: it is rebuilt, still once on screen.
        engine.Scenes.UnloadScene("B");
        engine.Scenes.LoadScene("B", LoadSceneMode.Additive);
        _host.Step();
        Assert.Equal(["A", "B"], engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(2, builtB);

        // A double press on a button that loads a screen alone builds it once; a later press reloads it.
        engine.Scenes.LoadScene("A");
        engine.Scenes.LoadScene("A");
        _host.Step();
        // One build from LoadNow and one from the double press. The next request, in a later
        // frame, makes it three.
        Assert.Equal(2, builtA);
        engine.Scenes.LoadScene("A");
        _host.Step();
        Assert.Equal(3, builtA);
        Assert.Equal(["A"], engine.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_template_joins_its_parent_complete_as_the_last_child()
    {
        var engine = _host.Engine;
        Probe? made = null;
        // The factory makes the whole object without a parent, so the probe's callbacks wait until
        // Instantiate attaches it.
        var template = new Template<Probe>("Test/Probe", () =>
        {
            var go = new GameObject("Made");
            _ = new GameObject("Child", go);
            made = go.AddComponent(new Probe { Trace = _trace });
            Assert.Empty(_trace); // not awake while detached
            return made;
        });
        // A child is already there, so that being last differs from being the only one.
        engine.Scenes.Register("T", s => { var root = s.CreateObject("Root"); _ = new GameObject("First", root); });
        var scene = engine.Scenes.LoadNow("T");
        var root = scene.FindObject("Root")!;
        var probe = template.Instantiate(root);
        Assert.Same(made, probe);
        Assert.Same(probe.GameObject, root.Children[^1]);
        // No frame has run since, so there is no start entry.
        Assert.Equal(["awake", "enable"], _trace);
        Assert.NotNull(probe.GameObject.Find("Child"));
    }
}
