using System.Text.Json;
using PlayFab;
using PlayFab.ClientModels;
using Quibo.Engine;
using Quibo.Rules;

namespace Quibo;

/// <summary>
/// The game's one gateway to the backend: the silent login (through <see cref="PlayFabAuthService"/>),
/// the display name, score submission and the leaderboard reads. Every call hands a request to the
/// client library, which later calls exactly one of the two callbacks on the main thread. Until a
/// login has succeeded in this process nothing is sent.
/// </summary>
public sealed class PlayFabManager
{
    private bool _authServiceInitialized;
    private bool _loginRequesting;
    private bool _updateUserNameRequesting;
    private RoundReplay? _offeredRound;

    // The frame loop the session belongs to: its callbacks and waits run there, its lines go to its log.
    private readonly GameEngine _engine;
    private Logger EngineLog => _engine.Log;

    private PlayFabManager(GameEngine engine) => _engine = engine;

    /// <summary>The backend session of the engine on this thread (each engine has one, made on first use).</summary>
    public static PlayFabManager Instance
    {
        get
        {
            var engine = GameEngine.OnThisThread ?? throw new InvalidOperationException("the backend session needs a running engine");
            return engine.Singles.GetOrAdd(() => new PlayFabManager(engine));
        }
    }

    /// <summary>A login has succeeded in this process; never goes back to false.</summary>
    public bool LoggedIn { get; private set; }

    /// <summary>
    /// The backend re-plays rounds before it takes a score (asked after each login). Then a new best goes
    /// to its "SubmitRound" function with the round's replay; otherwise, as against a hosted title, it is
    /// written with UpdatePlayerStatistics.
    /// </summary>
    public bool VerifiesRounds { get; private set; }

    /// <summary>
    /// Logs in silently (a new request on every call) and waits until that login has ended. True when
    /// the player record holds a backend account id, from this login or an earlier saved one.
    /// </summary>
    public async Task<bool> LoginAsync()
    {
        if (!_authServiceInitialized)
        {
            PlayFabAuthService.OnLoginSuccess += OnLoginSuccess;
            PlayFabAuthService.OnPlayFabError += OnLoginFailure;
            _authServiceInitialized = true;
        }
        _loginRequesting = true;
        var auth = PlayFabAuthService.Instance;
        auth.AuthType = Authtypes.Silent;
        auth.Authenticate();
        await Scheduler.WaitWhile(() => _loginRequesting);
        return !string.IsNullOrEmpty(GameData.Instance.UserId);
    }

    internal void OnLoginSuccess(LoginResult loginResult)
    {
        EngineLog.Info("Login Succeeded");
        GameData.Instance.UserId = loginResult.PlayFabId ?? "";
        _loginRequesting = false;
        LoggedIn = true;
        AskWhetherRoundsAreVerified();
    }

