/*
 * Turns the argument list into an immutable record in one pass from left to right. Parse starts
 * from an empty record and replaces it with a changed copy for each option, so when an option is
 * repeated the last one wins. Options with a value fetch it through the local function Value,
 * which also moves the loop index past it. Any bad input ends the parse with a FormatException, so
 * a caller gets either a complete record or none.
 */
using System.Globalization;

namespace Quibo.Desktop;

/// <summary>The executable's start options, parsed; the game gets <see cref="Start"/>, the host keeps the rest.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null in the nullable options means the option was not given, which keeps that case apart
    /// from every value Parse accepts.
    /// </summary>
    public string? Screen { get; init; }
    public PlayMode? Mode { get; init; }
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public double? QuitAfter { get; init; }
    public bool NoPause { get; init; }
    public string? Script { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
    /// <summary>Measure every frame's time (wall and main-thread CPU) and print the distribution at exit.</summary>
    public bool MeasureFrames { get; init; }
    /// <summary>Measure how long after its event each flick is judged and print median and p99 at exit.</summary>
    public bool MeasureInput { get; init; }
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// Parse does not read this text, so a new option needs a case in the switch as well as a line
    /// here.
    /// </summary>
    public const string Usage = """
        Quibo [options]
          --screen NAME        start at the named screen (default: the splash)
          --mode Endless|LimitedTime   play mode for a round started with --screen MainScene
          --data-dir DIR       save folder (and quibo.log) for this run
          --frames N           exit after N frames
          --quit-after SECONDS exit after this many seconds
          --no-pause           keep game time running when the window loses focus
          --script FILE        play a script of timed input and screenshot commands
          --headless           run without a window, on a virtual clock
          --measure-frames     print every frame's time (median, p90, p99, p99.9, max; worst by screen) at exit
          --measure-input      print how long after its pointer event each flick was judged (median, p99) at exit
          --verbose            print every log line on the console (by default only warnings and errors)
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a one-line reason.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Call this once per option, since each call consumes an argument. A following
            // argument that starts with two dashes counts as the next option: "--screen
            // --headless" fails here instead of naming a screen "--headless". A single dash
            // passes, so the -5 of "--frames -5" is turned down by the number check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--screen": o = o with { Screen = Value() }; break;
                case "--mode":
                {
                    var v = Value();
                    // Enum.TryParse also accepts numbers. IsDefined turns down those that match no
                    // mode, and int.TryParse turns down the rest, so a mode cannot be chosen by
                    // its number. Case does not matter: "limitedtime" works.
                    if (!Enum.TryParse<PlayMode>(v, ignoreCase: true, out var mode) || !Enum.IsDefined(mode) || int.TryParse(v, out _))
                        throw new FormatException($"--mode takes Endless or LimitedTime, not '{v}'");
                    o = o with { Mode = mode };
                    break;
                }
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None allows digits only, so "+5", "1,000" and " 5" fail. A
                    // number above 2147483647 makes TryParse return false and gets the same
                    // message as zero.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) throw new FormatException($"--frames takes a positive whole number, not '{v}'");
                    o = o with { Frames = n };
                    break;
                }
                case "--quit-after":
                {
                    var v = Value();
                    // Written as !(s > 0) because NaN fails every comparison: s <= 0 would let it
                    // through. Infinity needs its own test, being greater than zero. The invariant
                    // culture makes "1.5" mean the same on every machine.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s)) throw new FormatException($"--quit-after takes a positive number of seconds, not '{v}'");
                    o = o with { QuitAfter = s };
                    break;
                }
                case "--no-pause": o = o with { NoPause = true }; break;
                case "--script": o = o with { Script = Value() }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--measure-frames": o = o with { MeasureFrames = true }; break;
                case "--measure-input": o = o with { MeasureInput = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                // Parsing goes on after this, so a bad argument later in the list still throws
                // even though help was asked for.
                case "--help" or "-h": o = o with { Help = true }; break;
                // Stray values land here too: in "--headless yes" the word "yes" is reported as an
                // unknown option. Option names are case-sensitive.
                default: throw new FormatException($"unknown option '{a}' (see --help)");
            }
        }
        return o;
    }

    /// <summary>Where the game starts: the screen and the mode asked for.</summary>
    public GameStart Start => new(Screen, Mode);
}
