/*
 * Plays rounds of MainScene without a window and checks the clock, the speed table, the hurry-up
 * cue and the judging of flicks. Each round test builds its own RoundSandbox; Start loads the
 * scene and, unless told otherwise, steps through the countdown until State is Play. From there
 * the test moves time with StepSeconds or Step and sorts birds with strokes that a frame must
 * handle, so a flick also costs one tick of the clock. That is why remaining times are mostly
 * checked as narrow ranges. Two theories call the static rules JudgeFailed and LowThreshold
 * directly, with no round.
 */
using Quibo.Engine;

namespace Quibo.Tests.Round;

public sealed class RoundEngineTests
{
    [Fact]
    public void Endless_allowance_follows_the_speed_table_and_every_bird_starts_with_the_full_value()
    {
        using var s = new RoundSandbox();
        var main = s.Start();
        Assert.InRange(main.RemainingTime, 4.98f, 5.0f);

        // count reached → allowance in force afterwards, notice started at that flick or not.
        var expected = new Dictionary<int, (float Allowance, bool Notice)>
        {
            // The fifth bird cleared brings 4.0 s and the notice; the sixth keeps 4.0 s without
            // one. At 400 the allowance stays at 1.3 s, yet the notice still starts: it follows
            // the table's entries, not a change of value.
            [4] = (5.0f, false), [5] = (4.0f, true), [6] = (4.0f, false),
            [10] = (3.0f, true), [399] = (1.3f, false), [400] = (1.3f, true),
            [999] = (1.0f, false), [1000] = (0.5f, true), [1001] = (0.5f, false),
        };
        for (var count = 1; count <= 1001; count++)
        {
            // Switching the notice off before each flick means that finding it active afterwards
            // proves this flick started it. The old text is kept to show that counts without an
            // entry leave it alone.
            var noticeTextBefore = main.SpeedUpComboText.Value;
            main.SpeedUpNotificationAnimator.GameObject.SetActive(false);
            s.SortCorrectly(1);
            Assert.Equal(count, main.CurrentClearedCount);
            // Counts outside the dictionary are checked for the running total only.
            if (!expected.TryGetValue(count, out var e)) continue;
            Assert.Equal(e.Allowance, main.LastRemainingTime);
            // The bird now on offer starts with the whole allowance (less this frame's tick).
            Assert.InRange(main.RemainingTime, e.Allowance - 0.02f, e.Allowance);
            Assert.Equal(e.Notice, main.SpeedUpNotificationAnimator.GameObject.ActiveSelf);
            if (e.Notice) Assert.Equal($"{count}羽!", main.SpeedUpComboText.Value);
            else Assert.Equal(noticeTextBefore, main.SpeedUpComboText.Value);
        }
        Assert.Equal("1001", main.ClearCountText.Value);
        Assert.Equal(MainScene.PlayState.Play, main.State);
    }

    [Fact]
    public void The_speed_table_has_exactly_its_ten_entries()
    {
        using var s = new RoundSandbox();
        // The table can be read as soon as the scene is loaded, so the countdown is not waited
        // for.
        var main = s.Start(untilPlay: false);
        // Dictionaries are compared by content, so a missing, extra or changed entry fails
        // whatever the order.
        Assert.Equal(
            new Dictionary<int, float> { [5] = 4.0f, [10] = 3.0f, [50] = 2.0f, [100] = 1.5f, [200] = 1.4f, [300] = 1.3f, [400] = 1.3f, [500] = 1.2f, [600] = 1.0f, [1000] = 0.5f },
            main.SpeedTable);
    }

    [Fact]
    public void LimitedTime_lasts_sixty_seconds_whatever_is_sorted_and_never_shows_the_notice()
    {
        using var s = new RoundSandbox(PlayMode.LimitedTime);
        var main = s.Start();
        Assert.InRange(main.RemainingTime, 59.98f, 60f);
        s.Host.StepSeconds(10);
        s.SortCorrectly(12);
        // Ten seconds plus one frame for each of the twelve flicks, about 0.2 s in all, leaves
        // roughly 49.8 s. A clock refilled by sorting would land far above this range.
        Assert.InRange(main.RemainingTime, 49.7f, 49.85f);
        Assert.False(main.SpeedUpNotificationAnimator.GameObject.ActiveSelf);
        Assert.Equal("12", main.ClearCountText.Value);

        // Runs out about 60 s after the first bird came.
        s.Host.StepSeconds(49.7f);
        Assert.Equal(MainScene.PlayState.Play, main.State);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(MainScene.PlayState.Finish, main.State);
        Assert.Equal("0.0", main.RemainingTimeText.Value);
    }

