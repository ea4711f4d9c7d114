/*
 * Checks that game and server count the same replay alike. One login supplies the ticket and the
 * player id; the rounds are played under that id, encoded and posted to SubmitRound. Refusals are
 * collected along the way, while accepted counts feed a best per mode that must match the
 * leaderboard at the end. StrictBackend owns the server and its temporary folder, and Post carries
 * the HTTP calls.
 */
using System.Text;
using System.Text.Json;
using Quibo.Backend;
using Quibo.Rules;

namespace Quibo.Tests.Replay;

/// <summary>
/// Rounds played on the real round screen by a scripted player, submitted to the real backend over
/// loopback, which takes none of them unverified (client writes off) and re-plays each to its count.
/// </summary>
public sealed class ReplayAgreementTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>How many scripted rounds to play (QUIBO_REPLAY_ROUNDS to change it).</summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("QUIBO_REPLAY_ROUNDS"), out var n) ? n : 1000;

    [Fact]
    public void Scripted_rounds_re_play_on_the_server_to_their_counts_with_no_false_rejection()
    {
        using var backend = new StrictBackend();
        var options = backend.Options;
        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        {
            var login = Post(http, null, "LoginWithCustomID", $"{{\"TitleId\":\"{options.TitleId}\",\"CustomId\":\"scripted-player\",\"CreateAccount\":true}}");
            var ticket = login.GetProperty("SessionTicket").GetString()!;
            var me = login.GetProperty("PlayFabId").GetString()!;

            // Refusals are gathered instead of asserted inside the loop, so a failing run reports
            // them together with mode and count.
            var refused = new List<string>();
            var best = new Dictionary<PlayMode, int>();
            var sizes = new List<int>();
            var birds = 0;
            for (var i = 0; i < Rounds; i++)
            {
                // Rounds 4, 9, 14 and so on are LimitedTime, the rest Endless; a run needs at
                // least five rounds to cover both. The seed 1000 + i lets a refused round be
                // played again by its number.
                var mode = i % 5 == 4 ? PlayMode.LimitedTime : PlayMode.Endless;
                var round = ScriptedPlayer.Play(1000 + i, mode, me);
                Assert.Equal(round.Count, round.Replay.ClaimedCount);
                var encoded = round.Replay.Encode();
                sizes.Add(encoded.Length);
                birds += round.Count;
                var answer = Post(http, ticket, "ExecuteCloudScript",
                    $"{{\"FunctionName\":\"SubmitRound\",\"FunctionParameter\":{{\"Replay\":\"{Convert.ToBase64String(encoded)}\"}}}}");
                // A refused round still comes back with a successful HTTP status, which Post has
                // already asserted; the refusal is the Error property inside the data.
                if (answer.TryGetProperty("Error", out var error))
                    refused.Add($"round {i} ({mode}, {round.Count} birds): {error.GetProperty("Error").GetString()}: {error.GetProperty("Message").GetString()}");
                else
                    best[mode] = Math.Max(best.GetValueOrDefault(mode), round.Count);
            }
            // Sorting puts the median at the middle index and the maximum last: with 1000 rounds,
            // element 500 and element 999. The indexing needs at least one round.
            sizes.Sort();
            output.WriteLine($"{Rounds} rounds, {birds} birds; replay bytes median {sizes[sizes.Count / 2]}, max {sizes[^1]}");
            Assert.Empty(refused);
            // Guards against a hollow pass: 1000 rounds must bring more than 10,000 birds, so very
            // short rounds alone cannot satisfy the test.
            Assert.True(birds > Rounds * 10, $"the scripted player sorted only {birds} birds in {Rounds} rounds");

            foreach (var (mode, count) in best)
            {
                var around = Post(http, ticket, "GetLeaderboardAroundPlayer", $"{{\"StatisticName\":\"{RoundSubmission.StatisticName(mode)}\",\"MaxResultsCount\":1}}");
                // The database is new for this run, so the value can only come from the rounds
                // above. It must equal the highest accepted count, not the last one.
                Assert.Equal(count, around.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());
            }
        }
    }

    /// <summary>The backend on loopback as a public server runs it: rounds verified, client writes off.</summary>
    private sealed class StrictBackend : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("quibo-replay-").FullName;
        private readonly EmbeddedBackend _backend;

        public StrictBackend()
        {
            // The rate limits are set far above what the loop can reach, since it posts its rounds
            // from one client without a pause.
            Options = new BackendOptions
            {
                DatabasePath = Path.Combine(_dir, "backend.db"), AllowClientStatisticWrites = false,
                RateLimitPerSecond = 1_000_000, RateLimitBurst = 1_000_000,
            };
            // The start runs on the thread pool, so blocking here cannot hold up continuations
            // that would otherwise return to the test's own synchronization context.
            _backend = Task.Run(() => EmbeddedBackend.StartAsync(Options)).GetAwaiter().GetResult();
        }

        public BackendOptions Options { get; }
        public string BaseUrl => _backend.BaseUrl;

        public void Dispose()
        {
            // The server stops first because its database file lies in the folder deleted next. A
            // folder that still cannot be removed is left behind without failing the test.
            Task.Run(() => _backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }

    private static JsonElement Post(HttpClient http, string? ticket, string call, string json) => Task.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/" + call) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(response.IsSuccessStatusCode, call + ": " + doc.RootElement);
        // The clone outlives the document, which is disposed on return; without it the caller
        // would read from a disposed JsonDocument.
        return doc.RootElement.GetProperty("data").Clone();
    }).GetAwaiter().GetResult();
}
