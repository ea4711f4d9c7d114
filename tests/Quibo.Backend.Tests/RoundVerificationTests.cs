/*
 * Tests the server functions that take a recorded round, re-play it and write its count to the
 * leaderboard. RoundMaker produces the recordings, Submit sends them as Base64 through
 * ExecuteCloudScript, and Stat reads back what the board holds for the player logged in. Between
 * them the tests cover honest rounds, altered ones, a title with verification turned off and a
 * request that is too large. The sealed classes at the end run them all on each store.
 */
using System.Net;
using System.Numerics;
using System.Text;
using System.Text.Json;
using PlayFab;
using PlayFab.ClientModels;
using Quibo.Rules;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>
/// The "SubmitRound" server function: a round's score reaches the leaderboard only if its re-play reaches
/// it. Runs against both stores (the two classes below).
/// </summary>
[Collection(BackendCollection.Name)]
public abstract class RoundVerificationContract(StoreKind kind, RedisServer redis)
{
    private const string Endless = "ranking-endless";

    /// <summary>
    /// A function that refuses still gives a successful API call, with the refusal in the result's
    /// Error. That is why tests call Ok() first and then look at Error.
    /// </summary>
    private static Outcome<ExecuteCloudScriptResult> Execute(string function, JsonElement? parameter = null) =>
        Call.Run<ExecuteCloudScriptResult>((ok, fail) => PlayFabClientAPI.ExecuteCloudScript(
            new ExecuteCloudScriptRequest { FunctionName = function, FunctionParameter = parameter }, ok, fail));

    /// <summary>
    /// Base64 has no characters that JSON must escape, so the text can go straight between the
    /// quotes.
    /// </summary>
    private static JsonElement ReplayParameter(byte[] replay) =>
        JsonDocument.Parse($"{{\"Replay\":\"{Convert.ToBase64String(replay)}\"}}").RootElement.Clone();

    private static Outcome<ExecuteCloudScriptResult> Submit(byte[] replay) => Execute(RoundSubmission.SubmitRoundFunction, ReplayParameter(replay));

    /// <summary>
    /// Returns null both for a player who is not on the board and for a value of 0, so callers
    /// cannot tell the two apart.
    /// </summary>
    private static int? Stat(string statistic) =>
        Call.Around(statistic, 1).Ok().Leaderboard is [var e] && e.StatValue != 0 ? e.StatValue : null;