    [Fact]
    public void LimitedTime_hurries_the_player_in_the_last_ten_seconds_with_a_tick_on_each_second()
    {
        using var s = new RoundSandbox(PlayMode.LimitedTime);
        var main = s.Start();
        var cue = main.LowTimeCue!;
        // Taken before the cue sets in, to prove later that the colour really changed.
        var calm = main.RemainingTimeText.Color;
        // 60 − 49.5 leaves about 10.5 s, just above the 10 s threshold.
        s.Host.StepSeconds(49.5f);
        Assert.False(cue.IsLow);
        Assert.Equal(0, cue.TickCount);
        s.Host.StepSeconds(0.6f); // 9.9 s left
        Assert.True(cue.IsLow);
        Assert.Equal(LowTimeCue.LowColour, main.RemainingTimeText.Color);
        Assert.NotEqual(calm, main.RemainingTimeText.Color);
        // The tick for second 10 comes on entering the low state.
        Assert.Equal(1, cue.TickCount);
        s.Host.StepSeconds(2.0f); // 7.9 s left: ticks at 10, 9 and 8
        Assert.Equal(3, cue.TickCount);
        // 7.9 s are left, so 8.5 s passes the end. Seconds 7 down to 1 add seven ticks to the
        // three already counted, which makes ten.
        s.Host.StepSeconds(8.5f);  // to the end: one tick for each second down to 1, none at 0
        Assert.Equal(MainScene.PlayState.Finish, main.State);
        Assert.Equal(10, cue.TickCount);
    }

    [Fact]
    public void Endless_turns_each_bird_s_clock_red_near_its_end_and_calms_for_the_next_bird()
    {
        using var s = new RoundSandbox();
        var main = s.Start();
        var cue = main.LowTimeCue!;
        s.Host.StepSeconds(2.8f); // 2.2 s of 5 left
        Assert.False(cue.IsLow);
        s.Host.StepSeconds(0.4f); // 1.8 s left: under two fifths (2 s)
        Assert.True(cue.IsLow);
        Assert.Equal(1, cue.TickCount);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(1, cue.TickCount); // one tick per bird
        // One cleared bird is below the first table entry, so the new bird gets 5 s again, well
        // over the 2 s threshold. The cue is read one frame after the flick.
        s.SortCorrectly(1);
        s.Host.Step();
        Assert.False(cue.IsLow);
        Assert.NotEqual(LowTimeCue.LowColour, main.RemainingTimeText.Color);
    }

    /// <summary>
    /// The Endless rows are two fifths of the allowance: 0.4 × 5 = 2, 0.4 × 2 = 0.8 and 0.4 × 0.5 =
    /// 0.2. Comparing to four decimals absorbs float rounding.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.LimitedTime, 60f, 10f)]
    [InlineData(PlayMode.Endless, 5f, 2f)]
    [InlineData(PlayMode.Endless, 2f, 0.8f)]
    [InlineData(PlayMode.Endless, 0.5f, 0.2f)]
    public void The_hurry_up_state_starts_at(PlayMode mode, float allowance, float threshold) =>
        Assert.Equal(threshold, LowTimeCue.LowThreshold(mode, allowance), 4);

