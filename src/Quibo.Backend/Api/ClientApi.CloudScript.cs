/*
 * Runs the named server function of an ExecuteCloudScript call and writes its outcome into the
 * success envelope. ExecuteCloudScript picks the function by name and gets a FunctionAnswer back,
 * which holds either a callback that writes the result or an error with its message. SubmitRound
 * re-plays a round through RoundVerifier, claims its nonce for the player and then writes the
 * statistic, in that order. HandleAsync has already authenticated the session, and it owns the
 * body buffer, so the body may be read only until the handler's task ends.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quibo.Backend.Rounds;
using Quibo.Backend.Storage;
using Quibo.Rules;

namespace Quibo.Backend.Api;

// ExecuteCloudScript: the title's server functions, answered in the hosted service's result shape. A
// function that refuses answers with its Error set inside a 200 envelope, as a failing function does there.
internal sealed partial class ClientApi
{
    /// <summary>Largest ExecuteCloudScript body: room for the largest replay, base64-coded.</summary>
    public const int MaxCloudScriptBodyBytes = RoundReplay.MaxEncodedBytes * 4 / 3 + 4096;

    /// <summary>
    /// A missing function name is thrown as an ApiException and becomes an error envelope. Whatever
    /// goes wrong inside a named function comes back as a FunctionAnswer instead, so the HTTP
    /// status stays 200.
    /// </summary>
    private async Task ExecuteCloudScript(HttpContext http, ReadOnlyMemory<byte> body, SessionInfo session)
    {
        var request = Parse(body, WireJson.Default.CloudScriptRequest);
        if (string.IsNullOrEmpty(request.FunctionName))
            throw ApiException.InvalidParams("FunctionName", "The FunctionName field is required.");

        var started = Stopwatch.GetTimestamp();
        FunctionAnswer answer = request.FunctionName switch
        {
            RoundSubmission.RoundRulesFunction => RoundRules(),
            RoundSubmission.SubmitRoundFunction => await SubmitRound(request.FunctionParameter, session),
            _ => FunctionAnswer.Fail("CloudScriptNotFound", $"No function named {request.FunctionName} was found to execute"),
        };
        // Elapsed time spans the whole function, store calls included. Processor time is only what
        // the function itself reported in ComputeSeconds, which stays 0 for RoundRules.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var processor = answer.ComputeSeconds;

        await WriteEnvelopeAsync(http, (request.FunctionName, answer, elapsed, processor), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("FunctionName", s.FunctionName);
            w.WriteNumber("Revision", 1);
            // A failed answer has no writer, so FunctionResult is left out entirely rather than
            // written as null.
            if (s.answer.Result is { } write)
            {
                w.WritePropertyName("FunctionResult");
                write(w);
            }
            w.WriteStartArray("Logs");
            // Logs holds one line or none. Fail copies its message into Log, so a failure shows up
            // here at level Error as well as in the Error object below.
            if (s.answer.Log is { } line)
            {
                w.WriteStartObject();
                w.WriteString("Level", s.answer.Error is null ? "Info" : "Error");
                w.WriteString("Message", line);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("ExecutionTimeSeconds", s.elapsed);
            w.WriteNumber("ProcessorTimeSeconds", s.processor);
            w.WriteNumber("MemoryConsumedBytes", 0);
            w.WriteNumber("APIRequestsIssued", s.answer.ApiRequests);
            w.WriteNumber("HttpRequestsIssued", 0);
            if (s.answer.Error is { } error)
            {
                w.WriteStartObject("Error");
                w.WriteString("Error", error);
                w.WriteString("Message", s.answer.Message);
                w.WriteNull("StackTrace");
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    private FunctionAnswer RoundRules() => FunctionAnswer.Ok(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean(RoundSubmission.VerifiesField, _options.VerifyRounds);
        w.WriteNumber(RoundSubmission.RulesVersionField, Quibo.Rules.RoundRules.Version);
        w.WriteEndObject();
    });

    /// <summary>
    /// The checks run from cheap to costly: the option, the parameter's shape, the base64, then the
    /// re-play. The store is written to only after the verdict accepts the round.
    /// </summary>
    private async Task<FunctionAnswer> SubmitRound(JsonElement? parameter, SessionInfo session)
    {
        // With verification off, the answer has the same error code and wording as an unknown
        // function name gets.
        if (!_options.VerifyRounds)
            return FunctionAnswer.Fail("CloudScriptNotFound", "No function named SubmitRound was found to execute");
        if (parameter is not { ValueKind: JsonValueKind.Object } p
            || !p.TryGetProperty(RoundSubmission.ReplayField, out var field) || field.ValueKind != JsonValueKind.String)
            return FunctionAnswer.Fail("ReplayMissing", "FunctionParameter must be an object with the round's replay in \"Replay\" (base64)");
        byte[] encoded;
        try
        {
            encoded = field.GetBytesFromBase64();
        }
        catch (FormatException)
        {
            return FunctionAnswer.Fail("ReplayMalformed", "the replay is not base64");
        }

        var playFabId = await _store.PlayFabIdOfAsync(session.PlayerId);
        // The re-play is pure computation on this thread: its wall time is its processor time.
        var started = Stopwatch.GetTimestamp();
        var verdict = RoundVerifier.Verify(encoded, playFabId, _birds);
        var compute = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (!verdict.Accepted)
        {
            if (_options.Verbose) _log.LogInformation("Round of {Player} refused: {Error}: {Message}", playFabId, verdict.Error, verdict.Message);
            return FunctionAnswer.Fail(verdict.Error, verdict.Message) with { ComputeSeconds = compute };
        }

        var replay = verdict.Replay!;
        // The claim comes after the verdict, so a refused replay does not use up its nonce, and
        // before the statistic write, so a second submission of the same round stops here without
        // writing again.
        if (!await _store.TryClaimRoundAsync(session.PlayerId, replay.Nonce))
            return FunctionAnswer.Fail("ReplayAlreadySubmitted", "this round has been submitted before");

        var statistic = RoundSubmission.StatisticName(replay.Mode);
        await _store.UpdateStatisticsAsync(session.PlayerId, [new StatisticWrite(statistic, replay.ClaimedCount)]);
        var count = replay.ClaimedCount;
        // The callback runs later, when the envelope is written, and needs only the captured name
        // and count. The apiRequests value of 1 stands for the one statistics update.
        return FunctionAnswer.Ok(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean(RoundSubmission.AcceptedField, true);
            w.WriteString(RoundSubmission.StatisticNameField, statistic);
            w.WriteNumber(RoundSubmission.ValueField, count);
            w.WriteEndObject();
        }, verdict.Message, apiRequests: 1) with
        { ComputeSeconds = compute };
    }

    /// <summary>
    /// Result and Error exclude each other when an answer is built through Ok or Fail. Result must
    /// write exactly one JSON value, because it is called right after the FunctionResult property
    /// name.
    /// </summary>
    private sealed record FunctionAnswer(Action<Utf8JsonWriter>? Result, string? Error, string Message, string? Log, int ApiRequests)
    {
        public double ComputeSeconds { get; init; }

        public static FunctionAnswer Ok(Action<Utf8JsonWriter> result, string? log = null, int apiRequests = 0) => new(result, null, "", log, apiRequests);

        public static FunctionAnswer Fail(string error, string message) => new(null, error, message, message, 0);
    }
}
