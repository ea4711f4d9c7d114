/*
 * Checks how queued pointer events become handler calls. The constructor loads a field covering
 * the screen with a Recorder on it, which writes a word to _trace for each call it gets. Tests
 * queue PointerInput values with Queue, run them all in a single Step, and compare the trace or
 * the input state's event list with what was queued.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo.Tests.Engine;

/// <summary>A frame's pointer events reach the handlers in the order they happened, however many fall in one frame.</summary>
public sealed class PointerDeliveryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _trace = [];
    private static readonly Vector2 Centre = new(540, 960);

    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Trace = null!;
        public void OnPointerDown(PointerEventData e) => Trace.Add("down");
        public void OnPointerUp(PointerEventData e) => Trace.Add("up");
        public void OnPointerClick(PointerEventData e) => Trace.Add("click");
        public void OnBeginDrag(PointerEventData e) => Trace.Add("begin");
        /// <summary>
        /// Drag entries carry the horizontal distance from the press in whole pixels, so the trace
        /// shows which position was delivered.
        /// </summary>
        public void OnDrag(PointerEventData e) => Trace.Add($"drag {e.Position.X - e.PressPosition.X:0}");
        public void OnEndDrag(PointerEventData e) => Trace.Add("end");
    }

    public PointerDeliveryTests()
    {
        _host.Engine.Scenes.Register("Field", scene =>
        {
            var go = scene.CreateObject("Field");
            go.Size = new Vector2(1080, 1920);
            go.AddComponent<Image>().Color = Color.Clear;
            go.AddComponent(new Recorder { Trace = _trace });
        });
        _host.Engine.Scenes.LoadNow("Field");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds an event dx pixels to the side of the centre. It carries no timestamp; tests that
    /// need one add it using a with expression.
    /// </summary>
    private static PointerInput At(PointerPhase phase, float dx, int pointer = 0) => new(phase, Centre + new Vector2(dx, 0), pointer);

    /// <summary>
    /// Up comes before end, and a press that became a drag gives no click. A release away from the
    /// last reported move first delivers a drag to its own position: the move to 20 and release at
    /// 120 give "drag 20", "drag 120". A cancel closes the press itself, so the release after it
    /// adds nothing. A new press from the same pointer closes a press left open with up and end
    /// before its own down.
    /// </summary>
    public static TheoryData<string, PointerInput[], string[]> OneFrameSequences => new()
    {
        { "press and release", [At(PointerPhase.Press, 0), At(PointerPhase.Release, 0)], ["down", "up", "click"] },
        { "a whole drag", [At(PointerPhase.Press, 0), At(PointerPhase.Move, 20), At(PointerPhase.Move, 90), At(PointerPhase.Release, 90)],
            ["down", "begin", "drag 20", "drag 90", "up", "end"] },
        { "release where no move was reported", [At(PointerPhase.Press, 0), At(PointerPhase.Move, 20), At(PointerPhase.Release, 120)],
            ["down", "begin", "drag 20", "drag 120", "up", "end"] },
        { "a wobble under the drag threshold is still a click", [At(PointerPhase.Press, 0), At(PointerPhase.Release, 3)], ["down", "up", "click"] },
        { "a cancel ends the drag without a click", [At(PointerPhase.Press, 0), At(PointerPhase.Move, 40), new(PointerPhase.Cancel, default), At(PointerPhase.Release, 40)],
            ["down", "begin", "drag 40", "up", "end"] },
        { "a cancelled press is no click", [At(PointerPhase.Press, 0), new(PointerPhase.Cancel, default), At(PointerPhase.Release, 0)], ["down", "up"] },
        { "a second pointer is ignored while one is down", [At(PointerPhase.Press, 0), At(PointerPhase.Press, 50, 2), At(PointerPhase.Move, 80, 2), At(PointerPhase.Release, 0)],
            ["down", "up", "click"] },
        { "a press whose release was lost ends before the next", [At(PointerPhase.Press, 0), At(PointerPhase.Move, 30), At(PointerPhase.Press, 0), At(PointerPhase.Release, 0)],
            ["down", "begin", "drag 30", "up", "end", "down", "up", "click"] },
    };

    [Theory]
    [MemberData(nameof(OneFrameSequences))]
    public void Events_of_one_frame_are_delivered_in_order(string what, PointerInput[] events, string[] expected)
    {
        foreach (var e in events) _host.Queue(e);
        _host.Step();
        Assert.True(expected.SequenceEqual(_trace), $"{what}: {string.Join(", ", _trace)}");
        Assert.False(_host.Engine.Input.PointerHeld);
        Assert.False(_host.Engine.Events.IsPressed);
    }

    [Fact]
    public void A_release_far_from_the_press_with_no_move_is_a_drag_not_a_click()
    {
        _host.Queue(At(PointerPhase.Press, 0));
        // The release itself carries the distance, so the drag has to begin and move before up is
        // sent.
        _host.Queue(At(PointerPhase.Release, 150));
        _host.Step();
        Assert.Equal(["down", "begin", "drag 150", "up", "end"], _trace);
    }

    [Fact]
    public void The_frame_keeps_its_events_in_order_with_their_timestamps_and_the_press_path()
    {
        Vector2[]? path = null;
        double stamp = 0;
        // ToArray copies the path inside the handler, so the assertions see it as it was during
        // that call. A later drag would overwrite both values.
        _host.Engine.Scenes.GetScene("Field")!.FindComponent<Recorder>()!.GameObject.AddComponent(new PathProbe(e => (path, stamp) = (e.Path.ToArray(), e.Timestamp)));
        _host.Queue(At(PointerPhase.Press, 0) with { Timestamp = 1.0 });
        // Two pixels are too few to begin a drag, yet this point must still be in the path once
        // the move to 9 starts one.
        _host.Queue(At(PointerPhase.Move, 2) with { Timestamp = 1.004 });
        _host.Queue(At(PointerPhase.Move, 9) with { Timestamp = 1.008 });
        // Released where the last move ended, so no further drag follows and the stamp stays at
        // 1.008.
        _host.Queue(At(PointerPhase.Release, 9));
        _host.Step();
        var events = _host.Engine.Input.PointerEventsThisFrame;
        Assert.Equal([PointerPhase.Press, PointerPhase.Move, PointerPhase.Move, PointerPhase.Release], events.Select(e => e.Phase));
        Assert.Equal([1.0, 1.004, 1.008], events.Take(3).Select(e => e.Timestamp));
        Assert.True(events[3].Timestamp >= 0, "an event queued without a timestamp is stamped with the input clock");
        Assert.Equal([Centre, Centre + new Vector2(2, 0), Centre + new Vector2(9, 0)], path!);
        Assert.Equal(1.008, stamp);
        // The event list covers one frame; a frame without input leaves it empty.
        _host.Step();
        Assert.Empty(_host.Engine.Input.PointerEventsThisFrame);
    }

    private sealed class PathProbe(Action<PointerEventData> seen) : Component, IDragHandler
    {
        public void OnDrag(PointerEventData e) => seen(e);
    }

    [Fact]
    public void A_stalled_frame_keeps_every_press_and_release_however_many_moves_pile_up()
    {
        _host.Queue(At(PointerPhase.Press, 0));
        // Positions alternate, so each move differs from the one before it. There are 500 more
        // than the limit, which forces some to be dropped.
        for (var i = 0; i < InputState.MaxQueuedPointerEvents + 500; i++) _host.Queue(At(PointerPhase.Move, i % 2 == 0 ? 10 : 60));
        _host.Queue(At(PointerPhase.Move, 200));
        _host.Queue(At(PointerPhase.Release, 200));
        _host.Step();
        var events = _host.Engine.Input.PointerEventsThisFrame;
        // The press and release leave room for one move fewer than the limit. The release is
        // accepted even though it takes the count one above it.
        Assert.Equal(InputState.MaxQueuedPointerEvents + 1, events.Count);
        Assert.Equal((PointerPhase.Press, PointerPhase.Release), (events[0].Phase, events[^1].Phase));
        // Whichever moves are dropped, the newest position survives, so the drag ends where the
        // pointer really was.
        Assert.Equal(Centre + new Vector2(200, 0), events[^2].Position);
        Assert.Equal(["down", "begin"], _trace.Take(2));
        Assert.Equal(["drag 200", "up", "end"], _trace.TakeLast(3));
    }
}