    [Fact]
    public void The_clock_stands_still_during_the_tutorial_and_the_countdown()
    {
        // With both tutorial flags cleared, the round opens on the tutorial and stays in Prepare,
        // so Start must not wait for Play here.
        using var s = new RoundSandbox(tutorialSeen: false);
        var main = s.Start(untilPlay: false);

        // The tutorial is up and already stored as shown.
        s.Host.StepSeconds(10);
        Assert.True(main.TutorialShowing);
        Assert.True(main.TutorialObject.ActiveSelf);
        Assert.False(main.CountDownAnimator.GameObject.ActiveSelf);
        Assert.True(s.Store.HasKey("SaveData_Key_V"));
        // Reading the flags after this checks what was stored, not the object the sandbox filled
        // in. Only the flag of the mode being played has been set.
        TestProcess.ForgetRecord();
        Assert.True(GameData.Instance.EndlessTutorialShown);
        Assert.False(GameData.Instance.LimitedTimeTutorialShown);
        // Exact equality is meant: after ten seconds not even one tick may have been taken from
        // the allowance.
        Assert.Equal(5.0f, main.RemainingTime);
        Assert.Equal(MainScene.PlayState.Prepare, main.State);
        Assert.Null(main.CurrentDuck);

        s.Host.Click(main.TutorialCloseButton!.GameObject);
        // The tap sounds at the click itself, while the panel closes and the countdown starts by
        // the end of the next frame.
        Assert.Equal(1, s.SePlays(SeKey.Tap));
        s.Host.Step();
        Assert.False(main.TutorialObject.ActiveSelf);
        Assert.True(main.CountDownAnimator.GameObject.ActiveSelf);
        Assert.Equal(1, s.SePlays(SeKey.CountDown));

        // Flicks during the countdown are dropped; the countdown is 4 s.
        s.Flick(DirectionType.Left);
        // Stops just short of the 4 s countdown, with the flick's own frame counted in, so the
        // state must still be Prepare.
        s.Host.StepSeconds(3.9f);
        Assert.Equal(MainScene.PlayState.Prepare, main.State);
        Assert.Equal(5.0f, main.RemainingTime);
        Assert.Empty(s.Judged);
        Assert.True(s.Host.StepUntil(() => main.State == MainScene.PlayState.Play, 30));
        Assert.False(main.CountDownAnimator.GameObject.ActiveSelf);

        // The first bird's 5 s count from the end of the countdown.
        s.Host.StepSeconds(4.9f);
        // 5 − 4.9 leaves the 0.1 s shown; the further 0.12 s then ends the round.
        Assert.Equal(MainScene.PlayState.Play, main.State);
        Assert.Equal("0.1", main.RemainingTimeText.Value);
        s.Host.StepSeconds(0.12f);
        Assert.Equal(MainScene.PlayState.Finish, main.State);
    }

    [Fact]
    public void A_wrong_flick_hides_the_clock_and_deals_no_new_bird()
    {
        using var s = new RoundSandbox();
        var main = s.Start(DuckType.OtherAnimal);
        // Sorts the OtherAnimal and then an Other, both upwards, and leaves a second Other on
        // offer, for which Left is wrong.
        s.SortCorrectly(2, next: DuckType.Other);
        var missed = main.CurrentDuck!;
        s.Flick(DirectionType.Left);

        Assert.Equal(MainScene.PlayState.Finish, main.State);
        Assert.False(main.RemainingTimeRoot.ActiveSelf);
        Assert.Same(missed, main.CurrentDuck);
        Assert.Equal("2", main.ClearCountText.Value);
        Assert.Equal(2, GameData.Instance.FoundDuckIdList.Count);
        // Up would be right for the bird still on offer, so the count staying at three (two right,
        // one wrong) shows that flicks after the end are not judged.
        s.Flick(DirectionType.Up);
        Assert.Equal(3, s.Judged.Count);
    }

    [Fact]
    public void Two_flicks_in_one_frame_after_a_wrong_one_the_second_is_ignored()
    {
        using var s = new RoundSandbox();
        var main = s.Start(DuckType.Duck);
        // QueueStroke does not step, so both strokes reach the same frame. Right is wrong for a
        // Duck and Left would be right; a cleared count of 0 therefore shows that the second was
        // dropped.
        s.QueueStroke(DirectionType.Right);
        s.QueueStroke(DirectionType.Left);
        s.Host.Step();

        var judged = Assert.Single(s.Judged);
        Assert.True(judged.Failed);
        Assert.Equal(0, main.CurrentClearedCount);
        Assert.Equal(MainScene.PlayState.Finish, main.State);
    }

    [Fact]
    public void Two_flicks_in_one_frame_after_a_right_one_the_second_judges_the_new_bird()
    {
        using var s = new RoundSandbox();
        var main = s.Start(DuckType.Duck);
        // Must be set before the step, because the second bird is created in mid-frame, between
        // the two strokes. Left fits the Duck and Right only the WildDuck, so judging both against
        // the first bird would fail.
        s.NextBird(DuckType.WildDuck);
        s.QueueStroke(DirectionType.Left);
        s.QueueStroke(DirectionType.Right);
        s.Host.Step();

        Assert.Equal(2, s.Judged.Count);
        Assert.Equal(DuckType.Duck, s.Judged[0].Duck.DuckData.DuckType);
        Assert.Equal(DuckType.WildDuck, s.Judged[1].Duck.DuckData.DuckType);
        Assert.All(s.Judged, j => Assert.False(j.Failed));
        Assert.Equal(2, main.CurrentClearedCount);
        Assert.Equal(1, GameData.Instance.TotalDuckCount);
        Assert.Equal(1, GameData.Instance.TotalWildDuckCount);
    }

