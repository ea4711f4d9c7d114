using System.Numerics;

namespace Quibo.Rules;

/// <summary>
/// The round's course in one number: every judged flick (the frame it came in, its direction, the bird
/// and the verdict) and the end (count, phase). The round screen and the re-play compute it the same way;
/// a replay whose re-play does not reach the digest it carries was not played as recorded.
/// </summary>
public sealed class RoundTrace
{
    private ulong _hash = 14695981039346656037UL;

    public ulong Digest => _hash;

    public void Judged(long frame, DirectionType direction, DuckType bird, Judgement judgement)
    {
        Mix((ulong)frame);
        Mix((ulong)(long)direction);
        Mix((ulong)bird);
        Mix((ulong)judgement);
    }

    public void Finished(long frame, int count, RoundPhase phase)
    {
        Mix(0xFFFF_FFFF_0000_0001UL);
        Mix((ulong)frame);
        Mix((ulong)count);
        Mix((ulong)phase);
    }

    private void Mix(ulong v)
    {
        for (var i = 0; i < 8; i++)
        {
            _hash ^= (byte)(v >> (8 * i));
            _hash *= 1099511628211UL;
        }
    }
}

/// <summary>
/// Records a round as the round screen plays it: every drag step the playing field takes, the start
/// sequence's markers and each frame's clock tick, in the order they happen. The frame time is kept in
/// whole milliseconds, carried over from frame to frame so that no time is lost, and the round's clock runs
/// on exactly the time recorded here.
/// </summary>
public sealed class RoundRecorder
{
    // Room for a Limited-time round's frames at 60 a second and its drags, so that recording does not regrow the list mid-round.
    private readonly List<ReplayItem> _items = new(4096);
    private readonly RoundTrace _trace = new();
    private double _elapsedSeconds;
    private long _elapsedUnits;
    private long _frames;
    private bool _listening;

    public RoundRecorder(PlayMode mode, string playerId, ulong nonce, BirdTable birds, int screenWidth, int screenHeight)
    {
        Mode = mode;
        PlayerId = playerId;
        Nonce = nonce;
        Seed = RoundRandom.SeedFor(playerId, nonce);
        Birds = birds;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public PlayMode Mode { get; }
    public string PlayerId { get; }
    public ulong Nonce { get; }
    /// <summary>The seed of the round's streams, bound to the player and the nonce.</summary>
    public ulong Seed { get; }
    public BirdTable Birds { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public long Frames => _frames;
    public IReadOnlyList<ReplayItem> Items => _items;
    /// <summary>Stops taking anything in (the round is over and its replay taken).</summary>
    public bool Closed { get; private set; }

    /// <summary>
    /// The end of a frame: takes the engine's frame time and returns the time the round's clock must
    /// run by, the recorded one.
    /// </summary>
    public float Tick(float deltaSeconds)
    {
        if (Closed) return deltaSeconds;
        // Until the flick listener starts (the tutorial, however long it stays up) the round's time means
        // nothing: those frames are kept as frames of no time, one run, so that a replay stays small.
        if (!_listening) deltaSeconds = 0;
        _elapsedSeconds += Math.Max(0f, deltaSeconds);
        var total = (long)Math.Round(_elapsedSeconds * RoundReplay.UnitsPerSecond);
        var units = (int)Math.Clamp(total - _elapsedUnits, 0, RoundReplay.UnitsPerSecond);
        _elapsedUnits += units;
        _frames++;
        if (_items.Count > 0 && _items[^1] is { Kind: ReplayItemKind.Tick } last && last.Units == units)
            _items[^1] = last with { Run = last.Run + 1 };
        else
            _items.Add(new ReplayItem(ReplayItemKind.Tick, units));
        return ToSeconds(units);
    }

    public static float ToSeconds(int units) => units / (float)RoundReplay.UnitsPerSecond;

    public void ListenerInitialized()
    {
        _listening = true;
        Add(new ReplayItem(ReplayItemKind.ListenerInit));
    }

    public void PlayStarted() => Add(new ReplayItem(ReplayItemKind.PlayStart));

    /// <summary>A drag began at <paramref name="position"/>; <paramref name="path"/> is every position since the press, the press first.</summary>
    public void DragBegan(Vector2 position, Vector2 press, IReadOnlyList<Vector2> path)
    {
        // The step that began the drag comes again as its first drag step; the positions before it are kept here.
        var end = path.Count > 1 && path[^1] == position ? path.Count - 1 : path.Count;
        Vector2[] before = end > 1 ? new Vector2[end - 1] : [];
        for (var i = 1; i < end; i++) before[i - 1] = path[i];
        Add(new ReplayItem(ReplayItemKind.DragBegin, Position: position, Press: press, Path: before));
    }

    public void Dragged(Vector2 position, Vector2 press) => Add(new ReplayItem(ReplayItemKind.Drag, Position: position, Press: press));

    public void DragEnded(Vector2 position, Vector2 press) => Add(new ReplayItem(ReplayItemKind.DragEnd, Position: position, Press: press));

    public void Judged(DirectionType direction, DuckType bird, Judgement judgement)
    {
        if (!Closed) _trace.Judged(_frames, direction, bird, judgement);
    }

    private void Add(ReplayItem item)
    {
        if (!Closed) _items.Add(item);
    }

    /// <summary>Closes the recording at the round's end and gives its replay.</summary>
    public RoundReplay Finish(int count, RoundPhase phase, bool botFlagged)
    {
        if (!Closed)
        {
            _trace.Finished(_frames, count, phase);
            Closed = true;
        }
        return new RoundReplay
        {
            Mode = Mode, Nonce = Nonce, Seed = Seed, BirdTableFingerprint = Birds.Fingerprint,
            ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight, BotFlagged = botFlagged,
            ClaimedCount = count, TraceDigest = _trace.Digest, PlayerId = PlayerId, Items = [.. _items],
        };
    }
}
