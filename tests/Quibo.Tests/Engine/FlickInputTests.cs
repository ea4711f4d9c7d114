using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Tests.Engine;

[Collection("Engine")]
public sealed class FlickInputTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly HeadlessHost _host = new();
    private readonly FlickListener _listener;
    private readonly List<DirectionType> _flicks = [];

    public FlickInputTests()
    {
        FlickListener? listener = null;
        _host.Engine.Scenes.Register("Field", scene =>
        {
            var field = scene.CreateObject("Field");
            field.Size = new Vector2(1080, 1920);
            field.AddComponent<Image>().Color = Color.Clear;
            listener = field.AddComponent<FlickListener>();
        });
        _host.Engine.Scenes.LoadNow("Field");
        _listener = listener!;
        _listener.Initialize();
        _listener.FlickEvent.Subscribe(_flicks.Add).AddTo(_listener);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Stroke(params Vector2[] path)
    {
        _host.Press(Centre);
        _host.Step();
        foreach (var p in path)
        {
            _host.MoveTo(Centre + p);
            _host.Step();
        }
        _host.Release(Centre + path[^1]);
        _host.Step();
    }

    public static TheoryData<float, float, DirectionType> Directions => new()
    {
        { 0, -100, DirectionType.Left },
        { 30, -100, DirectionType.Right },
        { 80, 80, DirectionType.Right },
        { -80, 80, DirectionType.Left },
        { 10, 80, DirectionType.Up },
        { -120, 0, DirectionType.Left },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Drags_are_classified_by_their_vector(float x, float y, DirectionType expected)
    {
        Stroke(new Vector2(x, y));
        Assert.Equal([expected], _flicks);
    }

    [Fact]
    public void The_threshold_is_strictly_more_than_5000_squared_pixels()
    {
        Stroke(new Vector2(50, 50), new Vector2(-50, 50), new Vector2(70, 0)); // 5000, 5000, 4900
        Assert.Empty(_flicks);
        Stroke(new Vector2(70.711f, 0)); // just over 5000
        Assert.Equal([DirectionType.Right], _flicks);
    }

    [Fact]
    public void A_long_drag_gives_one_flick_classified_at_the_first_move_past_the_threshold()
    {
        Stroke(new Vector2(0, 80), new Vector2(300, 90), new Vector2(-400, -50));
        Assert.Equal([DirectionType.Up], _flicks);
        Stroke(new Vector2(-200, 0));
        Assert.Equal([DirectionType.Up, DirectionType.Left], _flicks);
    }

    [Fact]
    public void The_flick_is_judged_in_the_frame_the_drag_passes_the_threshold()
    {
        _host.Press(Centre);
        _host.Step();
        _host.MoveTo(Centre + new Vector2(100, 0));
        var frame = _host.Engine.Clock.FrameCount + 1;
        long seenAt = -1;
        _listener.FlickEvent.Subscribe(_ => seenAt = _host.Engine.Clock.FrameCount).AddTo(_listener);
        _host.Step();
        Assert.Equal(frame, seenAt);
    }

    [Fact]
    public void Six_exact_repeats_to_the_right_raise_the_bot_flag_on_the_sixth()
    {
        for (var i = 0; i < 5; i++) Stroke(new Vector2(100, 10));
        Assert.False(_listener.IsBotMoving);
        Stroke(new Vector2(100, 10));
        Assert.True(_listener.IsBotMoving);
        Assert.Equal(6, _flicks.Count);
    }

    [Fact]
    public void Repeats_in_different_directions_share_one_counter_and_near_misses_do_not_count()
    {
        Stroke(new Vector2(100, 10));
        Stroke(new Vector2(-100, 10));
        Stroke(new Vector2(100, 11)); // same x, other y: not a repeat
        for (var i = 0; i < 3; i++) Stroke(new Vector2(100, 10));
        Assert.False(_listener.IsBotMoving);
        Stroke(new Vector2(-100, 10));
        Assert.False(_listener.IsBotMoving);
        Stroke(new Vector2(-100, 10));
        Assert.True(_listener.IsBotMoving);
    }

    [Fact]
    public void Initialize_resets_the_guard_but_keeps_the_stored_vectors()
    {
        for (var i = 0; i < 6; i++) Stroke(new Vector2(100, 10));
        Assert.True(_listener.IsBotMoving);
        _listener.Initialize();
        Assert.False(_listener.IsBotMoving);
        var after = new List<DirectionType>();
        _listener.FlickEvent.Subscribe(after.Add).AddTo(_listener);
        for (var i = 0; i < 5; i++) Stroke(new Vector2(100, 10));
        Assert.True(_listener.IsBotMoving); // the first of these already counts as a repeat
        Assert.Equal(5, after.Count);
    }
}
