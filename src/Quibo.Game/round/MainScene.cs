using System.Globalization;
using System.Numerics;
using Quibo.Engine;
using Quibo.Rules;
using R3;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The round screen's controller: the start sequence (tutorial on the first round of a mode, countdown,
/// first bird), dealing and judging birds, the sorted count and the clock, and the ending.
/// </summary>
public partial class MainScene : Component
{
    public enum PlayState
    {
        Prepare = 0,
        Play = 1,
        Finish = 2,
    }

    public const string CountDownAnimationName = "CountDownAnimation";
    public const float SecondsForEndless = RoundRules.SecondsForEndless;
    public const float SecondsForTimeAttack = RoundRules.SecondsForTimeAttack;
    public const string LightAnimationName = "Light";
    public const string SpeedUpNotificationAnimationName = "DuckComboTextAnimation";
    public const string ResultSceneName = "ResultScene";

    // Authored references (set by the layout).
    private GameObject _duckRoot = null!;
    private Template<Duck> _duckPrefab = null!;
    private Text _clearCountText = null!;
    private Text _remainingTimeText = null!;
    private LowTimeCue? _lowTimeCue;
    private GameObject _remainingTimeRoot = null!;
    private DuckData[] _duckData = [];
    private Animator _countDownAnimator = null!;
    private FlickListener _flickListener = null!;
    private GameObject _tutorialObject = null!;
    private Button? _tutorialCloseButton;
    private MissAnimationView _missAnimationView = null!;
    private List<GameObject> _rootCanvases = [];
    private ScreenShotManager _screenShotManager = null!;
    private Animator _lightAnimator = null!;
    private Animator _speedUpNotificationAnimator = null!;
    private Text _speedUpComboText = null!;
    private RoundFrameStats? _frameStats;
    private FieldDragRecorder? _fieldRecorder;

    private readonly List<Vector3> _lightPositionList = [new(-59, 907, 0), new(-40, 916, 0)];

    // Run-time state. The round itself (phase, count, clock, judging) lives in the rules, which the
    // server's re-play of a recorded round shares.
    private Duck? _currentDuck;
    private RoundRules _rules = new(PlayMode.Endless);
    private readonly ClockText _clockText = new(Math.Max(SecondsForTimeAttack, SecondsForEndless));
    private PlayMode _playMode;
    private bool _tutorialShowing;
    private GameEngine? _tickEngine;
    // The round's own random streams: the birds, and what is only shown (light places, voices).
    private IRoundRandom _birdStream = new RoundRandom(0);
    private RoundRandom _presentationStream = new RoundRandom(RoundRandom.PresentationSeed(0));
    private RoundRecorder? _recorder;
    private RoundReplay? _replay;

    // Read by tests and diagnostics.
    internal Duck? CurrentDuck => _currentDuck;
    internal int CurrentClearedCount => _rules.ClearedCount;
    internal float RemainingTime { get => _rules.RemainingTime; set => _rules.RemainingTime = value; }
    internal float LastRemainingTime => _rules.LastRemainingTime;
    internal PlayState State => (PlayState)(int)_rules.Phase;
    internal PlayMode Mode => _playMode;
    internal bool TutorialShowing => _tutorialShowing;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Tests read the round's table through the round.")]
    internal IReadOnlyDictionary<int, float> SpeedTable => RoundRules.SpeedTable;
    internal RoundRules Rules => _rules;
    internal RoundRecorder? Recorder => _recorder;
    internal FlickTrail? FlickTrailView => _flickTrail;
    /// <summary>The finished round's replay, once the ending has taken it.</summary>
    internal RoundReplay? Replay => _replay;

    /// <summary>Tests steer the birds dealt: set before the first bird comes.</summary>
    internal IRoundRandom BirdStream { set => _birdStream = value; }
    internal FlickListener FlickListener => _flickListener;
    internal MissAnimationView MissAnimationView => _missAnimationView;
    internal ScreenShotManager ScreenShotManager => _screenShotManager;
    internal GameObject TutorialObject => _tutorialObject;
    internal Button? TutorialCloseButton => _tutorialCloseButton;
    internal Text ClearCountText => _clearCountText;
    internal Text RemainingTimeText => _remainingTimeText;
    internal LowTimeCue? LowTimeCue => _lowTimeCue;
    internal GameObject RemainingTimeRoot => _remainingTimeRoot;
    internal GameObject DuckRoot => _duckRoot;
    internal Animator CountDownAnimator => _countDownAnimator;
    internal Animator LightAnimator => _lightAnimator;
    internal Animator SpeedUpNotificationAnimator => _speedUpNotificationAnimator;
    internal Text SpeedUpComboText => _speedUpComboText;
    internal IReadOnlyList<GameObject> RootCanvases => _rootCanvases;
    internal DuckData[] DuckDataList => _duckData;

