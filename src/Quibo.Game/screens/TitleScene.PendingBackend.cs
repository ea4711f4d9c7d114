/*
 * Extends PlayFabManager with login, ranking and rename calls that send no request and leave the
 * manager passed in unused.
 */
using PlayFab;
using PlayFab.ClientModels;
using Quibo.Engine;

namespace Quibo;

/// <summary>Stand-in for the backend session's calls until they exist: never logged in.</summary>
internal static class PendingBackendCalls
{
    public static async Task<bool> LoginAsync(this PlayFabManager manager)
    {
        await GameEngine.Current!.Scheduler.NextFrame();
        // The result only reflects whether the record already holds a user id.
        return !string.IsNullOrEmpty(GameData.Instance.UserId);
    }

    public static void GetSelfRanking(this PlayFabManager manager, string rankingName, Action<GetLeaderboardAroundPlayerResult> resultCallback, Action<PlayFabError>? errorCallback = null)
    {
    }

    public static Task UpdateUserNameAsync(this PlayFabManager manager, string userName, Action<UpdateUserTitleDisplayNameResult>? resultCallback = null, Action<PlayFabError>? errorCallback = null)
    {
        // The callback runs before the method returns, and awaiting the task reports no failure.
        errorCallback?.Invoke(new PlayFabError());
        return Task.CompletedTask;
    }
}
