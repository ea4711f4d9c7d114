using PlayFab.ClientModels;
using PlayFab.Internal;

namespace PlayFab;

/// <summary>
/// The backend's client calls. Each call returns at once; later exactly one of the two callbacks runs,
/// through the <see cref="SynchronizationContext"/> that was current when the call was made (the game's
/// main thread, on a later frame), or on a worker thread when there was none. Nothing throws.
/// </summary>
public static class PlayFabClientAPI
{
    /// <summary>Whether a login has succeeded and its session ticket is kept.</summary>
    public static bool IsClientLoggedIn() => ClientSession.Ticket is not null;

    /// <summary>Drops the kept session ticket; a login still in flight will not store its ticket.</summary>
    public static void ForgetAllCredentials() => ClientSession.Forget();

    public static void LoginWithCustomID(LoginWithCustomIDRequest request,
        Action<LoginResult>? resultCallback, Action<PlayFabError>? errorCallback)
    {
        if (request is not null && string.IsNullOrEmpty(request.TitleId)) request.TitleId = PlayFabSettings.TitleId;
        SendLogin("LoginWithCustomID", request, ClientJsonContext.Default.LoginWithCustomIDRequest, resultCallback, errorCallback);
    }

    public static void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request,
        Action<LoginResult>? resultCallback, Action<PlayFabError>? errorCallback)
    {
        if (request is not null && string.IsNullOrEmpty(request.TitleId)) request.TitleId = PlayFabSettings.TitleId;
        SendLogin("LoginWithAndroidDeviceID", request, ClientJsonContext.Default.LoginWithAndroidDeviceIDRequest, resultCallback, errorCallback);
    }

    public static void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request,
        Action<UpdatePlayerStatisticsResult>? resultCallback, Action<PlayFabError>? errorCallback)
        => ClientTransport.Send("UpdatePlayerStatistics", request,
            ClientJsonContext.Default.UpdatePlayerStatisticsRequest, ClientJsonContext.Default.UpdatePlayerStatisticsResult,
            authenticated: true, resultCallback, errorCallback);

    public static void GetLeaderboard(GetLeaderboardRequest request,
        Action<GetLeaderboardResult>? resultCallback, Action<PlayFabError>? errorCallback)
        => ClientTransport.Send("GetLeaderboard", request,
            ClientJsonContext.Default.GetLeaderboardRequest, ClientJsonContext.Default.GetLeaderboardResult,
            authenticated: true, resultCallback, errorCallback);

    public static void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request,
        Action<GetLeaderboardAroundPlayerResult>? resultCallback, Action<PlayFabError>? errorCallback)
        => ClientTransport.Send("GetLeaderboardAroundPlayer", request,
            ClientJsonContext.Default.GetLeaderboardAroundPlayerRequest, ClientJsonContext.Default.GetLeaderboardAroundPlayerResult,
            authenticated: true, resultCallback, errorCallback);

    public static void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request,
        Action<UpdateUserTitleDisplayNameResult>? resultCallback, Action<PlayFabError>? errorCallback)
        => ClientTransport.Send("UpdateUserTitleDisplayName", request,
            ClientJsonContext.Default.UpdateUserTitleDisplayNameRequest, ClientJsonContext.Default.UpdateUserTitleDisplayNameResult,
            authenticated: true, resultCallback, errorCallback);

    /// <summary>Runs one of the title's server functions; a failure of the function itself comes in the result's Error.</summary>
    public static void ExecuteCloudScript(ExecuteCloudScriptRequest request,
        Action<ExecuteCloudScriptResult>? resultCallback, Action<PlayFabError>? errorCallback)
        => ClientTransport.Send("ExecuteCloudScript", request,
            ClientJsonContext.Default.ExecuteCloudScriptRequest, ClientJsonContext.Default.ExecuteCloudScriptResult,
            authenticated: true, resultCallback, errorCallback);

    private static void SendLogin<TRequest>(string call, TRequest? request,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> requestInfo,
        Action<LoginResult>? resultCallback, Action<PlayFabError>? errorCallback)
        where TRequest : class
    {
        var generation = ClientSession.Generation;
        ClientTransport.Send(call, request, requestInfo, ClientJsonContext.Default.LoginResult,
            authenticated: false, resultCallback, errorCallback,
            onSuccessBeforeCallback: result =>
            {
                if (!string.IsNullOrEmpty(result.SessionTicket))
                    ClientSession.Store(generation, result.SessionTicket, result.PlayFabId);
            });
    }
}
