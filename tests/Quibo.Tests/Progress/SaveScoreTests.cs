/*
 * Plays rounds through SaveScore and checks what each one leaves in the record: counters, best
 * scores, achieved awards and the score sent to a leaderboard. The tests share the
 * GameData.Instance of a fresh sandbox, reached through Record, and the constructor swaps its
 * score submission for one that fills _submitted. A round is counted first, then the awards are
 * evaluated against the updated values, and the result is stored. The last test looks at the real
 * submission call without a login.
 */
using static Quibo.Tests.Progress.Awards;

namespace Quibo.Tests.Progress;

public sealed class SaveScoreTests : IDisposable
{
    private readonly ProgressSandbox _sandbox = new();
    private readonly List<(string Name, int Score)> _submitted = [];

    /// <summary>
    /// The field initializers run before this body, so the sandbox's engine and store exist by the
    /// time GameData.Instance is first read. The completed task lets SaveScore carry on without any
    /// network.
    /// </summary>
    public SaveScoreTests() => GameData.Instance.SubmitRankingScore = (name, score) =>
    {
        _submitted.Add((name, score));
        return Task.CompletedTask;
    };

    public void Dispose() => _sandbox.Dispose();

    private static GameData Record => GameData.Instance;

    [Fact]
    public void First_round_ever_with_nothing_sorted()
    {
        // A round of 0 raises the play count to 1, which meets Plays(1, 1), and its result of 0
        // meets FirstMiss. OneRound needs 10 and stays out.
        AwardData[] awards = [Plays(1, 1), FirstMiss(2), OneRound(3, 10)];

        Record.SaveScore(0, awards);

        Assert.Equal(0, Record.ResultCount);
        Assert.False(Record.IsCurrentHighScore);
        Assert.Equal(0, Record.EndlessHighScore);
        Assert.Equal(1, Record.PlayCount);
        Assert.Equal(0, Record.TotalSortCount);
        Assert.Equal([1, 2], Record.PendingAwardsForDisplay.Select(a => a.Id));
        Assert.Equal([1, 2], Record.AchievedAwardIds);
        Assert.Empty(_submitted);
        // Recorded in the store, with everything above.
        var stored = GameData.Load();
        // Load builds a separate record from the store, so these values prove the save and not
        // just the state in memory. The pending list comes back empty although two awards were
        // pending.
        Assert.Equal(1, stored.PlayCount);
        Assert.Equal([1, 2], stored.AchievedAwardIds);
        Assert.Empty(stored.PendingAwardsForDisplay);
    }

    /// <summary>
    /// A best must be beaten, not equalled: 20 against 20 is no new best, 21 is, and 0 against 0 is
    /// not. The other mode's best stays as it was.
    /// </summary>
    public static TheoryData<PlayMode, int, int, int, bool, int, int> BestScoreCases() => new()
    {
        // mode, endless best, limited best, count → new best?, endless best after, limited best after
        { PlayMode.Endless, 20, 5, 20, false, 20, 5 },
        { PlayMode.Endless, 20, 5, 21, true, 21, 5 },
        { PlayMode.Endless, 20, 5, 3, false, 20, 5 },
        { PlayMode.LimitedTime, 20, 5, 6, true, 20, 6 },
        { PlayMode.LimitedTime, 20, 5, 5, false, 20, 5 },
        { PlayMode.LimitedTime, 0, 0, 0, false, 0, 0 },
        // A mode without a best score leaves both untouched.
        { (PlayMode)7, 20, 5, 99, false, 20, 5 },
    };

    [Theory]
    [MemberData(nameof(BestScoreCases))]
    public void Best_score_of_the_mode(PlayMode mode, int endless, int limited, int count, bool newBest, int endlessAfter, int limitedAfter)
    {
        Record.PlayMode = mode;
        Record.EndlessHighScore = endless;
        Record.LimitedTimeHighScore = limited;
        Record.IsCurrentHighScore = !newBest;   // the call sets it afresh

        Record.SaveScore(count, []);

        Assert.Equal(newBest, Record.IsCurrentHighScore);
        Assert.Equal(endlessAfter, Record.EndlessHighScore);
        Assert.Equal(limitedAfter, Record.LimitedTimeHighScore);
        Assert.Equal(count, Record.ResultCount);
        Assert.Equal(1, Record.PlayCount);
        // This holds for the undefined mode 7 as well: its round is counted without an error being
        // logged.
        Assert.Empty(_sandbox.LogLines.Errors);
        // Only a new best goes to the mode's leaderboard, with the new best as its value.
        if (newBest) Assert.Equal([(mode.LeaderBoardName(), count)], _submitted);
        else Assert.Empty(_submitted);
    }

