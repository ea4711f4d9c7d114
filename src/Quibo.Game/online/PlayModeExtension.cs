namespace Quibo;

/// <summary>Online names of the play modes.</summary>
public static class PlayModeExtension
{
    /// <summary>The leaderboard (backend statistic) name of a mode.</summary>
    public static string LeaderBoardName(this PlayMode playMode) => playMode switch
    {
        PlayMode.Endless => "ranking-endless",
        PlayMode.LimitedTime => "ranking-limited-time",
        _ => throw new NotImplementedException($"no leaderboard for play mode {(int)playMode}"),
    };
}
