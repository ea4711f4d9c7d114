/*
 * Checks award data from two sides: the shipped content as AwardData.LoadAll returns it, and a
 * small JSON text that holds each kind plus two bad records. In both, a record's kind decides
 * which AwardData subclass it becomes, and bad records show up as errors in the sandbox's log. An
 * empty error log therefore proves that nothing shipped was dropped, while a count of errors shows
 * that the bad records were noticed.
 */
using System.Text.Json;
using Quibo.Engine;

namespace Quibo.Tests.Progress;

public sealed class AwardContentTests : IDisposable
{
    private readonly ProgressSandbox _sandbox = new();

    /// <summary>The shipped content, read by the sandbox engine (its errors reach the sandbox's log).</summary>
    private Resources Content => _sandbox.Host.Engine.Resources;

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void The_shipped_awards_load_as_one_list_covering_every_kind_with_their_own_pictures()
    {
        var awards = AwardData.LoadAll(Content);

        Assert.Empty(_sandbox.LogLines.Errors);
        // Sorted ids must run from 1 without gaps or repeats: ids 1, 2 and 4 would be compared
        // with 1, 2, 3 and fail. The picture paths checked below are built from these ids.
        Assert.Equal(Enumerable.Range(1, awards.Length), awards.Select(a => a.Id).Order());
        Assert.InRange(awards.Length, 20, 30);
        // Counts runtime types, so the content must use all eight kinds that the test below reads.
        var kinds = awards.Select(a => a.GetType()).Distinct().ToList();
        Assert.Equal(8, kinds.Count);
        foreach (var a in awards)
        {
            Assert.False(string.IsNullOrWhiteSpace(a.Title), $"award {a.Id} has no title");
            Assert.False(string.IsNullOrWhiteSpace(a.Text), $"award {a.Id} has no text");
            Assert.Equal($"Sprites/Awards/award_{a.Id}", a.AwardGetSpritePath);
            Assert.Equal($"Sprites/Awards/award_{a.Id}_icon", a.AwardBookIconSpritePath);
            Assert.True(Content.Exists(a.AwardGetSpritePath, ".png"), $"award {a.Id}: no picture {a.AwardGetSpritePath}");
            Assert.True(Content.Exists(a.AwardBookIconSpritePath, ".png"), $"award {a.Id}: no icon {a.AwardBookIconSpritePath}");
        }
        // The memorable miss of running out of time on a wild duck, and the first-play award.
        Assert.Contains(awards.OfType<AwardMissData>(), m => m.FlickedDuckType == DuckType.WildDuck && m.FlickedDirectionType == DirectionType.None);
        Assert.Contains(awards.OfType<AwardPlayCountData>(), p => p.PlayCount == 1);
        // The rate is a fraction, so a percentage such as 50 written into the content would fail
        // here.
        Assert.All(awards.OfType<AwardDuckBookData>(), b => Assert.InRange(b.Rate, 0.01f, 1f));
        // Some titles break their line with the two-character marker.
        Assert.Contains(awards, a => a.Title.Contains("\\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_kind_reads_its_own_fields_and_a_record_of_unknown_kind_is_left_out_with_an_error()
    {
        // A raw string keeps its backslashes, so JSON decodes the title's double backslash to one
        // backslash followed by n: the two-character marker, not a line break.
        const string json = """
        [
          { "kind": "PlayCount", "id": 1, "title": "t\\nx", "text": "x", "awardGetSprite": "g1", "awardBookIconSprite": "i1", "awardPlayCount": 10 },
          { "kind": "SortCount", "id": 2, "awardSortCount": 1000 },
          { "kind": "DuckCount", "id": 3, "awardDuckCount": 100 },
          { "kind": "WildDuckCount", "id": 4, "awardWildDuckCount": 200 },
          { "kind": "OneTimeCount", "id": 5, "awardDuckCount": 30 },
          { "kind": "DuckBook", "id": 6, "rate": 0.33333334 },
          { "kind": "Miss", "id": 7, "flickedDuckType": "WildDuck", "flickedDirectionType": "None" },
          { "kind": "Miss", "id": 8, "flickedDuckType": 1, "flickedDirectionType": -1 },
          { "kind": "FirstMiss", "id": 9 },
          { "kind": "Treasure", "id": 10 },
          { "kind": "Miss", "id": 11, "flickedDuckType": "Goose", "flickedDirectionType": "Up" }
        ]
        """;

        // A bad record becomes a null element instead of failing the whole list; OfType drops the
        // nulls, which leaves 9 of 11.
        var awards = JsonSerializer.Deserialize<AwardData?[]>(json, Resources.JsonOptions)!.OfType<AwardData>().ToArray();

        Assert.Equal(9, awards.Length);
        var play = Assert.IsType<AwardPlayCountData>(awards[0]);
        Assert.Equal((1, "t\\nx", "x", "g1", "i1", 10), (play.Id, play.Title, play.Text, play.AwardGetSpritePath, play.AwardBookIconSpritePath, play.PlayCount));
        Assert.Equal(1000, Assert.IsType<AwardSortCountData>(awards[1]).SortCount);
        Assert.Equal(100, Assert.IsType<AwardDuckCountData>(awards[2]).DuckCount);
        Assert.Equal(200, Assert.IsType<AwardWildDuckCountData>(awards[3]).WildDuckCount);
        Assert.Equal(30, Assert.IsType<AwardOneTimeCountData>(awards[4]).DuckCount);
        // Exact equality holds because 0.33333334 parses to the float nearest to one third.
        Assert.Equal(1f / 3f, Assert.IsType<AwardDuckBookData>(awards[5]).Rate);
        var timeOut = Assert.IsType<AwardMissData>(awards[6]);
        Assert.Equal((DuckType.WildDuck, DirectionType.None), (timeOut.FlickedDuckType, timeOut.FlickedDirectionType));
        // Enum fields may be given by number as well as by name: 1 reads as Duck and -1 as Left.
        var byNumber = Assert.IsType<AwardMissData>(awards[7]);
        Assert.Equal((DuckType.Duck, DirectionType.Left), (byNumber.FlickedDuckType, byNumber.FlickedDirectionType));
        Assert.IsType<AwardFirstMissData>(awards[8]);
        // One error for the unknown kind "Treasure" and one for "Goose", a bad value inside a
        // known kind.
        Assert.Equal(2, _sandbox.LogLines.Errors.Count());
    }
}
