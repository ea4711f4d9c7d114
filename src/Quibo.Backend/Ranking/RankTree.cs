using System.Runtime.InteropServices;

namespace Quibo.Backend.Ranking;

/// <summary>
/// One leaderboard position key: higher values first, then whoever reached the value first,
/// then the lower player number (only to make the order total).
/// </summary>
[StructLayout(LayoutKind.Auto)]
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
/// Nodes live in one flat array of small structs: a million entries are one allocation, and a step
/// down the tree touches one node's memory (key, children, size and priority together), not five arrays.
/// Not thread-safe: the owner serialises access.
/// </summary>
internal sealed class RankTree
{
    private const int Nil = -1;

    private Node[] _nodes;
    private int _root = Nil;
    private int _used;
    private int _free = Nil;
    private int _count;
    private ulong _rng;

    public RankTree(int capacity = 16)
    {
        capacity = Math.Max(4, capacity);
        _nodes = new Node[capacity];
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
            while (depth > 0 && tree._nodes[stack[depth - 1]].Priority < tree._nodes[node].Priority)
            {
                last = stack[--depth];
                tree.Refresh(last);
            }
            tree._nodes[node].Left = last;
            if (depth > 0) tree._nodes[stack[depth - 1]].Right = node;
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
            var c = key.CompareTo(_nodes[t].Key);
            if (c < 0) t = _nodes[t].Left;
            else if (c == 0) return rank + SizeOf(_nodes[t].Left);
            else
            {
                rank += SizeOf(_nodes[t].Left) + 1;
                t = _nodes[t].Right;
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
            var leftSize = SizeOf(_nodes[t].Left);
            if (k < leftSize)
            {
                Push(ref stack, ref rented, ref depth, t);
                t = _nodes[t].Left;
            }
            else if (k == leftSize)
            {
                Push(ref stack, ref rented, ref depth, t);
                break;
            }
            else
            {
                k -= leftSize + 1;
                t = _nodes[t].Right;
            }
        }
        while (count > 0 && depth > 0)
        {
            var n = stack[--depth];
            into.Add(_nodes[n].Key);
            count--;
            t = _nodes[n].Right;
            while (t != Nil)
            {
                Push(ref stack, ref rented, ref depth, t);
                t = _nodes[t].Left;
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

    private int SizeOf(int t) => t == Nil ? 0 : _nodes[t].Size;

    private void Refresh(int t) => _nodes[t].Size = 1 + SizeOf(_nodes[t].Left) + SizeOf(_nodes[t].Right);

    /// <summary>Splits into keys less than <paramref name="key"/> and the rest.</summary>
    private void Split(int t, RankKey key, out int less, out int rest)
    {
        if (t == Nil)
        {
            less = rest = Nil;
            return;
        }
        if (_nodes[t].Key.CompareTo(key) < 0)
        {
            Split(_nodes[t].Right, key, out var l, out rest);
            _nodes[t].Right = l;
            Refresh(t);
            less = t;
        }
        else
        {
            Split(_nodes[t].Left, key, out less, out var r);
            _nodes[t].Left = r;
            Refresh(t);
            rest = t;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == Nil) return b;
        if (b == Nil) return a;
        if (_nodes[a].Priority > _nodes[b].Priority)
        {
            _nodes[a].Right = Merge(_nodes[a].Right, b);
            Refresh(a);
            return a;
        }
        _nodes[b].Left = Merge(a, _nodes[b].Left);
        Refresh(b);
        return b;
    }

    private int Erase(int t, RankKey key, ref bool removed)
    {
        if (t == Nil) return Nil;
        var c = key.CompareTo(_nodes[t].Key);
        if (c == 0)
        {
            var merged = Merge(_nodes[t].Left, _nodes[t].Right);
            Release(t);
            removed = true;
            return merged;
        }
        if (c < 0) _nodes[t].Left = Erase(_nodes[t].Left, key, ref removed);
        else _nodes[t].Right = Erase(_nodes[t].Right, key, ref removed);
        Refresh(t);
        return t;
    }

    private int Allocate(RankKey key)
    {
        int node;
        if (_free != Nil)
        {
            node = _free;
            _free = _nodes[node].Left;
        }
        else
        {
            if (_used == _nodes.Length) Grow();
            node = _used++;
        }
        _nodes[node].Key = key;
        _nodes[node].Left = Nil;
        _nodes[node].Right = Nil;
        _nodes[node].Size = 1;
        _nodes[node].Priority = NextPriority();
        return node;
    }

    private void Release(int node)
    {
        _nodes[node].Left = _free;
        _free = node;
    }

    private void Grow() => Array.Resize(ref _nodes, _nodes.Length * 2);

    private uint NextPriority()
    {
        // xorshift64*: cheap and good enough for treap balance.
        _rng ^= _rng >> 12;
        _rng ^= _rng << 25;
        _rng ^= _rng >> 27;
        return (uint)((_rng * 0x2545F4914F6CDD1DUL) >> 32);
    }

    [StructLayout(LayoutKind.Auto)]
    private struct Node
    {
        public RankKey Key;
        public int Left;
        public int Right;
        public int Size;
        public uint Priority;
    }
}
