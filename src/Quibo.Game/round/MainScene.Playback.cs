using System.Globalization;
using System.Numerics;
using Quibo.Engine;
using Quibo.Rules;
using ZarvikFramework;
using static Quibo.UiKit;

namespace Quibo;

// "Watch your best": the round screen playing the best round of a mode again from its replay. The
// round's own code runs as it did: the birds from the replay's seed, every recorded drag step into the
// flick listener, the clock by the recorded frame times. Live input plays no part; the flicks are drawn
// over the field as they were made.
public partial class MainScene
{
    public const string BestRoundSceneName = "BestRoundScene";

    private RoundPlayback? _playback;
    private FlickTrail? _flickTrail;

    internal RoundPlayback? Playback => _playback;

    /// <summary>The best round of the record's mode, played again ("BestRoundScene").</summary>
    internal sealed class BestRoundLayout : IScreenLayout
    {
        public string Name => BestRoundSceneName;

        public void Build(Scene scene)
        {
            var replay = BestRounds.Load(scene.Engine.Paths, GameData.Instance.PlayMode, scene.Engine.Log);
            if (replay is null)
            {
                // Nothing to show (removed or unreadable since the button was offered): back to the title.
                scene.CreateObject("NoBestRound").AddComponent<BackToTitle>();
                return;
            }
            new Layout(replay).Build(scene);
        }
    }

    private sealed class BackToTitle : Component
    {
        protected override void OnScreenEntered() => Engine.Scenes.LoadScene(TitleScene.SceneName, LoadSceneMode.Single);
    }

    private void StartPlayback()
    {
        var replay = _playback!.Replay;
        _birdStream = new RoundRandom(replay.Seed);
        _presentationStream = new RoundRandom(RoundRandom.PresentationSeed(replay.Seed));
        _recorder = null;
    }

    // Called by the playback at the recorded moments.
    internal void InitializeListenerFromReplay() => InitializeListener();

    internal void StartPlayFromReplay() => StartPlay();

    protected override void Update()
    {
        if (_playback is null) return;
        if (Engine.Input.BackKeyDown)
        {
            LeavePlayback();
            return;
        }
        _playback.Advance(Engine.Clock.DeltaTime, this);
    }

    private void LeavePlayback()
    {
        if (_playback is null || _playback.Leaving) return;
        _playback.Leaving = true;
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        BgmManager.Instance.Stop();
        Engine.Scenes.LoadScene(TitleScene.SceneName, LoadSceneMode.Single);
    }

    /// <summary>The end of a round shown again: its miss replay, a moment to take it in, then the title.</summary>
    private async Task EndPlaybackAsync(DirectionType directionType, DuckData missedDuckData)
    {
        BgmManager.Instance.Stop();
        SeManager.Instance.Play(SeKey.Failure, GameData.Instance);
        _flickTrail?.Hide();
        if (directionType == DirectionType.None)
        {
            if (_playMode == PlayMode.LimitedTime) await _missAnimationView.PlayScoreAttackAnimationAsync();
            else await _missAnimationView.PlayTimeUpAnimationAsync();
        }
        else
        {
            await _missAnimationView.PlayAsync(missedDuckData, directionType);
        }
        await Engine.Scheduler.Delay(1200, DestroyToken);
        if (_playback is { Leaving: false })
        {
            _playback.Leaving = true;
            Engine.Scenes.LoadScene(TitleScene.SceneName, LoadSceneMode.Single);
        }
    }

    /// <summary>The replay's banner, its back button and the flick trail, over the round's interface.</summary>
    private static void BuildPlaybackOverlay(Scene scene, MainScene main, RoundReplay replay)
    {
        var canvas = scene.CreateObject("ReplayCanvas");
        canvas.Size = new Vector2(1080, 1920);
        main._flickTrail = FlickTrail.Build(canvas, replay);

        var banner = Panel(canvas, "Banner", "Sprites/UI/pill", new Vector2(0, 560), new Vector2(560, 104), raycast: false);
        banner.Color = Palette.Ink with { A = 0.82f };
        var caption = Label(banner.GameObject, "Caption", "ベストリプレイ", new Vector2(-70, 0), new Vector2(360, 80), FontSizes.Small, Palette.White, bold: true);
        caption.HorizontalOverflow = false;
        var count = Label(banner.GameObject, "Count", string.Format(CultureInfo.InvariantCulture, "{0}羽", replay.ClaimedCount),
            new Vector2(170, 0), new Vector2(180, 80), FontSizes.Small, Palette.Gold, bold: true);
        count.HorizontalOverflow = false;

        var back = Button(canvas, "BackButton", "もどる", new Vector2(0, -840), new Vector2(340, 116), ButtonStyle.Secondary, "Sprites/Icons/back", FontSizes.Small);
        back.Bind(main, main.LeavePlayback);
    }
}

/// <summary>
/// Feeds a recorded round into the round screen: per frame, as much of the recording as the frame's time
/// covers, in recorded order (drag steps, the start-sequence markers, the clock ticks). Play begins at the
/// recorded moment once the screen's own countdown is over.
/// </summary>
internal sealed class RoundPlayback(RoundReplay replay)
{
    /// <summary>Most recorded frames taken in one frame, so that a long stall does not freeze the window.</summary>
    private const int MaxFramesPerStep = 64;

    private readonly List<Vector2> _path = [];
    private int _item;
    private int _runDone;
    private float _budget;
    private bool _started;

    public RoundReplay Replay { get; } = replay;
    /// <summary>The screen's countdown has ended: play may begin when the recording says so.</summary>
    public bool CountdownOver { get; set; }
    public bool Leaving { get; set; }
    public bool Done => _item >= Replay.Items.Count;
    public long FramesPlayed { get; private set; }

