using BenchmarkDotNet.Attributes;
using Quibo.Backend.Rounds;
using Quibo.Backend.Tests;
using Quibo.Rules;

namespace Quibo.Bench;

/// <summary>
/// What the server spends on one "SubmitRound": reading the replay and re-playing it through the round's
/// rules, on one core. An Endless round of exactly 100 sorted birds, and a whole 60-second Limited-time
/// round at the fastest sorting the rules allow a steady hand (a flick every 6 to 23 frames at 60 Hz).
/// Verifications per second per core are 1 / the mean.
/// </summary>
[MemoryDiagnoser]
public class RoundVerificationBenchmark
{
    private const string Player = "0123456789ABCDEF";
    private byte[] _hundredBirds = [];
    private byte[] _sixtySeconds = [];

    [GlobalSetup]
    public void Setup()
    {
        _hundredBirds = RoundMaker.Make(Player, PlayMode.Endless, sort: 100, nonce: 1).Encode();
        var minute = RoundMaker.Make(Player, PlayMode.LimitedTime, sort: int.MaxValue, nonce: 2, endByTimeOut: true);
        _sixtySeconds = minute.Encode();
        Console.WriteLine($"// 100-bird replay: {_hundredBirds.Length} bytes; 60 s replay: {_sixtySeconds.Length} bytes, {minute.ClaimedCount} birds, {minute.FrameCount} frames");
        foreach (var bytes in new[] { _hundredBirds, _sixtySeconds })
        {
            var verdict = RoundVerifier.Verify(bytes, Player, BirdTable.Game);
            if (!verdict.Accepted) throw new InvalidOperationException(verdict.Error + ": " + verdict.Message);
        }
    }

    [Benchmark]
    public bool Verify_100_birds() => RoundVerifier.Verify(_hundredBirds, Player, BirdTable.Game).Accepted;

    [Benchmark]
    public bool Verify_60_second_round() => RoundVerifier.Verify(_sixtySeconds, Player, BirdTable.Game).Accepted;
}