    [Fact]
    public void Award_definitions_are_read_after_the_round_is_counted()
    {
        Record.EndlessHighScore = 4;
        (int Result, bool Best, int Plays, int Total, int ForAd)? seen = null;

        // This overload takes a function instead of a list, so the tuple filled inside it shows
        // the record at the moment the definitions are requested.
        Record.SaveScore(5, () =>
        {
            seen = (Record.ResultCount, Record.IsCurrentHighScore, Record.PlayCount, Record.TotalSortCount, Record.DuckCountForAdvertisement);
            return [Plays(1, 1)];
        });

        Assert.Equal((5, true, 1, 5, 5), seen);
        Assert.Equal([1], Record.AchievedAwardIds);

        // Award content that cannot be read leaves the round counted in memory (a later save keeps it).
        Assert.ThrowsAny<Exception>(() => Record.SaveScore(9, () => throw new InvalidDataException("broken award content")));
        // The failed round still counts: plays go from 1 to 2, the total from 5 to 14, and 9
        // replaces the best of 5.
        Assert.Equal((9, 9, 2, 14), (Record.ResultCount, Record.EndlessHighScore, Record.PlayCount, Record.TotalSortCount));
    }

    [Fact]
    public void Counters_add_up_across_rounds()
    {
        // The advertisement counter starts at 40 and grows by each result, to 55 and then 62,
        // whereas ResultCount holds only the latest round.
        Record.DuckCountForAdvertisement = 40;
        Record.SaveScore(15, []);
        Assert.Equal(55, Record.DuckCountForAdvertisement);
        Record.SaveScore(7, []);
        Assert.Equal(62, Record.DuckCountForAdvertisement);
        Assert.Equal(2, Record.PlayCount);
        Assert.Equal(22, Record.TotalSortCount);
        Assert.Equal(7, Record.ResultCount);
    }

    [Fact]
    public void Awards_see_the_round_just_played_and_are_listed_in_id_order()
    {
        // The round of 10 lifts these to 3 plays and 100 sorted, which is exactly what Plays(3, 3)
        // and Sorted(8, 100) ask for. Evaluated before counting, both would fail.
        Record.PlayCount = 2;
        Record.TotalSortCount = 90;
        // Authored out of order, with two equal ids that keep their load order.
        AwardData[] awards = [Sorted(8, 100), OneRound(5, 10), Plays(3, 3), Plays(9, 4), Sorted(5, 1000), FirstMiss(1)];

        Record.SaveScore(10, awards);

        Assert.Equal([3, 5, 8], Record.PendingAwardsForDisplay.Select(a => a.Id));
        // Two definitions share id 5, so the type is what shows that the one-round award was met
        // and not Sorted(5, 1000).
        Assert.IsType<AwardOneTimeCountData>(Record.PendingAwardsForDisplay[1]);
        Assert.Equal([3, 5, 8], Record.AchievedAwardIds);
    }

    [Fact]
    public void An_award_achieved_earlier_is_neither_evaluated_nor_listed_again()
    {
        AwardData[] awards = [Sorted(1, 10), OneRound(2, 10)];
        Record.SaveScore(10, awards);
        Assert.Equal([1, 2], Record.PendingAwardsForDisplay.Select(a => a.Id));

        // A round of 12 meets both conditions again, so the empty list below comes from skipping
        // achieved ids. It also shows that the pending list is renewed with each round.
        Record.SaveScore(12, awards);

        Assert.Empty(Record.PendingAwardsForDisplay);
        Assert.Equal([1, 2], Record.AchievedAwardIds);
    }

    [Fact]
    public void A_play_count_award_comes_with_exactly_its_round()
    {
        AwardData[] awards = [Plays(1, 3)];
        var pendingPerRound = new List<int>();
        for (var round = 1; round <= 4; round++)
        {
            Record.SaveScore(1, awards);
            pendingPerRound.Add(Record.PendingAwardsForDisplay.Count);
        }
        Assert.Equal([0, 0, 1, 0], pendingPerRound);

        // A player already past the count never gets it.
        var late = new GameData { PlayCount = 5 };
        // The count goes from 5 to 6 here, already beyond 3, and the rule wants equality.
        late.SaveScore(1, [Plays(2, 3)]);
        Assert.Empty(late.AchievedAwardIds);
    }

    [Fact]
    public void The_shipped_awards_reward_a_first_round_that_ends_at_once()
    {
        // With a total of 20 and nothing found, a book award is measured as 0 of 20 and not as 0
        // of 0.
        Record.AllDuckCount = 20;

        // Without an award argument, SaveScore evaluates the shipped definitions.
        Record.SaveScore(0);

        var pending = Record.PendingAwardsForDisplay;
        Assert.Contains(pending, a => a is AwardPlayCountData { PlayCount: 1 });
        Assert.Contains(pending, a => a is AwardFirstMissData);
        Assert.Equal(pending.Select(a => a.Id).Order(), pending.Select(a => a.Id));
    }

    [Fact]
    public void A_score_submission_without_a_session_sends_nothing_and_completes_at_once()
    {
        // Precondition of the test: with a session open, the call below could send a real score.
        Assert.False(PlayFabManager.Instance.LoggedIn);
        var task = PlayFabManager.Instance.SaveRankingScore(PlayMode.LimitedTime.LeaderBoardName(), 12);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("ranking-endless", PlayMode.Endless.LeaderBoardName());
        Assert.Equal("ranking-limited-time", PlayMode.LimitedTime.LeaderBoardName());
        Assert.Throws<NotImplementedException>(() => ((PlayMode)2).LeaderBoardName());
    }
}
