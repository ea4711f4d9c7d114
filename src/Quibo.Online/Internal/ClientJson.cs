/*
 * Describes the JSON that the client calls exchange with the backend. ClientTransport parses each
 * answer in two steps: first into the envelope, then the envelope's data into the result type of
 * that call. The serializer context supplies generated metadata for both steps and for writing the
 * requests; PlayFabClientAPI passes the matching entries along with each call, so a new call needs
 * its request and result types registered here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using PlayFab.ClientModels;

namespace PlayFab.Internal;

/// <summary>The envelope around every answer: "data" on success, the error fields otherwise.</summary>
internal sealed class ApiEnvelope
{
    [JsonPropertyName("code")] public int? Code { get; set; }
    [JsonPropertyName("status")] public string? Status { get; set; }
    /// <summary>
    /// Held as a raw element because the result type depends on the call; only a JSON object is
    /// accepted as a result.
    /// </summary>
    [JsonPropertyName("data")] public JsonElement? Data { get; set; }
    [JsonPropertyName("error")] public string? Error { get; set; }
    [JsonPropertyName("errorCode")] public int? ErrorCode { get; set; }
    [JsonPropertyName("errorMessage")] public string? ErrorMessage { get; set; }
    [JsonPropertyName("errorDetails")] public Dictionary<string, List<string>>? ErrorDetails { get; set; }
    /// <summary>
    /// Takes precedence over the HTTP Retry-After header.
    /// </summary>
    [JsonPropertyName("retryAfterSeconds")] public uint? RetryAfterSeconds { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ApiEnvelope))]
[JsonSerializable(typeof(LoginWithCustomIDRequest))]
[JsonSerializable(typeof(LoginWithAndroidDeviceIDRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsResult))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerResult))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameResult))]
[JsonSerializable(typeof(ExecuteCloudScriptRequest))]
[JsonSerializable(typeof(ExecuteCloudScriptResult))]
internal sealed partial class ClientJsonContext : JsonSerializerContext
{
}
