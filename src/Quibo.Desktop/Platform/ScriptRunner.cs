using System.Globalization;
using Quibo.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Quibo.Desktop;

/// <summary>One line of an input script.</summary>
public sealed record ScriptCommand(int Line, string Verb, string[] Args, string Raw);

/// <summary>
/// Plays an input script through the window's input path: timed pointer events, keys, typed text,
/// screenshots of the rendered frame, waits for objects, quit. One command per line, '#' starts a
/// comment; coordinates are window pixels with the origin at the top-left; times are seconds after
/// the previous command. Each input command takes one frame.
/// </summary>
public sealed class ScriptRunner
{
    public static readonly string[] Verbs = ["wait", "press", "move", "release", "drag", "click", "key", "type", "compose", "shot", "waitfor", "quit"];

    private readonly GameEngine _engine;
    private readonly DesktopInput _input;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private int _next;
    private double _wait;
    private Drag? _drag;
    private (string Path, double Left)? _waitFor;
    private string? _pendingShot;
    private NVector2? _releaseAt;

    /// <summary>
    /// A drag moves once per frame, in steps of 1/60 of its duration: the same command always reports the
    /// same positions, however the frames are timed (a repeated drag repeats exactly).
    /// </summary>
    private sealed class Drag
    {
        public NVector2 From, To;
        public int Steps, Done;
    }

    public ScriptRunner(GameEngine engine, DesktopInput input, IReadOnlyList<ScriptCommand> commands)
    {
        _engine = engine;
        _input = input;
        _commands = commands;
    }

