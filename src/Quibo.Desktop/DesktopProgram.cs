using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>Start-up of the executable: options, folders, log, the engine, then the window (or a headless run).</summary>
public static class DesktopProgram
{
    public const int ExitUsage = 64;
    public const int ExitNoDisplay = 69;
    /// <summary>Another copy of the game is running on the same data folder.</summary>
    public const int ExitAlreadyRunning = 75;
    /// <summary>A setting of the program is wrong (the save key).</summary>
    public const int ExitBadSetting = 78;
    public const int ExitScriptFailed = 3;

    public static int Run(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"Quibo: {ex.Message}");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Before the window and its driver allocate anything large.
        NativeHeap.GiveBackLargeBlocks();
        // The process's log: the host's own lines, and the engine's once it is made (it is handed this one).
        var log = Log.Process;
        // The fonts load beside the start-up; the window waits for them only if it gets there first.
        if (!options.Headless) Task.Run(FontTextMeasurer.LoadDefault).Forget(log, "font load");

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.Script is { } scriptFile)
        {
            try { script = ScriptRunner.Load(scriptFile); }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Quibo: cannot use script {scriptFile}: {ex.Message}");
                return ExitUsage;
            }
        }

        // A wrong save key would make every stored record unreadable: stop before anything is shown or stored.
        try { _ = ZarvikFramework.SaveKeySetting.Key; }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Quibo: {ex.Message}");
            return ExitBadSetting;
        }

        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("Quibo: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); run under xvfb-run, or use --headless.");
            return ExitNoDisplay;
        }

        // The folders are decided once here. The host's own files (the lock, the log, the store, the backend's
        // database) go to the data folder; the engine is built with the same folders and resources.
        var paths = options.DataDir is { } dir ? new AppPaths(dir) : AppPaths.ForUser();
        var resources = new Resources(paths.ContentRoot, log);
        var dataFolder = paths.PersistentDataPath;
        // One copy per data folder: two would each keep their own record and the last to save would win.
        using var folderLock = DataFolderLock.TryAcquire(dataFolder, log);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Quibo: another copy of the game is already running on the data folder {dataFolder}; switch to that one, or give this one its own folder with --data-dir DIR.");
            return ExitAlreadyRunning;
        }
        var console = new ConsoleLogSink { MinimumLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        log.SetSinks(console);
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(Path.Combine(dataFolder, LogFileName));
            log.SetSinks(console, fileLog);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot write the log in {dataFolder}: {ex.Message}");
        }
        if (!options.Verbose) SoundLibraryNoise.Silence();
        using var signals = new StopSignals(log);
        // Opened beside the window's opening, and always before any screen is made: a damaged file is moved
        // aside and a new one made, an unwritable folder gives a store in memory (the title then tells the
        // player that progress is not stored).
        var storeOpen = Task.Run(() => KeyValueStores.Open(dataFolder, log, KeyValue.DefaultFileName));
        var online = new OnlineBootstrap(dataFolder, resources, log);
        var shutdown = new DesktopShutdown(log, console, fileLog, folderLock, online, storeOpen);
        // Reading the online settings and starting the in-process backend happen beside the start-up (in a
        // window, once it shows its first paint); a login waits until the client points at a backend.
        var onlineReady = new TaskCompletionSource();
        OnlineSettings.SetBackendReady(onlineReady.Task);
        void StartOnline() => Task.Run(async () =>
        {
            try
            {
                // The online settings are kept in the store.
                await storeOpen;
                await online.StartAsync();
            }
            finally { onlineReady.TrySetResult(); }
        }).Forget(log, "online start");

        try
        {
            int code;
            if (options.Headless)
            {
                StartOnline();
                code = RunHeadless(options, log, script, storeOpen, signals, paths, resources);
            }
            else code = RunWindow(options, log, script, storeOpen, signals, paths, resources, StartOnline);
            return signals.StopRequested ? signals.ExitCode : code;
        }
        finally
        {
            // Closing needs the store the worker may still be opening (a window that failed early).
            ((IAsyncResult)storeOpen).AsyncWaitHandle.WaitOne();
            shutdown.Run();
        }
    }

    public const string LogFileName = "quibo.log";

    /// <summary>How long the first frame waits at most for its code to be compiled (a busy machine).</summary>
    private static readonly TimeSpan MostFirstFrameWait = TimeSpan.FromMilliseconds(200);
    /// <summary>How long the warm-up waits at most for the first screen's first frames before it goes on.</summary>
    private static readonly TimeSpan MostWarmUpHold = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The code from the window's first paint to the splash's first frames, in about the order it runs:
    /// the host's set-up of the screens and the sound, the engine's frame (screen loading, objects,
    /// input, the draw list), the splash, and the renderer's frame. Compiled first, ahead of those frames;
    /// a type missing here only compiles later, on its first call.
    /// </summary>
    internal static IEnumerable<Type> FirstFramesCode()
    {
        Type[] roots =
        [
            typeof(GameSetup), typeof(VolumeSettings), typeof(DesktopAudio), typeof(MonoGameAudioDevice),
            typeof(Microsoft.Xna.Framework.Game), typeof(GameEngine), typeof(FrameClock), typeof(SceneManager), typeof(Scene), typeof(GameObject), typeof(Component),
            typeof(FrameScheduler), typeof(EngineSynchronizationContext), typeof(InputState), typeof(EventSystem), typeof(Resources),
            typeof(Sprite), typeof(Material), typeof(MeshRenderer), typeof(MoviePlayer), typeof(MovieClip),
            typeof(FrameSequenceMovieDecoder), typeof(DesktopMovieDecoder), typeof(AudioSource), typeof(AudioClip),
            typeof(Graphic), typeof(Color), typeof(CanvasSpace), typeof(DrawListBuilder), typeof(DrawItem),
            typeof(DesktopGame), typeof(DesktopInput), typeof(SdlEventWatch), typeof(FrameMeasure), typeof(ThreadCpuClock),
            typeof(MonoGameRenderer), typeof(TextureStore), typeof(FrameSignature), typeof(QuadBatch), typeof(PictureDecoder),
        ];
        return GameSetup.FirstScreenTypes().Concat(roots.SelectMany(WithNested));
    }

    private static IEnumerable<Type> WithNested(Type type) =>
        type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested).Prepend(type);

    // Windows and macOS always have their desktop; X11 and Wayland say where theirs is.
    internal static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Makes the engine and names the first screen; the screens come with <see cref="RegisterScreens"/>.</summary>
    internal static GameEngine CreateEngine(CommandLine options, Logger log, AppPaths paths, Resources resources, out string firstScreen)
    {
        var engine = new GameEngine(new EngineOptions
        {
            PauseWhenUnfocused = !options.NoPause,
            RandomSeed = RandomSource.SeedFromEnvironment(),
            Log = log,
            Paths = paths,
            Resources = resources,
        });
        engine.MovieDecoder = new DesktopMovieDecoder(resources, log);
        firstScreen = options.Screen ?? GameSetup.FirstScreen;
        return engine;
    }

    /// <summary>Registers the screens once the store is open: the engine takes it (settings are read from it).</summary>
    internal static void RegisterScreens(GameEngine engine, CommandLine options, Task<SafeKeyValueStore> storeOpen)
    {
        engine.Store = storeOpen.GetAwaiter().GetResult();
        GameSetup.RegisterScreens(engine, options.Start);
        DesktopTestScene.Register(engine);
        DesktopWidgetScene.Register(engine);
        DesktopBenchScene.Register(engine);
        DesktopFlickScene.Register(engine);
    }

    private static int RunHeadless(CommandLine options, Logger log, IReadOnlyList<ScriptCommand>? script, Task<SafeKeyValueStore> storeOpen, StopSignals signals, AppPaths paths, Resources resources)
    {
        using var engine = CreateEngine(options, log, paths, resources, out var first);
        RegisterScreens(engine, options, storeOpen);
        if (!engine.Scenes.IsRegistered(first))
        {
            Console.Error.WriteLine($"Quibo: no screen named '{first}'");
            return ExitUsage;
        }
        try { engine.TextMeasurer = FontTextMeasurer.LoadDefault(); }
        catch (Exception ex) { engine.Log.Error($"fonts not loaded, measuring approximately: {ex.Message}"); }
        engine.ScreenCapture = new HeadlessScreenCapture(engine);
        engine.Scenes.LoadScene(first);
        var input = new DesktopInput(engine) { WindowHeight = (int)engine.Canvas.ScreenSize.Y };
        var runner = script is null ? null : new ScriptRunner(engine, input, script) { DrawsFrames = false };
        var quit = false;
        engine.QuitRequested += () => quit = true;
        const float delta = 1f / 60f;
        var frames = options.Frames ?? (options.QuitAfter is { } q ? (int)Math.Ceiling(q / delta) : script is null ? 60 : int.MaxValue);
        engine.Log.Info($"Quibo headless: {first}, {engine.Scenes.RegisteredNames.Count()} screens registered");
        var measure = options.MeasureFrames ? new FrameMeasure() : null;
        var wall = new Stopwatch();
        for (var i = 0; i < frames && !quit && !signals.StopRequested; i++)
        {
            runner?.BeforeFrame(delta);
            var cpuStart = measure is null ? 0 : ThreadCpuClock.NowMs();
            wall.Restart();
            engine.Step(delta);
            measure?.Add(measure.LabelOf(engine), wall.Elapsed.TotalMilliseconds, ThreadCpuClock.NowMs() - cpuStart);
            runner?.AfterFrame();
            if (runner is { Finished: true }) break;
        }
        if (measure is not null)
            foreach (var line in measure.Report()) Console.WriteLine(line);
        return runner is { Failed: true } ? ExitScriptFailed : 0;
    }

    private static int RunWindow(CommandLine options, Logger log, IReadOnlyList<ScriptCommand>? script, Task<SafeKeyValueStore> storeOpen, StopSignals signals, AppPaths paths, Resources resources, Action startOnline)
    {
        var dataFolder = paths.PersistentDataPath;
        // The window's first paint comes before the store is waited for and the screens are registered.
        var engine = CreateEngine(options, log, paths, resources, out var first);
        DesktopGame game;
        try
        {
            // The fonts are waited for only once the window shows its first paint.
            game = new DesktopGame(engine, FontTextMeasurer.LoadDefault, dataFolder);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Quibo: cannot open a window: {ex.Message}");
            engine.Dispose();
            return ExitNoDisplay;
        }
        var driver = SdlVideo.CurrentDriver();
        if (SdlVideo.FellBackToNoDisplay(driver))
        {
            Console.Error.WriteLine($"Quibo: cannot open a window on display '{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}' (SDL fell back to its '{driver}' driver); run under xvfb-run, or use --headless.");
            game.Dispose();
            engine.Dispose();
            return ExitNoDisplay;
        }
        var started = Stopwatch.StartNew();
        // After each burst of compiling (a new screen, then its hot code again), the compiler's freed
        // scratch memory goes back to the system.
        using var heapTrim = CompilerQuietTrim.StartForProcess(TimeSpan.FromSeconds(2));
        using (game)
        {
            game.FrameLimit = options.Frames;
            game.StopRequested = () => signals.StopRequested;
            game.SecondsLimit = options.QuitAfter;
            if (options.MeasureFrames) game.Frames = new FrameMeasure();
            // What runs beside the game starts once the window shows its first paint: started earlier, it
            // slows the window's opening (it competes for the runtime's type loading and the compiler).
            // The first screen's first frames and the warm-up's heavier work do not overlap: the frames
            // start once their code is compiled (waiting a little if the warm-up is behind), and the
            // warm-up goes on to the title's contracts once those frames are drawn.
            var firstFramesCode = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var firstFramesDrawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            game.FirstFramesDrawn = () => firstFramesDrawn.TrySetResult();
            game.FirstPainted = () =>
            {
                // The game's code compiles on a thread of its own: first what the splash's first frames run
                // (the engine, this host, the splash), while the window's set-up finishes; then the JSON
                // contracts the title reads, the glyph rasteriser, and the rest while the splash plays.
                CodeWarmUp.Start(FirstFramesCode(),
                    [
                        GameSetup.PrepareFirstScreenJson,
                        () => firstFramesCode.TrySetResult(),
                        () => firstFramesDrawn.Task.Wait(MostWarmUpHold),
                        GameSetup.PrepareJson,
                        () => { if (game.Measurer is { } measurer) MappedFontSource.WarmUp(measurer.FileOf(bold: false)); },
                    ],
                    [typeof(GameSetup).Assembly, typeof(GameEngine).Assembly, typeof(DesktopProgram).Assembly, typeof(FontStashSharp.FontSystem).Assembly]).Forget(log, "code warm-up");
                startOnline();
            };
            StreamWriter? latencyFile = null;
            game.Ready = g =>
            {
                RegisterScreens(engine, options, storeOpen);
                if (!engine.Scenes.IsRegistered(first))
                {
                    Console.Error.WriteLine($"Quibo: no screen named '{first}'");
                    g.ExitCode = ExitUsage;
                    g.Exit();
                    return;
                }
                engine.Audio = DesktopAudio.CreateDevice(engine);
                engine.Clipboard = new SdlClipboard(engine.Log);
                if (options.MeasureInput) latencyFile = MeasureInput(engine, dataFolder);
                if (script is not null) g.Script = new ScriptRunner(engine, g.Input, script) { ToggleFullScreen = g.ToggleFullScreen };
                engine.Scenes.LoadScene(first);
                firstFramesCode.Task.Wait(MostFirstFrameWait);
                engine.Log.Info($"Quibo: window {g.GraphicsDevice.PresentationParameters.BackBufferWidth}x{g.GraphicsDevice.PresentationParameters.BackBufferHeight}, first screen {first}");
            };
            try
            {
                game.Run();
            }
            catch (Exception ex) when (game.FramesDrawn == 0)
            {
                Console.Error.WriteLine($"Quibo: cannot open a window: {ex.Message}");
                engine.Dispose();
                return ExitNoDisplay;
            }
            if (game.Frames is { } frames)
            {
                foreach (var line in frames.Report()) Console.WriteLine(line);
                if (game.Renderer is { } r) Console.WriteLine($"pictures at exit: {r.Textures.Count} textures ({r.Textures.Bytes / 1048576.0:F0} MiB), {r.Textures.Pending} still decoding, {r.Textures.PackedCount} packed away ({r.Textures.PackedBytes / 1024} KiB); {r.GlyphAtlases} glyph atlases");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first frame on screen {game.FirstFrameMs:F0} ms after process start; {game.FramesPresented} of {game.FramesDrawn} frames presented (the others were unchanged){(game.VsyncPaces ? "; paced by vertical sync" : "")}"));
            }
            latencyFile?.Dispose();
            if (engine.Input.Latency is { } latency) Console.WriteLine(LatencyReport(latency.Seconds));
            engine.Log.Info($"Quibo: {game.FramesDrawn} frames in {started.Elapsed.TotalSeconds:F1} s");
            var code = game.ExitCode;
            engine.Dispose();
            return code;
        }
    }

    /// <summary>File of every flick's event and judgement times (seconds on the input clock), one line each, for <c>--measure-input</c>.</summary>
    public const string LatencyFileName = "input-latency.csv";

    /// <summary>Starts measuring: each judgement goes to the summary and, as it happens, to <see cref="LatencyFileName"/>.</summary>
    private static StreamWriter? MeasureInput(GameEngine engine, string dataFolder)
    {
        var log = new InputLatencyLog(engine.Input.Clock);
        engine.Input.Latency = log;
        try
        {
            var file = new StreamWriter(Path.Combine(dataFolder, LatencyFileName), append: false);
            file.WriteLine("event_s,judged_s");
            log.Recorded += (at, judged) =>
            {
                file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at:F6},{judged:F6}"));
                file.Flush();
            };
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"input latency: cannot write {LatencyFileName}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The delays from a flick's pointer event to its judgement, for <c>--measure-input</c>.</summary>
    internal static string LatencyReport(IReadOnlyList<double> seconds)
    {
        if (seconds.Count == 0) return "flick judgement after its pointer event: no flicks";
        var ms = seconds.Select(s => s * 1000).Order().ToArray();
        double At(double q) => ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(q * ms.Length) - 1)];
        const double frameMs = 1000 / 60.0;
        return string.Create(CultureInfo.InvariantCulture,
            $"flick judgement after its pointer event: median {At(0.5):F1} ms ({At(0.5) / frameMs:F2} frames), p99 {At(0.99):F1} ms ({At(0.99) / frameMs:F2} frames), max {ms[^1]:F1} ms, over {ms.Length} flicks (frames of 1/60 s)");
    }
}