    /// <summary>Raised when a flick has been judged (direction, the bird it judged, wrong or not), in the same call.</summary>
    internal event Action<DirectionType, Duck, bool>? Judged;

    protected override void Awake()
    {
        _tutorialCloseButton?.OnClick.Subscribe(_ => OnClickTutorialClose()).AddTo(this);
    }

    protected override void OnScreenEntered()
    {
        var data = GameData.Instance;
        _playMode = _playback?.Replay.Mode ?? data.PlayMode;
        _rules = new RoundRules(_playMode);
        _clearCountText.Value = _rules.ClearedCount.ToString(CultureInfo.InvariantCulture);
        if (_playback is not null) StartPlayback();
        // A run seeded for reproducible scripts deals the same birds whoever plays: its rounds are not
        // bound to the player, and so cannot be verified by a backend.
        else StartRecording(Engine.Random.IsSeeded ? "" : data.UserId ?? "");
        BgmManager.Instance.Stop();
        _tickEngine = Engine;
        if (_tickEngine is not null) _tickEngine.PostUpdate += Tick;
        InitializeAsync().Forget(Engine.Log, "MainScene.InitializeAsync");
        data.AllDuckCount = _duckData.Length;
    }

    protected override void OnDestroy()
    {
        if (_tickEngine is not null) _tickEngine.PostUpdate -= Tick;
        _tickEngine = null;
    }

    /// <summary>The start sequence: tutorial (first round of the mode), countdown, first bird.</summary>
    public async Task InitializeAsync()
    {
        var token = DestroyToken;
        var scheduler = Engine.Scheduler;
        var data = GameData.Instance;

        if (_playback is not null)
        {
            // A recorded round: no tutorial; its own recording says when the listener starts and play begins.
        }
        else if (_playMode == PlayMode.Endless)
        {
            if (!data.EndlessTutorialShown)
            {
                _tutorialShowing = true;
                data.EndlessTutorialShown = true;
                data.Save();
            }
        }
        else if (_playMode == PlayMode.LimitedTime)
        {
            if (!data.LimitedTimeTutorialShown)
            {
                _tutorialShowing = true;
                data.LimitedTimeTutorialShown = true;
                data.Save();
            }
        }

        if (_tutorialShowing)
        {
            _tutorialObject.SetActive(true);
            await scheduler.WaitUntil(() => !_tutorialShowing, token);
        }

        if (_playback is null) InitializeListener();

        SeManager.Instance.Play(SeKey.CountDown, data);
        _countDownAnimator.GameObject.SetActive(true);
        await _countDownAnimator.PlayAsync(CountDownAnimationName);
        _countDownAnimator.GameObject.SetActive(false);

        BgmManager.Instance.Play(BgmKey.InGame, data, forcePlay: true);

        if (_playback is not null) _playback.CountdownOver = true;
        else StartPlay();
    }

    private void InitializeListener()
    {
        _flickListener.Initialize();
        _recorder?.ListenerInitialized();
        _flickListener.FlickEvent.Subscribe(OnDirection).AddTo(this);
    }

    /// <summary>The start sequence is over: the first bird, and play.</summary>
    private void StartPlay()
    {
        _currentDuck = NewDuck();
        _rules.StartPlay();
        _recorder?.PlayStarted();
        PlayDuckVoice().Forget(Engine.Log, "MainScene.PlayDuckVoice");
    }

