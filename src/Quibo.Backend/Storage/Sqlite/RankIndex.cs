using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;
using Quibo.Backend.Api;
using Quibo.Backend.Ranking;

namespace Quibo.Backend.Storage.Sqlite;

/// <summary>
/// The standings in memory: a player directory and one order-statistic tree per statistic. Two copies are
/// kept (the left-right scheme): readers use the copy <c>_front</c> points at and never wait; the single
/// writer changes the other copy, flips, waits for the readers still on the old copy to leave, and makes
/// the same change there. Changes are therefore functions of the state they are applied to.
/// </summary>
/// <remarks>
/// The second half (waiting for the old copy's readers, then the same change there) is done by a thread
/// of the index's own while the writer goes on with its next batch; the writer waits for it only before
/// it changes that copy again. So a write pays for one copy's change, not two, before it is answered.
/// </remarks>
internal sealed class RankIndex : IDisposable
{
    private const int CachedPageReach = 200;
    private const int MaxCachedPages = 4096;

    private readonly IndexState[] _copies = [new IndexState(0), new IndexState(0)];
    private readonly ReaderCount[] _readers = [new ReaderCount(), new ReaderCount()];
    private int _front;
    private volatile bool _warm;
    private List<Action<IndexState>>? _captured;
    private long _stamp;
    private readonly ConcurrentDictionary<(string Statistic, int Start, int Count), (long Stamp, byte[] Json)> _topPages = new();

    // The follower: applies each change to the copy the readers just left.
    private readonly SemaphoreSlim _followerWork = new(0);
    private readonly ManualResetEventSlim _inStep = new(true);
    private Thread? _follower;
    private Action<IndexState>? _following;
    private int _followingCopy;
    private volatile bool _stopped;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _followerFault;

    /// <summary>True once the index has been built and answers reads.</summary>
    public bool Warm => _warm;

    /// <summary>Starts capturing changes: from now on until <see cref="Install"/> they are queued for replay.</summary>
    public void BeginCapture() => _captured = [];

    /// <summary>Gives up a build: changes are no longer captured and reads stay on the database.</summary>
    public void AbandonCapture() => _captured = null;

    /// <summary>
    /// Installs the built standings (two copies of the same snapshot) and replays what was captured
    /// meanwhile. Called under the database's write lock.
    /// </summary>
    public void Install(IndexState a, IndexState b)
    {
        foreach (var change in _captured ?? [])
        {
            change(a);
            change(b);
        }
        _captured = null;
        _copies[0] = a;
        _copies[1] = b;
        Interlocked.Increment(ref _stamp);
        if (!_stopped && _follower is null)
        {
            _follower = new Thread(Follow) { IsBackground = true, Name = "Quibo rank index" };
            _follower.Start();
        }
        _warm = true;
    }

    /// <summary>Applies a committed change (under the database's write lock), or queues it while the index is built.</summary>
    public void Apply(Action<IndexState> change)
    {
        if (!_warm)
        {
            _captured?.Add(change);
            return;
        }
        // The copy about to change must have caught up with the previous change first.
        _inStep.Wait();
        if (Interlocked.Exchange(ref _followerFault, null) is { } fault) fault.Throw();
        var back = 1 - Volatile.Read(ref _front);
        change(_copies[back]);
        Interlocked.Exchange(ref _front, back);
        Interlocked.Increment(ref _stamp);
        var old = 1 - back;
        if (_stopped)
        {
            WaitForReaders(old);
            change(_copies[old]);
            return;
        }
        _inStep.Reset();
        _following = change;
        _followingCopy = old;
        _followerWork.Release();
    }

    private void Follow()
    {
        while (true)
        {
            _followerWork.Wait();
            if (_following is not { } change)
            {
                if (_stopped) return;
                continue;
            }
            try
            {
                WaitForReaders(_followingCopy);
                change(_copies[_followingCopy]);
            }
            catch (Exception ex)
            {
                // The writer hears of it at its next change, as it would have from its own.
                _followerFault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                _following = null;
                _inStep.Set();
            }
        }
    }

    private void WaitForReaders(int copy)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref _readers[copy].Count) != 0) spin.SpinOnce();
    }

    /// <summary>Stops the follower once it has caught up; later changes (none are expected) apply to both copies in turn.</summary>
    public void Dispose()
    {
        _stopped = true;
        _followerWork.Release();
        _follower?.Join(TimeSpan.FromSeconds(5));
        _inStep.Set();
    }

    /// <summary>Runs a read on the front copy; it never waits for the writer.</summary>
    public T Read<T, TArg>(TArg arg, Func<IndexState, TArg, T> read)
    {
        while (true)
        {
            var i = Volatile.Read(ref _front);
            Interlocked.Increment(ref _readers[i].Count);
            try
            {
                if (Volatile.Read(ref _front) == i) return read(_copies[i], arg);
            }
            finally
            {
                Interlocked.Decrement(ref _readers[i].Count);
            }
        }
    }

    public LeaderboardData Page(string statistic, int start, int count) =>
        Read((statistic, start, count), static (s, a) => s.Page(s.BoardFor(a.statistic, create: false), a.start, a.count));

    /// <summary>
    /// A page already serialised. Pages near the top are asked for by every player alike, so they are kept
    /// until the next change of the index.
    /// </summary>
    public byte[] PageJson(string statistic, int start, int count)
    {
        if (start + count > CachedPageReach)
            return JsonSerializer.SerializeToUtf8Bytes(Page(statistic, start, count), WireJson.Default.LeaderboardData);

        var key = (statistic, start, count);
        if (_topPages.TryGetValue(key, out var cached) && cached.Stamp == Volatile.Read(ref _stamp)) return cached.Json;

        // The stamp is read before the page, so a change in between only makes the entry stale, never wrong.
        var stamp = Volatile.Read(ref _stamp);
        var json = JsonSerializer.SerializeToUtf8Bytes(Page(statistic, start, count), WireJson.Default.LeaderboardData);
        if (_topPages.Count >= MaxCachedPages) _topPages.Clear();
        _topPages[key] = (stamp, json);
        return json;
    }

    public LeaderboardData AroundPlayer(string statistic, int player, int count) =>
        Read((statistic, player, count), static (s, a) =>
        {
            var board = s.BoardFor(a.statistic, create: false);
            if (board is null || !board.TryGetRank(a.player, out var rank))
                return new LeaderboardData { Leaderboard = [], Version = StoreRules.CurrentVersion };
            return s.Page(board, StoreRules.WindowStart(rank, a.count, board.Count), a.count);
        });

    public int? FindPlayer(long playFabId) => Read(playFabId, static (s, pf) => s.Players.Find(pf));

    /// <summary>A player's stored value of a statistic, or null when the player has none.</summary>
    public int? ValueOf(string statistic, int player) =>
        Read((statistic, player), static (s, a) => s.BoardFor(a.statistic, create: false) is { } board && board.TryGetKey(a.player, out var key) ? key.Value : (int?)null);

    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private sealed class ReaderCount
    {
        [FieldOffset(64)] public int Count;
    }
}

