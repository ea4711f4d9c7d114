/*
 * Carries a client call from the caller's thread to the backend and its outcome back. Send checks
 * and serialises on the calling thread, then hands the rest to the thread pool, where ExecuteAsync
 * repeats AttemptAsync while the error is transient and the wait is short enough. AttemptAsync
 * makes one HTTP exchange and reports failures as error values, which is what lets the retry loop
 * decide by code. Deliver then brings the outcome to the captured context. The calls share one
 * HttpClient; the session ticket is read once per call from ClientSession.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace PlayFab.Internal;

/// <summary>
/// Sends one call and turns whatever happens into exactly one result or one <see cref="PlayFabError"/>,
/// delivered through the synchronization context that was current when the call was made.
/// </summary>
internal static class ClientTransport
{
    /// <summary>Retries after the first attempt, for the codes the backend marks as transient.</summary>
    internal const int MaxRetries = 2;

    /// <summary>The longest Retry-After the library waits out; a longer one ends the call with the error.</summary>
    internal static TimeSpan MaxRetryAfter = TimeSpan.FromSeconds(3);

    /// <summary>First backoff step when the answer names no wait; doubles on each retry.</summary>
    internal static TimeSpan BaseBackoff = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Limits the buffered body after decompression. A larger answer makes HttpClient throw
    /// HttpRequestException, which AttemptAsync reports as ConnectionError, so it is not retried.
    /// </summary>
    private const int MaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Shared so that calls reuse pooled connections; the five-minute lifetime makes a long-running
    /// process reconnect and so pick up DNS changes.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // AttemptAsync sets its own deadline from PlayFabSettings.RequestTimeout. HttpClient's
        // default timeout would cut off longer settings, and its cancellation would not be
        // recognised there as a timeout.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    private static readonly MediaTypeHeaderValue JsonContentType = new("application/json") { CharSet = "utf-8" };

    /// <summary>
    /// Either callback may be null, in which case that outcome is dropped. The
    /// onSuccessBeforeCallback hook is how a login stores its ticket.
    /// </summary>
    public static void Send<TRequest, TResult>(
        string call,
        TRequest? request,
        JsonTypeInfo<TRequest> requestInfo,
        JsonTypeInfo<TResult> resultInfo,
        bool authenticated,
        Action<TResult>? resultCallback,
        Action<PlayFabError>? errorCallback,
        Action<TResult>? onSuccessBeforeCallback = null)
        where TRequest : class
        where TResult : class
    {
        // Must be captured on the caller's thread: inside Task.Run the current context is null,
        // and results would arrive on a worker.
        var context = SynchronizationContext.Current;
        var endpoint = "/Client/" + call;

        // The checks run in order and the first failure wins: missing request, missing address,
        // missing login, unwritable request. None of them touches the network.
        PlayFabError? early = null;
        byte[]? body = null;
        string? ticket = null;
        // Read once, so the null check and the address built below agree even if the settings
        // change meanwhile.
        var baseUrl = PlayFabSettings.ResolveBaseUrl();
        if (request is null)
            early = LocalError(endpoint, PlayFabErrorCode.InvalidParams, "The request is missing.");
        else if (baseUrl is null)
            early = LocalError(endpoint, PlayFabErrorCode.NotConfigured, "No backend address is configured.");
        else if (authenticated && (ticket = ClientSession.Ticket) is null)
            early = LocalError(endpoint, PlayFabErrorCode.NotAuthenticated, "Must be logged in to call this method.");
        else
        {
            try
            {
                // Serialised now, so that the caller may change or reuse the request object at once.
                body = JsonSerializer.SerializeToUtf8Bytes(request, requestInfo);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                early = LocalError(endpoint, PlayFabErrorCode.InvalidParams, "The request could not be written.");
            }
        }

        if (early is not null)
        {
            // Still on the caller's thread here, so without a context the callback is moved to the
            // pool; run directly, it would fire before Send returned.
            Deliver(context, () => errorCallback?.Invoke(early), deferWithoutContext: true);
            return;
        }

        var uri = new Uri(baseUrl + endpoint, UriKind.Absolute);
        _ = Task.Run(async () =>
        {
            TResult? result = null;
            PlayFabError? error;
            try
            {
                (result, error) = await ExecuteAsync(uri, endpoint, body!, ticket, resultInfo).ConfigureAwait(false);
            }
            catch (Exception)
            {
                error = LocalError(endpoint, PlayFabErrorCode.Unknown, "The call failed unexpectedly.");
            }

            if (error is null && result is not null)
            {
                // Runs before delivery, so a login's ticket is already stored when its result
                // callback makes the next call.
                try { onSuccessBeforeCallback?.Invoke(result); }
                catch (Exception) { /* bookkeeping only; the result still reaches the caller */ }
                var r = result;
                // Already on a worker thread, so without a context the callback can run right
                // here.
                Deliver(context, () => resultCallback?.Invoke(r), deferWithoutContext: false);
            }
            else
            {
                var e = error ?? LocalError(endpoint, PlayFabErrorCode.JsonParseError, "The answer carried no data.");
                Deliver(context, () => errorCallback?.Invoke(e), deferWithoutContext: false);
            }
        });
    }

    private static void Deliver(SynchronizationContext? context, Action callback, bool deferWithoutContext)
    {
        // Post queues the callback without waiting for it. An exception it throws then surfaces in
        // the context, not in InvokeGuarded.
        if (context is not null)
        {
            context.Post(static state => ((Action)state!)(), callback);
            return;
        }
        if (deferWithoutContext)
        {
            _ = Task.Run(() => InvokeGuarded(callback));
            return;
        }
        InvokeGuarded(callback);
    }

    private static void InvokeGuarded(Action callback)
    {
        try { callback(); }
        catch (Exception ex)
        {
            // Without a context there is nobody to hand the exception to; it must not end the process.
            System.Diagnostics.Trace.TraceError("PlayFab callback failed: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    private static async Task<(TResult? Result, PlayFabError? Error)> ExecuteAsync<TResult>(
        Uri uri, string endpoint, byte[] body, string? ticket, JsonTypeInfo<TResult> resultInfo)
        where TResult : class
    {
        // Attempts count from 0 and MaxRetries is 2, so a call is sent at most three times, with
        // the same body and ticket each time.
        for (var attempt = 0; ; attempt++)
        {
            var (result, error) = await AttemptAsync(uri, endpoint, body, ticket, resultInfo).ConfigureAwait(false);
            if (error is null) return (result, null);
            if (attempt >= MaxRetries || !IsRetryable(error.Error)) return (null, error);

            TimeSpan wait;
            if (error.RetryAfterSeconds is { } seconds)
            {
                // A wait of 3 s is still observed, while 4 s ends the call with the error, whose
                // RetryAfterSeconds tells the caller when to try again. Zero retries at once.
                wait = TimeSpan.FromSeconds(seconds);
                if (wait > MaxRetryAfter) return (null, error);
            }
            else
            {
                // Doubling plus random jitter of up to half a step, so that clients failing
                // together do not return together: 200 ms plus 0 to 99 before the first retry, 400
                // ms plus 0 to 199 before the second.
                var step = BaseBackoff * (1 << attempt);
                wait = step + TimeSpan.FromMilliseconds(Random.Shared.Next(0, (int)Math.Max(1, step.TotalMilliseconds / 2)));
            }
            await Task.Delay(wait).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// RequestTimeout and ConnectionError are left out: after either, the backend may already have
    /// carried out the call, and a repeat could apply it twice.
    /// </summary>
    internal static bool IsRetryable(PlayFabErrorCode code) => code is
        PlayFabErrorCode.APIClientRequestRateLimitExceeded or
        PlayFabErrorCode.APIConcurrentRequestLimitExceeded or
        PlayFabErrorCode.ConcurrentEditError or
        PlayFabErrorCode.ServiceUnavailable or
        PlayFabErrorCode.DownstreamServiceUnavailable;

    /// <summary>
    /// Returns exactly one non-null half of the pair. The message is built anew here because an
    /// HttpRequestMessage cannot be sent twice.
    /// </summary>
    private static async Task<(TResult? Result, PlayFabError? Error)> AttemptAsync<TResult>(
        Uri uri, string endpoint, byte[] body, string? ticket, JsonTypeInfo<TResult> resultInfo)
        where TResult : class
    {
        // Starts afresh for each attempt, so a call with retries can last longer than
        // RequestTimeout in total.
        using var timeout = new CancellationTokenSource(PlayFabSettings.RequestTimeout);
        using var message = new HttpRequestMessage(HttpMethod.Post, uri);
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = JsonContentType;
        message.Content = content;
        if (ticket is not null) message.Headers.TryAddWithoutValidation("X-Authorization", ticket);

        HttpResponseMessage response;
        byte[] answer;
        try
        {
            // ResponseContentRead buffers the whole body before returning, so the deadline and the
            // size limit cover the download too; the read below takes it from that buffer.
            response = await Http.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            answer = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return (null, LocalError(endpoint, PlayFabErrorCode.RequestTimeout, "The backend did not answer in time."));
        }
        catch (HttpRequestException ex) when (ex.InnerException is OperationCanceledException && timeout.IsCancellationRequested)
        {
            // The same deadline can also surface wrapped in an HttpRequestException. This handler
            // has to precede the general one, which would report a ConnectionError.
            return (null, LocalError(endpoint, PlayFabErrorCode.RequestTimeout, "The backend did not answer in time."));
        }
        catch (HttpRequestException ex)
        {
            // Adds the failure kind when it is known, for example "Could not reach the backend
            // (NameResolutionError)."
            return (null, LocalError(endpoint, PlayFabErrorCode.ConnectionError,
                "Could not reach the backend" + (ex.HttpRequestError == HttpRequestError.Unknown ? "." : " (" + ex.HttpRequestError + ").")));
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            return (null, LocalError(endpoint, PlayFabErrorCode.ConnectionError, "The connection to the backend failed."));
        }

        using (response)
        {
            var httpCode = (int)response.StatusCode;
            ApiEnvelope? envelope = null;
            try
            {
                if (answer.Length > 0) envelope = JsonSerializer.Deserialize(answer, ClientJsonContext.Default.ApiEnvelope);
            }
            catch (JsonException) { envelope = null; }

            // Null after an empty body, malformed JSON or the JSON literal null.
            if (envelope is null)
                return (null, NonJsonError(endpoint, response, httpCode));

            // A 2xx status alone is not success: an answer with status 200 that carries an
            // errorCode or error goes to the failure branch below.
            if (response.IsSuccessStatusCode && envelope.ErrorCode is null && envelope.Error is null)
            {
                // Absent data, null, an array or a plain value is refused here; an empty object
                // goes on to deserialisation.
                if (envelope.Data is not { ValueKind: JsonValueKind.Object } data)
                    return (null, HttpError(endpoint, httpCode, response, PlayFabErrorCode.JsonParseError, "The answer carried no data."));
                try
                {
                    var result = data.Deserialize(resultInfo);
                    if (result is null)
                        return (null, HttpError(endpoint, httpCode, response, PlayFabErrorCode.JsonParseError, "The answer carried no data."));
                    return (result, null);
                }
                catch (JsonException)
                {
                    return (null, HttpError(endpoint, httpCode, response, PlayFabErrorCode.JsonParseError, "The answer's data could not be read."));
                }
            }

            // The backend's own code outranks the HTTP status, so errorCode 1123 with status 400
            // is still retried as ServiceUnavailable. A number the enum does not name is kept as
            // it is.
            var code = envelope.ErrorCode is { } c ? (PlayFabErrorCode)c : CodeForStatus(httpCode);
            var error = new PlayFabError
            {
                HttpCode = envelope.Code ?? httpCode,
                HttpStatus = envelope.Status ?? response.ReasonPhrase,
                Error = code,
                ErrorName = envelope.Error,
                ErrorMessage = envelope.ErrorMessage,
                ErrorDetails = envelope.ErrorDetails,
                ApiEndpoint = endpoint,
                RetryAfterSeconds = envelope.RetryAfterSeconds ?? RetryAfterHeader(response),
            };
            return (null, error);
        }
    }

    private static PlayFabError NonJsonError(string endpoint, HttpResponseMessage response, int httpCode)
    {
        // A gateway's HTML page, for instance, still gets a retryable code when its status is 429,
        // 502, 503 or 504. Other statuses, 200 and 500 included, end the call as JsonParseError.
        var code = httpCode switch
        {
            429 => PlayFabErrorCode.APIClientRequestRateLimitExceeded,
            502 or 503 or 504 => PlayFabErrorCode.ServiceUnavailable,
            _ => PlayFabErrorCode.JsonParseError,
        };
        var error = HttpError(endpoint, httpCode, response, code, "The backend's answer was not JSON (HTTP " + httpCode + ").");
        error.RetryAfterSeconds = RetryAfterHeader(response);
        return error;
    }

    /// <summary>
    /// Used when the envelope has no errorCode. Arm order matters: 503 must match before the
    /// general 500 arm, which would make it the non-retryable UnknownError. The last arm also takes
    /// a 2xx answer that only names an error.
    /// </summary>
    private static PlayFabErrorCode CodeForStatus(int httpCode) => httpCode switch
    {
        401 => PlayFabErrorCode.NotAuthenticated,
        429 => PlayFabErrorCode.APIClientRequestRateLimitExceeded,
        502 or 503 or 504 => PlayFabErrorCode.ServiceUnavailable,
        >= 500 => PlayFabErrorCode.UnknownError,
        _ => PlayFabErrorCode.InvalidRequest,
    };

    private static uint? RetryAfterHeader(HttpResponseMessage response)
    {
        // The header holds either a number of seconds or a date. Dates are rounded up so the wait
        // is not cut short, 2.3 s becoming 3, and the clamp turns a past date into 0 instead of a
        // negative number that uint cannot hold.
        var retry = response.Headers.RetryAfter;
        if (retry?.Delta is { } delta) return (uint)Math.Clamp(Math.Ceiling(delta.TotalSeconds), 0, uint.MaxValue);
        if (retry?.Date is { } date)
            return (uint)Math.Clamp(Math.Ceiling((date - DateTimeOffset.UtcNow).TotalSeconds), 0, uint.MaxValue);
        return null;
    }

    /// <summary>
    /// For answers that arrived but could not be used: it keeps the real HTTP status, while the
    /// name comes from the library's code.
    /// </summary>
    private static PlayFabError HttpError(string endpoint, int httpCode, HttpResponseMessage response, PlayFabErrorCode code, string message) => new()
    {
        HttpCode = httpCode,
        HttpStatus = response.ReasonPhrase,
        Error = code,
        ErrorName = code.ToString(),
        ErrorMessage = message,
        ApiEndpoint = endpoint,
    };

    /// <summary>
    /// HttpCode 0 with no status marks an error that does not come from an HTTP answer, such as a
    /// failed check in Send or a timeout.
    /// </summary>
    internal static PlayFabError LocalError(string endpoint, PlayFabErrorCode code, string message) => new()
    {
        HttpCode = 0,
        HttpStatus = null,
        Error = code,
        ErrorName = code.ToString(),
        ErrorMessage = message,
        ApiEndpoint = endpoint,
    };
}