    /// <summary>Judges one flick against the bird on offer.</summary>
    public void OnDirection(DirectionType directionType)
    {
        if (_rules.Phase != RoundPhase.Play) return;
        var duck = _currentDuck!;
        var judgement = _rules.Judge(directionType);
        var failed = judgement == Judgement.Wrong;
        _recorder?.Judged(directionType, duck.DuckData.DuckType, judgement);
        Judged?.Invoke(directionType, duck, failed);
        PlayAnimation(directionType, duck, failed).Forget(Engine.Log, "MainScene.PlayAnimation");
        if (failed)
        {
            _remainingTimeRoot.SetActive(false);
            return;
        }

        // A recorded round shown again meets no bird and counts nothing for the player.
        if (_playback is null)
        {
            var data = GameData.Instance;
            data.SetFoundDuckId(duck.DuckData.DuckId);
            AddSomeDockCount(duck.DuckData.DuckType);
        }
        // Endless: the rules have set the allowance for the new bird; a speed-table count shows the notice.
        if (judgement == Judgement.RightSpeedUp) PlaySpeedUpAnimation().Forget(Engine.Log, "MainScene.PlaySpeedUpAnimation");

        _clearCountText.Value = _rules.ClearedCount.ToString(CultureInfo.InvariantCulture);
        _currentDuck = NewDuck();
        PlayDuckVoice().Forget(Engine.Log, "MainScene.PlayDuckVoice");
    }

    private Duck NewDuck()
    {
        var duck = _duckPrefab.Instantiate(_duckRoot);
        // Drawn below the birds that are still leaving.
        duck.GameObject.SetAsFirstSibling();
        duck.Initialize(_duckData, _birdStream);
        _rules.Offer(duck.DuckData.DuckType);
        return duck;
    }

    /// <summary>
    /// A new round's recording: its nonce, and from it and the player the seed of the round's streams.
    /// The nonce is drawn here, before the round, from the game's generator (so a seeded scripted run
    /// deals the same birds); nothing during the round draws from it.
    /// </summary>
    private void StartRecording(string playerId)
    {
        ulong nonce = 0;
        for (var i = 0; i < 4; i++) nonce = (nonce << 16) | (uint)Engine.Random.Range(0, 1 << 16);
        var screen = Engine.Canvas.ScreenSize;
        var birds = new BirdTable(_duckData.Select(d => new BirdEntry(d.DuckId, d.DuckType, d.Rate)));
        _recorder = new RoundRecorder(_playMode, playerId, nonce, birds, (int)screen.X, (int)screen.Y);
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "round {0:x16} ({1})", nonce, _playMode));
        _birdStream = new RoundRandom(_recorder.Seed);
        _presentationStream = new RoundRandom(RoundRandom.PresentationSeed(_recorder.Seed));
        _fieldRecorder?.Attach(_recorder);
    }

    /// <summary>True when <paramref name="directionType"/> is the wrong way for the bird.</summary>
    public static bool JudgeFailed(DirectionType directionType, DuckData duckData) => RoundRules.JudgeFailed(directionType, duckData.DuckType);

    /// <summary>Adds one sorted bird to the record's per-kind totals (in memory).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "One of the round controller's own steps, by its fixed name.")]
    public void AddSomeDockCount(DuckType type)
    {
        var data = GameData.Instance;
        switch (type)
        {
            case DuckType.Duck:
                data.TotalDuckCount += 1;
                break;
            case DuckType.WildDuck:
                data.TotalWildDuckCount += 1;
                break;
        }
    }

    public void OnClickTutorialClose()
    {
        SeManager.Instance.Play(SeKey.Tap, GameData.Instance);
        _tutorialShowing = false;
        _tutorialObject.SetActive(false);
    }

    /// <summary>
    /// The round clock: runs after every update of the frame, so after the frame's flicks. The frame's
    /// time goes through the recording first, and the clock runs by the time recorded.
    /// </summary>
    private void Tick()
    {
        // A round shown again ticks by its recorded frames, from its playback.
        if (_playback is not null) return;
        TickRound(_recorder?.Tick(Engine.Clock.DeltaTime) ?? Engine.Clock.DeltaTime);
    }

    internal void TickRound(float delta)
    {
        if (_rules.RemainingTime <= 0 || _rules.Phase != RoundPhase.Play) return;
        if (_rules.Tick(delta))
        {
            _remainingTimeText.Value = "0.0";
            ShowLowTime();
            ShowResult(DirectionType.None, _currentDuck!.DuckData).Forget(Engine.Log, "MainScene.ShowResult");
            return;
        }
        _remainingTimeText.Value = _clockText.Format(_rules.RemainingTime);
        ShowLowTime();
    }

    private void ShowLowTime() =>
        _lowTimeCue?.Show(_rules.RemainingTime, _playMode == PlayMode.Endless ? _rules.LastRemainingTime : SecondsForTimeAttack, _playMode);
}
