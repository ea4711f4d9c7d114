/*
 * Tests how a round ends: a wrong flick or the clock running out, then the miss replay, the
 * storing of the score, a possible advertisement and the result screen. Each test plays a short
 * round in a RoundSandbox, which picks the birds and sends the flicks, then steps the host until
 * the next stage shows. Much of what is checked is order, read from sound counts, animation states
 * and the shared GameData record at each stop. Advertisements need InitializeAds before the round,
 * and the result screen opens only if the sandbox registered it.
 */
using Quibo.Engine;
using Quibo.Engine.Ads;
using ZarvikFramework;

namespace Quibo.Tests.Round;

public sealed class RoundEndingTests
{
    /// <summary>
    /// The inventory is set before Initialize, and one step follows so the service can take it up.
    /// By default there is a single creative for the video placement, valid for any game id.
    /// </summary>
    private static void InitializeAds(RoundSandbox s, HouseAdInventory? inventory = null)
    {
        s.Host.Engine.Ads.UseInventory(inventory ?? new HouseAdInventory { Creatives = [new HouseAdCreative { GameId = "*", Placements = ["video"], Brand = "Quibo" }] });
        AdvertisementManager.Initialize();
        s.Host.Step();
    }

    /// <summary>
    /// True if the result scene is loaded or if the engine has logged that it is not registered, so
    /// it also works for sandboxes without that scene.
    /// </summary>
    private static bool ResultRequested(RoundSandbox s) =>
        s.Host.Engine.Scenes.GetScene("ResultScene") is not null
        || s.LogLines.Errors.Any(e => e.Contains("'ResultScene' is not registered", StringComparison.Ordinal));

