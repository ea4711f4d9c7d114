/*
 * Defines the JSON bodies of the client API and the exception that stands for a refused call.
 * WireJson holds the serialization metadata for requests and answers: it matches incoming names in
 * any letter case and omits null properties on output. StatisticUpdateDto and EntryData need no
 * registration because the types holding them lead to them, but a new top-level body needs its own
 * JsonSerializable line. Refusals go another way: the factory methods of ApiException fix HTTP
 * status, error name and numeric code together.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibo.Backend.Api;

// Requests as they arrive. Every field is optional here so that a missing one can be reported by name.

internal sealed class LoginCustomIdRequest
{
    public string? TitleId { get; set; }
    public string? CustomId { get; set; }
    public bool? CreateAccount { get; set; }
    /// <summary>
    /// Kept as raw JSON, so an object, array or plain value of any shape binds without error. A
    /// JSON null and a missing property both end up as null.
    /// </summary>
    public JsonElement? InfoRequestParameters { get; set; }
}

internal sealed class LoginAndroidRequest
{
    public string? TitleId { get; set; }
    public string? AndroidDeviceId { get; set; }
    public string? AndroidDevice { get; set; }
    public string? OS { get; set; }
    public bool? CreateAccount { get; set; }
    public JsonElement? InfoRequestParameters { get; set; }
}

internal sealed class StatisticUpdateDto
{
    public string? StatisticName { get; set; }
    public int? Value { get; set; }
    /// <summary>
    /// Being unsigned, it makes a negative number fail while the JSON is parsed, before any check
    /// on the fields could run.
    /// </summary>
    public uint? Version { get; set; }
}

internal sealed class UpdateStatisticsRequest
{
    /// <summary>
    /// The element type is nullable because the JSON [null] binds to a list holding one null, so
    /// the list and its entries each need a null check.
    /// </summary>
    public List<StatisticUpdateDto?>? Statistics { get; set; }
}

internal sealed class LeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int? StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    /// <summary>
    /// Signed, unlike the version in StatisticUpdateDto: -1 binds here, so a range check has to
    /// come after parsing.
    /// </summary>
    public int? Version { get; set; }
    public bool? UseSpecificVersion { get; set; }
}

internal sealed class AroundPlayerRequest
{
    public string? StatisticName { get; set; }
    public string? PlayFabId { get; set; }
    public int? MaxResultsCount { get; set; }
}

internal sealed class CloudScriptRequest
{
    public string? FunctionName { get; set; }
    public JsonElement? FunctionParameter { get; set; }
    public string? RevisionSelection { get; set; }
    public bool? GeneratePlayStreamEvent { get; set; }
}

internal sealed class DisplayNameRequest
{
    public string? DisplayName { get; set; }
}

// Answers ("data" of the envelope).

internal sealed class LoginData
{
    public required string SessionTicket { get; init; }
    public required string PlayFabId { get; init; }
    public required bool NewlyCreated { get; init; }
    public required DateTime LastLoginTime { get; init; }
}

internal sealed class EntryData
{
    public required string PlayFabId { get; init; }
    /// <summary>
    /// Optional: with nulls skipped on output, a player without a name yields an entry lacking this
    /// property. A StatValue or Position of 0 is still written, because the skipping applies to
    /// nulls alone.
    /// </summary>
    public string? DisplayName { get; init; }
    public required int StatValue { get; init; }
    public required int Position { get; init; }
}

internal sealed class LeaderboardData
{
    public required List<EntryData> Leaderboard { get; init; }
    public required int Version { get; init; }
}

internal sealed class EmptyData
{
    /// <summary>
    /// One instance can serve every answer without content, as it has no state; it serializes to
    /// {}.
    /// </summary>
    public static readonly EmptyData Instance = new();
}

internal sealed class DisplayNameData
{
    public required string DisplayName { get; init; }
}

[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(LoginCustomIdRequest))]
[JsonSerializable(typeof(LoginAndroidRequest))]
[JsonSerializable(typeof(UpdateStatisticsRequest))]
[JsonSerializable(typeof(LeaderboardRequest))]
[JsonSerializable(typeof(AroundPlayerRequest))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(CloudScriptRequest))]
[JsonSerializable(typeof(LoginData))]
[JsonSerializable(typeof(LeaderboardData))]
[JsonSerializable(typeof(EmptyData))]
[JsonSerializable(typeof(DisplayNameData))]
internal sealed partial class WireJson : JsonSerializerContext
{
}

/// <summary>A refused call, answered with the error envelope.</summary>
internal sealed class ApiException : Exception
{
    public ApiException(int httpCode, string status, string error, int errorCode, string message,
        Dictionary<string, string[]>? details = null, int? retryAfterSeconds = null) : base(message)
    {
        HttpCode = httpCode;
        Status = status;
        Error = error;
        ErrorCode = errorCode;
        Details = details;
        RetryAfterSeconds = retryAfterSeconds;
    }

    public int HttpCode { get; }
    public string Status { get; }
    public string Error { get; }
    public int ErrorCode { get; }
    public Dictionary<string, string[]>? Details { get; }
    public int? RetryAfterSeconds { get; }

    /// <summary>
    /// Wraps one failing field in the dictionary form: field "TitleId" with reason "missing" gives
    /// { "TitleId": ["missing"] }.
    /// </summary>
    public static ApiException InvalidParams(string field, string reason) =>
        new(400, "BadRequest", "InvalidParams", 1000, "Invalid input parameters", new() { [field] = [reason] });

    /// <summary>
    /// Takes several failing fields at once. The dictionary is kept by reference, so it must not
    /// change after the call.
    /// </summary>
    public static ApiException InvalidParams(Dictionary<string, string[]> details) =>
        new(400, "BadRequest", "InvalidParams", 1000, "Invalid input parameters", details);

    /// <summary>
    /// Shares error name and code 1000 with InvalidParams, so a client can tell the two apart only
    /// by message and details.
    /// </summary>
    public static ApiException UnknownStatistic(Dictionary<string, string[]> details) =>
        new(400, "BadRequest", "InvalidParams", 1000, "No statistic of that name is configured for the title", details);

    /// <summary>
    /// Gives the same status, error name and code as RateLimited; just the message separates a
    /// login limit from a player limit.
    /// </summary>
    public static ApiException LoginRateLimited(int retryAfterSeconds) =>
        new(429, "TooManyRequests", "APIClientRequestRateLimitExceeded", 1199,
            "Too many logins from this client; retry later", null, retryAfterSeconds);

    public static ApiException AccountNotFound() =>
        new(400, "BadRequest", "AccountNotFound", 1001, "User not found");

    public static ApiException InvalidTitleId() =>
        new(400, "BadRequest", "InvalidTitleId", 1004, "Invalid title id");

    public static ApiException NameNotAvailable() =>
        new(400, "BadRequest", "NameNotAvailable", 1058, "Name not available");

    /// <summary>
    /// httpCode and status describe the same HTTP status, so override them as a pair, as the
    /// unknown-path handler does with 404 and "NotFound".
    /// </summary>
    public static ApiException InvalidRequest(string message, int httpCode = 400, string status = "BadRequest") =>
        new(httpCode, status, "InvalidRequest", 1071, message);

    public static ApiException NotAuthenticated() =>
        new(401, "Unauthorized", "NotAuthenticated", 1074, "This API method requires that a session ticket be sent in X-Authorization");

    public static ApiException ClientWritesDisabled() =>
        new(403, "Forbidden", "APINotEnabledForGameClientAccess", 1082, "Client writes to statistics are not enabled for this title");

    public static ApiException InvalidSessionTicket() =>
        new(401, "Unauthorized", "InvalidSessionTicket", 1100, "Session ticket is invalid or expired");

    public static ApiException ServiceUnavailable() =>
        new(503, "ServiceUnavailable", "ServiceUnavailable", 1123, "The service is temporarily unavailable");

    public static ApiException InvalidContentType() =>
        new(400, "BadRequest", "InvalidContentType", 1144, "Content-Type must be application/json");

    public static ApiException RateLimited(int retryAfterSeconds) =>
        new(429, "TooManyRequests", "APIClientRequestRateLimitExceeded", 1199,
            "Too many requests for this player; retry later", null, retryAfterSeconds);

    public static ApiException DuplicateStatisticName(string name) =>
        new(400, "BadRequest", "DuplicateStatisticName", 1253, "Statistic named more than once: " + name);

    /// <summary>
    /// Covers a result outside the int range of StatValue, such as 2,147,483,647 + 1.
    /// </summary>
    public static ApiException AggregationOverflow(string name) =>
        new(400, "BadRequest", "StatisticValueAggregationOverflow", 1308, "Aggregated value does not fit a 32-bit integer: " + name);
}
