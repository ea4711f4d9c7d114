using Quibo.Rules;

namespace Quibo.Backend.Rounds;

/// <summary>What the re-play of a submitted round decided.</summary>
internal readonly record struct Verdict(bool Accepted, string Error, string Message, RoundReplay? Replay = null, ReplayOutcome Outcome = default)
{
    public static Verdict Refuse(string error, string message, RoundReplay? replay = null, ReplayOutcome outcome = default) =>
        new(false, error, message, replay, outcome);
}

/// <summary>
/// Checks a submitted round and re-plays it with the game's own round rules: the replay must read
/// whole, be made under this build's rules and bird list, belong to the player who sends it (its seed is
/// derived from that player's id), and re-play, unflagged by the repeated-stroke guard, to exactly the
/// count and course it claims. Pure: storage (one use per round, the statistic) is the caller's.
/// </summary>
internal static class RoundVerifier
{
    /// <summary>The engine's longest frame step, in replay units (a third of a second).</summary>
    public const int MaxFrameUnits = (RoundReplay.UnitsPerSecond + 2) / 3;

    public static Verdict Verify(ReadOnlySpan<byte> encoded, string playFabId, BirdTable birds)
    {
        RoundReplay replay;
        try
        {
            replay = RoundReplay.Decode(encoded);
        }
        catch (ReplayFormatException ex)
        {
            return Verdict.Refuse(ex.Error, ex.Message);
        }

        if (replay.RulesVersion < RoundRules.Version)
            return Verdict.Refuse("ReplayRulesOutdated", $"the round was played under rules {replay.RulesVersion}; this server re-plays rules {RoundRules.Version} only: update the game", replay);
        if (replay.RulesVersion > RoundRules.Version)
            return Verdict.Refuse("ReplayRulesUnknown", $"the round was played under rules {replay.RulesVersion}, newer than this server's {RoundRules.Version}", replay);
        if (!string.Equals(replay.PlayerId, playFabId, StringComparison.Ordinal))
            return Verdict.Refuse("ReplayOfAnotherPlayer", "the round was recorded by another player", replay);
        if (replay.Seed != RoundRandom.SeedFor(playFabId, replay.Nonce))
            return Verdict.Refuse("ReplaySeedMismatch", "the round's seed is not the one of its player and nonce", replay);
        if (replay.BirdTableFingerprint != birds.Fingerprint)
            return Verdict.Refuse("ReplayBirdListMismatch", "the round was dealt from another bird list", replay);
        if (replay.BotFlagged)
            return Verdict.Refuse("ReplayFlaggedAutomated", "the round was flagged as automated input", replay);
        foreach (var item in replay.Items)
        {
            if (item.Kind == ReplayItemKind.Tick && item.Units > MaxFrameUnits)
                return Verdict.Refuse("ReplayImplausible", $"a frame of {item.Units} ms is longer than the game ever steps", replay);
        }

        var outcome = RoundReplayer.Run(replay, birds);
        if (outcome.Phase != RoundPhase.Finish)
            return Verdict.Refuse("ReplayUnfinished", "the re-played round does not end", replay, outcome);
        if (outcome.BotFlagged)
            return Verdict.Refuse("ReplayFlaggedAutomated", "the re-played strokes repeat as automated input does", replay, outcome);
        if (outcome.Count != replay.ClaimedCount)
            return Verdict.Refuse("ReplayCountMismatch", $"the round claims {replay.ClaimedCount} birds; its re-play sorts {outcome.Count}", replay, outcome);
        if (outcome.TraceDigest != replay.TraceDigest)
            return Verdict.Refuse("ReplayCourseMismatch", "the re-played round does not run the course the replay claims", replay, outcome);
        return new Verdict(true, "", $"re-played {outcome.Frames} frames: {outcome.Count} birds", replay, outcome);
    }
}
