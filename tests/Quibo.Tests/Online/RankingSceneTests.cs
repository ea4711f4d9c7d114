/*
 * Runs the ranking screen in the test engine and checks how it waits for a login, fills its rows,
 * switches tabs and closes; two further tests build a row and a tab bar without the screen. Most
 * tests open it as an overlay, log in and step the bed until a play mode is set and loading has
 * ended, then compare what the labels show. The session belongs to the process and not to the
 * screen, so AddPlayer, ForgetSession and UseDevice must come in the right order before opening to
 * decide who is logged in, if anyone.
 */
using System.Numerics;
using PlayFab.ClientModels;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests.Online;

[Collection("Engine")]
public sealed class RankingSceneTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();

    public RankingSceneTests()
    {
        GameSetup.RegisterScreens(_bed.Host.Engine);
        // A scene with a single object is enough to give the overlay something to lie on.
        _bed.Host.Engine.Scenes.Register("Below", scene => scene.CreateObject("Below"));
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>Opens the ranking screen as the overlay it is in the game.</summary>
    private RankingScene Open()
    {
        var scenes = _bed.Host.Engine.Scenes;
        // Loaded only if absent, so a test can open the screen twice over the same scene. The
        // additive load then keeps that scene in place.
        if (scenes.GetScene("Below") is null) scenes.LoadNow("Below");
        return scenes.LoadNow(RankingScene.SceneName, LoadSceneMode.Additive).FindComponent<RankingScene>()!;
    }

    /// <summary>
    /// Gives four flags in the order endless on, endless off, limited time on, limited time off;
    /// true, false, false, true means endless is selected.
    /// </summary>
    private static bool[] TabsShown(RankingScene screen) =>
        new[] { "EndlessTab", "LimitedTimeTab" }.SelectMany(t => new[]
        {
            screen.GameObject.Find($"Panel/Tabs/{t}/On")!.ActiveSelf,
            screen.GameObject.Find($"Panel/Tabs/{t}/Off")!.ActiveSelf,
        }).ToArray();

    /// <summary>
    /// A running total over all players, so tests compare it with an earlier reading instead of a
    /// fixed number.
    /// </summary>
    private int TapCount => _bed.Host.Audio.Players.Sum(p => p.PlayCount);

    /// <summary>
    /// A hidden rank or score reads "-", which sets it apart from a label that is shown but empty.
    /// The name is read as it is, so "" is a player without a name.
    /// </summary>
    private static (string Rank, string Name, string Score) Row(RankingPlayerView view) =>
        (view.RankLabel.GameObject.ActiveSelf ? view.RankLabel.Value : "-",
         view.UserNameLabel.Value,
         view.ScoreLabel.GameObject.ActiveSelf ? view.ScoreLabel.Value : "-");

    [Fact]
    public void Waits_for_the_login_then_loads_endless_and_follows_the_tab_rules()
    {
        var me = _bed.AddPlayer("Myself", 20);
        _bed.AddPlayer("Alice", 30, limitedTime: 5);
        _bed.AddPlayer(null, 10);
        // Drops the session left by the last AddPlayer, then returns to the first player's device,
        // so that the later login is "Myself" again.
        _bed.ForgetSession();
        _bed.UseDevice(me);

        var screen = Open();
        _bed.StepFor(100);
        Assert.Empty(screen.PlayerViews);
        Assert.Equal(("-", "Loading...", "-"), Row(screen.SelfPlayerView));
        Assert.Equal(-1, screen.TabBar.CurrentFocusIndex);
        Assert.Equal([false, true, false, true], TabsShown(screen)); // both tabs look unselected
        Assert.Null(screen.CurrentPlayMode);

        _bed.Login();
        // Both conditions are needed: IsLoading is also false before any load has begun.
        Assert.True(_bed.StepUntil(() => screen.CurrentPlayMode is not null && !screen.IsLoading));
        Assert.Equal(PlayMode.Endless, screen.CurrentPlayMode);
        Assert.Equal(0, screen.TabBar.CurrentFocusIndex);
        Assert.Equal([true, false, false, true], TabsShown(screen));
        // The backend counts positions from 0, the rows from 1; the player added without a name
        // gets an empty label.
        Assert.Equal([("1位", "Alice", "30"), ("2位", "Myself", "20"), ("3位", "", "10")], screen.PlayerViews.Select(Row));
        Assert.Equal(("2位", "Myself", "20"), Row(screen.SelfPlayerView));
        Assert.Equal([false, true, false], screen.PlayerViews.Select(v => v.IsOwn));
        Assert.False(screen.EmptyHint!.ActiveSelf);
        Assert.True(screen.FewHint!.ActiveSelf);        // three rows leave most of the frame: the invitation fills it
        Assert.True(screen.FewHint.LocalPosition.Y < screen.PlayerViews[^1].GameObject.Parent!.Parent!.LocalPosition.Y);
        var list = screen.PlayerViews[0].GameObject.Parent!;
        // The list holds exactly these rows in this order, with nothing left over from loading.
        Assert.Equal(screen.PlayerViews.Select(v => v.GameObject), list.Children);

        // The tab of the leaderboard on show: the tap sounds, nothing reloads.
        var rows = screen.PlayerViews.ToArray();
        // Copies the rows, so the check below compares with the earlier state, and these same
        // objects can later be tested for destruction.
        var taps = TapCount;
        _bed.Host.Click(screen.GameObject.Find("Panel/Tabs/EndlessTab")!);
        Assert.Equal(taps + 1, TapCount);
        Assert.False(screen.IsLoading);
        Assert.Equal(rows, screen.PlayerViews);

        // The other tab loads; a tab chosen while its answers are outstanding does nothing.
        _bed.Host.Click(screen.GameObject.Find("Panel/Tabs/LimitedTimeTab")!);
        Assert.True(screen.IsLoading);
        Assert.Empty(screen.PlayerViews);
        Assert.Equal("Loading...", screen.SelfPlayerView.UserNameLabel.Value);
        // Calls the handler directly while the answers are still outstanding.
        screen.OnEndlessTab();
        // Three taps since the reading: the endless tab, the limited time tab and this ignored
        // choice, which still makes its sound.
        Assert.Equal(taps + 3, TapCount);
        Assert.Equal(PlayMode.LimitedTime, screen.CurrentPlayMode);
        Assert.Equal(1, screen.TabBar.CurrentFocusIndex);
        Assert.True(_bed.StepUntil(() => !screen.IsLoading));
        Assert.Equal([("1位", "Alice", "5")], screen.PlayerViews.Select(Row));
        Assert.Equal(("-", "Loading...", "-"), Row(screen.SelfPlayerView)); // no entry of mine on this board
        Assert.All(rows, r => Assert.True(r.GameObject.IsDestroyed));

        _bed.Host.Click(screen.GameObject.Find("Panel/BackButton")!);
        _bed.Host.Step();
        Assert.Null(_bed.Host.Engine.Scenes.GetScene(RankingScene.SceneName));
    }

    [Fact]
    public void An_empty_leaderboard_shows_no_rows_and_the_back_key_closes_the_overlay()
    {
        // Logged in but without any score on the board, so the empty hint appears and the "few
        // rows" hint stays hidden.
        _bed.Login();
        var screen = Open();
        Assert.True(_bed.StepUntil(() => screen.CurrentPlayMode is not null && !screen.IsLoading));
        Assert.Empty(screen.PlayerViews);
        Assert.True(screen.EmptyHint!.ActiveSelf);
        Assert.False(screen.FewHint!.ActiveSelf);

        // As an overlay it leaves the scene beneath visible, so its own backdrop is off.
        Assert.False(screen.GameObject.Find("Backdrop")!.ActiveSelf);

        _bed.Host.Back();
        _bed.Host.Step();
        _bed.Host.Step();
        Assert.True(screen.IsDestroyed);
        Assert.Null(_bed.Host.Engine.Scenes.GetScene(RankingScene.SceneName));
        Assert.NotNull(_bed.Host.Engine.Scenes.GetScene("Below"));
    }

    [Fact]
    public void A_tab_chosen_before_the_login_leaves_the_screen_free_to_load_endless()
    {
        _bed.AddPlayer("Alice", 30, limitedTime: 5);
        _bed.ForgetSession();
        var screen = Open();
        _bed.Host.Step();
        var taps = TapCount;
        // The tap sounds but is not remembered: after the login the screen loads endless, not this
        // tab. Alice's 30 there against 5 on the other board tells which one was loaded.
        _bed.Host.Click(screen.GameObject.Find("Panel/Tabs/LimitedTimeTab")!);
        Assert.Equal(taps + 1, TapCount);
        Assert.Null(screen.CurrentPlayMode);
        Assert.False(screen.IsLoading);
        Assert.Equal(-1, screen.TabBar.CurrentFocusIndex);

        _bed.Login();
        Assert.True(_bed.StepUntil(() => screen.CurrentPlayMode is not null && !screen.IsLoading));
        Assert.Equal(PlayMode.Endless, screen.CurrentPlayMode);
        Assert.Equal([("1位", "Alice", "30")], screen.PlayerViews.Select(Row));
    }

    [Fact]
    public void Opened_on_its_own_it_draws_its_own_backdrop_and_logs_in()
    {
        _bed.AddPlayer("Alice", 30);
        _bed.ForgetSession();
        // Loaded directly and not through Open, so there is no scene beneath and the screen must
        // provide its own backdrop.
        var screen = _bed.Host.Engine.Scenes.LoadNow(RankingScene.SceneName).FindComponent<RankingScene>()!;
        Assert.True(screen.GameObject.Find("Backdrop")!.ActiveSelf);
        // Nothing in this test logs in after the session was forgotten, so a row can only appear
        // if the screen did it itself.
        Assert.True(_bed.StepUntil(() => screen.PlayerViews.Count == 1));
        Assert.True(PlayFabManager.Instance.LoggedIn);
    }

    [Fact]
    public void Answers_and_the_login_arriving_after_the_screen_closed_touch_nothing()
    {
        // AddPlayer leaves a session behind, so the screen starts loading at its first step.
        _bed.AddPlayer("Alice", 30);
        var early = Open();
        _bed.Host.Step();
        Assert.True(early.IsLoading);
        early.OnBack(); // closes before any answer is delivered
        // Long enough for the outstanding answers to arrive at the destroyed screen, which must
        // not build rows from them.
        _bed.StepFor(300);
        Assert.True(early.IsDestroyed);
        Assert.Empty(early.PlayerViews);

        _bed.ForgetSession();
        var waiting = Open();
        _bed.Host.Step();
        waiting.OnBack();
        _bed.Host.Step();
        // The second case: here it is the login, not a leaderboard answer, that comes after the
        // screen has closed.
        _bed.Login();
        _bed.StepFor(100);
        Assert.Null(waiting.CurrentPlayMode);
        Assert.Empty(_bed.LogSink.Errors);
    }

    /// <summary>
    /// Position 19 shows as rank 20, 123456 has no digit grouping, and a score of 0 is shown, not
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "Alice", 30, "1位", "Alice", "30")]
    [InlineData(19, "Bob", 123456, "20位", "Bob", "123456")]
    [InlineData(4, null, 0, "5位", "", "0")]
    public void A_row_shows_the_rank_from_one_the_name_and_the_plain_score(int position, string? name, int score, string rank, string shownName, string shownScore)
    {
        var view = RankingPlayerView.Build(new GameObject("Row"), highlight: false);
        // Loading hides the rank and the score, so Initialize has to bring both back as well as
        // fill them.
        view.SetLoading();
        Assert.Equal(("-", "Loading...", "-"), Row(view));
        view.Initialize(new PlayerLeaderboardEntry { Position = position, DisplayName = name, StatValue = score });
        Assert.Equal((rank, shownName, shownScore), Row(view));
    }

    [Fact]
    public void The_tab_bar_marks_one_tab_or_none()
    {
        var tabs = new GameObject("Tabs").AddComponent(new TabBar());
        var contents = Enumerable.Range(0, 2).Select(i => new TabBar.Content { OnObject = new GameObject($"On{i}"), OffObject = new GameObject($"Off{i}") }).ToList();
        tabs.SetContents(contents);
        bool[] Shown() => contents.SelectMany(c => new[] { c.OnObject!.ActiveSelf, c.OffObject!.ActiveSelf }).ToArray();

        tabs.SetFocus(1);
        Assert.Equal([false, true, true, false], Shown());
        // Changed behind the bar's back: if selecting the same tab applied the state again, this
        // object would be switched on once more.
        contents[1].OnObject!.SetActive(false);
        tabs.SetFocus(1); // already selected: nothing changes
        Assert.Equal([false, true, false, false], Shown());
        // No tab has this index, so both show their "off" object; the number is kept as given, not
        // clamped.
        tabs.SetFocus(5);
        Assert.Equal([false, true, false, true], Shown());
        Assert.Equal(5, tabs.CurrentFocusIndex);
    }
}