    [Fact]
    public void A_right_flick_in_the_frame_the_time_would_run_out_saves_the_bird()
    {
        using var s = new RoundSandbox();
        var main = s.Start(DuckType.Duck);
        s.Host.StepSeconds(4.9f);
        Assert.Equal(MainScene.PlayState.Play, main.State);
        Assert.True(main.RemainingTime < 0.1f);
        // Less than 0.1 s is left, so a frame of 0.1 s would end the round if the clock ran before
        // the flick was judged. The new bird's 5 s then loses that same tick, giving about 4.9 s.
        s.Host.DefaultDelta = 0.1f;
        s.Flick(DirectionType.Left);
        Assert.Equal(MainScene.PlayState.Play, main.State);
        Assert.InRange(main.RemainingTime, 4.89f, 4.91f);
    }

    /// <summary>
    /// Left accepts Duck, Right accepts WildDuck, and Up accepts both Other and OtherAnimal. None,
    /// and a value outside the enum such as 7, do not count as wrong.
    /// </summary>
    [Theory]
    [InlineData(DirectionType.Left, DuckType.Duck, false)]
    [InlineData(DirectionType.Left, DuckType.WildDuck, true)]
    [InlineData(DirectionType.Left, DuckType.Other, true)]
    [InlineData(DirectionType.Left, DuckType.OtherAnimal, true)]
    [InlineData(DirectionType.Right, DuckType.WildDuck, false)]
    [InlineData(DirectionType.Right, DuckType.Duck, true)]
    [InlineData(DirectionType.Right, DuckType.OtherAnimal, true)]
    [InlineData(DirectionType.Up, DuckType.Other, false)]
    [InlineData(DirectionType.Up, DuckType.OtherAnimal, false)]
    [InlineData(DirectionType.Up, DuckType.Duck, true)]
    [InlineData(DirectionType.Up, DuckType.WildDuck, true)]
    [InlineData(DirectionType.None, DuckType.Duck, false)]
    [InlineData(DirectionType.None, DuckType.WildDuck, false)]
    [InlineData(DirectionType.None, DuckType.Other, false)]
    [InlineData(DirectionType.None, DuckType.OtherAnimal, false)]
    [InlineData((DirectionType)7, DuckType.Duck, false)]
    public void JudgeFailed_says_which_flicks_are_wrong(DirectionType direction, DuckType type, bool wrong)
    {
        // The type is the only part of the bird that varies between rows.
        Assert.Equal(wrong, MainScene.JudgeFailed(direction, new DuckData(1, type, "", 1, "x", "")));
    }

    [Fact]
    public void The_judgement_is_made_in_the_frame_whose_input_crosses_the_flick_threshold()
    {
        using var s = new RoundSandbox();
        var main = s.Start(DuckType.WildDuck);
        var centre = new System.Numerics.Vector2(540, 960);
        s.Host.Press(centre);
        s.Host.Step();
        // A move of 60 stays under the flick threshold and 90 passes it. The pointer is not
        // released, so the judgement cannot be waiting for the release.
        s.Host.MoveTo(centre + new System.Numerics.Vector2(60, 0));
        s.Host.Step();
        Assert.Empty(s.Judged);
        // Starting at −1, which no frame count equals, makes the check fail if Judged is not
        // raised.
        long judgedAt = -1;
        main.Judged += (_, _, _) => judgedAt = s.Host.Engine.Clock.FrameCount;
        s.Host.MoveTo(centre + new System.Numerics.Vector2(90, 0));
        s.Host.Step();
        Assert.Equal(s.Host.Engine.Clock.FrameCount, judgedAt);
        // The next bird is on offer in that same frame.
        Assert.Equal(1, main.CurrentClearedCount);
        Assert.NotSame(s.Judged[0].Duck, main.CurrentDuck);
    }
}