    [Fact]
    public void A_wrong_flick_stores_the_miss_before_the_score_and_ends_on_the_result_screen_over_the_round()
    {
        using var s = new RoundSandbox(registerResult: true);
        var main = s.Start(DuckType.WildDuck);
        s.SortCorrectly(3, next: DuckType.Duck);
        // The three correct flicks made sounds too; after the reset, the counts belong to the
        // wrong flick alone.
        s.ResetSeCounts();
        s.Flick(DirectionType.Right);

        Assert.Equal(1, s.SePlays(SeKey.FlickHorizontal));
        Assert.True(s.Host.StepUntil(() => s.SePlays(SeKey.Failure) == 1, 60));
        var data = GameData.Instance;
        Assert.Equal(DuckType.Duck, data.MissedDuckType);
        Assert.Equal(DirectionType.Right, data.MissedDirectionType);
        Assert.True(main.MissAnimationView.GameObject.ActiveSelf);
        Assert.Equal("MissAnimation_right_duck", main.MissAnimationView.MissAnimator.CurrentStateName);
        // The miss is already stored at this point but the round is not yet counted. The awards
        // are worked out when the score is stored, and they read the miss, so this order must
        // hold.
        Assert.Equal(0, data.PlayCount);

        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene("ResultScene") is not null, 400));
        // The miss award (a domestic duck flicked right) could only be earned with the miss stored first.
        Assert.Contains(data.PendingAwardsForDisplay, a => a is AwardMissData { FlickedDuckType: DuckType.Duck, FlickedDirectionType: DirectionType.Right });
        Assert.Equal(3, data.ResultCount);
        Assert.Equal(1, data.PlayCount);
        Assert.All(main.RootCanvases, c => Assert.False(c.ActiveSelf));
        // The result scene is loaded on top and the round scene stays loaded, with its canvases
        // hidden so they do not show through.
        Assert.Equal(["MainScene", "ResultScene"], s.Host.Engine.Scenes.LoadedScenes.Select(x => x.Name));
    }

    [Fact]
    public void Without_a_result_screen_the_ending_says_so_and_the_round_screen_stays()
    {
        using var s = new RoundSandbox();
        s.Start(DuckType.Other);
        s.Flick(DirectionType.Left);
        Assert.True(s.Host.StepUntil(() => ResultRequested(s), 400));
        // A few more frames show that the failed request does not take the round screen down
        // later.
        s.Host.StepFrames(3);
        Assert.Equal(["MainScene"], s.Host.Engine.Scenes.LoadedScenes.Select(x => x.Name));
    }

    /// <summary>
    /// A time-out has no flick to blame, so the direction is stored as None while the type is that
    /// of the bird still waiting. That bird is neither replaced nor destroyed, even after the
    /// result screen opens. The mode decides only which closing animation plays.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Endless, "MissAnimation_timeup")]
    [InlineData(PlayMode.LimitedTime, "MissAnimation_score_attack")]
    public void Running_out_of_time_ends_with_None_the_bird_on_offer_and_the_mode_s_time_up(PlayMode mode, string animation)
    {
        using var s = new RoundSandbox(mode, registerResult: true);
        var main = s.Start(DuckType.Duck);
        s.SortCorrectly(2, next: DuckType.WildDuck);
        var onOffer = main.CurrentDuck!;
        Assert.True(s.Host.StepUntil(() => main.State == MainScene.PlayState.Finish, 4000));

        Assert.Equal("0.0", main.RemainingTimeText.Value);
        Assert.Same(onOffer, main.CurrentDuck);
        Assert.False(onOffer.GameObject.IsDestroyed);
        Assert.Equal(DirectionType.None, GameData.Instance.MissedDirectionType);
        Assert.Equal(DuckType.WildDuck, GameData.Instance.MissedDuckType);
        // The time-up animation begins after the frame in which the round finishes, so a few steps
        // are allowed.
        Assert.True(s.Host.StepUntil(() => main.MissAnimationView.MissAnimator.CurrentStateName == animation, 5));
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene("ResultScene") is not null, 400));
        Assert.Equal(2, GameData.Instance.ResultCount);
        Assert.Contains(GameData.Instance.PendingAwardsForDisplay, a => a is AwardMissData { FlickedDuckType: DuckType.WildDuck, FlickedDirectionType: DirectionType.None });
        Assert.False(onOffer.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_wrong_upward_flick_plays_fly_away_and_the_light_before_the_top_replay()
    {
        using var s = new RoundSandbox();
        var main = s.Start(DuckType.Duck);
        s.ResetSeCounts();
        var duck = main.CurrentDuck!;
        s.Flick(DirectionType.Up);
        Assert.Equal(1, s.SePlays(SeKey.FlickUp));
        // An upward flick holds the failure sound back. The bird first flies off and is destroyed,
        // then the light plays, and only then come the sound and the replay.
        Assert.Equal(0, s.SePlays(SeKey.Failure));
        Assert.Equal("duck_other", duck.AnimatorWidget.CurrentStateName);

        Assert.True(s.Host.StepUntil(() => duck.GameObject.IsDestroyed, 60));
        Assert.True(s.Host.StepUntil(() => main.LightAnimator.CurrentStateName == "Light", 3));
        var p = main.LightAnimator.GameObject.LocalPosition;
        // The light appears at one of two fixed places, and either is accepted.
        Assert.Contains(p, new[] { new System.Numerics.Vector3(-59, 907, 0), new System.Numerics.Vector3(-40, 916, 0) });
        Assert.True(s.Host.StepUntil(() => s.SePlays(SeKey.Failure) == 1, 3));
        Assert.True(s.Host.StepUntil(() => main.MissAnimationView.MissAnimator.CurrentStateName == "MissAnimation_top", 5));
        Assert.Equal("それは「アヒル」！", main.MissAnimationView.TextLabel.Value);
        // Under the name, the bird's kind and the way it should have gone.
        Assert.Equal("アヒルは ← ひだりへ", main.MissAnimationView.KindLabel!.Value);
    }

    [Fact]
    public void The_replay_s_cross_lies_over_the_missed_bird_as_an_open_mark()
    {
        using var s = new RoundSandbox();
        var main = s.Start(DuckType.Duck);
        s.Flick(DirectionType.Up);
        var view = main.MissAnimationView.GameObject;
        // The cross is switched on by the animation partway through, so the test steps until it
        // shows before looking at the order.
        Assert.True(s.Host.StepUntil(() => view.Children.Single(c => c.Name == "Cross").ActiveSelf, 240));
        // Children are drawn in order: a later sibling covers an earlier one.
        int Index(string name) => view.Children.ToList().FindIndex(c => c.Name == name);
        foreach (var picture in new[] { "DuckLeft", "DuckRight", "DuckUp" }) Assert.True(Index("Cross") > Index(picture), picture);
        Assert.True(view.Children.Single(c => c.Name == "DuckUp").ActiveSelf);
        // The mark is open (a rim round a faint fill), so the bird reads through it.
        Assert.Equal(MainScene.Layout.MissCrossSprite, view.Children.Single(c => c.Name == "Cross").GetComponent<Image>()!.Sprite?.Path);
    }

    /// <summary>
    /// The two correct flicks add 2 to the counter and the wrong one adds nothing. From 48 it
    /// reaches 50, which is not above fifty, and no advertisement comes; from 49 it reaches 51 and
    /// one does.
    /// </summary>
    [Theory]
    [InlineData(48, false)]
    [InlineData(49, true)]
    public void An_advertisement_comes_only_above_fifty_and_the_counter_is_stored_as_zero_after_it(int before, bool shown)
    {
        using var s = new RoundSandbox(registerResult: true);
        InitializeAds(s);
        GameData.Instance.DuckCountForAdvertisement = before;
        var main = s.Start(DuckType.WildDuck);
        s.SortCorrectly(2, next: DuckType.WildDuck);
        s.Flick(DirectionType.Left);

        if (!shown)
        {
            Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene("ResultScene") is not null, 400));
            Assert.False(s.Host.Engine.Ads.IsShowing);
            Assert.Equal(50, GameData.Instance.DuckCountForAdvertisement);
            return;
        }
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Ads.IsShowing, 400));
        // The counter keeps its value while the advertisement runs and is cleared afterwards.
        Assert.Equal(51, GameData.Instance.DuckCountForAdvertisement);
        s.Host.StepSeconds(4f);
        // The result screen waits for the advertisement to end; 4 seconds in, it has not opened.
        Assert.Null(s.Host.Engine.Scenes.GetScene("ResultScene"));
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene("ResultScene") is not null, 120));
        // Drops the record held in memory, so the values read next have to come from what was
        // stored.
        TestProcess.ForgetRecord();
        Assert.Equal(0, GameData.Instance.DuckCountForAdvertisement);
        Assert.Equal(1, GameData.Instance.PlayCount);
        _ = main;
    }

    [Fact]
    public void A_round_flagged_as_automated_is_not_recorded_yet_the_advertisement_test_still_runs()
    {
        using var s = new RoundSandbox(registerResult: true);
        InitializeAds(s);
        // Already above fifty, so the advertisement is due whatever this round adds.
        GameData.Instance.DuckCountForAdvertisement = 60;
        GameData.Instance.EndlessHighScore = 3;
        var main = s.Start(DuckType.WildDuck);
        for (var i = 0; i < 7; i++)
        {
            s.NextBird(DuckType.WildDuck);
            // Repeating the identical stroke is what trips the automation flag. All seven flicks
            // are correct for a wild duck, so the round would beat the high score of 3 if it were
            // recorded.
            s.Flick(DirectionType.Right, exactRepeat: true);
        }
        Assert.True(main.FlickListener.IsBotMoving);
        s.Flick(DirectionType.Left);

        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Ads.IsShowing, 400));
        Assert.Equal(0, GameData.Instance.PlayCount);
        Assert.Equal(3, GameData.Instance.EndlessHighScore);
        Assert.Equal(0, GameData.Instance.TotalSortCount);
        Assert.Empty(GameData.Instance.AchievedAwardIds);
        s.Host.StepSeconds(3.1f);
        // The skip button is clicked just after three seconds, and the ending goes on at once
        // instead of waiting for the advertisement to run out.
        s.Host.Click(s.Host.Engine.Ads.Current!.SkipButton.GameObject);
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene("ResultScene") is not null, 10));
        Assert.Equal(0, GameData.Instance.DuckCountForAdvertisement);
        // The birds met during the round are still in memory.
        Assert.Contains(2, GameData.Instance.FoundDuckIdList);
    }

    /// <summary>
    /// Three ways to have no advertisement: the platform does not support them, Initialize was not
    /// called, or the inventory holds nothing for the video placement.
    /// </summary>
    public enum AdTrouble { Unsupported, NotConfigured, NotReady }

    [Theory]
    [InlineData(AdTrouble.Unsupported)]
    [InlineData(AdTrouble.NotConfigured)]
    [InlineData(AdTrouble.NotReady)]
    public void The_ending_never_waits_for_an_advertisement_that_is_not_shown(AdTrouble trouble)
    {
        using var s = new RoundSandbox(registerResult: true);
        switch (trouble)
        {
            case AdTrouble.Unsupported:
                // Switched off before Initialize, which would otherwise set the service up.
                s.Host.Engine.Ads.Supported = false;
                AdvertisementManager.Initialize();
                break;
            case AdTrouble.NotConfigured:
                break;
            case AdTrouble.NotReady:
                InitializeAds(s, new HouseAdInventory { Creatives = [new HouseAdCreative { GameId = "*", Placements = ["banner"] }] });
                break;
        }
        GameData.Instance.DuckCountForAdvertisement = 100;
        s.Start(DuckType.Duck);
        s.Flick(DirectionType.Right);

        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene("ResultScene") is not null, 400));
        Assert.False(s.Host.Engine.Ads.IsShowing);
        // The counter starts at 100, so an advertisement was due. It is cleared even though none
        // was shown, and the next round does not try again straight away.
        Assert.Equal(0, GameData.Instance.DuckCountForAdvertisement);
        if (trouble != AdTrouble.NotReady)
            Assert.Contains("Resources以下にAdvertisementSettingを配置してください", s.LogLines.Errors);
    }

    [Fact]
    public void A_new_bird_gets_one_of_the_three_voices_100_ms_after_it_is_on_offer_except_another_bird()
    {
        using var s = new RoundSandbox();
        // Steps of 10 ms are fine enough to tell 80 ms from 120 ms, on either side of the voice's
        // delay.
        s.Host.DefaultDelta = 0.01f;
        s.Start(DuckType.Other);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(0, s.VoicePlays);

        foreach (var next in new[] { DuckType.Duck, DuckType.WildDuck, DuckType.OtherAnimal, DuckType.Other })
        {
            s.ResetSeCounts();
            // Read before the flick, because the correct direction depends on the bird now on
            // offer, while NextBird sets the one that follows it.
            var current = s.Main.CurrentDuck!.DuckData.DuckType;
            s.NextBird(next);
            s.Flick(RoundSandbox.Correct(current));
            s.Host.StepSeconds(0.08f);
            Assert.Equal(0, s.VoicePlays);
            s.Host.StepSeconds(0.04f);
            Assert.Equal(next == DuckType.Other ? 0 : 1, s.VoicePlays);
            s.Host.StepSeconds(0.3f);
            // Looked at again 300 ms later to catch a voice that repeats or comes late.
            Assert.Equal(next == DuckType.Other ? 0 : 1, s.VoicePlays);
        }
    }

    [Fact]
    public void A_voice_still_plays_when_its_bird_was_flicked_away_within_the_100_ms()
    {
        using var s = new RoundSandbox();
        s.Host.DefaultDelta = 0.01f;
        s.Start(DuckType.Other);
        s.ResetSeCounts();
        s.NextBird(DuckType.Duck);
        s.Flick(DirectionType.Up);      // the other bird away, a domestic duck on offer
        s.NextBird(DuckType.WildDuck);
        s.Flick(DirectionType.Left);    // that duck away 10 ms later
        s.Host.StepSeconds(0.2f);
        // One voice for the domestic duck and one for the wild duck after it: flicking a bird away
        // does not cancel the voice already waiting.
        Assert.Equal(2, s.VoicePlays);
    }

    [Fact]
    public void The_screenshot_is_asked_for_a_second_into_the_ending_and_the_old_picture_is_removed_at_once()
    {
        using var s = new RoundSandbox();
        // Stands for the picture of an earlier round. It must be gone by the time the failure
        // sound plays, long before a new one could be taken.
        File.WriteAllBytes(GameConst.SharedFilePath, [1, 2, 3]);
        var main = s.Start(DuckType.Duck);
        s.Flick(DirectionType.Right);
        Assert.True(s.Host.StepUntil(() => s.SePlays(SeKey.Failure) == 1, 60));
        Assert.False(File.Exists(GameConst.SharedFilePath));
        // Stops just short of the one-second delay; the next 0.1 seconds carries the round past
        // it.
        s.Host.StepSeconds(0.95f);
        Assert.Null(main.ScreenShotManager.PendingPath);
        s.Host.StepSeconds(0.1f);
        // Headless has no frame to read back: the request is used up with an error line, once.
        Assert.Null(main.ScreenShotManager.PendingPath);
        Assert.Single(s.LogLines.Errors, e => e.StartsWith("screenshot:", StringComparison.Ordinal));
    }
}
