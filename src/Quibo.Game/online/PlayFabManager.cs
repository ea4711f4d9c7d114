namespace Quibo;

/// <summary>
/// The game's gateway to the backend. This first version knows no session yet: it is never logged
/// in, so a score submission sends nothing and completes at once.
/// </summary>
public sealed class PlayFabManager
{
    private static PlayFabManager? _instance;

    private PlayFabManager()
    {
    }

    public static PlayFabManager Instance => _instance ??= new PlayFabManager();

    /// <summary>A login has succeeded in this process.</summary>
    public bool LoggedIn { get; private set; }

    /// <summary>
    /// Submits one statistic value as the player's value of <paramref name="rankingName"/>.
    /// Not logged in: nothing is sent and the task is complete at once.
    /// (The result and error callbacks join the parameters with the backend client.)
    /// </summary>
    public Task SaveRankingScore(string rankingName, int score)
    {
        // Without a session there is nothing to send to.
        return Task.CompletedTask;
    }
}
