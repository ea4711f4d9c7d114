using System.Numerics;
using Quibo.Desktop;
using Quibo.Engine;
using Quibo.Tests.Round;
using R3;

namespace Quibo.Tests.Desktop;

/// <summary>
/// The window's input path fed with SDL's own event records, as the event watch hands them over:
/// however they fall into frames, clicks click and flicks are judged, and a press the window stops
/// following ends without a click.
/// </summary>
[Collection("Engine")]
public sealed class DesktopInputTests
{
    // The round's screen is 1080 × 1920; the window here has the same size (window y points down).
    private const int W = 1080, H = 1920;

    private static DesktopInput WindowInput(HeadlessHost host) => new(host.Engine) { WindowWidth = W, WindowHeight = H };

    private static void Send(DesktopInput input, params SdlEvent[] events)
    {
        foreach (var e in events) input.OnSdlEvent(e, input.Now());
    }

    [Fact]
    public void A_press_and_release_between_two_frames_clicks_the_button()
    {
        using var host = new HeadlessHost();
        Button? button = null;
        host.Engine.Scenes.Register("Buttons", scene =>
        {
            var go = scene.CreateObject("Button");
            go.Size = new Vector2(300, 120);
            go.AddComponent<Image>();
            button = go.AddComponent<Button>();
        });
        host.Engine.Scenes.LoadNow("Buttons");
        var clicks = 0;
        button!.OnClick.Subscribe(_ => clicks++);
        var input = WindowInput(host);
        host.Step();

        Send(input, SdlEvent.ButtonEvent(true, W / 2, H / 2), SdlEvent.ButtonEvent(false, W / 2, H / 2));
        host.Step();
        Assert.Equal(1, clicks);

        // Other buttons, and mouse events SDL made up from touches, are not the pointer.
        Send(input, SdlEvent.ButtonEvent(true, W / 2, H / 2, button: 3), SdlEvent.ButtonEvent(false, W / 2, H / 2, button: 3));
        var fromTouch = SdlEvent.ButtonEvent(true, W / 2, H / 2);
        fromTouch.Which = SdlEvent.TouchMouseId;
        Send(input, fromTouch);
        host.Step();
        Assert.Equal(1, clicks);

        // Let go outside the window: no click, and nothing stays pressed.
        Send(input, SdlEvent.ButtonEvent(true, W / 2, H / 2), SdlEvent.ButtonEvent(false, W / 2, -3));
        host.Step();
        Assert.Equal(1, clicks);
        Assert.False(host.Engine.Input.PointerHeld);
        Assert.Equal(1f, button.GameObject.LocalScale.X);

        // A touch taps it too.
        Send(input, SdlEvent.Finger(SdlEvent.FingerDown, 77, 0.5f, 0.5f), SdlEvent.Finger(SdlEvent.FingerUp, 77, 0.5f, 0.5f));
        host.Step();
        Assert.Equal(2, clicks);
    }

