/*
 * Drives the session manager through login, score saving, leaderboard reads and renaming, with the
 * backend running or stopped. Answers from the backend arrive while the bed steps, so a test
 * starts a call and then runs or steps the bed before looking at the outcome; Answer wraps that
 * pattern for leaderboard reads. The manager, the login service and GameData are shared singletons
 * that hold one current player, so the order in which players are added and devices switched
 * decides whose data a later line reads.
 */
using PlayFab;
using PlayFab.ClientModels;
using Quibo.Engine;

namespace Quibo.Tests.Online;

[Collection("Engine")]
public sealed class PlayFabManagerTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static PlayFabManager Manager => PlayFabManager.Instance;

    [Theory]
    [InlineData(PlayMode.Endless, "ranking-endless")]
    [InlineData(PlayMode.LimitedTime, "ranking-limited-time")]
    public void Leaderboard_names_of_the_modes(PlayMode mode, string name) => Assert.Equal(name, mode.LeaderBoardName());

    /// <summary>
    /// A cast lets any number into the enum, so a mode without a leaderboard can reach the method;
    /// it must throw and not hand back a name that addresses some board.
    /// </summary>
    [Fact]
    public void Leaderboard_name_of_an_unknown_mode_is_not_implemented() =>
        Assert.Throws<NotImplementedException>(() => ((PlayMode)7).LeaderBoardName());

    [Fact]
    public void Silent_login_creates_the_account_and_a_second_login_finds_the_same_one()
    {
        var logins = new List<LoginResult>();
        var first = Manager.LoginAsync();
        // Subscribing after the call still catches the answer, because no step has run yet to
        // deliver it.
        PlayFabAuthService.OnLoginSuccess += logins.Add;
        Assert.False(first.IsCompleted); // the wait is first tested at the next frame
        Assert.Equal(1, _bed.Store.GetInt(PlayFabAuthService.LoginTypeKey));

        Assert.True(_bed.Run(first));
        Assert.True(Manager.LoggedIn);
        var created = Assert.Single(logins);
        Assert.True(created.NewlyCreated);
        Assert.False(string.IsNullOrEmpty(created.PlayFabId));
        Assert.Equal(created.PlayFabId, GameData.Instance.UserId);

        // The same device logs in again, so the backend must find the account it made above and
        // not create another.
        Assert.True(_bed.Run(Manager.LoginAsync()));
        Assert.Equal(2, logins.Count);
        Assert.False(logins[1].NewlyCreated);
        Assert.Equal(created.PlayFabId, logins[1].PlayFabId);
        Assert.True(Manager.LoggedIn);

        Assert.Equal(2, _bed.LogSink.Lines.Count(l => l == "Silent"));
        Assert.Equal(2, _bed.LogSink.Lines.Count(l => l == "Login Succeeded"));
        // The session ticket is what authorises later requests, so it must not end up in the log.
        Assert.DoesNotContain(_bed.LogSink.Lines, l => l.Contains(logins[1].SessionTicket!, StringComparison.Ordinal));
    }

    [Fact]
    public void Before_any_login_nothing_is_sent_and_only_the_name_update_reports_an_empty_error()
    {
        var callbacks = new List<string>();
        var save = Manager.SaveRankingScore("ranking-endless", 10, _ => callbacks.Add("save ok"), _ => callbacks.Add("save error"));
        // Complete without a single step: the missing login ends the call before there is anything
        // to wait for.
        Assert.True(save.IsCompleted);
        Manager.GetTopRanking("ranking-endless", 20, _ => callbacks.Add("top ok"), _ => callbacks.Add("top error"));
        Manager.GetSelfRanking("ranking-endless", _ => callbacks.Add("self ok"), _ => callbacks.Add("self error"));

        // The error handed over is blank: its code reads Success and it has no message, so being
        // called at all is the only sign of failure.
        PlayFabError? nameError = null;
        var rename = Manager.UpdateUserNameAsync("Quibo", _ => callbacks.Add("name ok"), e => nameError = e);
        Assert.NotNull(nameError); // before the call returned
        Assert.True(rename.IsCompleted);
        Assert.Equal(PlayFabErrorCode.Success, nameError.Error);
        Assert.Null(nameError.ErrorMessage);

        // Any request sent without a session would come back as an error callback.
        _bed.StepFor(300);
        Assert.Empty(callbacks);
        Assert.False(Manager.LoggedIn);
    }

    [Fact]
    public void Scores_go_up_only_when_logged_in_and_ranks_are_zero_based()
    {
        // AddPlayer leaves the new player's id in GameData, so it has to be copied before the next
        // player replaces it.
        _bed.AddPlayer("Alice", 10);
        var alice = GameData.Instance.UserId;
        _bed.AddPlayer("Bob", 30);
        var bob = GameData.Instance.UserId;
        // A fresh device gives a third account, which never gets a name; that is why its row below
        // expects null.
        _bed.UseNewDevice();
        var me = _bed.Login();
        _bed.Submit("ranking-endless", 20);
        _bed.Submit("ranking-endless", 15); // the leaderboard keeps the best

        // Scores 30, 20 and 10 give positions 0, 1 and 2. The later 15 must neither replace the 20
        // nor add a row.
        var top = Answer<GetLeaderboardResult>((ok, err) => Manager.GetTopRanking("ranking-endless", 20, ok, err));
        (string?, int, int, string?)[] expected = [(bob, 0, 30, "Bob"), (me, 1, 20, null), (alice, 2, 10, "Alice")];
        Assert.Equal(expected, top.Leaderboard!.Select(e => (e.PlayFabId, e.Position, e.StatValue, e.DisplayName)));

        // Only the player's own entry comes back, although there are neighbours on both sides, and
        // it keeps its position on the whole board.
        var self = Answer<GetLeaderboardAroundPlayerResult>((ok, err) => Manager.GetSelfRanking("ranking-endless", ok, err));
        var own = Assert.Single(self.Leaderboard!);
        Assert.Equal((me, 1, 20), (own.PlayFabId, own.Position, own.StatValue));

        // The count cuts the list from the top: two of the three entries, positions 0 and 1.
        var two = Answer<GetLeaderboardResult>((ok, err) => Manager.GetTopRanking("ranking-endless", 2, ok, err));
        Assert.Equal([0, 1], two.Leaderboard!.Select(e => e.Position));
        // Scores were given for endless only, so the other board answers with an empty list, not
        // with an error.
        var other = Answer<GetLeaderboardResult>((ok, err) => Manager.GetTopRanking("ranking-limited-time", 20, ok, err));
        Assert.Empty(other.Leaderboard!);
    }

    [Fact]
    public void Name_update_runs_the_callback_before_the_task_completes_and_passes_refusals_on()
    {
        _bed.Login();
        string? accepted = null;
        var task = Manager.UpdateUserNameAsync("Quibo Player", r => accepted = r.DisplayName);
        // Stops as soon as the callback has run; the task itself is only run to its end
        // afterwards.
        _bed.StepUntil(() => accepted is not null);
        Assert.Equal("Quibo Player", accepted);
        _bed.Run(task);
        Assert.Contains("Update UserName", _bed.LogSink.Lines);

        // The shortest name the game's dialog allows is taken by the backend as well.
        string? shortest = null;
        _bed.Run(Manager.UpdateUserNameAsync("かも", r => shortest = r.DisplayName));
        Assert.Equal("かも", shortest);

        // Removes the line logged by the accepted renames, which would otherwise break the check
        // for its absence below.
        _bed.LogSink.Clear();
        PlayFabError? refused = null;
        _bed.Run(Manager.UpdateUserNameAsync("a", _ => Assert.Fail("a one-letter name was accepted"), e => refused = e));
        Assert.Equal(PlayFabErrorCode.InvalidParams, refused?.Error);
        Assert.DoesNotContain("Update UserName", _bed.LogSink.Lines);
    }

    [Fact]
    public void A_failed_first_login_ends_the_wait_with_false()
    {
        _bed.StopBackend();
        // The result comes from the awaited login: a failure must end the wait and not leave the
        // caller hanging.
        Assert.False(_bed.Run(Manager.LoginAsync()));
        Assert.False(Manager.LoggedIn);
        Assert.Equal("", GameData.Instance.UserId);
        Assert.DoesNotContain("Login Succeeded", _bed.LogSink.Lines);
        // One warning says why, naming the backend it tried.
        var warning = Assert.Single(_bed.LogSink.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("login failed (backend ", warning.Message, StringComparison.Ordinal);
        Assert.Contains("ConnectionError", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_login_after_a_success_keeps_the_session_and_completes_with_true()
    {
        var id = _bed.Login();
        _bed.StopBackend();
        // True says that a session is held, not that this attempt worked: the first login's
        // session and user id survive the failure.
        Assert.True(_bed.Run(Manager.LoginAsync()));
        Assert.True(Manager.LoggedIn);
        Assert.Equal(id, GameData.Instance.UserId);
    }

    /// <summary>
    /// Turns a pair of callbacks into a return value by stepping the bed until one of them has run.
    /// An error fails the test with its report. The class constraint lets null mean "no answer
    /// yet".
    /// </summary>
    private T Answer<T>(Action<Action<T>, Action<PlayFabError>> call) where T : class
    {
        T? result = null;
        PlayFabError? error = null;
        call(r => result = r, e => error = e);
        Assert.True(_bed.StepUntil(() => result is not null || error is not null));
        Assert.True(error is null, error?.GenerateErrorReport());
        return result!;
    }
}
