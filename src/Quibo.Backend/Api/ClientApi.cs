/*
 * Takes one client API call from HTTP request to JSON envelope. HandleAsync checks method, call
 * name and content type, authenticates where the handler asks for it, reads the body into a pooled
 * buffer and runs the handler. Handlers parse the body, validate the fields, call the store and
 * write a success envelope. They refuse by throwing ApiException, which HandleAsync turns into an
 * error envelope, so a handler should finish its checks before it starts writing. The pooled
 * buffer goes back once the handler's task has ended, so nothing may hold on to the body after
 * that.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Quibo.Backend.Storage;
using Quibo.Rules;

namespace Quibo.Backend.Api;

/// <summary>Answers POST /Client/{Call} for the six calls the game makes, with the service's envelopes.</summary>
internal sealed partial class ClientApi
{
    /// <summary>
    /// ResultsCount refuses a count above this limit instead of cutting it down to fit.
    /// </summary>
    public const int MaxResultsLimit = 100;
    public const int DefaultResults = 10;
    public const int MaxIdLength = 100;
    public const int MaxStatisticNameLength = 50;

    private readonly IBackendStore _store;
    private readonly BackendOptions _options;
    private readonly ILogger _log;
    /// <summary>
    /// Keyed by PlayerId and held in this instance's memory, so the budgets last as long as the
    /// ClientApi object and are shared by all of a player's sessions.
    /// </summary>
    private readonly CallBudgets<long> _playerBudgets;

    private readonly BirdTable _birds;

    public ClientApi(IBackendStore store, BackendOptions options, ILogger log, BirdTable birds)
    {
        _store = store;
        _options = options;
        _log = log;
        _birds = birds;
        _playerBudgets = new CallBudgets<long>(options.RateLimitPerSecond, options.RateLimitBurst);
    }

    /// <summary>
    /// The call named by a path of the form "/Client/{call}": "Client" in any case, one segment after it,
    /// and at most a trailing slash. Null for any other path.
    /// </summary>
    public static string? CallOf(PathString path)
    {
        const string prefix = "/Client/";
        var value = path.Value;
        if (value is null || !value.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        // "/client/GetLeaderboard/" gives "GetLeaderboard", while "/Client/", "/Client//" and
        // "/Client/a/b" give null. The call keeps its letter case, which matters because
        // HandlerFor compares exactly.
        var call = value.AsSpan(prefix.Length);
        if (call.EndsWith("/")) call = call[..^1];
        return call.IsEmpty || call.Contains('/') ? null : call.ToString();
    }

    /// <summary>
    /// The order of checks decides which error a caller sees: method, call name, content type,
    /// session, then body. A caller without a valid session is turned away before the body is read.
    /// </summary>
    public async Task HandleAsync(HttpContext http, string call)
    {
        // Set only once ReadBodyAsync has handed its buffer over. If that method throws, it has
        // already returned the buffer itself and this stays null, so the pool never gets the same
        // array twice.
        byte[]? rented = null;
        try
        {
            if (!HttpMethods.IsPost(http.Request.Method))
                throw ApiException.InvalidRequest("Only POST is supported", 405, "MethodNotAllowed");
            var handler = HandlerFor(call) ?? throw ApiException.InvalidRequest("Unknown API call: " + call, 404, "NotFound");
            if (!IsJson(http.Request.ContentType)) throw ApiException.InvalidContentType();

            SessionInfo? session = null;
            if (handler.Authenticated) session = await AuthenticateAsync(http);

            // A handler's own limit wins over the configured one; ExecuteCloudScript uses this to
            // make room for replays.
            var (buffer, length) = await ReadBodyAsync(http.Request, handler.MaxBodyBytes ?? _options.MaxRequestBodyBytes);
            rented = buffer;
            // Must be awaited here: the memory points into the pooled array, which the finally
            // block gives back. Only the first length bytes belong to the request, as the array
            // may be longer.
            await handler.Run(this, http, new ReadOnlyMemory<byte>(buffer, 0, length), session);
        }
        catch (ApiException ex)
        {
            await WriteErrorAsync(http, ex);
        }
        catch (Exception ex) when (ex is BadHttpRequestException or OperationCanceledException or IOException)
        {
            // The client went away or sent a broken body; answer if the connection still listens.
            if (!http.RequestAborted.IsCancellationRequested && !http.Response.HasStarted)
                await WriteErrorAsync(http, ApiException.InvalidRequest("The request could not be read"));
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Call {Call} failed", call);
            // Once the response has started, its status and headers are already sent, so an error
            // envelope can no longer be written.
            if (!http.Response.HasStarted) await WriteErrorAsync(http, ApiException.ServiceUnavailable());
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// "application/json" and "application/json; charset=utf-8" pass, in any letter case; another
    /// media type or charset does not. The charset matters because the body bytes go to the JSON
    /// parser as UTF-8 without conversion.
    /// </summary>
    private static bool IsJson(string? contentType)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var media)) return false;
        if (!media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        return !media.Charset.HasValue || media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The caller's session. The call budget belongs to the player, so a fresh login brings no fresh budget.</summary>
    private async ValueTask<SessionInfo> AuthenticateAsync(HttpContext http)
    {
        var header = http.Request.Headers["X-Authorization"];
        // An absent or empty header answers NotAuthenticated; a repeated, malformed or unknown
        // ticket answers InvalidSessionTicket.
        if (header.Count == 0 || string.IsNullOrEmpty(header[0])) throw ApiException.NotAuthenticated();
        if (header.Count > 1 || !TicketHash.TryParseTicket(header[0], out var hash)) throw ApiException.InvalidSessionTicket();
        var session = await _store.FindSessionAsync(hash) ?? throw ApiException.InvalidSessionTicket();
        // The budget comes last because its key, the player id, is known only from the session. A
        // request with a bad ticket therefore takes nothing from any player's budget.
        if (!_playerBudgets.TryTake(session.PlayerId, _options.Clock.GetUtcNow().UtcTicks, out var retryAfter))
            throw ApiException.RateLimited(retryAfter);
        return session;
    }

    /// <summary>Logins are limited per client address and per login id, before any account is looked at.</summary>
    private async ValueTask CheckLoginBudgetAsync(HttpContext http, LoginKind kind, string id)
    {
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        // A positive result is the wait reported to the caller; zero lets the login go on.
        var retryAfter = await _store.TakeLoginAsync(address, kind, id);
        if (retryAfter > 0) throw ApiException.LoginRateLimited(retryAfter);
    }

    /// <summary>
    /// Reads the body to its end and passes ownership of the rented array to the caller, who must
    /// return it to the pool. On any exception the array is returned here instead.
    /// </summary>
    private static async Task<(byte[] Buffer, int Length)> ReadBodyAsync(HttpRequest request, int limit)
    {
        // Refuses an oversized body by its declared length before renting or reading anything. A
        // request without Content-Length passes this test and is caught by the count in the loop.
        if (request.ContentLength is > 0 and var declared && declared > limit) throw TooLarge(limit);
        // The limit plus one byte is the most ever needed, since that extra byte tells a body at
        // the limit from one over it. With a limit of 1000 and no declared length this asks for
        // min(1001, 4096) = 1001 bytes. The long arithmetic keeps the sum from overflowing.
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(limit + 1L, Math.Max(256, request.ContentLength ?? 4096)));
        var length = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow even if the body may be complete, because only a read of
                // 0 bytes marks the end, and a read into an empty span would also return 0 and
                // look like it.
                if (length == buffer.Length)
                {
                    if (length > limit) throw TooLarge(limit);
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                // The pool may hand out a longer array than requested, so the read is capped at
                // limit + 1 bytes in total. Here length is below both bounds, so the span is never
                // empty.
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, limit + 1) - length));
                if (read == 0) break;
                length += read;
                if (length > limit) throw TooLarge(limit);
            }
            return (buffer, length);
        }
        catch
        {
            // After a growth step the variable holds the newer array and the older one has already
            // gone back, so each rented array is returned once.
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static ApiException TooLarge(int limit) =>
        ApiException.InvalidRequest($"The request body is larger than {limit} bytes", 413, "RequestEntityTooLarge");

    /// <summary>
    /// The JSON literal null deserialises to null and is refused as not being an object. That
    /// ApiException is no JsonException, so it passes the catch below unchanged.
    /// </summary>
    private static T Parse<T>(ReadOnlyMemory<byte> body, JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(body.Span, info) ?? throw ApiException.InvalidRequest("The request body must be a JSON object");
        }
        catch (JsonException ex)
        {
            // Well-formed JSON whose field has the wrong type or range is a parameter error; anything else is not JSON.
            if (IsWellFormedObject(body.Span) && ex.Path is { Length: > 2 } path)
                throw ApiException.InvalidParams(FieldOf(path), "The value is not of the expected type or range.");
            // Also reached for well-formed objects when the error's path names no field, such as a
            // path of just "$".
            throw ApiException.InvalidRequest("The request body is not a valid JSON object");
        }
    }

    /// <summary>
    /// Reads the body a second time, only after a failed parse, to tell bad syntax from a bad field
    /// value.
    /// </summary>
    private static bool IsWellFormedObject(ReadOnlySpan<byte> body)
    {
        try
        {
            var reader = new Utf8JsonReader(body);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            // Skip has moved to the object's closing brace, so a further token would be trailing
            // content. The reader throws on such content, and the catch turns that into false.
            return !reader.Read();
        }
        catch (JsonException) { return false; }
    }

    /// <summary>"$.Statistics[0].Value" → "Statistics[0].Value".</summary>
    private static string FieldOf(string path) => path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');

    // ---------------------------------------------------------------- calls

    private sealed record Handler(bool Authenticated, Func<ClientApi, HttpContext, ReadOnlyMemory<byte>, SessionInfo?, Task> Run, int? MaxBodyBytes = null);

    /// <summary>
    /// The handlers are static and get the ClientApi instance as an argument, so one set serves
    /// every request. Where Authenticated is true, HandleAsync has set the session before Run,
    /// which is what makes s! hold; a handler that uses the session must set that flag.
    /// </summary>
    private static readonly Handler LoginCustom = new(false, (api, http, body, _) => api.LoginWithCustomId(http, body));
    private static readonly Handler LoginAndroid = new(false, (api, http, body, _) => api.LoginWithAndroidDeviceId(http, body));
    private static readonly Handler UpdateStats = new(true, (api, http, body, s) => api.UpdatePlayerStatistics(http, body, s!));
    private static readonly Handler Leaderboard = new(true, (api, http, body, _) => api.GetLeaderboard(http, body));
    private static readonly Handler Around = new(true, (api, http, body, s) => api.GetLeaderboardAroundPlayer(http, body, s!));
    private static readonly Handler DisplayName = new(true, (api, http, body, s) => api.UpdateUserTitleDisplayName(http, body, s!));
    private static readonly Handler CloudScript = new(true, (api, http, body, s) => api.ExecuteCloudScript(http, body, s!), MaxCloudScriptBodyBytes);

    /// <summary>
    /// Names match exactly, letter case included. Null makes HandleAsync answer 404.
    /// </summary>
    private static Handler? HandlerFor(string call) => call switch
    {
        "LoginWithCustomID" => LoginCustom,
        "LoginWithAndroidDeviceID" => LoginAndroid,
        "UpdatePlayerStatistics" => UpdateStats,
        "GetLeaderboard" => Leaderboard,
        "GetLeaderboardAroundPlayer" => Around,
        "UpdateUserTitleDisplayName" => DisplayName,
        "ExecuteCloudScript" => CloudScript,
        _ => null,
    };

    /// <summary>
    /// Title and id are checked before the login budget, so a malformed request takes nothing from
    /// it, and the budget is taken before LoginAsync touches an account.
    /// </summary>
    private async Task LoginWithCustomId(HttpContext http, ReadOnlyMemory<byte> body)
    {
        var request = Parse(body, WireJson.Default.LoginCustomIdRequest);
        CheckTitle(request.TitleId);
        var id = RequireId(request.CustomId, "CustomId");
        await CheckLoginBudgetAsync(http, LoginKind.CustomId, id);
        // An absent or null CreateAccount counts as false.
        var outcome = await _store.LoginAsync(LoginKind.CustomId, id, request.CreateAccount == true);
        await WriteLogin(http, outcome);
    }

    /// <summary>
    /// Same steps as LoginWithCustomId. The kind goes to both the budget and the login along with
    /// the id, so the store can tell a device id from a custom id with the same text.
    /// </summary>
    private async Task LoginWithAndroidDeviceId(HttpContext http, ReadOnlyMemory<byte> body)
    {
        var request = Parse(body, WireJson.Default.LoginAndroidRequest);
        CheckTitle(request.TitleId);
        var id = RequireId(request.AndroidDeviceId, "AndroidDeviceId");
        await CheckLoginBudgetAsync(http, LoginKind.AndroidDevice, id);
        var outcome = await _store.LoginAsync(LoginKind.AndroidDevice, id, request.CreateAccount == true);
        await WriteLogin(http, outcome);
    }

    private static Task WriteLogin(HttpContext http, LoginOutcome outcome) => WriteDataAsync(http, new LoginData
    {
        SessionTicket = outcome.Ticket,
        PlayFabId = outcome.PlayFabId,
        NewlyCreated = outcome.NewlyCreated,
        LastLoginTime = outcome.LastLoginTime,
    }, WireJson.Default.LoginData);

    /// <summary>
    /// A missing title is a parameter error, a different one has its own error. Letter case is
    /// ignored in the comparison.
    /// </summary>
    private void CheckTitle(string? titleId)
    {
        if (string.IsNullOrEmpty(titleId)) throw ApiException.InvalidParams("TitleId", "The TitleId field is required.");
        if (!string.Equals(titleId, _options.TitleId, StringComparison.OrdinalIgnoreCase)) throw ApiException.InvalidTitleId();
    }

    /// <summary>
    /// Returns the id exactly as sent, without trimming or case folding. 100 characters pass, 101
    /// are refused.
    /// </summary>
    private static string RequireId(string? value, string field)
    {
        if (string.IsNullOrEmpty(value)) throw ApiException.InvalidParams(field, $"The {field} field is required.");
        if (value.Length > MaxIdLength) throw ApiException.InvalidParams(field, $"The {field} field must be at most {MaxIdLength} characters.");
        return value;
    }

    /// <summary>
    /// Validates the whole list before the store is called, so one bad entry means that none of the
    /// entries is written.
    /// </summary>
    private async Task UpdatePlayerStatistics(HttpContext http, ReadOnlyMemory<byte> body, SessionInfo session)
    {
        var request = Parse(body, WireJson.Default.UpdateStatisticsRequest);
        // Applies to this call only: SubmitRound writes its statistic straight to the store and
        // does not look at this option.
        if (!_options.AllowClientStatisticWrites) throw ApiException.ClientWritesDisabled();
        if (request.Statistics is not { Count: > 0 } list)
            throw ApiException.InvalidParams("Statistics", "At least one statistic is required.");

        var updates = new List<StatisticWrite>(list.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Created on the first problem, so it stays null for a valid list, and the test after the
        // loop relies on that.
        Dictionary<string, string[]>? problems = null;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var where = $"Statistics[{i}]";
            string? problem = null;
            string field = where;
            // The first failing test gives the entry its one problem, keyed by its place: a third
            // entry without a value is reported under "Statistics[2].Value". The index keeps the
            // keys distinct.
            if (item is null) problem = "A statistic update is required.";
            else if (StatisticNameProblem(item.StatisticName) is { } p) { field = where + ".StatisticName"; problem = p; }
            else if (item.Value is null) { field = where + ".Value"; problem = "The Value field is required."; }
            else if (item.Version is { } v && v != StoreRules.CurrentVersion) { field = where + ".Version"; problem = "Only the current version can be written."; }
            if (problem is not null)
            {
                (problems ??= [])[field] = [problem];
                continue;
            }
            // A repeated name ends the request at once, ahead of any problems gathered so far. The
            // comparison is ordinal, so names differing only in case are separate statistics. The
            // null-forgiving marks hold because entries with a problem were skipped above.
            if (!seen.Add(item!.StatisticName!)) throw ApiException.DuplicateStatisticName(item.StatisticName!);
            updates.Add(new StatisticWrite(item.StatisticName!, item.Value!.Value));
        }
        if (problems is not null) throw ApiException.InvalidParams(problems);

        await _store.UpdateStatisticsAsync(session.PlayerId, updates);
        await WriteDataAsync(http, EmptyData.Instance, WireJson.Default.EmptyData);
    }

    /// <summary>
    /// Returns the reason instead of throwing, so the list loop can gather several problems while
    /// RequireStatisticName throws on the first.
    /// </summary>
    private static string? StatisticNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "The StatisticName field is required.";
        if (name.Length > MaxStatisticNameLength) return $"The StatisticName field must be at most {MaxStatisticNameLength} characters.";
        return null;
    }

    private static void RequireStatisticName(string? name)
    {
        if (StatisticNameProblem(name) is { } problem) throw ApiException.InvalidParams("StatisticName", problem);
    }

    /// <summary>
    /// Null gives 10; 0 and 101 are both refused.
    /// </summary>
    private static int ResultsCount(int? requested)
    {
        var count = requested ?? DefaultResults;
        if (count is < 1 or > MaxResultsLimit)
            throw ApiException.InvalidParams("MaxResultsCount", $"The MaxResultsCount field must be between 1 and {MaxResultsLimit}.");
        return count;
    }

    private async Task GetLeaderboard(HttpContext http, ReadOnlyMemory<byte> body)
    {
        var request = Parse(body, WireJson.Default.LeaderboardRequest);
        RequireStatisticName(request.StatisticName);
        // Zero is a valid start, so absence has to be told apart from it.
        if (request.StartPosition is not { } start)
            throw ApiException.InvalidParams("StartPosition", "The StartPosition field is required.");
        if (start < 0) throw ApiException.InvalidParams("StartPosition", "The StartPosition field must not be negative.");
        var count = ResultsCount(request.MaxResultsCount);
        // Version is looked at only when UseSpecificVersion is true; otherwise any value in it is
        // ignored.
        if (request.UseSpecificVersion == true && request.Version is { } version && version != StoreRules.CurrentVersion)
            throw ApiException.InvalidParams("Version", "No such version of the statistic.");

        // The store supplies the data as finished JSON bytes, which go into the envelope without
        // being parsed or serialised again.
        await WriteRawDataAsync(http, await _store.GetLeaderboardJsonAsync(request.StatisticName!, start, count));
    }

    private async Task GetLeaderboardAroundPlayer(HttpContext http, ReadOnlyMemory<byte> body, SessionInfo session)
    {
        var request = Parse(body, WireJson.Default.AroundPlayerRequest);
        RequireStatisticName(request.StatisticName);
        var count = ResultsCount(request.MaxResultsCount);
        var player = session.PlayerId;
        // Without a PlayFabId the board is centred on the caller. With one, text that does not
        // parse is a parameter error, while a well-formed id that no player has answers
        // AccountNotFound.
        if (!string.IsNullOrEmpty(request.PlayFabId))
        {
            if (!StoreRules.TryParsePlayFabId(request.PlayFabId, out var playFabId))
                throw ApiException.InvalidParams("PlayFabId", "The PlayFabId field is not a player id.");
            player = await _store.FindPlayerAsync(playFabId) ?? throw ApiException.AccountNotFound();
        }
        var data = await _store.GetLeaderboardAroundPlayerAsync(request.StatisticName!, player, count);
        await WriteDataAsync(http, data, WireJson.Default.LeaderboardData);
    }

    private async Task UpdateUserTitleDisplayName(HttpContext http, ReadOnlyMemory<byte> body, SessionInfo session)
    {
        var request = Parse(body, WireJson.Default.DisplayNameRequest);
        if (!DisplayNames.TryNormalize(request.DisplayName, _options.MinDisplayNameLength, _options.MaxDisplayNameLength, out var name, out var problem))
            throw ApiException.InvalidParams("DisplayName", problem);
        await _store.SetDisplayNameAsync(session.PlayerId, name);
        // Answers with the normalised name rather than the requested one, so a client that sent "
        // Duck " learns that it is now "Duck".
        await WriteDataAsync(http, new DisplayNameData { DisplayName = name.Display }, WireJson.Default.DisplayNameData);
    }

    // ---------------------------------------------------------------- envelopes

    private static Task WriteDataAsync<T>(HttpContext http, T data, JsonTypeInfo<T> info) =>
        WriteEnvelopeAsync(http, (data, info), static (writer, d) => JsonSerializer.Serialize(writer, d.data, d.info));

    /// <summary>
    /// Validation is skipped, so the bytes must be exactly one complete JSON value; anything else
    /// would break the envelope around them.
    /// </summary>
    private static Task WriteRawDataAsync(HttpContext http, byte[] json) =>
        WriteEnvelopeAsync(http, json, static (writer, raw) => writer.WriteRawValue(raw, skipInputValidation: true));

    /// <summary>The success envelope {"code":200,"status":"OK","data":...}, with the data written by the caller.</summary>
    private static async Task WriteEnvelopeAsync<TState>(HttpContext http, TState state, Action<Utf8JsonWriter, TState> writeData)
    {
        var response = http.Response;
        response.StatusCode = 200;
        response.ContentType = "application/json; charset=utf-8";
        // The writer must be disposed before FlushAsync: disposal hands its buffered bytes to
        // BodyWriter, and the flush then sends them on.
        using (var writer = new Utf8JsonWriter(response.BodyWriter))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", 200);
            writer.WriteString("status", "OK");
            writer.WritePropertyName("data");
            // The callback must write exactly one value, since the property name has just been
            // written and the object is closed straight after.
            writeData(writer, state);
            writer.WriteEndObject();
        }
        await response.BodyWriter.FlushAsync();
    }

    /// <summary>
    /// Needs no ClientApi instance. The caller must make sure the response has not started, because
    /// the status and headers are set here.
    /// </summary>
    internal static async Task WriteErrorAsync(HttpContext http, ApiException error)
    {
        var response = http.Response;
        response.StatusCode = error.HttpCode;
        response.ContentType = "application/json; charset=utf-8";
        // The same number of seconds goes out twice, in this header and as retryAfterSeconds in
        // the body. Errors without a wait carry neither.
        if (error.RetryAfterSeconds is { } retry) response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = new Utf8JsonWriter(response.BodyWriter))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", error.HttpCode);
            writer.WriteString("status", error.Status);
            writer.WriteString("error", error.Error);
            writer.WriteNumber("errorCode", error.ErrorCode);
            writer.WriteString("errorMessage", error.Message);
            // Each field name maps to an array of reasons, even when there is only one. The
            // property is omitted when the error has no details.
            if (error.Details is { } details)
            {
                writer.WriteStartObject("errorDetails");
                foreach (var (field, reasons) in details)
                {
                    writer.WriteStartArray(field);
                    foreach (var reason in reasons) writer.WriteStringValue(reason);
                    writer.WriteEndArray();
                }
                writer.WriteEndObject();
            }
            if (error.RetryAfterSeconds is { } seconds) writer.WriteNumber("retryAfterSeconds", seconds);
            writer.WriteEndObject();
        }
        await response.BodyWriter.FlushAsync();
    }
}
