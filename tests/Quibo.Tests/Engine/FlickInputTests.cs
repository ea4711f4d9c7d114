/*
 * Plays synthetic pointer strokes through a headless engine into a FlickListener, and checks which
 * directions it reports and when IsBotMoving goes up. The constructor loads a one-object screen,
 * subscribes _flicks to the listener and runs a first frame; xUnit builds a new instance per test
 * case, so the listener's memory and _flicks start empty. Stroke plays one position per frame,
 * while Replay packs several into a frame to vary the timing. HumanStroke generates mouse-like
 * movement for the check against false alarms. Queued input is handled when Step runs a frame, so
 * both helpers finish with a Step.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Tests.Engine;

public sealed class FlickInputTests : IDisposable
{
    /// <summary>
    /// Middle of the 1080 x 1920 field, which leaves room for the strokes' offsets on both sides.
    /// </summary>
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
        // LoadNow runs the builder before it returns, which is why listener can be taken as set on
        // the next line.
        _host.Engine.Scenes.LoadNow("Field");
        _listener = listener!;
        _listener.Initialize();
        _listener.FlickEvent.Subscribe(_flicks.Add).AddTo(_listener);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Positions are offsets from the press, not from the previous point. The path needs at least
    /// one entry, because the release happens at its last one.
    /// </summary>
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

    /// <summary>
    /// Positive y is up. Up needs a steep upward drag, as (10, 80); at (80, 80) the sideways part
    /// already wins. Downward drags fall to a side by the sign of x, and x = 0 goes to Left.
    /// </summary>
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
        // Distance is measured from the press: going from (50, 50) to (-50, 50) covers 100 pixels,
        // yet both points are 5000 squared pixels from the press, so nothing fires.
        Stroke(new Vector2(50, 50), new Vector2(-50, 50), new Vector2(70, 0)); // 5000, 5000, 4900
        Assert.Empty(_flicks);
        Stroke(new Vector2(70.711f, 0)); // just over 5000
        Assert.Equal([DirectionType.Right], _flicks);
    }

    [Fact]
    public void A_long_drag_gives_one_flick_classified_at_the_first_move_past_the_threshold()
    {
        // (0, 80) gives 6400 and decides the flick as Up. The later, longer moves belong to the
        // same press and are ignored until a new one starts.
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
        // MoveTo has only queued the move, so the flick is due in the frame that the next Step
        // runs, one past the current count. The -1 below would show that no flick came at all.
        var frame = _host.Engine.Clock.FrameCount + 1;
        long seenAt = -1;
        _listener.FlickEvent.Subscribe(_ => seenAt = _host.Engine.Clock.FrameCount).AddTo(_listener);
        _host.Step();
        Assert.Equal(frame, seenAt);
    }

    [Fact]
    public void Six_exact_repeats_to_the_right_raise_the_bot_flag_on_the_sixth()
    {
        // The first stroke only stores its vector. Five strokes therefore make four repeats, and
        // the sixth makes the fifth, which raises the flag. That flick is still reported, hence
        // six in the list.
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
        // These three match the vector stored by the first stroke, so the near miss did not
        // replace it. With the two left strokes below the shared count goes 3, 4, 5, and the flag
        // rises at 5.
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
        // With the vectors forgotten, five strokes would give just four repeats. The flag going up
        // on the fifth shows that Initialize clears the count and not the memory.
        for (var i = 0; i < 5; i++) Stroke(new Vector2(100, 10));
        Assert.True(_listener.IsBotMoving); // the first of these already counts as a repeat
        Assert.Equal(5, after.Count);
    }

    /// <summary>Plays a stroke of positions relative to the press, <paramref name="perFrame"/> reports per frame.</summary>
    private void Replay(IReadOnlyList<Vector2> stroke, int perFrame, Vector2? at = null)
    {
        var press = at ?? Centre;
        _host.Press(press);
        for (var i = 0; i < stroke.Count; i++)
        {
            // Stepping before the move puts the press in a frame of its own, and the last group of
            // moves shares a frame with the release. Nine points at 4 per frame run as press, 1-4,
            // 5-8, then 9 with the release.
            if (i % perFrame == 0) _host.Step();
            _host.MoveTo(press + stroke[i]);
        }
        _host.Release(press + stroke[^1]);
        _host.Step();
    }

    public static TheoryData<DirectionType> AllDirections => new() { DirectionType.Left, DirectionType.Up, DirectionType.Right };

    [Theory]
    [MemberData(nameof(AllDirections))]
    public void A_replayed_stroke_is_flagged_at_its_fifth_repeat_whatever_its_timing(DirectionType direction)
    {
        var towards = direction switch { DirectionType.Left => new Vector2(-1, 0.2f), DirectionType.Up => new Vector2(0.1f, 1), _ => new Vector2(1, -0.3f) };
        // Points lie at 2.5 times i squared, so the spacing grows as in an accelerating hand. The
        // sixth, about 90 pixels out, is the first past the threshold in all three directions.
        var stroke = Enumerable.Range(1, 9).Select(i => new Vector2(MathF.Round(towards.X * i * i * 2.5f), MathF.Round(towards.Y * i * i * 2.5f))).ToArray();
        for (var i = 0; i < 5; i++) Replay(stroke, perFrame: 1 + i % 3); // the first, then four repeats
        Assert.False(_listener.IsBotMoving);
        Replay(stroke, perFrame: 4);
        Assert.True(_listener.IsBotMoving);
        Assert.Equal(Enumerable.Repeat(direction, 6), _flicks);
    }

    [Fact]
    public void The_same_crossing_reached_by_another_path_is_not_a_repeat()
    {
        Vector2[] first = [new(3, 0), new(20, 1), new(45, 2), new(80, 3)];
        Vector2[] other = [new(2, 0), new(21, 1), new(45, 2), new(80, 3)];
        Replay(first, 1);
        // The stored stroke stays the first one. Had this path taken its place, six plays would
        // have made five repeats and raised the flag.
        for (var i = 0; i < 6; i++) Replay(other, 1);
        Assert.False(_listener.IsBotMoving);
        // Moves after the crossing are not part of the stroke.
        for (var i = 0; i < 5; i++) Replay([.. first, new Vector2(140 + i, 9)], 2);
        Assert.True(_listener.IsBotMoving);
    }

    /// <summary>
    /// Flicks as a hand makes them with a mouse: whole-pixel reports at 125 to 1000 Hz with jittered
    /// intervals, a smooth speed profile, a slight curve and tremor, varying length, speed and angle.
    /// </summary>
    private static List<Vector2> HumanStroke(Random rng, DirectionType direction)
    {
        // The angle strays by at most 0.15 radians, under 9 degrees, to either side of the pure
        // direction.
        var angle = direction switch { DirectionType.Left => MathF.PI, DirectionType.Up => MathF.PI / 2, _ => 0f } + (float)(rng.NextDouble() - 0.5) * 0.3f;
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-along.Y, along.X);
        // At least 110 pixels, well past the roughly 70.7 the threshold asks for, so a crossing
        // point exists in each stroke.
        var length = 110 + rng.NextDouble() * 300;
        var duration = 0.06 + rng.NextDouble() * 0.3;
        var rate = new[] { 125.0, 250, 500, 1000 }[rng.Next(4)];
        var curve = (rng.NextDouble() - 0.5) * 0.25 * length;
        var stroke = new List<Vector2>();
        var last = Vector2.Zero;
        for (var t = 0.0; t < duration;)
        {
            t += 1 / rate * (0.9 + rng.NextDouble() * 0.2);
            // The last interval may overshoot the duration; the clamp makes the stroke end at its
            // full length.
            var u = Math.Min(1, t / duration);
            var s = u * u * u * (10 - 15 * u + 6 * u * u); // minimum-jerk progress
            var p = along * (float)(s * length) + across * (float)(curve * Math.Sin(Math.PI * s) + (rng.NextDouble() - 0.5) * 1.5);
            var pixel = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            if (pixel == last) continue; // a mouse reports only when it has moved
            stroke.Add(pixel);
            last = pixel;
        }
        return stroke;
    }

    [Fact]
    public void Thousands_of_human_mouse_flicks_are_never_taken_for_a_macro()
    {
        // A fixed seed makes a failure repeatable.
        var rng = new Random(20261224);
        var directions = new[] { DirectionType.Left, DirectionType.Up, DirectionType.Right };
        var firstCrossing = new Dictionary<DirectionType, Vector2>();
        var crossingRepeats = 0;
        const int flicks = 3000;
        for (var n = 0; n < flicks; n++)
        {
            var direction = directions[rng.Next(3)];
            var stroke = HumanStroke(rng, direction);
            var crossing = stroke.First(p => p.LengthSquared() > 5000);
            // TryAdd succeeds for the first crossing of a direction and stores it; later ones are
            // counted when they equal that stored point.
            if (!firstCrossing.TryAdd(direction, crossing) && firstCrossing[direction] == crossing) crossingRepeats++;
            var at = new Vector2(MathF.Round(Centre.X + rng.Next(-80, 80)), MathF.Round(Centre.Y + rng.Next(-80, 80)));
            Replay(stroke, perFrame: 1 + rng.Next(8), at);
        }
        Assert.Equal(flicks, _flicks.Count);
        // The crossing point alone comes back often at whole pixels: comparing only it would flag this hand.
        Assert.True(crossingRepeats >= FlickListener.BotCheckThreshold, $"only {crossingRepeats} crossing repeats: the model is too easy");
        Assert.False(_listener.IsBotMoving);
    }
}