    public static TheoryData<string, int[][], DirectionType?> Strokes => new()
    {
        // Each row: SDL events as (kind, x, y) in window pixels from the centre; 0 down, 1 motion, 2 up, 3 focus lost.
        { "press, motion and release in one frame", [[0, 0, 0], [1, 40, 0], [1, 95, -4], [2, 95, -4]], DirectionType.Right },
        { "release with no motion reported before it", [[0, 0, 0], [2, -120, 6]], DirectionType.Left },
        { "a flick that leaves the window by the top", [[0, 0, -900], [1, 5, -930], [2, 8, -1000]], DirectionType.Up },
        { "focus lost mid-drag, released far away later", [[0, 0, 0], [1, 30, 0], [3, 0, 0], [1, 200, 0], [2, 200, 0]], null },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_in_one_frame_is_judged_in_that_frame(string what, int[][] events, DirectionType? judged)
    {
        using var s = new RoundSandbox();
        // The bird on offer is the one the stroke sorts rightly, so the round goes on for the next stroke.
        s.Start(judged switch { DirectionType.Left => DuckType.Duck, DirectionType.Up => DuckType.Other, _ => DuckType.WildDuck });
        var input = WindowInput(s.Host);
        s.Host.Engine.Input.Latency = new InputLatencyLog(s.Host.Engine.Input.Clock);
        var frame = s.Host.Engine.Clock.FrameCount + 1;
        long judgedAt = -1;
        s.Main.Judged += (_, _, _) => judgedAt = s.Host.Engine.Clock.FrameCount;
        foreach (var e in events)
        {
            int x = W / 2 + e[1], y = H / 2 + e[2];
            Send(input, e[0] switch
            {
                0 => SdlEvent.ButtonEvent(true, x, y),
                1 => SdlEvent.Motion(x, y, leftHeld: true),
                2 => SdlEvent.ButtonEvent(false, x, y),
                _ => SdlEvent.Window(SdlEvent.WindowFocusLost),
            });
        }
        s.Host.Step();
        Assert.True(judged is null ? s.Judged.Count == 0 : s.Judged.Count == 1 && s.Judged[0].Direction == judged, $"{what}: {string.Join(", ", s.Judged)}");
        if (judged is not null)
        {
            Assert.Equal(frame, judgedAt);
            Assert.Single(s.Host.Engine.Input.Latency!.Seconds);
        }
        Assert.False(s.Host.Engine.Input.PointerHeld, what);

        // Nothing is left stuck: the next stroke is judged as usual.
        var before = s.Judged.Count;
        Send(input, SdlEvent.ButtonEvent(true, W / 2, H / 2), SdlEvent.Motion(W / 2 + 150, H / 2, true), SdlEvent.ButtonEvent(false, W / 2 + 150, H / 2));
        s.Host.Step();
        Assert.Equal(before + 1, s.Judged.Count);
    }

    [Fact]
    public void Wheel_notches_scroll_up_positive_and_flipped_wheels_are_turned_back()
    {
        using var host = new HeadlessHost();
        var input = WindowInput(host);
        var flipped = SdlEvent.Wheel(2, 100, 200);
        flipped.WheelDirection = 1;
        Send(input, SdlEvent.Wheel(1.5f, 100, 200), flipped);
        host.Step();
        var events = host.Engine.Input.PointerEventsThisFrame;
        Assert.Equal([(PointerPhase.Scroll, 1.5f), (PointerPhase.Scroll, -2f)], events.Select(e => (e.Phase, e.ScrollDelta)));
        Assert.Equal(new Vector2(100, H - 200), events[0].Position);
    }

    private sealed class Clipboard : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
        public string? GetText() => Text;
    }