/// <summary>One copy of the standings.</summary>
internal sealed class IndexState
{
    public IndexState(int playerCapacity)
    {
        Players = new PlayerDirectory(playerCapacity);
    }

    public PlayerDirectory Players { get; }

    public Dictionary<string, Board> Boards { get; } = new(StringComparer.Ordinal);

    public Board? BoardFor(string statistic, bool create)
    {
        if (Boards.TryGetValue(statistic, out var board)) return board;
        if (!create) return null;
        board = new Board(new RankTree());
        Boards[statistic] = board;
        return board;
    }

    public LeaderboardData Page(Board? board, int start, int count)
    {
        var entries = new List<EntryData>(board is null ? 0 : Math.Min(count, Math.Max(0, board.Count - start)));
        if (board is not null && start < board.Count)
        {
            var keys = new List<RankKey>(Math.Min(count, board.Count - start));
            board.Tree.CopyRange(start, count, keys);
            for (var i = 0; i < keys.Count; i++)
            {
                var k = keys[i];
                entries.Add(new EntryData
                {
                    PlayFabId = StoreRules.FormatPlayFabId(Players.PlayFabIdOf(k.Player)),
                    DisplayName = Players.NameOf(k.Player),
                    StatValue = k.Value,
                    Position = start + i,
                });
            }
        }
        return new LeaderboardData { Leaderboard = entries, Version = StoreRules.CurrentVersion };
    }
}

/// <summary>One statistic's standings: each player's entry and the order over all of them.</summary>
/// <remarks>
/// Entries are kept by player number (numbers are dense, from 1) in a flat array; an empty slot has player
/// number 0. A lookup is one memory access, where a dictionary of a million entries costs two or three.
/// </remarks>
internal sealed class Board
{
    private RankKey[] _entries;

    public Board(RankTree tree, RankKey[]? entries = null)
    {
        Tree = tree;
        _entries = entries ?? new RankKey[16];
    }

    public RankTree Tree { get; }

    public int Count => Tree.Count;

    public static Board FromSorted(List<RankKey> keys)
    {
        var top = 0;
        foreach (var k in keys) top = Math.Max(top, k.Player);
        var entries = new RankKey[top + 1];
        foreach (var k in keys) entries[k.Player] = k;
        return new Board(RankTree.FromSorted(keys), entries);
    }

    public void Set(int player, int value, long reached)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(player, 1);
        if (TryGetKey(player, out var old)) Tree.Remove(old);
        var key = new RankKey(value, reached, player);
        Tree.Insert(key);
        if (player >= _entries.Length) Array.Resize(ref _entries, Math.Max(player + 1, _entries.Length * 2));
        _entries[player] = key;
    }

    public bool TryGetKey(int player, out RankKey key)
    {
        if (player > 0 && player < _entries.Length && _entries[player].Player == player)
        {
            key = _entries[player];
            return true;
        }
        key = default;
        return false;
    }

    public bool TryGetRank(int player, out int rank)
    {
        if (TryGetKey(player, out var key))
        {
            rank = Tree.Rank(key);
            return true;
        }
        rank = -1;
        return false;
    }
}

/// <summary>Public ids and display names by internal player number (numbers are dense, from 1).</summary>
internal sealed class PlayerDirectory
{
    private long[] _playFabIds;
    private string?[] _names;
    private readonly Dictionary<long, int> _byPlayFabId;

    public PlayerDirectory(int capacity)
    {
        _playFabIds = new long[capacity + 1];
        _names = new string?[capacity + 1];
        _byPlayFabId = new Dictionary<long, int>(capacity);
    }

    public int Count => _byPlayFabId.Count;

    public void Add(int id, long playFabId)
    {
        if (id >= _playFabIds.Length)
        {
            var size = Math.Max(id + 1, _playFabIds.Length * 2);
            Array.Resize(ref _playFabIds, size);
            Array.Resize(ref _names, size);
        }
        _playFabIds[id] = playFabId;
        _byPlayFabId[playFabId] = id;
    }

    public void SetName(int id, string? name)
    {
        if (id < _names.Length) _names[id] = name;
    }

    public long PlayFabIdOf(int id) => id < _playFabIds.Length ? _playFabIds[id] : 0;

    public string? NameOf(int id) => id < _names.Length ? _names[id] : null;

    public int? Find(long playFabId) => _byPlayFabId.TryGetValue(playFabId, out var id) ? id : null;
}