    private void AskWhetherRoundsAreVerified()
    {
        EngineContext.Run(_engine, () => PlayFabClientAPI.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = RoundSubmission.RoundRulesFunction },
            result =>
            {
                // A title without the function (a hosted one) answers "CloudScriptNotFound": no verification.
                var verifies = result.Error is null
                    && result.FunctionResult is { ValueKind: JsonValueKind.Object } r
                    && r.TryGetProperty(RoundSubmission.VerifiesField, out var v) && v.ValueKind == JsonValueKind.True;
                if (verifies != VerifiesRounds) EngineLog.Info(verifies ? "Rounds are verified by the backend" : "Rounds are not verified by the backend");
                VerifiesRounds = verifies;
            },
            _ => { }));
    }

    /// <summary>The round that has just ended; its score, if it is submitted, goes with its replay.</summary>
    public void OfferRound(RoundReplay replay) => _offeredRound = replay;

    // A failed login ends LoginAsync's wait; LoggedIn and the stored account id stay as they were.
    // One warning line says why, so rankings that stay empty have a clue in the log.
    private void OnLoginFailure(PlayFabError error)
    {
        _loginRequesting = false;
        EngineLog.Warning($"login failed (backend {PlayFabSettings.BaseUrl}, title id '{PlayFabSettings.TitleId}'): {error.GenerateErrorReport().Replace('\n', ' ')}");
    }

    public async Task UpdateUserNameAsync(string userName,
        Action<UpdateUserTitleDisplayNameResult>? resultCallback = null, Action<PlayFabError>? errorCallback = null)
    {
        if (!LoggedIn)
        {
            errorCallback?.Invoke(new PlayFabError());
            return;
        }
        _updateUserNameRequesting = true;
        EngineContext.Run(_engine, () => PlayFabClientAPI.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = userName },
            result =>
            {
                EngineLog.Info("Update UserName");
                _updateUserNameRequesting = false;
                resultCallback?.Invoke(result);
            },
            error =>
            {
                _updateUserNameRequesting = false;
                errorCallback?.Invoke(error);
            }));
        await Scheduler.WaitWhile(() => _updateUserNameRequesting);
    }

    /// <summary>
    /// Submits one value of a leaderboard; completes at once without waiting for the answer. Against a
    /// backend that verifies rounds, a value that is the claim of the round just offered goes with its
    /// replay to the "SubmitRound" function, which re-plays it and writes the value only if it holds.
    /// </summary>
    public Task SaveRankingScore(string rankingName, int score,
        Action<UpdatePlayerStatisticsResult>? resultCallback = null, Action<PlayFabError>? errorCallback = null)
    {
        if (!LoggedIn) return Task.CompletedTask;
        if (VerifiesRounds && _offeredRound is { PlayerId.Length: > 0 } round && round.ClaimedCount == score && round.Mode.LeaderBoardName() == rankingName)
        {
            _offeredRound = null;
            SubmitRound(round, resultCallback, errorCallback);
            return Task.CompletedTask;
        }
        var request = new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = rankingName, Value = score }],
        };
        EngineContext.Run(_engine, () => PlayFabClientAPI.UpdatePlayerStatistics(request, resultCallback, errorCallback));
        return Task.CompletedTask;
    }

    private void SubmitRound(RoundReplay round,
        Action<UpdatePlayerStatisticsResult>? resultCallback, Action<PlayFabError>? errorCallback)
    {
        var parameter = JsonSerializer.SerializeToElement(
            new Dictionary<string, string> { [RoundSubmission.ReplayField] = Convert.ToBase64String(round.Encode()) },
            OnlineJson.Default.DictionaryStringString);
        var request = new ExecuteCloudScriptRequest { FunctionName = RoundSubmission.SubmitRoundFunction, FunctionParameter = parameter };
        EngineContext.Run(_engine, () => PlayFabClientAPI.ExecuteCloudScript(request,
            result =>
            {
                if (result.Error is { } failure)
                {
                    EngineLog.Info($"Round not taken: {failure.Error}: {failure.Message}");
                    errorCallback?.Invoke(new PlayFabError { HttpCode = 200, Error = PlayFabErrorCode.Unknown, ErrorName = failure.Error, ErrorMessage = failure.Message, ApiEndpoint = "/Client/ExecuteCloudScript" });
                    return;
                }
                resultCallback?.Invoke(new UpdatePlayerStatisticsResult());
            },
            errorCallback));
    }

    /// <summary>Reads the first <paramref name="count"/> entries of a leaderboard, from the top.</summary>
    public void GetTopRanking(string rankingName, int count,
        Action<GetLeaderboardResult>? resultCallback = null, Action<PlayFabError>? errorCallback = null)
    {
        if (!LoggedIn) return;
        EngineContext.Run(_engine, () => PlayFabClientAPI.GetLeaderboard(new GetLeaderboardRequest { StatisticName = rankingName, MaxResultsCount = count },
            resultCallback, errorCallback));
    }

    /// <summary>Reads the logged-in player's own entry of a leaderboard.</summary>
    public void GetSelfRanking(string rankingName,
        Action<GetLeaderboardAroundPlayerResult>? resultCallback, Action<PlayFabError>? errorCallback = null)
    {
        if (!LoggedIn) return;
        EngineContext.Run(_engine, () => PlayFabClientAPI.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = rankingName, MaxResultsCount = 1 },
            resultCallback, errorCallback));
    }

    private FrameScheduler Scheduler => _engine.Scheduler;
}