    [Fact]
    public void The_name_field_shows_the_composition_takes_the_commit_and_cuts_a_long_paste_at_ten()
    {
        using var box = new Quibo.Tests.Screens.ScreenSandbox();
        box.Data.PlayDataInitialized = true;
        box.Data.UserName = "かも太郎";
        box.Data.Save();
        box.Load(TitleScene.SceneName);
        var config = box.Find<TitleScene>().ConfigDialog;
        box.Host.StepFrames(3);
        var clipboard = new Clipboard();
        box.Engine.Clipboard = clipboard;
        var input = WindowInput(box.Host);
        var candidateAt = new List<(int X, int Y, int Width, int Height)?>();
        input.TextInputSink = candidateAt.Add;
        input.SyncTextInputArea();
        Assert.Equal([null], candidateAt); // no field has focus: text input is off
        config.Show();
        config.OnNameSetting();
        var field = config.NameSettingDialog.Input;
        void Frame()
        {
            box.Host.Step();
            input.SyncTextInputArea();
        }
        Frame();

        Send(input, SdlEvent.Editing("あひる", 2));
        Frame();
        Assert.Equal("かも太郎あひる", field.TextComponent!.Value);
        Assert.Equal("かも太郎", field.Text);
        Assert.True(config.NameSettingDialog.OkButton.Interactable);
        // The candidate window is placed at the field: its rectangle in window pixels (y down), once.
        Assert.Equal(2, candidateAt.Count);
        var (fx, fy, fw, fh) = candidateAt[1]!.Value;
        var centre = box.Engine.Canvas.CanvasToScreen(field.GameObject.WorldPosition);
        Assert.Equal((centre.X, H - centre.Y), (fx + fw / 2f, fy + fh / 2f));
        Assert.Equal((740, 120), (fw, fh));

        Send(input, SdlEvent.Committed("アヒル"), SdlEvent.Editing("", 0));
        Frame();
        Assert.Equal(("かも太郎アヒル", "かも太郎アヒル"), (field.Text, field.TextComponent.Value));

        // Ctrl+V: the paste goes in as typing would, up to the ten the name allows.
        clipboard.Text = "マガモとカルガモ";
        input.OnKeyDown(Microsoft.Xna.Framework.Input.Keys.V, control: true);
        Frame();
        Assert.Equal("かも太郎アヒルマガモ", field.Text);
        Assert.True(config.NameSettingDialog.OkButton.Interactable);

        // Ctrl+A, Ctrl+C copy the whole name; typing then replaces it.
        input.OnKeyDown(Microsoft.Xna.Framework.Input.Keys.A, control: true);
        input.OnKeyDown(Microsoft.Xna.Framework.Input.Keys.C, control: true);
        Frame();
        Assert.Equal("かも太郎アヒルマガモ", clipboard.Text);
        Send(input, SdlEvent.Committed("カ"));
        Frame();
        Assert.Equal("カ", field.Text);
        Assert.False(config.NameSettingDialog.OkButton.Interactable);

        // The dialog closed: text input goes off again.
        config.NameSettingDialog.OnClose();
        Frame();
        Frame();
        Assert.Null(candidateAt[^1]);
    }

    [Theory]
    [InlineData("あひる", 2, 2)]
    [InlineData("🦆あ", 1, 2)]   // the input method counts characters; a pair is two code units
    [InlineData("🦆あ", 2, 3)]
    [InlineData("あ", 5, 1)]     // never past the end
    public void The_input_methods_cursor_in_characters_becomes_code_units(string text, int characters, int codeUnits) =>
        Assert.Equal(codeUnits, DesktopInput.Utf16Index(text, characters));

    [Fact]
    public void A_script_drag_played_again_repeats_exactly_however_its_frames_are_timed()
    {
        using var host = new HeadlessHost();
        DesktopFlickScene.Register(host.Engine);
        host.Engine.Scenes.LoadNow(DesktopFlickScene.Name);
        var listener = host.Engine.Scenes.GetScene(DesktopFlickScene.Name)!.FindComponent<FlickListener>()!;
        var flicks = 0;
        listener.FlickEvent.Subscribe(_ => flicks++).AddTo(listener);
        var input = WindowInput(host);
        void Play(int drags)
        {
            var script = string.Concat(Enumerable.Repeat("drag 540 960 700 930 0.1\nwait 0.1\n", drags));
            var runner = new ScriptRunner(host.Engine, input, ScriptRunner.Parse(script));
            var rng = new Random(drags);
            for (var i = 0; i < 600 && !runner.Finished; i++)
            {
                var delta = (float)(1 / 60.0 * (0.6 + rng.NextDouble() * 0.8)); // uneven frames
                runner.BeforeFrame(delta);
                host.Step(delta);
            }
            Assert.True(runner.Finished && !runner.Failed);
        }
        Play(5); // the first and four repeats
        Assert.Equal((5, false), (flicks, listener.IsBotMoving));
        Play(1); // the fifth repeat
        Assert.Equal((6, true), (flicks, listener.IsBotMoving));
    }
}