    [SkippableFact]
    public async Task A_true_round_is_taken_and_every_tampered_one_is_refused_by_name_with_nothing_written()
    {
        // With direct statistic writes turned off, the submissions below go through SubmitRound
        // alone.
        await using var b = TestBackend.Start(kind, redis, o => o.AllowClientStatisticWrites = false);
        var other = Call.Login("verify-other").Ok().PlayFabId!;
        // Logged in after the other player, so all later calls and Stat act for this one.
        var me = Call.Login("verify-me").Ok().PlayFabId!;
        Assert.Equal(APINotEnabledForGameClientAccess, Call.Submit(Endless, 999_999).Error!.Error);

        var rules = Execute(RoundSubmission.RoundRulesFunction).Ok();
        Assert.Null(rules.Error);
        Assert.True(rules.FunctionResult!.Value.GetProperty("Verifies").GetBoolean());
        Assert.Equal(RoundRules.Version, rules.FunctionResult!.Value.GetProperty("RulesVersion").GetInt32());

        // Sets the baseline: each refused submission below must leave the board at 12.
        var round = RoundMaker.Make(me, PlayMode.Endless, sort: 12, nonce: 1);
        Assert.Equal(12, round.ClaimedCount);
        var taken = Submit(round.Encode()).Ok();
        Assert.Null(taken.Error);
        Assert.Equal(RoundSubmission.SubmitRoundFunction, taken.FunctionName);
        Assert.True(taken.FunctionResult!.Value.GetProperty("Accepted").GetBoolean());
        Assert.Equal(12, taken.FunctionResult!.Value.GetProperty("Value").GetInt32());
        Assert.Equal(12, Stat(Endless));

        // Each a better round than the one taken, none of them true.
        var better = RoundMaker.Make(me, PlayMode.Endless, sort: 40, nonce: 2);
        var encoded = better.Encode();
        // The step at which the 10th flick crossed the threshold, turned the other way: that bird is missed.
        var crossings = better.Items.Select((item, i) => (item, i))
            .Where(x => x.item.Kind == ReplayItemKind.Drag && Vector2.DistanceSquared(x.item.Position, x.item.Press) > FlickRecognizer.FlickSquaredThreshold)
            .GroupBy(x => x.item.Press).Select(g => g.First()).ToList();
        // Strokes are told apart by their press point and GroupBy keeps them in recorded order, so
        // index 9 is the tenth stroke.
        var (crossing, at) = crossings[9];
        var editedItems = better.Items.ToArray();
        // Mirrors the point about the press: pressed at x 500 and dragged to 455, it becomes 500 -
        // (455 - 500) = 545, a flick to the other side.
        editedItems[at] = crossing with { Position = crossing.Press - (crossing.Position - crossing.Press) };

        // Copies made by With are encoded anew and carry a valid checksum, so they have to be
        // caught by their content. Flipping a bit or cutting bytes off the encoded form must
        // already fail when it is decoded. Each case expects its own error name, so a refusal for
        // a different reason fails the test.
        var cases = new (string Name, byte[] Replay, string Error)[]
        {
            ("raised count", better.With(claimed: 41).Encode(), "ReplayCountMismatch"),
            ("an event edited, checksum renewed", better.With(items: editedItems).Encode(), "ReplayCountMismatch"),
            ("an event edited in place", Flip(encoded, encoded.Length - 30), "ReplayCorrupt"),
            ("changed seed", better.With(seed: better.Seed ^ 1).Encode(), "ReplaySeedMismatch"),
            ("truncated", encoded[..^10], "ReplayTruncated"),
            ("oversized", new byte[RoundReplay.MaxEncodedBytes + 1], "ReplayTooLarge"),
            ("another player's round", RoundMaker.Make(other, PlayMode.Endless, sort: 40, nonce: 3).Encode(), "ReplayOfAnotherPlayer"),
            ("another player's round relabelled", RoundMaker.Make(other, PlayMode.Endless, sort: 40, nonce: 3).With(player: me).Encode(), "ReplaySeedMismatch"),
            ("the same round again", round.Encode(), "ReplayAlreadySubmitted"),
            ("older round rules", RoundMaker.Make(me, PlayMode.Endless, sort: 40, nonce: 4, rulesVersion: RoundRules.Version - 1).Encode(), "ReplayRulesOutdated"),
            ("flagged by the stroke guard", better.With(flagged: true).Encode(), "ReplayFlaggedAutomated"),
            ("a macro's strokes, flag cleared", RoundMaker.Make(me, PlayMode.Endless, sort: 40, nonce: 5, macro: true).With(flagged: false).Encode(), "ReplayFlaggedAutomated"),
            ("not a replay", Encoding.UTF8.GetBytes("999999 birds, honestly"), "ReplayMalformed"),
            ("a hundred million frames of no time slipped in", better.With(items: [.. better.Items.Take(20), new ReplayItem(ReplayItemKind.Tick, 0, 100_000_000), .. better.Items.Skip(20)]).Encode(), "ReplayCourseMismatch"),
        };
        foreach (var (name, replay, error) in cases)
        {
            // Ok() covers just the API call; the refusal itself is checked in the lines below.
            var answer = Submit(replay).Ok();
            Assert.True(answer.Error is not null, name + ": taken");
            Assert.True(error == answer.Error!.Error, $"{name}: {answer.Error.Error} ({answer.Error.Message})");
            Assert.False(string.IsNullOrEmpty(answer.Error.Message), name);
            Assert.Null(answer.FunctionResult);
            // Checked after each case, so a forgery that was refused but still written is noticed
            // at once.
            Assert.Equal(12, Stat(Endless));
        }

        // Without a replay in the parameter.
        Assert.Equal("ReplayMissing", Execute(RoundSubmission.SubmitRoundFunction, JsonDocument.Parse("{\"Count\":5}").RootElement.Clone()).Ok().Error!.Error);
        Assert.Equal("CloudScriptNotFound", Execute("NoSuchFunction").Ok().Error!.Error);

        // The better round itself, untouched, is taken.
        Assert.Null(Submit(encoded).Ok().Error);
        // Several forgeries above were made from this same round, so their refusal must not have
        // marked it as submitted.
        Assert.Equal(40, Stat(Endless));
        // An endless round must leave the board of the other mode alone.
        Assert.Null(Call.Around("ranking-limited-time", 1).Ok().Leaderboard is [var lt] && lt.StatValue != 0 ? lt : null);
    }

