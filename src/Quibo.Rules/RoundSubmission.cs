namespace Quibo.Rules;

/// <summary>
/// The server functions of a title that verifies rounds, as the game calls them through
/// ExecuteCloudScript and the backend answers them.
/// </summary>
public static class RoundSubmission
{
    /// <summary>Submits a round: parameter <c>{"Replay": base64}</c>; result <c>{"Accepted", "StatisticName", "Value"}</c>.</summary>
    public const string SubmitRoundFunction = "SubmitRound";
    /// <summary>Asks whether the title verifies rounds: result <c>{"Verifies": bool, "RulesVersion": int}</c>.</summary>
    public const string RoundRulesFunction = "RoundRules";

    public const string ReplayField = "Replay";
    public const string VerifiesField = "Verifies";
    public const string RulesVersionField = "RulesVersion";
    public const string AcceptedField = "Accepted";
    public const string StatisticNameField = "StatisticName";
    public const string ValueField = "Value";

    /// <summary>The leaderboard statistic of a mode.</summary>
    public static string StatisticName(PlayMode mode) => mode switch
    {
        PlayMode.Endless => "ranking-endless",
        PlayMode.LimitedTime => "ranking-limited-time",
        _ => throw new NotImplementedException($"no leaderboard for play mode {(int)mode}"),
    };
}
