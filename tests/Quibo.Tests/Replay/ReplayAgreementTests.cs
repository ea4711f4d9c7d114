using Quibo.Rules;

namespace Quibo.Tests.Replay;

/// <summary>Rounds played on the real round screen re-play, through the rules alone, to exactly what they came to.</summary>
[Collection("Engine")]
public sealed class ReplayAgreementTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>How many scripted rounds to play (QUIBO_REPLAY_ROUNDS to change it).</summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("QUIBO_REPLAY_ROUNDS"), out var n) ? n : 1000;

    [Fact]
    public void Scripted_rounds_re_play_to_their_counts_with_no_false_rejection()
    {
        var disagreements = new List<string>();
        var total = 0;
        var bytes = new List<int>();
        for (var i = 0; i < Rounds; i++)
        {
            var mode = i % 5 == 4 ? PlayMode.LimitedTime : PlayMode.Endless;
            var round = ScriptedPlayer.Play(1000 + i, mode);
            var encoded = round.Replay.Encode();
            bytes.Add(encoded.Length);
            var decoded = RoundReplay.Decode(encoded);
            var outcome = RoundReplayer.Run(decoded, round.Birds);
            total += round.Count;
            output.WriteLine($"{i} {mode} count {round.Count} frames {round.Frames} bytes {encoded.Length} tutorial {round.TutorialShown}");
            if (outcome.Count != round.Count || outcome.TraceDigest != round.Replay.TraceDigest || round.Replay.ClaimedCount != round.Count)
                disagreements.Add($"round {i} ({mode}): played {round.Count}, re-played {outcome.Count}, digest {(outcome.TraceDigest == round.Replay.TraceDigest ? "same" : "differs")}");
        }
        bytes.Sort();
        output.WriteLine($"{Rounds} rounds, {total} birds; replay bytes median {bytes[bytes.Count / 2]}, max {bytes[^1]}");
        Assert.Empty(disagreements);
        Assert.True(total > Rounds * 10, $"the scripted player sorted only {total} birds in {Rounds} rounds");
    }
}
