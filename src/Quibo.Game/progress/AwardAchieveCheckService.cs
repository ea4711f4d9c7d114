namespace Quibo;

/// <summary>Award conditions against the player record, and marking awards achieved.</summary>
public static class AwardAchieveCheckService
{
    /// <summary>Whether the condition of <paramref name="data"/> holds for the player record now. Changes nothing.</summary>
    public static bool CheckAchieveAward(AwardData? data) => CheckAchieveAward(data, GameData.Instance);

    /// <summary>Marks <paramref name="data"/> as achieved in the player record (in memory; the caller saves).</summary>
    public static void AchievementAward(AwardData data) => AchievementAward(data, GameData.Instance);

    internal static bool CheckAchieveAward(AwardData? data, GameData record) => data switch
    {
        null => false,
        // Exactly the N-th round, not "at least": a player already past N never gets it.
        AwardPlayCountData a => record.PlayCount == a.PlayCount,
        AwardSortCountData a => record.TotalSortCount >= a.SortCount,
        AwardDuckCountData a => record.TotalDuckCount >= a.DuckCount,
        AwardWildDuckCountData a => record.TotalWildDuckCount >= a.WildDuckCount,
        AwardOneTimeCountData a => record.ResultCount >= a.DuckCount,
        AwardDuckBookData a => a.Rate <= FoundRate(record),
        AwardMissData a => a.FlickedDuckType == record.MissedDuckType && a.FlickedDirectionType == record.MissedDirectionType,
        AwardFirstMissData => record.ResultCount == 0,
        _ => false,
    };

    internal static void AchievementAward(AwardData data, GameData record)
    {
        var ids = record.AchievedAwardIds;
        if (ids.Contains(data.Id)) return;
        record.AchievedAwardIds = [.. ids, data.Id];
    }

    /// <summary>
    /// Share of the birds met, in single precision. With no bird definitions it is NaN while
    /// nothing has been met (never achieved) and infinite once something has (always achieved).
    /// </summary>
    private static float FoundRate(GameData record)
    {
        float found = record.FoundDuckIdList.Count;
        float all = record.AllDuckCount;
        // The cast keeps the quotient in single precision even where the runtime would hold it wider.
        return (float)(found / all);
    }
}
