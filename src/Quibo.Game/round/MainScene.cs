using System.Globalization;
using System.Numerics;
using Quibo.Engine;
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
    public const float SecondsForEndless = 5.0f;
    public const float SecondsForTimeAttack = 60.0f;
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

    private readonly List<Vector3> _lightPositionList = [new(-59, 907, 0), new(-40, 916, 0)];

    private readonly Dictionary<int, float> _sortingCountRemainingTimeMap = new()
    {
        [5] = 4.0f,
        [10] = 3.0f,
        [50] = 2.0f,
        [100] = 1.5f,
        [200] = 1.4f,
        [300] = 1.3f,
        [400] = 1.3f,
        [500] = 1.2f,
        [600] = 1.0f,
        [1000] = 0.5f,
    };

    // Run-time state.
    private Duck? _currentDuck;
    private int _currentClearedCount;
    private float _remainingTime;
    private readonly ClockText _clockText = new();
    private PlayState _playState = PlayState.Prepare;
    private PlayMode _playMode;
    private bool _tutorialShowing;
    private float _lastRemainingTime;
    private GameEngine? _tickEngine;

    // Read by tests and diagnostics.
    internal Duck? CurrentDuck => _currentDuck;
    internal int CurrentClearedCount => _currentClearedCount;
    internal float RemainingTime { get => _remainingTime; set => _remainingTime = value; }
    internal float LastRemainingTime => _lastRemainingTime;
    internal PlayState State => _playState;
    internal PlayMode Mode => _playMode;
    internal bool TutorialShowing => _tutorialShowing;
    internal IReadOnlyDictionary<int, float> SpeedTable => _sortingCountRemainingTimeMap;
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
        _clearCountText.Value = _currentClearedCount.ToString(CultureInfo.InvariantCulture);
        _playMode = data.PlayMode;
        if (_playMode == PlayMode.LimitedTime)
        {
            _remainingTime = SecondsForTimeAttack;
        }
        else if (_playMode == PlayMode.Endless)
        {
            _remainingTime = SecondsForEndless;
            _lastRemainingTime = SecondsForEndless;
        }
        BgmManager.Instance.Stop();
        _tickEngine = Engine;
        if (_tickEngine is not null) _tickEngine.PostUpdate += Tick;
        InitializeAsync().Forget("MainScene.InitializeAsync");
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

        if (_playMode == PlayMode.Endless)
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

        _flickListener.Initialize();
        _flickListener.FlickEvent.Subscribe(OnDirection).AddTo(this);

        SeManager.Instance.Play(SeKey.CountDown, data);
        _countDownAnimator.GameObject.SetActive(true);
        await _countDownAnimator.PlayAsync(CountDownAnimationName);
        _countDownAnimator.GameObject.SetActive(false);

        BgmManager.Instance.Play(BgmKey.InGame, data, forcePlay: true);

        _currentDuck = NewDuck();
        _playState = PlayState.Play;
        PlayDuckVoice().Forget("MainScene.PlayDuckVoice");
    }

    /// <summary>Judges one flick against the bird on offer.</summary>
    public void OnDirection(DirectionType directionType)
    {
        if (_playState != PlayState.Play) return;
        var duck = _currentDuck!;
        var failed = JudgeFailed(directionType, duck.DuckData);
        Judged?.Invoke(directionType, duck, failed);
        PlayAnimation(directionType, duck, failed).Forget("MainScene.PlayAnimation");
        if (failed)
        {
            _playState = PlayState.Finish;
            _remainingTimeRoot.SetActive(false);
            return;
        }

        var data = GameData.Instance;
        data.SetFoundDuckId(duck.DuckData.DuckId);
        AddSomeDockCount(duck.DuckData.DuckType);
        _currentClearedCount++;

        if (_playMode == PlayMode.Endless)
        {
            if (_sortingCountRemainingTimeMap.TryGetValue(_currentClearedCount, out var allowance))
            {
                _remainingTime = allowance;
                _lastRemainingTime = allowance;
                PlaySpeedUpAnimation().Forget("MainScene.PlaySpeedUpAnimation");
            }
            else
            {
                _remainingTime = _lastRemainingTime;
            }
        }

        _clearCountText.Value = _currentClearedCount.ToString(CultureInfo.InvariantCulture);
        _currentDuck = NewDuck();
        PlayDuckVoice().Forget("MainScene.PlayDuckVoice");
    }

    private Duck NewDuck()
    {
        var duck = _duckPrefab.Instantiate(_duckRoot);
        // Drawn below the birds that are still leaving.
        duck.GameObject.SetAsFirstSibling();
        duck.Initialize(_duckData);
        return duck;
    }

    /// <summary>True when <paramref name="directionType"/> is the wrong way for the bird.</summary>
    public static bool JudgeFailed(DirectionType directionType, DuckData duckData) => directionType switch
    {
        DirectionType.Left => duckData.DuckType != DuckType.Duck,
        DirectionType.Right => duckData.DuckType != DuckType.WildDuck,
        DirectionType.Up => duckData.DuckType is DuckType.WildDuck or DuckType.Duck,
        _ => false,
    };

    /// <summary>Adds one sorted bird to the record's per-kind totals (in memory).</summary>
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

    /// <summary>The round clock: runs after every update of the frame, so after the frame's flicks.</summary>
    private void Tick()
    {
        if (_remainingTime <= 0 || _playState != PlayState.Play) return;
        _remainingTime -= Engine.Clock.DeltaTime;
        if (_remainingTime <= 0)
        {
            _remainingTimeText.Value = "0.0";
            ShowLowTime();
            _playState = PlayState.Finish;
            ShowResult(DirectionType.None, _currentDuck!.DuckData).Forget("MainScene.ShowResult");
            return;
        }
        _remainingTimeText.Value = _clockText.Format(_remainingTime);
        ShowLowTime();
    }

    private void ShowLowTime() =>
        _lowTimeCue?.Show(_remainingTime, _playMode == PlayMode.Endless ? _lastRemainingTime : SecondsForTimeAttack, _playMode);
}
