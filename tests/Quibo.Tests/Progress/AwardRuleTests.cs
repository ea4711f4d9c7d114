/*
 * Checks the award rules against records that live only in memory. Each row of Cases pairs an
 * award with an action that prepares a fresh GameData and the answer expected, and Award_condition
 * runs the row through CheckAchieveAward. Meet and Missed set the fields that a book or miss award
 * reads together. The last test covers the second step, AchievementAward, which writes the id into
 * the record once the check has said yes.
 */
using static Quibo.Tests.Progress.Awards;

namespace Quibo.Tests.Progress;

/// <summary>The award conditions against a plain record (no store involved).</summary>
public sealed class AwardRuleTests
{
    /// <summary>
    /// The rows sit on both sides of each limit. A play count matches on equality alone (3 of 3
    /// passes, 4 fails), while the sorted and bird totals pass at the limit or above it (100 and
    /// 130 for a limit of 100). Rows that must fail often carry a large value in a neighbouring
    /// field, which catches a rule that reads the wrong counter.
    /// </summary>
    public static TheoryData<string, AwardData?, Action<GameData>, bool> Cases() => new()
    {
        { "no definition", null, _ => { }, false },

        { "play count equal", Plays(1, 3), r => r.PlayCount = 3, true },
        { "play count below", Plays(1, 3), r => r.PlayCount = 2, false },
        { "play count passed", Plays(1, 3), r => r.PlayCount = 4, false },

        { "sorted below", Sorted(1, 100), r => r.TotalSortCount = 99, false },
        { "sorted reached", Sorted(1, 100), r => r.TotalSortCount = 100, true },
        { "sorted passed", Sorted(1, 100), r => r.TotalSortCount = 130, true },

        { "ducks below", Ducks(1, 50), r => { r.TotalDuckCount = 49; r.TotalWildDuckCount = 500; }, false },
        { "ducks reached", Ducks(1, 50), r => r.TotalDuckCount = 50, true },
        { "wild ducks below", WildDucks(1, 50), r => { r.TotalWildDuckCount = 49; r.TotalDuckCount = 500; }, false },
        { "wild ducks reached", WildDucks(1, 50), r => r.TotalWildDuckCount = 51, true },

        { "one round of 30", OneRound(1, 30), r => r.ResultCount = 30, true },
        { "one round of 29 after many", OneRound(1, 30), r => { r.ResultCount = 29; r.TotalSortCount = 1000; }, false },

        { "book half of 20 met", Book(1, 0.5f), r => Meet(r, 10, of: 20), true },
        { "book 9 of 20 met", Book(1, 0.5f), r => Meet(r, 9, of: 20), false },
        { "book complete", Book(1, 1f), r => Meet(r, 20, of: 20), true },
        // 1/3 in single precision is the float nearest to a third; in double it would fall short of it.
        { "book a third, single precision", Book(1, 1f / 3f), r => Meet(r, 1, of: 3), true },
        { "book 0 of 0 is not a number", Book(1, 0f), r => Meet(r, 0, of: 0), false },
        { "book n of 0 is infinite", Book(1, 1f), r => Meet(r, 1, of: 0), true },

        { "miss same kind and direction", Miss(1, DuckType.Duck, DirectionType.Right), r => Missed(r, DuckType.Duck, DirectionType.Right), true },
        { "miss other direction", Miss(1, DuckType.Duck, DirectionType.Right), r => Missed(r, DuckType.Duck, DirectionType.Up), false },
        { "miss other kind", Miss(1, DuckType.Duck, DirectionType.Right), r => Missed(r, DuckType.WildDuck, DirectionType.Right), false },
        { "time out on a wild duck", Miss(1, DuckType.WildDuck, DirectionType.None), r => Missed(r, DuckType.WildDuck, DirectionType.None), true },
        { "time out is no flick", Miss(1, DuckType.WildDuck, DirectionType.None), r => Missed(r, DuckType.WildDuck, DirectionType.Up), false },
        // A fresh record's last miss is a wild duck flicked up.
        { "miss defaults", Miss(1, DuckType.WildDuck, DirectionType.Up), _ => { }, true },

        { "first miss at zero", FirstMiss(1), r => r.ResultCount = 0, true },
        { "first miss after one", FirstMiss(1), r => r.ResultCount = 1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Award_condition(string what, AwardData? award, Action<GameData> setUp, bool achieved)
    {
        var record = new GameData();
        setUp(record);
        // The row's label is the failure message, since true against false alone would not tell
        // which rule broke.
        Assert.True(achieved == AwardAchieveCheckService.CheckAchieveAward(award, record), what);
    }

    [Fact]
    public void Checking_changes_nothing_and_marking_twice_keeps_one_entry_in_achieved_order()
    {
        // Id 9 is already in the list, so later ids must be appended behind it, even when they are
        // smaller.
        var record = new GameData { PlayCount = 1, AchievedAwardIds = [9] };
        var award = Plays(4, 1);

        Assert.True(AwardAchieveCheckService.CheckAchieveAward(award, record));
        Assert.Equal([9], record.AchievedAwardIds);

        // Holds on to the array from before the marking; the last assertion compares this same
        // reference.
        var before = record.AchievedAwardIds;
        AwardAchieveCheckService.AchievementAward(award, record);
        AwardAchieveCheckService.AchievementAward(award, record);
        AwardAchieveCheckService.AchievementAward(Sorted(2, 1), record);

        Assert.Equal([9, 4, 2], record.AchievedAwardIds);
        Assert.Equal([9], before);   // the array is replaced, never changed in place
    }

    /// <summary>
    /// The ids differ from each other, because a repeated id is stored once and would lower the
    /// count. Meeting 9 of 20 gives 0.45, just under a rate of 0.5.
    /// </summary>
    private static void Meet(GameData record, int met, int of)
    {
        for (var id = 0; id < met; id++) record.SetFoundDuckId(100 + id);
        record.AllDuckCount = of;
    }

    private static void Missed(GameData record, DuckType duck, DirectionType direction)
    {
        record.MissedDuckType = duck;
        record.MissedDirectionType = direction;
    }
}
