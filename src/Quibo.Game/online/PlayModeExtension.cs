namespace Quibo;

/// <summary>Online names of the play modes.</summary>
public static class PlayModeExtension
{
    /// <summary>The leaderboard (backend statistic) name of a mode.</summary>
    public static string LeaderBoardName(this PlayMode playMode) => Rules.RoundSubmission.StatisticName(playMode);
}
