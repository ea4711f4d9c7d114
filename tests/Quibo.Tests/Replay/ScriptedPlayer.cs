using System.Numerics;
using Quibo.Engine;
using Quibo.Rules;
using Quibo.Tests.Round;

namespace Quibo.Tests.Replay;

/// <summary>
/// Plays whole rounds on the real round screen, headless, the way people do: uneven frame times with the
/// odd long frame, strokes of every length and angle spread over several frames or squeezed into one,
/// whole and fractional pixels, strokes during the countdown, short drags that never become flicks, the
/// occasional mistake and the occasional round left to run out of time.
/// </summary>
internal static class ScriptedPlayer
{
    public sealed record Round(int Count, RoundReplay Replay, BirdTable Birds, bool TutorialShown, long Frames);

    /// <summary>Plays one round over the game's own bird list as <paramref name="playerId"/>.</summary>
    public static Round Play(int seed, PlayMode mode, string playerId = "7A3F00C2D19E44B1")
    {
        var rng = new Random(seed);
        var tutorial = rng.Next(8) == 0;
        using var s = new RoundSandbox(mode, tutorialSeen: !tutorial, registerResult: true, birds: GameBirds);
        Quibo.GameData.Instance.UserId = playerId;
        var main = s.Start(untilPlay: false, steerBirds: false);
        var birds = BirdTable.Game;

        var mistakeChance = mode == PlayMode.Endless ? 0.02 : 0.006;
        var givesUp = rng.Next(12) == 0;
        var pending = new List<(int Frame, PointerInput Input)>();
        var frame = 0;
        var nextStrokeAt = rng.Next(20, 120);
        var baseDelta = rng.Next(4) switch { 0 => 1 / 144f, 1 => 1 / 30f, _ => 1 / 60f };
        // Most machines keep a steady frame; some stutter all the time.
        var jitter = rng.Next(4) == 0 ? 0.4f : 0.04f;

        while (main.Replay is null && frame < 200_000)
        {
            if (main.TutorialShowing && frame > 30 && rng.Next(20) == 0 && main.TutorialCloseButton is { } close)
            {
                var p = s.Host.CanvasToScreen(close.GameObject.WorldPosition);
                pending.Add((frame, new PointerInput(PointerPhase.Press, p)));
                pending.Add((frame + rng.Next(0, 3), new PointerInput(PointerPhase.Release, p)));
            }
            else if (frame >= nextStrokeAt && !main.TutorialShowing && !(givesUp && main.CurrentClearedCount >= 3))
            {
                var type = main.CurrentDuck?.DuckData.DuckType ?? DuckType.Other;
                var direction = rng.NextDouble() < mistakeChance ? Wrong(type, rng) : RoundSandbox.Correct(type);
                QueueStroke(pending, frame, direction, rng);
                nextStrokeAt = frame + rng.Next(2, 40);
            }

            foreach (var (_, input) in pending.Where(p => p.Frame == frame)) s.Host.Engine.Input.QueuePointer(input);
            pending.RemoveAll(p => p.Frame == frame);

            var delta = rng.Next(400) == 0 ? 0.2f + (float)rng.NextDouble() : baseDelta * (1 - jitter / 2 + jitter * (float)rng.NextDouble());
            s.Host.Step(delta);
            frame++;
        }
        Assert.NotNull(main.Replay);
        return new Round(main.CurrentClearedCount, main.Replay!, birds, tutorial, frame);
    }

    private static readonly Lazy<DuckData[]> Content = new(() => DuckData.LoadAll(new Resources(AppPaths.DefaultContentRoot())));

    private static DuckData[] GameBirds => Content.Value;

    /// <summary>The game's own bird list, as the rounds here deal from it.</summary>
    public static DuckData[] GameBirdList => Content.Value;

    private static DirectionType Wrong(DuckType type, Random rng)
    {
        var all = new[] { DirectionType.Left, DirectionType.Right, DirectionType.Up };
        var wrong = all.Where(d => RoundRules.JudgeFailed(d, type)).ToArray();
        return wrong[rng.Next(wrong.Length)];
    }

    private static void QueueStroke(List<(int, PointerInput)> pending, int frame, DirectionType direction, Random rng)
    {
        var start = new Vector2(300 + rng.Next(480), 500 + rng.Next(900));
        if (rng.Next(4) == 0) start += new Vector2(0.25f * rng.Next(4), 0.5f * rng.Next(2));
        // A short drag now and then, which never becomes a flick.
        var length = rng.Next(15) == 0 ? rng.Next(10, 70) : rng.Next(80, 420);
        var angle = direction switch
        {
            DirectionType.Left => MathF.PI,
            DirectionType.Right => 0f,
            _ => MathF.PI / 2,
        } + (float)(rng.NextDouble() - 0.5) * 1.2f;
        var end = start + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
        end = new Vector2(MathF.Round(end.X), MathF.Round(end.Y));
        var steps = rng.Next(1, 7);
        var spread = rng.Next(3) == 0 ? 0 : rng.Next(1, 4);
        var at = frame;
        pending.Add((at, new PointerInput(PointerPhase.Press, start)));
        // A finger settles a little before it moves off.
        for (var i = rng.Next(3) == 0 ? rng.Next(1, 3) : 0; i > 0; i--)
            pending.Add((at, new PointerInput(PointerPhase.Move, start + new Vector2(rng.Next(-2, 3), rng.Next(-2, 3)))));
        for (var i = 1; i <= steps; i++)
        {
            if (spread > 0 && rng.Next(spread + 1) > 0) at++;
            var t = i / (float)steps;
            var p = Vector2.Lerp(start, end, t * t * (3 - 2 * t));
            pending.Add((at, new PointerInput(PointerPhase.Move, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)))));
        }
        if (spread > 0) at += rng.Next(0, 3);
        pending.Add((at, new PointerInput(PointerPhase.Release, end)));
    }
}
