/*
 * Plays rounds on a sandboxed round screen and checks what they leave behind: the best-round file
 * on disk and the size of the recorded replay. PlayTo drives a round to its end and returns the
 * replay the main scene then holds. The first test calls it twice over one data folder, so its
 * second round meets the first one's file. The tutorial test steps the host itself, because it
 * needs the time before play begins.
 */
using Quibo.Rules;
using Quibo.Tests.Round;

namespace Quibo.Tests.Replay;

public sealed class BestRoundTests
{
    private static RoundReplay PlayTo(RoundSandbox s, int count)
    {
        var main = s.Start(DuckType.Duck);
        s.SortCorrectly(count, next: DuckType.Duck);
        s.Flick(DirectionType.Up);
        Assert.True(s.Host.StepUntil(() => main.Replay is not null, 2000));
        return main.Replay!;
    }

    [Fact]
    public void The_best_round_of_a_mode_is_kept_beside_the_record_and_only_a_better_one_replaces_it()
    {
        using var s = new RoundSandbox(PlayMode.LimitedTime, registerResult: true);
        // Must be set before the round starts: the stored replay's player id and seed are checked
        // against it below.
        GameData.Instance.UserId = "PLAYER-1";
        var replay = PlayTo(s, 3);
        var path = Path.Combine(s.DataFolder, "best-limited-time.replay");
        Assert.True(File.Exists(path));
        var kept = RoundReplay.Decode(File.ReadAllBytes(path));
        Assert.Equal((PlayMode.LimitedTime, 3, "PLAYER-1", replay.Nonce), (kept.Mode, kept.ClaimedCount, kept.PlayerId, kept.Nonce));
        // The seed can be derived again from player id and nonce alone, so the file must carry the
        // pair that the round was really played with.
        Assert.Equal(RoundRandom.SeedFor("PLAYER-1", kept.Nonce), kept.Seed);
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "best-endless.replay")));
        Assert.Equal(replay.TraceDigest, BestRounds.Load(s.Paths, PlayMode.LimitedTime, s.Host.Engine.Log)!.TraceDigest);

        // A poorer round (in a fresh round screen) leaves the best as it was.
        s.Host.Engine.Scenes.LoadNow("MainScene");
        var second = PlayTo(s, 1);
        Assert.Equal(1, second.ClaimedCount);
        Assert.Equal(3, BestRounds.Load(s.Paths, PlayMode.LimitedTime, s.Host.Engine.Log)!.ClaimedCount);

        // A damaged file reads as no best round.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Null(BestRounds.Load(s.Paths, PlayMode.LimitedTime, s.Host.Engine.Log));
    }

    [Fact]
    public void A_tutorial_left_open_for_ten_minutes_adds_almost_nothing_to_the_replay()
    {
        using var s = new RoundSandbox(PlayMode.Endless, tutorialSeen: false, registerResult: true);
        var main = s.Start(DuckType.Duck, untilPlay: false);
        var rng = new Random(3);
        // 36,000 steps averaging 1/60 s make about 600 s. The factor runs from 0.9 to 1.1, so
        // frame times differ as on a real screen, and the fixed seed repeats them on each run.
        for (var i = 0; i < 36_000; i++) s.Host.Step(1 / 60f * (0.9f + 0.2f * (float)rng.NextDouble()));
        s.Host.Click(main.TutorialCloseButton!.GameObject);
        Assert.True(s.Host.StepUntil(() => main.State == MainScene.PlayState.Play, 600));
        s.SortCorrectly(3, next: DuckType.Duck);
        s.Flick(DirectionType.Up);
        Assert.True(s.Host.StepUntil(() => main.Replay is not null, 2000));
        Assert.Equal(3, main.Replay!.ClaimedCount);
        // 1500 bytes for 36,000 waiting frames is one byte per 24 frames, so a replay that stored
        // even a byte per idle frame would fail here.
        Assert.InRange(main.Replay.Encode().Length, 1, 1500);
    }
}
