/*
 * Tests RankTree by applying the same random changes to it and to a plain sorted list, then
 * comparing counts, ranks and ranges. A dictionary remembers each player's current key, because a
 * key has to be removed exactly as it was inserted. A second test pins down the order of RankKey,
 * on which both structures depend.
 */
using Quibo.Backend.Ranking;
using Xunit;

namespace Quibo.Backend.Tests;

public class RankTreeTests
{
    /// <summary>Random inserts, moves and removals against a plain sorted list.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2000)]
    [InlineData(500, 3000)]
    public void MatchesASortedList(int seeded, int operations)
    {
        // The seed comes from the test's arguments, so a failing run repeats exactly.
        var rng = new Random(seeded * 31 + operations);
        var clock = 0L;
        var model = new List<RankKey>();
        // Only 20 different values make ties frequent, while the rising clock keeps all keys
        // distinct.
        for (var p = 0; p < seeded; p++) model.Add(new RankKey(rng.Next(0, 20), clock++, p));
        model.Sort();
        var tree = RankTree.FromSorted(model);
        var byPlayer = model.ToDictionary(k => k.Player);

        for (var op = 0; op < operations; op++)
        {
            // The range reaches 200 past the seeded players, so new players keep appearing.
            var player = rng.Next(0, seeded + 200);
            if (byPlayer.TryGetValue(player, out var old) && rng.Next(4) == 0)
            {
                Assert.True(tree.Remove(old));
                model.Remove(old);
                byPlayer.Remove(player);
            }
            else
            {
                if (byPlayer.TryGetValue(player, out old))
                {
                    Assert.True(tree.Remove(old));
                    model.Remove(old);
                }
                var key = new RankKey(rng.Next(0, 20), clock++, player);
                tree.Insert(key);
                var at = model.BinarySearch(key);
                // For a missing key BinarySearch returns the complement of its insertion index,
                // and ~ recovers that index.
                model.Insert(~at, key);
                byPlayer[player] = key;
            }
            // Values start at 0, so this key is never present, and removing it must report false.
            Assert.False(tree.Remove(new RankKey(-1, -1, -1)));

            if (op % 97 == 0 || op == operations - 1)
            {
                Assert.Equal(model.Count, tree.Count);
                var all = new List<RankKey>();
                // A count far beyond the end must be cut to what exists.
                tree.CopyRange(0, int.MaxValue, all);
                Assert.Equal(model, all);
                foreach (var k in model) Assert.Equal(model.IndexOf(k), tree.Rank(k));
                var start = model.Count == 0 ? 0 : rng.Next(0, model.Count);
                var page = new List<RankKey>();
                tree.CopyRange(start, 7, page);
                Assert.Equal(model.Skip(start).Take(7), page);
            }
        }
    }

    [Fact]
    public void OrdersByValueThenWhoReachedItFirst()
    {
        Assert.True(new RankKey(10, 5, 1).CompareTo(new RankKey(9, 1, 2)) < 0);
        Assert.True(new RankKey(10, 1, 2).CompareTo(new RankKey(10, 5, 1)) < 0);
        Assert.True(new RankKey(10, 1, 1).CompareTo(new RankKey(10, 1, 2)) < 0);
        // Subtracting these extremes would overflow and flip the sign, so this catches a
        // comparison done by subtraction.
        Assert.True(new RankKey(int.MinValue, 0, 0).CompareTo(new RankKey(int.MaxValue, 0, 0)) > 0);
    }
}