    /// <summary>Called for "key F11".</summary>
    public Action? ToggleFullScreen { get; set; }
    /// <summary>Seconds a "waitfor" waits before it fails.</summary>
    public double WaitForTimeout { get; set; } = 15;
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    /// <summary>Once a script has pointer commands, the real mouse is not polled (it would fight them).</summary>
    public bool DrivesPointer => _commands.Any(c => c.Verb is "press" or "move" or "release" or "drag" or "click");
    /// <summary>False on a host that draws nothing (--headless): "shot" then fails, saying so, instead of writing a blank picture.</summary>
    public bool DrawsFrames { get; init; } = true;
    /// <summary>Files written by "shot".</summary>
    public List<string> Shots { get; } = [];

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var space = raw.IndexOf(' ');
            var verb = (space < 0 ? raw : raw[..space]).ToLowerInvariant();
            var rest = space < 0 ? "" : raw[(space + 1)..].Trim();
            if (!Verbs.Contains(verb)) throw new FormatException($"script line {i + 1}: unknown command '{verb}'");
            // "type" and "compose" keep their text whole (spaces included); the others take space-separated arguments.
            var args = verb is "type" or "compose" ? [rest] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var expected = verb switch
            {
                "wait" => 1,
                "press" or "move" or "release" => 2,
                "drag" => 5,
                "click" or "key" or "shot" => 1,
                "type" or "compose" => 1,
                "waitfor" => -1,
                _ => 0,
            };
            if (expected >= 0 && args.Length != expected) throw new FormatException($"script line {i + 1}: '{verb}' takes {expected} argument(s): {raw}");
            if (verb == "waitfor" && args.Length is < 1 or > 2) throw new FormatException($"script line {i + 1}: 'waitfor PATH [SECONDS]': {raw}");
            foreach (var a in verb is "wait" or "press" or "move" or "release" or "drag" ? args : [])
                if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    throw new FormatException($"script line {i + 1}: not a number: '{a}'");
            if (verb == "key" && KeyOf(args[0]) is null) throw new FormatException($"script line {i + 1}: unknown key '{args[0]}'");
            list.Add(new ScriptCommand(i + 1, verb, args, raw));
        }
        return list;
    }

    public static IReadOnlyList<ScriptCommand> Load(string file) => Parse(File.ReadAllText(file));

    internal static Key? KeyOf(string name) => name.ToLowerInvariant() switch
    {
        "escape" or "esc" or "back" => Key.Back,
        "enter" or "return" => Key.Enter,
        "backspace" => Key.Backspace,
        "delete" => Key.Delete,
        "left" => Key.Left,
        "right" => Key.Right,
        "home" => Key.Home,
        "end" => Key.End,
        "tab" => Key.Tab,
        "f11" => Key.F11,
        "ctrl+a" => Key.SelectAll,
        "ctrl+c" => Key.Copy,
        "ctrl+x" => Key.Cut,
        "ctrl+v" => Key.Paste,
        _ => null,
    };

    /// <summary>Ends the script at the first command that fails: the rest would only wait out their time-outs.</summary>
    private void Fail(string message)
    {
        _engine.Log.Error(message);
        Failed = true;
        Finished = true;
        _waitFor = null;
        _drag = null;
        _pendingShot = null;
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Runs what is due before the engine steps a frame of <paramref name="delta"/> seconds.</summary>
    public void BeforeFrame(float delta)
    {
        if (Finished) return;
        if (_releaseAt is { } r)
        {
            _input.Release(r.X, r.Y);
            _releaseAt = null;
            return;
        }
        if (_drag is { } d)
        {
            d.Done++;
            var t = Math.Min(1f, d.Done / (float)d.Steps);
            var p = NVector2.Lerp(d.From, d.To, t);
            _input.Move(p.X, p.Y);
            if (t >= 1) { _drag = null; _releaseAt = d.To; }
            return;
        }
        if (_pendingShot is not null) return;
        if (_waitFor is { } wf)
        {
            if (FindObject(wf.Path) is { ActiveInHierarchy: true }) _waitFor = null;
            else if (wf.Left - delta <= 0)
            {
                Fail($"script: waitfor {wf.Path} timed out");
                return;
            }
            else
            {
                // The tuple is a copy: store the time left back.
                _waitFor = (wf.Path, wf.Left - delta);
                return;
            }
        }
        _wait -= delta;
        while (_wait <= 0 && _next < _commands.Count)
        {
            var c = _commands[_next++];
            if (Execute(c) || Finished) return;
        }
        if (_next >= _commands.Count && _wait <= 0 && _drag is null && _releaseAt is null && _pendingShot is null && _waitFor is null)
            Finished = true;
    }

    private int _shotHeldFrames;
    private const int MostShotHeldFrames = 120;

    /// <summary>Runs what needs the rendered frame (screenshots).</summary>
    public void AfterFrame()
    {
        if (_pendingShot is not { } file) return;
        // A new screen's first frames may be held back (the window keeps the last one) while its pictures
        // decode and its glyphs are rasterised: the shot is of the screen as it shows, once it does.
        if (_engine.ScreenCapture is MonoGameRenderer { HoldingFrame: true } && _shotHeldFrames++ < MostShotHeldFrames) return;
        _shotHeldFrames = 0;
        _pendingShot = null;
        try
        {
            var capture = _engine.ScreenCapture ?? throw new InvalidOperationException("no frame read-back on this host");
            var size = capture.FramebufferSize;
            var image = capture.ReadPixels(0, 0, size.X, size.Y);
            PngEncoder.WriteFile(file, image);
            Shots.Add(file);
            _engine.Log.Info($"script: shot {file} ({image.Width}x{image.Height})");
        }
        catch (Exception ex)
        {
            Fail($"script: shot {file} failed: {ex.Message}");
        }
    }

    /// <summary>Runs one command; true when the rest must wait for a later frame.</summary>
    private bool Execute(ScriptCommand c)
    {
        var a = c.Args;
        switch (c.Verb)
        {
            case "wait":
                // Time spent over a wait counts towards the next one, but each wait lets at least one
                // frame pass: a script's "several frames" stay several frames when frames come slowly.
                _wait += F(a[0]);
                return true;
            case "press": _input.Press(F(a[0]), F(a[1])); return true;
            case "move": _input.Move(F(a[0]), F(a[1])); return true;
            case "release": _input.Release(F(a[0]), F(a[1])); return true;
            case "drag":
                _input.Press(F(a[0]), F(a[1]));
                _drag = new Drag { From = new(F(a[0]), F(a[1])), To = new(F(a[2]), F(a[3])), Steps = Math.Max(1, (int)Math.Round(F(a[4]) * 60)) };
                return true;
            case "click":
            {
                var target = FindObject(a[0]);
                if (target is not { ActiveInHierarchy: true })
                {
                    Fail($"script line {c.Line}: no active object '{a[0]}' to click");
                    return false;
                }
                var screen = _engine.Canvas.CanvasToScreen(target.WorldPosition);
                var window = new NVector2(screen.X, _input.WindowHeight - screen.Y);
                _input.Press(window.X, window.Y);
                _releaseAt = window;
                return true;
            }
            case "key":
            {
                var key = KeyOf(a[0])!.Value;
                _input.Key(key);
                if (key == Key.F11) ToggleFullScreen?.Invoke();
                return true;
            }
            case "type": _input.Text(a[0]); return true;
            // What an input method shows while composing (the cursor at its end); "compose" alone ends it.
            case "compose": _engine.Input.QueueComposition(new Composition(a[0], a[0].Length)); return true;
            case "shot":
                if (!DrawsFrames)
                {
                    Fail($"script line {c.Line}: shot needs a window: --headless draws nothing, so there is no picture to take (run without --headless; under xvfb-run where there is no display)");
                    return false;
                }
                _pendingShot = Path.GetFullPath(a[0]);
                return true;
            case "waitfor":
                _waitFor = (a[0], a.Length > 1 ? F(a[1]) : WaitForTimeout);
                return true;
            case "quit":
                _next = _commands.Count;
                _wait = 0;
                return false;
        }
        return false;
    }

    /// <summary>An object by "Screen/Root/Child" (or a path from any loaded screen's roots).</summary>
    public GameObject? FindObject(string path)
    {
        var slash = path.IndexOf('/');
        if (slash > 0)
        {
            var sceneName = path[..slash];
            var scene = sceneName == _engine.Scenes.Persistent.Name ? _engine.Scenes.Persistent : _engine.Scenes.GetScene(sceneName);
            if (scene?.FindObject(path[(slash + 1)..]) is { } inScene) return inScene;
        }
        foreach (var s in _engine.Scenes.LoadedScenes.Reverse().Append(_engine.Scenes.Persistent))
            if (s.FindObject(path) is { } found) return found;
        return null;
    }
}
