namespace Quibo.Backend.Ranking;

/// <summary>
/// One leaderboard position key: higher values first, then whoever reached the value first,
/// then the lower player number (only to make the order total).
/// </summary>
internal readonly record struct RankKey(int Value, long ReachedAt, int Player) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        if (Value != other.Value) return Value > other.Value ? -1 : 1;
        if (ReachedAt != other.ReachedAt) return ReachedAt < other.ReachedAt ? -1 : 1;
        return Player.CompareTo(other.Player);
    }
}

/// <summary>
/// Order-statistic tree (a treap with subtree sizes) over <see cref="RankKey"/>: insert, remove,
/// rank of a key and the keys at a range of positions, each in O(log n) expected.
/// Nodes live in parallel arrays so that a million entries cost a few flat allocations.
/// Not thread-safe: the owner serialises access.
/// </summary>
internal sealed class RankTree
{
    private const int Nil = -1;

    private RankKey[] _keys;
    private int[] _left;
    private int[] _right;
    private int[] _size;
    private uint[] _priority;
    private int _root = Nil;
    private int _used;
    private int _free = Nil;
    private int _count;
    private ulong _rng;

    public RankTree(int capacity = 16)
    {
        capacity = Math.Max(4, capacity);
        _keys = new RankKey[capacity];
        _left = new int[capacity];
        _right = new int[capacity];
        _size = new int[capacity];
        _priority = new uint[capacity];
        _rng = 0x9E3779B97F4A7C15UL ^ (ulong)Environment.TickCount64;
    }

    public int Count => _count;

    /// <summary>Builds a tree from keys already in ascending order, in O(n).</summary>
    public static RankTree FromSorted(IReadOnlyList<RankKey> sorted)
    {
        var tree = new RankTree(sorted.Count + 16);
        var stack = new int[Math.Max(16, 64)];
        var depth = 0;
        for (var i = 0; i < sorted.Count; i++)
        {
            var node = tree.Allocate(sorted[i]);
            var last = Nil;
            while (depth > 0 && tree._priority[stack[depth - 1]] < tree._priority[node])
            {
                last = stack[--depth];
                tree.Refresh(last);
            }
            tree._left[node] = last;
            if (depth > 0) tree._right[stack[depth - 1]] = node;
            if (depth == stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[depth++] = node;
        }
        while (depth > 0) tree.Refresh(stack[--depth]);
        tree._root = sorted.Count == 0 ? Nil : stack[0];
        tree._count = sorted.Count;
        return tree;
    }

    public void Insert(RankKey key)
    {
        var node = Allocate(key);
        Split(_root, key, out var less, out var rest);
        _root = Merge(Merge(less, node), rest);
        _count++;
    }

    public bool Remove(RankKey key)
    {
        var removed = false;
        _root = Erase(_root, key, ref removed);
        if (removed) _count--;
        return removed;
    }

    /// <summary>The number of keys ordered before <paramref name="key"/>: its 0-based position when present.</summary>
    public int Rank(RankKey key)
    {
        var rank = 0;
        var t = _root;
        while (t != Nil)
        {
            var c = key.CompareTo(_keys[t]);
            if (c < 0) t = _left[t];
            else if (c == 0) return rank + SizeOf(_left[t]);
            else
            {
                rank += SizeOf(_left[t]) + 1;
                t = _right[t];
            }
        }
        return rank;
    }

    /// <summary>Copies up to <paramref name="count"/> keys starting at 0-based <paramref name="start"/>.</summary>
    public void CopyRange(int start, int count, List<RankKey> into)
    {
        if (start < 0 || start >= _count || count <= 0) return;
        Span<int> inline = stackalloc int[96];
        var stack = inline;
        int[]? rented = null;
        var depth = 0;
        var t = _root;
        var k = start;
        while (t != Nil)
        {
            var leftSize = SizeOf(_left[t]);
            if (k < leftSize)
            {
                Push(ref stack, ref rented, ref depth, t);
                t = _left[t];
            }
            else if (k == leftSize)
            {
                Push(ref stack, ref rented, ref depth, t);
                break;
            }
            else
            {
                k -= leftSize + 1;
                t = _right[t];
            }
        }
        while (count > 0 && depth > 0)
        {
            var n = stack[--depth];
            into.Add(_keys[n]);
            count--;
            t = _right[n];
            while (t != Nil)
            {
                Push(ref stack, ref rented, ref depth, t);
                t = _left[t];
            }
        }
    }

    private static void Push(ref Span<int> stack, ref int[]? rented, ref int depth, int node)
    {
        if (depth == stack.Length)
        {
            var bigger = new int[stack.Length * 2];
            stack.CopyTo(bigger);
            rented = bigger;
            stack = bigger;
        }
        stack[depth++] = node;
    }

    private int SizeOf(int t) => t == Nil ? 0 : _size[t];

    private void Refresh(int t) => _size[t] = 1 + SizeOf(_left[t]) + SizeOf(_right[t]);

    /// <summary>Splits into keys less than <paramref name="key"/> and the rest.</summary>
    private void Split(int t, RankKey key, out int less, out int rest)
    {
        if (t == Nil)
        {
            less = rest = Nil;
            return;
        }
        if (_keys[t].CompareTo(key) < 0)
        {
            Split(_right[t], key, out var l, out rest);
            _right[t] = l;
            Refresh(t);
            less = t;
        }
        else
        {
            Split(_left[t], key, out less, out var r);
            _left[t] = r;
            Refresh(t);
            rest = t;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == Nil) return b;
        if (b == Nil) return a;
        if (_priority[a] > _priority[b])
        {
            _right[a] = Merge(_right[a], b);
            Refresh(a);
            return a;
        }
        _left[b] = Merge(a, _left[b]);
        Refresh(b);
        return b;
    }

    private int Erase(int t, RankKey key, ref bool removed)
    {
        if (t == Nil) return Nil;
        var c = key.CompareTo(_keys[t]);
        if (c == 0)
        {
            var merged = Merge(_left[t], _right[t]);
            Release(t);
            removed = true;
            return merged;
        }
        if (c < 0) _left[t] = Erase(_left[t], key, ref removed);
        else _right[t] = Erase(_right[t], key, ref removed);
        Refresh(t);
        return t;
    }

    private int Allocate(RankKey key)
    {
        int node;
        if (_free != Nil)
        {
            node = _free;
            _free = _left[node];
        }
        else
        {
            if (_used == _keys.Length) Grow();
            node = _used++;
        }
        _keys[node] = key;
        _left[node] = Nil;
        _right[node] = Nil;
        _size[node] = 1;
        _priority[node] = NextPriority();
        return node;
    }

    private void Release(int node)
    {
        _left[node] = _free;
        _free = node;
    }

    private void Grow()
    {
        var capacity = _keys.Length * 2;
        Array.Resize(ref _keys, capacity);
        Array.Resize(ref _left, capacity);
        Array.Resize(ref _right, capacity);
        Array.Resize(ref _size, capacity);
        Array.Resize(ref _priority, capacity);
    }

    private uint NextPriority()
    {
        // xorshift64*: cheap and good enough for treap balance.
        _rng ^= _rng >> 12;
        _rng ^= _rng << 25;
        _rng ^= _rng >> 27;
        return (uint)((_rng * 0x2545F4914F6CDD1DUL) >> 32);
    }
}
