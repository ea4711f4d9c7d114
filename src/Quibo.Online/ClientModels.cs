namespace PlayFab.ClientModels;

/// <summary>Which parts of the player's combined info a login should return. The game asks for none.</summary>
public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetUserAccountInfo { get; set; }
    public bool GetUserInventory { get; set; }
    public bool GetUserVirtualCurrency { get; set; }
    public bool GetUserData { get; set; }
    public List<string>? UserDataKeys { get; set; }
    public bool GetUserReadOnlyData { get; set; }
    public List<string>? UserReadOnlyDataKeys { get; set; }
    public bool GetCharacterInventories { get; set; }
    public bool GetCharacterList { get; set; }
    public bool GetTitleData { get; set; }
    public List<string>? TitleDataKeys { get; set; }
    public bool GetPlayerStatistics { get; set; }
    public List<string>? PlayerStatisticNames { get; set; }
    public bool GetPlayerProfile { get; set; }
}

public sealed class LoginWithCustomIDRequest
{
    /// <summary>Left empty, the title id of <see cref="PlayFabSettings.TitleId"/> is sent.</summary>
    public string? TitleId { get; set; }
    public string? CustomId { get; set; }
    public bool? CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithAndroidDeviceIDRequest
{
    /// <summary>Left empty, the title id of <see cref="PlayFabSettings.TitleId"/> is sent.</summary>
    public string? TitleId { get; set; }
    public string? AndroidDeviceId { get; set; }
    /// <summary>The device model.</summary>
    public string? AndroidDevice { get; set; }
    public string? OS { get; set; }
    public bool? CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class EntityKey
{
    public string? Id { get; set; }
    public string? Type { get; set; }
}

public sealed class EntityTokenResponse
{
    public EntityKey? Entity { get; set; }
    public string? EntityToken { get; set; }
    public DateTime? TokenExpiration { get; set; }
}

public sealed class UserSettings
{
    public bool NeedsAttribution { get; set; }
    public bool GatherDeviceInfo { get; set; }
    public bool GatherFocusInfo { get; set; }
}

public sealed class LoginResult
{
    /// <summary>The session ticket. The library keeps it for the following calls; do not log it.</summary>
    public string? SessionTicket { get; set; }
    public string? PlayFabId { get; set; }
    public bool NewlyCreated { get; set; }
    /// <summary>The previous login; <see cref="DateTime.MinValue"/> when there was none.</summary>
    public DateTime? LastLoginTime { get; set; }
    public EntityTokenResponse? EntityToken { get; set; }
    public UserSettings? SettingsForUser { get; set; }
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
    /// <summary>Left empty, the statistic's current version is written.</summary>
    public uint? Version { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed class UpdatePlayerStatisticsResult
{
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    /// <summary>0-based position of the first entry; 0 is the top.</summary>
    public int StartPosition { get; set; }
    /// <summary>1 to 100; the backend answers 10 entries when left empty.</summary>
    public int? MaxResultsCount { get; set; }
    public int? Version { get; set; }
    public bool? UseSpecificVersion { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }
    /// <summary>Left empty, the entries are around the logged-in player.</summary>
    public string? PlayFabId { get; set; }
    /// <summary>1 to 100; the backend answers 10 entries when left empty.</summary>
    public int? MaxResultsCount { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string? PlayFabId { get; set; }
    /// <summary>Absent when the player has not set a display name.</summary>
    public string? DisplayName { get; set; }
    public int StatValue { get; set; }
    /// <summary>0-based rank over the whole leaderboard.</summary>
    public int Position { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
    public int Version { get; set; }
    public DateTime? NextReset { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
    public int Version { get; set; }
    public DateTime? NextReset { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    /// <summary>The display name now in force.</summary>
    public string? DisplayName { get; set; }
}

public sealed class ExecuteCloudScriptRequest
{
    public string? FunctionName { get; set; }
    /// <summary>Any JSON value, handed to the function as it is.</summary>
    public System.Text.Json.JsonElement? FunctionParameter { get; set; }
    public string? RevisionSelection { get; set; }
    public bool? GeneratePlayStreamEvent { get; set; }
}

public sealed class LogStatement
{
    public string? Level { get; set; }
    public string? Message { get; set; }
    public System.Text.Json.JsonElement? Data { get; set; }
}

public sealed class ScriptExecutionError
{
    /// <summary>A short name of the failure, for example "CloudScriptNotFound".</summary>
    public string? Error { get; set; }
    public string? Message { get; set; }
    public string? StackTrace { get; set; }
}

public sealed class ExecuteCloudScriptResult
{
    public string? FunctionName { get; set; }
    public int Revision { get; set; }
    public System.Text.Json.JsonElement? FunctionResult { get; set; }
    public bool? FunctionResultTooLarge { get; set; }
    public List<LogStatement>? Logs { get; set; }
    public double ExecutionTimeSeconds { get; set; }
    public double ProcessorTimeSeconds { get; set; }
    public long MemoryConsumedBytes { get; set; }
    public int APIRequestsIssued { get; set; }
    public int HttpRequestsIssued { get; set; }
    /// <summary>Set when the function itself failed; the call as such still succeeded.</summary>
    public ScriptExecutionError? Error { get; set; }
}