    private const PlayFabErrorCode APINotEnabledForGameClientAccess = PlayFabErrorCode.APINotEnabledForGameClientAccess;

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy because the intact bytes are submitted again later. The XOR flips
        // exactly one bit, so the byte is sure to change.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    [SkippableFact]
    public async Task Rounds_of_both_modes_and_both_endings_re_play_to_their_counts()
    {
        await using var b = TestBackend.Start(kind, redis);
        var me = Call.Login("verify-modes").Ok().PlayFabId!;
        var best = new Dictionary<PlayMode, int>();
        ulong nonce = 100;
        foreach (var mode in new[] { PlayMode.Endless, PlayMode.LimitedTime })
        {
            // The pairs run from a round with no flick at all, which ends with a count of 0, to
            // one that aims for 150 birds. Where the clock ends a round early, the re-play must
            // reach the smaller count actually claimed.
            foreach (var (sort, timeOut) in new[] { (0, true), (3, false), (60, true), (150, false) })
            {
                // A fresh nonce makes each a round of its own, and using sort as the seed varies
                // the hand between them.
                var round = RoundMaker.Make(me, mode, sort, nonce++, endByTimeOut: timeOut, seed: sort);
                var answer = Submit(round.Encode()).Ok();
                Assert.True(answer.Error is null, $"{mode} {sort} {timeOut}: {answer.Error?.Error} {answer.Error?.Message}");
                // The board keeps the highest count, so the expectation is the best round of each
                // mode and not the last one.
                best[mode] = Math.Max(best.GetValueOrDefault(mode), round.ClaimedCount);
            }
        }
        Assert.Equal(best[PlayMode.Endless], Stat(Endless));
        Assert.Equal(best[PlayMode.LimitedTime], Stat("ranking-limited-time"));
    }

    [SkippableFact]
    public async Task A_title_that_does_not_verify_says_so_and_has_no_SubmitRound()
    {
        // With VerifyRounds off the rules function still answers and reports false, while
        // SubmitRound is unknown, so even a true round leaves nothing on the board.
        await using var b = TestBackend.Start(kind, redis, o => o.VerifyRounds = false);
        var me = Call.Login("verify-off").Ok().PlayFabId!;
        var rules = Execute(RoundSubmission.RoundRulesFunction).Ok();
        Assert.False(rules.FunctionResult!.Value.GetProperty("Verifies").GetBoolean());
        var answer = Submit(RoundMaker.Make(me, PlayMode.Endless, 5, 1).Encode()).Ok();
        Assert.Equal("CloudScriptNotFound", answer.Error!.Error);
        Assert.Null(Stat(Endless));
    }

    [SkippableFact]
    public async Task A_body_beyond_the_function_s_limit_gets_the_error_envelope()
    {
        await using var b = TestBackend.Start(kind, redis);
        var ticket = Call.Login("verify-big").Ok().SessionTicket!;
        using var http = new HttpClient();
        // Base64 uses four characters for three bytes, so twice the limit in characters stands for
        // one and a half times the largest allowed replay.
        var body = "{\"FunctionName\":\"SubmitRound\",\"FunctionParameter\":{\"Replay\":\"" + new string('A', RoundReplay.MaxEncodedBytes * 2) + "\"}}";
        // Sent without the SDK so that the test can see the HTTP status and the raw body.
        using var request = new HttpRequestMessage(HttpMethod.Post, b.Backend.BaseUrl + "/Client/ExecuteCloudScript") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Even a body refused for its size must be answered with JSON that carries an error code,
        // not with a bare 413.
        Assert.Equal(1071, envelope.RootElement.GetProperty("errorCode").GetInt32());
    }
}

/// <summary>
/// The Redis fixture is passed on here too, because the shared constructor takes it for either
/// store.
/// </summary>
public sealed class SqliteRoundVerificationTests(RedisServer redis) : RoundVerificationContract(StoreKind.Sqlite, redis);

public sealed class RedisRoundVerificationTests(RedisServer redis) : RoundVerificationContract(StoreKind.Redis, redis);
