/*
 * Plays a round in code and returns its recording, for tests that submit rounds. Make feeds the
 * same frames and drag steps to the rules, the flick recognizer and the recorder; these must stay
 * in step, since the recording is judged by re-playing it. Rebuild and With then copy a finished
 * recording with some fields replaced.
 */
using System.Numerics;
using Quibo.Rules;

namespace Quibo.Backend.Tests;

/// <summary>
/// Records rounds the way the round screen does, without the screen: the round's rules, its bird stream
/// and the flick recognizer fed drag steps, and the recording taken alongside. A sorter that flicks each
/// bird its right way for a number of birds and then errs (or lets the clock run out).
/// </summary>
internal static class RoundMaker
{
    /// <summary>
    /// The seed parameter steers only the hand: press points, wobble and pauses. Which birds come
    /// depends on the recorder's own seed. A round can end before sort birds are cleared if the
    /// clock runs out, so callers should read ClaimedCount.
    /// </summary>
    public static RoundReplay Make(string playerId, PlayMode mode, int sort, ulong nonce, bool endByTimeOut = false, int seed = 1, int rulesVersion = RoundRules.Version, bool macro = false)
    {
        var rng = new Random(seed);
        var birds = BirdTable.Game;
        var recorder = new RoundRecorder(mode, playerId, nonce, birds, 1080, 1920);
        var rules = new RoundRules(mode);
        // Seeded from the recording, so that a re-play draws the same birds in the same order.
        var stream = new RoundRandom(recorder.Seed);
        var flicks = new FlickRecognizer();
        var frame = 1 / 60f;

        void Tick(int frames)
        {
            // The rules advance by the time the recorder returns, not by the raw frame, so both
            // count the same time.
            for (var i = 0; i < frames; i++) rules.Tick(recorder.Tick(frame));
        }

        void Deal() => rules.Offer(birds.Entries[birds.Pick(stream)].Type);

        void Stroke(DirectionType direction)
        {
            // A macro plays back one stroke per direction, to the pixel.
            var press = macro ? new Vector2(540, 960) : new Vector2(500 + rng.Next(80), 900 + rng.Next(80));
            var way = direction switch { DirectionType.Left => new Vector2(-1, 0), DirectionType.Right => new Vector2(1, 0), _ => new Vector2(0, 1) };
            // Swapping the axes gives the direction across the stroke. The offset of up to 20
            // pixels grows by a third per step, which makes the stroke slant.
            var side = macro ? Vector2.Zero : new Vector2(way.Y, way.X) * rng.Next(-20, 21);
            var path = new List<Vector2> { press };
            for (var step = 1; step <= 3; step++)
            {
                var at = press + way * (40 * step + (macro ? 5 : rng.Next(10))) + side * step / 3;
                at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                path.Add(at);
                if (step == 1)
                {
                    flicks.BeginDrag();
                    recorder.DragBegan(at, press, path);
                }
                // The recognizer decides at which step the stroke counts as a flick. Flicks
                // outside the play phase are not judged.
                if (flicks.Drag(at, press, path) is { } d && rules.Phase == RoundPhase.Play)
                {
                    // Read before Judge, so the recording names the bird the flick was aimed at.
                    var bird = rules.CurrentBird!.Value;
                    var judgement = rules.Judge(d);
                    recorder.Judged(d, bird, judgement);
                    if (judgement is Judgement.Right or Judgement.RightSpeedUp) Deal();
                }
                recorder.Dragged(at, press);
                Tick(1);
            }
            // The release lies just past the farthest possible third step, 40 * 3 + 9 = 129.
            recorder.DragEnded(press + way * 130, press);
        }

        recorder.ListenerInitialized();
        // At 60 frames a second this is four seconds. The first bird is dealt before play starts,
        // so the loop below finds a current bird.
        Tick(240);
        Deal();
        rules.StartPlay();
        recorder.PlayStarted();
        while (rules.Phase == RoundPhase.Play && rules.ClearedCount < sort)
        {
            Tick(rng.Next(2, 20));
            var kind = rules.CurrentBird!.Value;
            Stroke(kind switch { DuckType.Duck => DirectionType.Left, DuckType.WildDuck => DirectionType.Right, _ => DirectionType.Up });
        }
        if (endByTimeOut)
        {
            while (rules.Phase == RoundPhase.Play) Tick(1);
        }
        else if (rules.Phase == RoundPhase.Play)
        {
            // Wrong for whichever bird is up: a WildDuck belongs right and is sent left, a Duck
            // belongs left and the rest up, and those are sent right.
            Stroke(rules.CurrentBird == DuckType.WildDuck ? DirectionType.Left : DirectionType.Right);
        }
        Tick(180);
        var replay = recorder.Finish(rules.ClearedCount, rules.Phase, flicks.IsBotMoving);
        // Another rules version changes just the label; the round itself was still played by the
        // current rules.
        return rulesVersion == RoundRules.Version ? replay : Rebuild(replay, rulesVersion, stream: replay.Seed);
    }

    private static RoundReplay Rebuild(RoundReplay r, int rulesVersion, ulong stream) => new()
    {
        RulesVersion = rulesVersion, Mode = r.Mode, Nonce = r.Nonce, Seed = stream, BirdTableFingerprint = r.BirdTableFingerprint,
        ScreenWidth = r.ScreenWidth, ScreenHeight = r.ScreenHeight, BotFlagged = r.BotFlagged, ClaimedCount = r.ClaimedCount,
        TraceDigest = r.TraceDigest, PlayerId = r.PlayerId, Items = r.Items,
    };

    /// <summary>The same replay with some of its fields changed (and a fresh checksum, as a forger would make it).</summary>
    public static RoundReplay With(this RoundReplay r, int? claimed = null, ulong? seed = null, string? player = null, IReadOnlyList<ReplayItem>? items = null, bool? flagged = null) => new()
    {
        RulesVersion = r.RulesVersion, Mode = r.Mode, Nonce = r.Nonce, Seed = seed ?? r.Seed, BirdTableFingerprint = r.BirdTableFingerprint,
        ScreenWidth = r.ScreenWidth, ScreenHeight = r.ScreenHeight, BotFlagged = flagged ?? r.BotFlagged, ClaimedCount = claimed ?? r.ClaimedCount,
        TraceDigest = r.TraceDigest, PlayerId = player ?? r.PlayerId, Items = items ?? r.Items,
    };
}
