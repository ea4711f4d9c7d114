using PlayFab;
using PlayFab.ClientModels;
using Quibo.Backend.Tests;

namespace Quibo.Tests.Online;

/// <summary>The backend session against a server that verifies rounds and takes no direct writes.</summary>
[Collection("Engine")]
public sealed class VerifiedScoreTests : IDisposable
{
    private readonly OnlineTestBed _bed = new(clientStatisticWrites: false);

    public void Dispose() => _bed.Dispose();

    private static PlayFabManager Manager => PlayFabManager.Instance;

    private (bool Done, PlayFabError? Error) Save(string board, int score)
    {
        var done = false;
        PlayFabError? error = null;
        Manager.SaveRankingScore(board, score, _ => done = true, e => error = e);
        Assert.True(_bed.StepUntil(() => done || error is not null));
        return (done, error);
    }

    private int? Own(string board)
    {
        GetLeaderboardAroundPlayerResult? result = null;
        Manager.GetSelfRanking(board, r => result = r, _ => { });
        Assert.True(_bed.StepUntil(() => result is not null));
        return result!.Leaderboard is [var e] ? e.StatValue : null;
    }

    [Fact]
    public void A_new_best_goes_with_its_round_s_replay_and_only_a_true_round_reaches_the_board()
    {
        var me = _bed.Login();
        Assert.True(_bed.StepUntil(() => Manager.VerifiesRounds), "the session never learnt that rounds are verified");

        // The round just played is offered with its score: SubmitRound takes it.
        Manager.OfferRound(RoundMaker.Make(me, PlayMode.Endless, sort: 7, nonce: 42));
        Assert.Equal((true, null), Save("ranking-endless", 7));
        Assert.Equal(7, Own("ranking-endless"));

        // A score without its round goes the direct way, which this server refuses.
        var (_, refused) = Save("ranking-endless", 999);
        Assert.Equal(PlayFabErrorCode.APINotEnabledForGameClientAccess, refused!.Error);

        // A round that does not re-play to its claim is refused by name; nothing is written.
        Manager.OfferRound(RoundMaker.Make(me, PlayMode.Endless, sort: 9, nonce: 43).With(claimed: 50));
        var (_, error) = Save("ranking-endless", 50);
        Assert.Equal(("ReplayCountMismatch", PlayFabErrorCode.Unknown), (error!.ErrorName, error.Error));
        Assert.Equal(7, Own("ranking-endless"));
        Assert.Contains(_bed.LogSink.Lines, l => l.Contains("Rounds are verified by the backend", StringComparison.Ordinal));
    }
}
