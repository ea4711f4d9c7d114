/*
 * Replays recorded rounds on the real round screen, in the scene registered as the best round.
 * ScriptedPlayer first plays a round in a sandbox of its own and hands over its replay. A second
 * sandbox then registers a bare title scene and the best-round scene built from that replay, loads
 * the latter and steps it. The title has to be registered because the replayed round goes there
 * when it ends or is left.
 */
using Quibo.Engine;
using Quibo.Rules;
using Quibo.Tests.Round;

namespace Quibo.Tests.Replay;

public sealed class WatchBestTests
{
    /// <summary>
    /// The seed picks a block of 50 scripted rounds, for example 550 to 599 for seed 1. They are
    /// played lazily until one reaches a count of 3, so a change to the scripted player can change
    /// which round is used.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Endless, 0)]
    [InlineData(PlayMode.LimitedTime, 1)]
    [InlineData(PlayMode.Endless, 2)]
    public void A_best_round_plays_again_to_its_count_and_changes_nothing_of_the_player_s(PlayMode mode, int seed)
    {
        // A round played by the scripted player, recorded as the best of its mode.
        var round = Enumerable.Range(500 + seed * 50, 50).Select(i => ScriptedPlayer.Play(i, mode)).First(r => r.Count >= 3);

        using var s = new RoundSandbox(mode, birds: ScriptedPlayer.GameBirdList);
        s.Host.Engine.Scenes.Register(TitleScene.SceneName, scene => scene.CreateObject("Title"));
        s.Host.Engine.Scenes.Register(MainScene.BestRoundSceneName, new MainScene.Layout(round.Replay, ScriptedPlayer.GameBirdList).Build);
        // Read after the new sandbox is made, so the figures noted below belong to this sandbox
        // and not to the scripted round's.
        var data = GameData.Instance;
        var found = data.FoundDuckIdList.Count;
        var played = data.PlayCount;
        // A live ending deletes this file when the miss is shown, so finding the text intact at
        // the end proves the replay skipped that step.
        File.WriteAllText(GameConst.SharedFilePath, "the last round's picture");

        s.Host.Engine.Scenes.LoadNow(MainScene.BestRoundSceneName);
        var main = s.Host.Engine.Scenes.GetScene(MainScene.BestRoundSceneName)!.FindComponent<MainScene>()!;
        var shownFlicks = 0;
        // Subscribed after loading but before the first step, so no judgement is missed.
        main.Judged += (_, _, _) => shownFlicks++;
        // The limit equals the scripted player's own cap on frames, which leaves room for the
        // longest round it can record.
        Assert.True(s.Host.StepUntil(() => main.State == MainScene.PlayState.Finish, 200_000));
        Assert.Equal(round.Count, main.CurrentClearedCount);
        // Every right flick again, and the wrong one that ended it, if one did.
        Assert.InRange(shownFlicks, round.Count, round.Count + 1);

        // Back at the title once the miss has been shown; nothing of the player's changed.
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene(TitleScene.SceneName) is not null, 2000));
        Assert.Equal(found, data.FoundDuckIdList.Count);
        Assert.Equal(played, data.PlayCount);
        Assert.Equal("the last round's picture", File.ReadAllText(GameConst.SharedFilePath));
    }

    [Fact]
    public void Live_pointer_input_has_no_say_in_a_round_played_again_and_the_back_key_leaves_it()
    {
        var round = ScriptedPlayer.Play(77, PlayMode.Endless);
        using var s = new RoundSandbox(PlayMode.Endless, birds: ScriptedPlayer.GameBirdList);
        s.Host.Engine.Scenes.Register(TitleScene.SceneName, scene => scene.CreateObject("Title"));
        s.Host.Engine.Scenes.Register(MainScene.BestRoundSceneName, new MainScene.Layout(round.Replay, ScriptedPlayer.GameBirdList).Build);
        s.Host.Engine.Scenes.LoadNow(MainScene.BestRoundSceneName);
        var main = s.Host.Engine.Scenes.GetScene(MainScene.BestRoundSceneName)!.FindComponent<MainScene>()!;
        Assert.True(s.Host.StepUntil(() => main.State == MainScene.PlayState.Play, 2000));
        var countBefore = main.CurrentClearedCount;
        // In a live round these strokes would be judged, and a left flick is wrong for any bird
        // but a domestic duck. Neither the count nor the state may move.
        for (var i = 0; i < 5; i++) s.QueueStroke(DirectionType.Left);
        s.Host.Step();
        Assert.Equal(countBefore, main.CurrentClearedCount);
        Assert.Equal(MainScene.PlayState.Play, main.State);

        s.Host.Back();
        s.Host.Step();
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.GetScene(TitleScene.SceneName) is not null, 10));
    }
}