    public void Advance(float frameSeconds, MainScene main)
    {
        _budget = Math.Min(_budget + frameSeconds, 1f);
        var frames = 0;
        while (_item < Replay.Items.Count && !Leaving)
        {
            var item = Replay.Items[_item];
            switch (item.Kind)
            {
                case ReplayItemKind.Tick:
                {
                    var seconds = RoundRecorder.ToSeconds(item.Units);
                    // Before play the recording runs ahead (the tutorial's time, the countdown's): the screen
                    // has its own countdown to show, and play waits for it below.
                    if (seconds == 0)
                    {
                        // Frames of no time (a paused window, the tutorial) pass at once, a whole run together.
                        FramesPlayed += item.Run - _runDone;
                        _runDone = 0;
                        _item++;
                        continue;
                    }
                    var paced = _started;
                    if (paced && (_budget < seconds || frames >= MaxFramesPerStep)) return;
                    _budget -= seconds;
                    frames++;
                    FramesPlayed++;
                    main.TickRound(seconds);
                    if (++_runDone >= item.Run)
                    {
                        _runDone = 0;
                        _item++;
                    }
                    continue;
                }
                case ReplayItemKind.ListenerInit:
                    main.InitializeListenerFromReplay();
                    break;
                case ReplayItemKind.PlayStart:
                    if (!CountdownOver)
                    {
                        _budget = 0;
                        return;
                    }
                    main.StartPlayFromReplay();
                    _started = true;
                    _budget = 0;
                    break;
                case ReplayItemKind.DragBegin:
                    _path.Clear();
                    _path.Add(item.Press);
                    foreach (var p in item.Path ?? []) _path.Add(p);
                    main.FlickListener.BeginDragFromReplay();
                    main.FlickTrailView?.Begin(item.Press, item.Position);
                    break;
                case ReplayItemKind.Drag:
                    if (_path.Count < FlickRecognizer.MaxPathLength) _path.Add(item.Position);
                    main.FlickTrailView?.Move(item.Position);
                    main.FlickListener.DragFromReplay(item.Position, item.Press, _path);
                    break;
                case ReplayItemKind.DragEnd:
                    main.FlickTrailView?.End(item.Position);
                    break;
            }
            _item++;
        }
    }
}

/// <summary>
/// The flicks of a round shown again: a dot where the finger is and a line back to where it pressed,
/// fading once it lets go. Positions are the recording window's pixels, mapped onto the canvas as that
/// window showed it.
/// </summary>
public sealed class FlickTrail : Component
{
    private const float FadeSeconds = 0.6f;
    private const float LineWidth = 22;
    private const string Dot = "Sprites/UI/button_round";

    private Image _dot = null!;
    private Image _line = null!;
    private Image _press = null!;
    private Vector2 _screen;
    private Vector2 _pressAt;
    private float _fade;
    private bool _held;

    internal static FlickTrail Build(GameObject canvas, RoundReplay replay)
    {
        var root = Node(canvas, "FlickTrail", Vector2.Zero, new Vector2(1080, 1920));
        var trail = root.AddComponent<FlickTrail>();
        trail._line = Rect(root, "Line", Palette.Accent, Vector2.Zero, new Vector2(10, LineWidth));
        trail._press = Picture(root, "Press", Dot, Vector2.Zero, new Vector2(48, 48));
        trail._press.Color = Palette.White;
        trail._dot = Picture(root, "Dot", Dot, Vector2.Zero, new Vector2(96, 96));
        trail._dot.Color = Palette.Accent;
        trail._screen = new Vector2(Math.Max(1, replay.ScreenWidth), Math.Max(1, replay.ScreenHeight));
        trail.Hide();
        return trail;
    }

    /// <summary>A recorded screen position (origin bottom-left, y up) on the canvas.</summary>
    private Vector2 ToCanvas(Vector2 screen)
    {
        var scale = MathF.Min(_screen.X / 1080f, _screen.Y / 1920f);
        return (screen - _screen / 2) / scale;
    }

    public void Begin(Vector2 press, Vector2 position)
    {
        _pressAt = ToCanvas(press);
        _held = true;
        _fade = 1;
        _press.GameObject.LocalPosition = new Vector3(_pressAt, 0);
        Move(position);
    }

    public void Move(Vector2 position)
    {
        var at = ToCanvas(position);
        var along = at - _pressAt;
        var length = along.Length();
        _dot.GameObject.LocalPosition = new Vector3(at, 0);
        _line.GameObject.LocalPosition = new Vector3((_pressAt + at) / 2, 0);
        _line.GameObject.Size = new Vector2(MathF.Max(1, length), LineWidth);
        _line.GameObject.LocalRotation = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
        SetAlpha(1);
    }

    public void End(Vector2 position)
    {
        Move(position);
        _held = false;
    }

    public void Hide()
    {
        _held = false;
        _fade = 0;
        SetAlpha(0);
    }

    protected override void Update()
    {
        if (_held || _fade <= 0) return;
        _fade = MathF.Max(0, _fade - Engine.Clock.DeltaTime / FadeSeconds);
        SetAlpha(_fade);
    }

    private void SetAlpha(float alpha)
    {
        var visible = alpha > 0;
        _dot.GameObject.SetActive(visible);
        _line.GameObject.SetActive(visible);
        _press.GameObject.SetActive(visible);
        _dot.Color = _dot.Color with { A = 0.95f * alpha };
        _line.Color = _line.Color with { A = 0.7f * alpha };
        _press.Color = _press.Color with { A = 0.95f * alpha };
    }
}
