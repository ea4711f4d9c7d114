using System.Numerics;

namespace Quibo.Rules;

/// <summary>What a re-played round came to.</summary>
public readonly record struct ReplayOutcome(int Count, RoundPhase Phase, bool BotFlagged, ulong TraceDigest, long Frames, int Birds);

/// <summary>
/// Re-plays a recorded round through the round's own rules, without screens: the birds dealt from the
/// round's seed, the drags through the flick recognizer and its guard, the flicks judged, the clock
/// ticked by the recorded frame times.
/// </summary>
public static class RoundReplayer
{
    public static ReplayOutcome Run(RoundReplay replay, BirdTable birds)
    {
        var rules = new RoundRules(replay.Mode);
        var birdStream = new RoundRandom(replay.Seed);
        var flicks = new FlickRecognizer();
        var trace = new RoundTrace();
        var listening = false;
        var dealt = 0;
        long frame = 0;
        var path = new List<Vector2>();

        void Deal()
        {
            rules.Offer(birds.Entries[birds.Pick(birdStream)].Type);
            dealt++;
        }

        foreach (var item in replay.Items)
        {
            switch (item.Kind)
            {
                case ReplayItemKind.Tick:
                {
                    // Only ticks of some time in play move the clock, and they end play within a bird's
                    // allowance or the round's minute; the rest of a run, however long, is counted at once.
                    var seconds = RoundRecorder.ToSeconds(item.Units);
                    var done = 0;
                    while (done < item.Run && seconds > 0 && rules.Phase == RoundPhase.Play)
                    {
                        done++;
                        frame++;
                        rules.Tick(seconds);
                    }
                    frame += item.Run - done;
                    break;
                }
                case ReplayItemKind.ListenerInit:
                    flicks.Initialize();
                    listening = true;
                    break;
                case ReplayItemKind.PlayStart:
                    if (rules.Phase != RoundPhase.Prepare) break;
                    Deal();
                    rules.StartPlay();
                    break;
                case ReplayItemKind.DragBegin:
                    flicks.BeginDrag();
                    path.Clear();
                    path.Add(item.Press);
                    foreach (var p in item.Path ?? []) path.Add(p);
                    break;
                case ReplayItemKind.Drag:
                {
                    if (path.Count < FlickRecognizer.MaxPathLength) path.Add(item.Position);
                    if (flicks.Drag(item.Position, item.Press, path) is not { } direction || !listening) break;
                    var bird = rules.CurrentBird ?? DuckType.WildDuck;
                    var judgement = rules.Judge(direction);
                    if (judgement == Judgement.Ignored) break;
                    trace.Judged(frame, direction, bird, judgement);
                    if (judgement != Judgement.Wrong) Deal();
                    break;
                }
            }
        }
        trace.Finished(frame, rules.ClearedCount, rules.Phase);
        return new ReplayOutcome(rules.ClearedCount, rules.Phase, flicks.IsBotMoving, trace.Digest, frame, dealt);
    }
}
