using System.Text;

namespace PlayFab;

/// <summary>Error codes of the backend's answers, plus the ones this library raises itself.</summary>
public enum PlayFabErrorCode
{
    Success = 0,
    Unknown = 1,
    /// <summary>No answer: the connection could not be made or broke off.</summary>
    ConnectionError = 2,
    /// <summary>The answer was not the JSON envelope the backend sends.</summary>
    JsonParseError = 3,
    /// <summary>No answer within <see cref="PlayFabSettings.RequestTimeout"/>.</summary>
    RequestTimeout = 4,
    /// <summary>The library has no backend address (<see cref="PlayFabSettings.BaseUrl"/>) or title id to use.</summary>
    NotConfigured = 5,
    UnknownError = 500,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    InvalidTitleId = 1004,
    NameNotAvailable = 1058,
    InvalidRequest = 1071,
    NotAuthenticated = 1074,
    APINotEnabledForGameClientAccess = 1082,
    NotAuthorized = 1089,
    InvalidSessionTicket = 1100,
    ServiceUnavailable = 1123,
    DownstreamServiceUnavailable = 1127,
    ConcurrentEditError = 1133,
    InvalidContentType = 1144,
    APIClientRequestRateLimitExceeded = 1199,
    ProfaneDisplayName = 1234,
    DuplicateStatisticName = 1253,
    StatisticValueAggregationOverflow = 1308,
    APIConcurrentRequestLimitExceeded = 1342,
}

/// <summary>A failed call, as delivered to the error callback. Never carries the session ticket.</summary>
public sealed class PlayFabError
{
    /// <summary>The HTTP status of the answer; 0 when there was no answer.</summary>
    public int HttpCode { get; set; }
    public string? HttpStatus { get; set; }
    public PlayFabErrorCode Error { get; set; }
    /// <summary>The error's name as the backend sent it (e.g. "NameNotAvailable").</summary>
    public string? ErrorName { get; set; }
    public string? ErrorMessage { get; set; }
    /// <summary>Per request field, the reasons it was refused.</summary>
    public Dictionary<string, List<string>>? ErrorDetails { get; set; }
    /// <summary>The call that failed, e.g. "/Client/GetLeaderboard".</summary>
    public string? ApiEndpoint { get; set; }
    /// <summary>For throttled calls, how long the backend asked to wait.</summary>
    public uint? RetryAfterSeconds { get; set; }
    public object? CustomData { get; set; }

    /// <summary>One readable text with the endpoint, the message and each detail on its own line.</summary>
    public string GenerateErrorReport()
    {
        var sb = new StringBuilder();
        if (ApiEndpoint is not null) sb.Append(ApiEndpoint).Append(": ");
        sb.Append(ErrorMessage ?? (ErrorName ?? Error.ToString()));
        if (ErrorDetails is not null)
        {
            foreach (var (field, reasons) in ErrorDetails)
            {
                if (reasons is null) continue;
                foreach (var reason in reasons) sb.Append('\n').Append(field).Append(": ").Append(reason);
            }
        }
        return sb.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}
