namespace Quibo.Rules;

public enum RoundPhase
{
    Prepare = 0,
    Play = 1,
    Finish = 2,
}

/// <summary>What one flick did to the round.</summary>
public enum Judgement
{
    /// <summary>Not in play (the countdown, or the round is over): no effect on the round.</summary>
    Ignored,
    Right,
    /// <summary>Right, and the Endless allowance changed with the count just reached.</summary>
    RightSpeedUp,
    Wrong,
}

/// <summary>
/// The rules of one round, free of screens and timing sources: the phase, the sorted count, the clock
/// and its Endless speed table, and the judging of a flick against the bird on offer. The round screen
/// runs its round through this class, and the server re-plays recorded rounds through the same class.
/// </summary>
public sealed class RoundRules
{
    /// <summary>
    /// The version of the round's rules. Raise it whenever anything changes what a recorded round comes
    /// to (judging, clock, speed table, bird pick, flick recognition, the random stream): a replay made
    /// under other rules cannot be re-played by this build.
    /// </summary>
    public const int Version = 2;

    public const float SecondsForEndless = 5.0f;
    public const float SecondsForTimeAttack = 60.0f;

    private static readonly Dictionary<int, float> SpeedTableEntries = new()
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

    private readonly Dictionary<int, float> _sortingCountRemainingTimeMap = new(SpeedTableEntries);
    private int _currentClearedCount;
    private float _remainingTime;
    private float _lastRemainingTime;
    private RoundPhase _playState = RoundPhase.Prepare;
    private DuckType? _currentBird;

    public RoundRules(PlayMode mode)
    {
        Mode = mode;
        if (mode == PlayMode.LimitedTime)
        {
            _remainingTime = SecondsForTimeAttack;
        }
        else if (mode == PlayMode.Endless)
        {
            _remainingTime = SecondsForEndless;
            _lastRemainingTime = SecondsForEndless;
        }
    }

    /// <summary>Sorted count reached → the new per-bird allowance in Endless.</summary>
    public static IReadOnlyDictionary<int, float> SpeedTable => SpeedTableEntries;

    public PlayMode Mode { get; }
    public RoundPhase Phase => _playState;
    public int ClearedCount => _currentClearedCount;
    public DuckType? CurrentBird => _currentBird;

    /// <summary>Time left: for the bird on offer (Endless) or for the round (Limited time).</summary>
    public float RemainingTime { get => _remainingTime; internal set => _remainingTime = value; }

    /// <summary>Endless: the per-bird allowance in force.</summary>
    public float LastRemainingTime => _lastRemainingTime;

    /// <summary>The bird that the next flick judges.</summary>
    public void Offer(DuckType bird) => _currentBird = bird;

    /// <summary>The start sequence is over: flicks are judged and the clock runs from the next tick.</summary>
    public void StartPlay()
    {
        if (_playState == RoundPhase.Prepare) _playState = RoundPhase.Play;
    }

    /// <summary>Judges a flick against the bird on offer. After a right one the caller offers the next bird.</summary>
    public Judgement Judge(DirectionType direction)
    {
        if (_playState != RoundPhase.Play || _currentBird is not { } bird) return Judgement.Ignored;
        if (JudgeFailed(direction, bird))
        {
            _playState = RoundPhase.Finish;
            return Judgement.Wrong;
        }

        _currentClearedCount++;
        if (Mode != PlayMode.Endless) return Judgement.Right;
        if (_sortingCountRemainingTimeMap.TryGetValue(_currentClearedCount, out var allowance))
        {
            _remainingTime = allowance;
            _lastRemainingTime = allowance;
            return Judgement.RightSpeedUp;
        }
        // Every bird gets the whole allowance; what was left on the last one is dropped.
        _remainingTime = _lastRemainingTime;
        return Judgement.Right;
    }

    /// <summary>The clock, once per frame after the frame's flicks. True when the time ran out in this tick.</summary>
    public bool Tick(float deltaSeconds)
    {
        if (_remainingTime <= 0 || _playState != RoundPhase.Play) return false;
        _remainingTime -= deltaSeconds;
        if (_remainingTime > 0) return false;
        _playState = RoundPhase.Finish;
        return true;
    }

    /// <summary>True when <paramref name="direction"/> is the wrong way for a bird of kind <paramref name="bird"/>.</summary>
    public static bool JudgeFailed(DirectionType direction, DuckType bird) => direction switch
    {
        DirectionType.Left => bird != DuckType.Duck,
        DirectionType.Right => bird != DuckType.WildDuck,
        DirectionType.Up => bird is DuckType.WildDuck or DuckType.Duck,
        _ => false,
    };

    /// <summary>
    /// The weighted pick of a bird: walks the list adding each weight's share of the total (as floats)
    /// and takes the first entry whose running share exceeds <paramref name="r"/>; the first entry when
    /// none does (r = 1, a sum short of 1 by rounding, or no weight at all). The list must not be empty.
    /// </summary>
    public static int PickIndex<T>(IReadOnlyList<T> birds, Func<T, int> rate, float r)
    {
        var total = 0;
        for (var i = 0; i < birds.Count; i++) total += rate(birds[i]);
        var accumulated = 0f;
        for (var i = 0; i < birds.Count; i++)
        {
            accumulated += rate(birds[i]) / (float)total;
            if (r < accumulated) return i;
        }
#pragma warning disable CA2201 // an empty list has no first record: the same failure as reading birds[0]
        if (birds.Count == 0) throw new IndexOutOfRangeException("the bird list is empty");
#pragma warning restore CA2201
        return 0;
    }
}
