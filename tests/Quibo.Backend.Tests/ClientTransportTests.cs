/*
 * Checks how the client library turns server answers, timeouts and bad settings into callbacks.
 * The table of cases feeds one theory, which starts a ScriptedServer on a local port, plays the
 * listed answers and compares the outcome and the number of requests with the expected ones. Two
 * further tests cover the thread a callback runs on, using a real backend, and failures caused by
 * settings or a null request. The client is configured through static members, so the tests change
 * these around a call and put back the values they saved.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlayFab;
using PlayFab.ClientModels;
using PlayFab.Internal;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>The client library against a scripted server: how each kind of answer ends, and what is retried.</summary>
public class ClientTransportTests
{
    /// <summary>
    /// The PlayFabId here is the one the theory expects after a successful login.
    /// </summary>
    private const string LoginOk = """{"code":200,"status":"OK","data":{"SessionTicket":"0123456789abcdef0123456789abcdef","PlayFabId":"00000000000000AA","NewlyCreated":false,"LastLoginTime":"0001-01-01T00:00:00Z"}}""";
    private const string Unavailable = """{"code":503,"status":"ServiceUnavailable","error":"ServiceUnavailable","errorCode":1123,"errorMessage":"down"}""";
    /// <summary>
    /// RA is a placeholder that makes this invalid JSON until a case replaces it with a number,
    /// which keeps the body in step with the Retry-After header.
    /// </summary>
    private const string Throttled = """{"code":429,"status":"TooManyRequests","error":"APIClientRequestRateLimitExceeded","errorCode":1199,"errorMessage":"slow down","retryAfterSeconds":RA}""";
    /// <summary>
    /// The details under CustomId are compared after parsing, so this text and the assertion must
    /// change together.
    /// </summary>
    private const string BadParams = """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"Invalid input parameters","errorDetails":{"CustomId":["required"]}}""";
    /// <summary>
    /// This has status 400 just like BadParams but is expected to be retried, so the client has to
    /// decide by the error code and not by the HTTP status.
    /// </summary>
    private const string Conflict = """{"code":400,"status":"BadRequest","error":"ConcurrentEditError","errorCode":1133,"errorMessage":"busy"}""";
    private const string NoAuth = """{"code":401,"status":"Unauthorized","error":"NotAuthenticated","errorCode":1074,"errorMessage":"no"}""";

    /// <summary>One scripted answer: status, body ("HANG" never answers), Retry-After header.</summary>
    public sealed record Answer(int Status, string Body, int? RetryAfter = null, bool Json = true);

    /// <summary>
    /// Three attempts are the most any case expects: two failures may still end in success, but a
    /// third 503 is reported. A wait of 1 second is sat out, one of 60 is handed to the caller at
    /// once. A non-JSON 503 is retried, whereas an empty 500 and a non-JSON 200 end as parse errors
    /// after one attempt.
    /// </summary>
    public static TheoryData<string, Answer[], int, PlayFabErrorCode?> Cases => new()
    {
        // name, answers (the last one repeats), attempts expected, error expected (null: success)
        { "success", [new(200, LoginOk)], 1, null },
        { "non-JSON 503 twice, then success", [new(503, "<html>busy</html>", Json: false), new(503, "<html>busy</html>", Json: false), new(200, LoginOk)], 3, null },
        { "ServiceUnavailable every time", [new(503, Unavailable)], 3, PlayFabErrorCode.ServiceUnavailable },
        { "ConcurrentEditError once", [new(400, Conflict), new(200, LoginOk)], 2, null },
        { "throttled with a short Retry-After", [new(429, Throttled.Replace("RA", "1"), 1), new(200, LoginOk)], 2, null },
        { "throttled with a long Retry-After", [new(429, Throttled.Replace("RA", "60"), 60)], 1, PlayFabErrorCode.APIClientRequestRateLimitExceeded },
        { "InvalidParams is final", [new(400, BadParams)], 1, PlayFabErrorCode.InvalidParams },
        { "NotAuthenticated is final", [new(401, NoAuth)], 1, PlayFabErrorCode.NotAuthenticated },
        { "non-JSON 200", [new(200, "hello", Json: false)], 1, PlayFabErrorCode.JsonParseError },
        { "envelope without data", [new(200, """{"code":200,"status":"OK"}""")], 1, PlayFabErrorCode.JsonParseError },
        { "data of the wrong shape", [new(200, """{"code":200,"status":"OK","data":{"NewlyCreated":"yes"}}""")], 1, PlayFabErrorCode.JsonParseError },
        { "empty 500", [new(500, "", Json: false)], 1, PlayFabErrorCode.JsonParseError },
        { "no answer in time", [new(200, "HANG")], 1, PlayFabErrorCode.RequestTimeout },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AnswersEndInOneCallbackAndOnlyTransientOnesAreRetried(string name, Answer[] answers, int attempts, PlayFabErrorCode? error)
    {
        var seen = 0;
        await using var server = await ScriptedServer.StartAsync(async http =>
        {
            // Requests are handled on server threads, so the counter is raised atomically; n is 1
            // for the first attempt.
            var n = Interlocked.Increment(ref seen);
            // With three answers, attempt 1 takes index 0, attempt 3 takes index 2, and attempt 5
            // would take index 2 again. With a single answer the index stays 0.
            var answer = answers[Math.Min(n, answers.Length) - 1];
            if (answer.Body == "HANG")
            {
                // Waits until the client gives up and the request is aborted. The empty
                // continuation absorbs the cancellation, so the handler ends quietly without
                // writing an answer.
                await Task.Delay(Timeout.Infinite, http.RequestAborted).ContinueWith(_ => { });
                return;
            }
            http.Response.StatusCode = answer.Status;
            if (answer.RetryAfter is { } ra) http.Response.Headers.RetryAfter = ra.ToString(System.Globalization.CultureInfo.InvariantCulture);
            http.Response.ContentType = answer.Json ? "application/json" : "text/html";
            await http.Response.WriteAsync(answer.Body);
        });

        // Both values are static, so they are kept here and put back in the finally block.
        var timeout = PlayFabSettings.RequestTimeout;
        var backoff = ClientTransport.BaseBackoff;
        PlayFabSettings.BaseUrl = server.BaseUrl;
        // Half a second keeps the hanging case short. The case with a Retry-After of 1 second must
        // still succeed, so that wait may not count against this timeout.
        PlayFabSettings.RequestTimeout = TimeSpan.FromMilliseconds(500);
        ClientTransport.BaseBackoff = TimeSpan.FromMilliseconds(10);
        try
        {
            var outcome = Call.Login("scripted");
            if (error is null)
            {
                Assert.Equal("00000000000000AA", outcome.Ok().PlayFabId);
            }
            else
            {
                var e = outcome.Fails(error.Value);
                Assert.Equal("/Client/LoginWithCustomID", e.ApiEndpoint);
                Assert.False(string.IsNullOrEmpty(e.GenerateErrorReport()));
                if (error == PlayFabErrorCode.InvalidParams) Assert.Equal(["required"], e.ErrorDetails!["CustomId"]);
                if (error == PlayFabErrorCode.APIClientRequestRateLimitExceeded) Assert.Equal(60u, e.RetryAfterSeconds);
            }
            // The count is compared after the callback has run, so a missing retry fails the case
            // even when the outcome itself was right. The case name in the message tells the rows
            // apart.
            Assert.True(attempts == Volatile.Read(ref seen), $"{name}: {seen} attempts");
        }
        finally
        {
            PlayFabSettings.RequestTimeout = timeout;
            ClientTransport.BaseBackoff = backoff;
            PlayFabClientAPI.ForgetAllCredentials();
        }
    }

    [Fact]
    public async Task WithoutAContextTheCallbackRunsOnTheCompletingThread()
    {
        await using var b = TestBackend.Start();
        using var done = new ManualResetEventSlim();
        LoginResult? result = null;
        var caller = Environment.CurrentManagedThreadId;
        var callbackThread = 0;
        var previous = SynchronizationContext.Current;
        // The context is removed only while the call is being made; the finally block restores it
        // for the test runner.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            // Both callbacks set the event, so a failed login ends the wait at once and then shows
            // up as a null result. The success callback stores its values before signalling, so
            // they are complete once the wait returns.
            PlayFabClientAPI.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "no-context", CreateAccount = true },
                r => { result = r; callbackThread = Environment.CurrentManagedThreadId; done.Set(); },
                e => done.Set());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotNull(result);
        // The calling thread is blocked in the wait above, so it could have run the callback only
        // from inside the login call itself. Different ids rule that out.
        Assert.NotEqual(caller, callbackThread);
    }

    [Fact]
    public void MissingSettingsAndRequestsEndInTheErrorCallback()
    {
        var baseUrl = PlayFabSettings.BaseUrl;
        try
        {
            // With neither a base URL nor a service domain there is no address to call, which has
            // to reach the error callback instead of being thrown.
            PlayFabSettings.BaseUrl = null;
            PlayFabSettings.ServiceDomain = null;
            Call.Login("anyone").Fails(PlayFabErrorCode.NotConfigured);

            // Without a base URL the address is built from the title and the domain. Once a base
            // URL is set it wins over the domain, and its trailing slash is dropped.
            PlayFabSettings.ServiceDomain = "example.invalid";
            Assert.Equal("https://" + PlayFabSettings.TitleId + ".example.invalid", PlayFabSettings.ResolveBaseUrl());
            PlayFabSettings.BaseUrl = "http://127.0.0.1:1/";
            Assert.Equal("http://127.0.0.1:1", PlayFabSettings.ResolveBaseUrl());

            // The base URL still points at port 1, yet the expected error is InvalidParams and not
            // a connection error: the null request is caught before anything is sent.
            Call.Run<GetLeaderboardResult>((ok, fail) => PlayFabClientAPI.GetLeaderboard(null!, ok, fail))
                .Fails(PlayFabErrorCode.InvalidParams);
        }
        finally
        {
            PlayFabSettings.BaseUrl = baseUrl;
            PlayFabSettings.ServiceDomain = null;
        }
    }

    private sealed class ScriptedServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private because the address is known only once the server is listening; StartAsync is
        /// the way to get an instance.
        /// </summary>
        private ScriptedServer(WebApplication app, string baseUrl)
        {
            _app = app;
            BaseUrl = baseUrl;
        }

        public string BaseUrl { get; }

        public static async Task<ScriptedServer> StartAsync(RequestDelegate handler)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so the real address can be read only after
            // StartAsync has completed.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // Only POST requests with one path segment after /Client/ reach the handler and are
            // counted.
            app.MapPost("/Client/{call}", handler);
            await app.StartAsync();
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new ScriptedServer(app, url.TrimEnd('/'));
        }

        public async ValueTask DisposeAsync()
        {
            // Caps the graceful stop at two seconds, so that a request still open cannot hold up
            // the test.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(cts.Token);
            await _app.DisposeAsync();
        }
    }
}
