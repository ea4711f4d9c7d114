using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// The MonoGame game that hosts the engine in a native window: portrait, at most 540 × 960 and no
/// more than the display has room for, resizable down to a minimum, F11 for full screen; size, place
/// and full screen are remembered between runs in the data folder. One engine frame per drawn frame; the engine renders through
/// <see cref="MonoGameRenderer"/>. Focus and minimising are reported to the engine (game time stops).
/// </summary>
public sealed class DesktopGame : Game
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    private double _lastFrameAt;
    private readonly Stopwatch _cpu = new();

    /// <param name="measurer">Gives the text measurer; asked for once the window has its first paint.</param>
    /// <param name="stateFolder">Where the window's size, place and full-screen state are remembered (null: nowhere).</param>
    public DesktopGame(GameEngine engine, Func<FontTextMeasurer> measurer, string? stateFolder = null)
    {
        _stateFolder = stateFolder;
        Engine = engine;
        _measurer = measurer;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
            // Nothing is drawn with depth or stencil (every frame is drawn into the renderer's own target,
            // which has none either): the window needs no depth buffer, a window-sized block of memory.
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.None,
        };
        // The game paces its own frames (see Pace): MonoGame's fixed step would wait by polling.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Quibo";
        Input = new DesktopInput(engine);
        // Pointer events are stamped on the system's monotonic clock as SDL receives them; judgements read
        // it too. Other processes on the machine read the same clock, so a driver can compare its own times.
        engine.Input.Clock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        PlanPlacement();
    }

    private readonly string? _stateFolder;
    private Point? _plannedPosition;
    private bool _plannedFullScreen;
    private Point _windowedPosition;

    /// <summary>
    /// Sizes the window before the graphics device is made: the remembered size (shrunk to the display
    /// if need be), else the largest 9:16 size that fits the display's usable area.
    /// </summary>
    private void PlanPlacement()
    {
        var areas = SdlVideo.UsableAreas();
        var frame = SdlVideo.FrameOf(Window.Handle) ?? WindowPlacement.Frame.Assumed;
        var saved = _stateFolder is null ? null : WindowState.Load(_stateFolder, Engine.Log);
        int width, height;
        if (saved is not null)
        {
            (width, height, var x, var y) = WindowPlacement.Restore(saved, areas, frame);
            _plannedPosition = x is { } px && y is { } py ? new Point(px, py) : null;
            _plannedFullScreen = saved.FullScreen;
            if (_plannedPosition is null) Engine.Log.Info($"window: the remembered place ({saved.X}, {saved.Y}) is on no display now; centred");
        }
        else if (areas.Count > 0)
        {
            var display = Math.Min(SdlVideo.DisplayOf(Window.Handle), areas.Count - 1);
            (width, height) = WindowPlacement.FirstSize(areas[display], frame);
        }
        else
        {
            (width, height) = (DefaultWidth, DefaultHeight);
        }
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _windowedSize = new Point(width, height);
        Engine.Log.Info($"window: {width}x{height}{(areas.Count > 0 ? $", usable area {areas[0].Width}x{areas[0].Height}" : "")}");
    }

    /// <summary>Applies what <see cref="PlanPlacement"/> chose that needs the window up: place, minimum size, icon, full screen.</summary>
    private void ApplyPlacement()
    {
        SdlVideo.SetMinimumSize(Window.Handle, WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (_plannedPosition is { } p) Window.Position = p;
        _windowedPosition = Window.Position;
        SetIcon();
    }

    /// <summary>
    /// Once the window is on screen (two frames in): some window managers put a new window's frame,
    /// not its client area, at the asked-for place, so the remembered place is asked for once more now
    /// that the window is mapped (else the window would creep down by a title bar on every run); then
    /// full screen, which only a window already shown takes.
    /// </summary>
    private void SettlePlacement()
    {
        if (_plannedPosition is { } wanted && !_graphics.IsFullScreen)
        {
            var actual = Window.Position;
            var dx = actual.X - wanted.X;
            var dy = actual.Y - wanted.Y;
            if ((dx != 0 || dy != 0) && Math.Abs(dx) <= 200 && Math.Abs(dy) <= 200) Window.Position = wanted;
            _windowedPosition = wanted;
            _plannedPosition = null;
        }
        if (_plannedFullScreen)
        {
            _plannedFullScreen = false;
            ToggleFullScreen();
        }
    }

    private void SetIcon()
    {
        var file = Engine.Resources.FilePath("Icons/quibo_256", ".png");
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (!SdlVideo.SetIcon(Window.Handle, image.Data, image.Width, image.Height)) Engine.Log.Warning("window: the icon was not taken");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Log.Warning($"window: no icon ({ex.Message})");
        }
    }

    /// <summary>The window's size and place as they are now, to be remembered.</summary>
    public WindowState CurrentState()
    {
        var full = _graphics.IsFullScreen;
        var size = full ? _windowedSize : new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var place = full ? _windowedPosition : Window.Position;
        return new WindowState { Width = size.X, Height = size.Y, X = place.X, Y = place.Y, FullScreen = full };
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_stateFolder is not null && GraphicsDevice is not null)
        {
            try { CurrentState().Save(_stateFolder, Engine.Log); }
            catch (Exception ex) { Engine.Log.Warning($"window: cannot remember the window: {ex.Message}"); }
        }
        base.OnExiting(sender, args);
    }

    private SdlEventWatch? _eventWatch;

    public GameEngine Engine { get; }
    private readonly Func<FontTextMeasurer> _measurer;
    public FontTextMeasurer? Measurer { get; private set; }
    public DesktopInput Input { get; }
    public MonoGameRenderer? Renderer { get; private set; }
    public ScriptRunner? Script { get; set; }
    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Exit after this many frames (null: no limit).</summary>
    public int? FrameLimit { get; set; }
    /// <summary>Exit after this many seconds of real time (null: no limit).</summary>
    public double? SecondsLimit { get; set; }
    /// <summary>The process exit code the game asks for when it ends.</summary>
    public int ExitCode { get; set; }
    /// <summary>Polled every frame: when it says so, the game ends as if the window had been closed (stop signals).</summary>
    public Func<bool>? StopRequested { get; set; }
    /// <summary>Called once the window shows its first paint, before the text measurer is waited for (the host starts its background work).</summary>
    public Action? FirstPainted { get; set; }
    /// <summary>Called once, when the first screen's first frames (its build, its first drawing and uploads) are drawn.</summary>
    public Action? FirstFramesDrawn { get; set; }
    /// <summary>The frames <see cref="FirstFramesDrawn"/> waits for.</summary>
    private const int FirstFrames = 4;
    /// <summary>Called once the graphics device exists, before the first frame (the host installs services).</summary>
    public Action<DesktopGame>? Ready { get; set; }
    /// <summary>Each frame's engine step (wall and main-thread CPU time), when measuring.</summary>
    public FrameMeasure? Frames { get; set; }

    protected override void Initialize()
    {
        base.Initialize();
        PaintFirstFrame();
        FirstPainted?.Invoke();
        Measurer = _measurer();
        Renderer = new MonoGameRenderer(GraphicsDevice, Measurer, Engine.Log, Engine.Canvas);
        try { Renderer.WarmUp(Engine); }
        catch (Exception ex) when (ex is InvalidOperationException or Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException)
        {
            Engine.Log.Warning($"window: drawing once ahead failed ({ex.Message})");
        }
        Engine.Renderer = Renderer;
        Engine.ScreenCapture = Renderer;
        Engine.Pictures = Renderer.Pictures;
        Engine.TextMeasurer = Measurer;
        Engine.QuitRequested += Exit;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) =>
        {
            var (control, shift) = DesktopInput.Modifiers(Keyboard.GetState());
            if (Input.OnKeyDown(e.Key, control, shift) == Quibo.Engine.Key.F11) ToggleFullScreen();
        };
        // Every pointer event, committed text and the input method's composition come from SDL as they arrive.
        _eventWatch = SdlEventWatch.TryInstall(Input);
        if (_eventWatch is null)
            Window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) Input.Text(e.Character.ToString()); };
        Activated += (_, _) => Engine.SetFocused(true);
        Deactivated += (_, _) => Engine.SetFocused(false);
        if (IsActive) Engine.SetFocused(true);
        Input.WindowWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
        Input.WindowHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
        ApplyPlacement();
        Ready?.Invoke(this);
        _clock.Start();
    }

    private Point _windowedSize = new(DefaultWidth, DefaultHeight);

    public void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
            _windowedPosition = Window.Position;
            _graphics.ToggleFullScreen();
        }
        else
        {
            _graphics.ToggleFullScreen();
            // Back to the window's own size (full screen had taken the display's).
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
            Window.Position = _windowedPosition;
        }
        Engine.Log.Info(_graphics.IsFullScreen ? "full screen" : "windowed");
    }

    /// <summary>
    /// In full screen the picture is the display's size. A switch made while the window manager is still
    /// settling a new window can leave the back buffer at the windowed size: it follows the window here.
    /// </summary>
    private void FollowFullScreenSize()
    {
        var b = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        if (b.Width <= 0 || b.Height <= 0 || (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height)) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0 || _graphics.IsFullScreen) return;
        if (_graphics.PreferredBackBufferWidth == b.Width && _graphics.PreferredBackBufferHeight == b.Height) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    protected override void Update(GameTime gameTime)
    {
        if (StopRequested?.Invoke() == true)
        {
            Exit();
            return;
        }
        if (FramesDrawn == 2) SettlePlacement();
        if (_graphics.IsFullScreen) FollowFullScreenSize();
        Input.WindowWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
        Input.WindowHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
        Engine.SetMinimized(IsMinimized());
        Input.IgnoreWindowPointer = Script is { DrivesPointer: true };
        if (_eventWatch is null) Input.PollMouse(Mouse.GetState());
        base.Update(gameTime);
    }

    private readonly SettledScreenRelease _settledRelease = new();
    private bool _releaseDue;

    /// <summary>Once a new screen has settled, its loading's leftovers go back to the system (after a light frame's present).</summary>
    private void ReleaseSettledScreen()
    {
        if (Renderer is not { } renderer || !_settledRelease.Due(Engine.Scenes.ActiveScene, renderer.Textures.Busy)) return;
        renderer.Textures.DropBuffers();
        _releaseDue = true;
    }

    /// <summary>A frame whose work took at most this long leaves the rest of its period for the release's collection.</summary>
    private const double LightFrameSeconds = 0.004;

    protected override void Draw(GameTime gameTime)
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = (float)(now - _lastFrameAt);
        if (FramesDrawn == 0) delta = (float)TargetElapsedTime.TotalSeconds;
        _lastFrameAt = now;

        // Input and scripts of this frame work in the window's current size.
        var pp = GraphicsDevice.PresentationParameters;
        Engine.Canvas.ScreenSize = new System.Numerics.Vector2(pp.BackBufferWidth, pp.BackBufferHeight);
        Input.WindowWidth = pp.BackBufferWidth;
        Input.WindowHeight = pp.BackBufferHeight;
        Script?.BeforeFrame(delta);
        if (Renderer is not null) Renderer.RepaintWindow = FramesDrawn - _lastPresentedFrame >= RepaintEveryFrames;
        var cpuStart = Frames is null ? 0 : ThreadCpuClock.NowMs();
        _cpu.Restart();
        Engine.Step(delta);
        _cpu.Stop();
        Frames?.Add(Frames.LabelOf(Engine), _cpu.Elapsed.TotalMilliseconds, ThreadCpuClock.NowMs() - cpuStart);
        Input.SyncTextInputArea();
        Script?.AfterFrame();
        ReleaseSettledScreen();
        FramesDrawn++;
        if (FramesDrawn == FirstFrames) FirstFramesDrawn?.Invoke();
        base.Draw(gameTime);

        if (Script is { Finished: true, Failed: var failed })
        {
            if (failed) ExitCode = 3;
            Exit();
        }
        if (FrameLimit is { } f && FramesDrawn >= f) Exit();
        if (SecondsLimit is { } s && now >= s) Exit();
    }

    // ---------- frame pacing ----------

    /// <summary>While the game is paused (window minimised or left), a few frames a second are enough.</summary>
    public static readonly TimeSpan PausedFrameInterval = TimeSpan.FromMilliseconds(100);
    /// <summary>An unchanged frame is still shown again this often (a window uncovered on a desktop without compositing).</summary>
    private const int RepaintEveryFrames = 15;
    private long _lastPresentedFrame = -1;
    private TimeSpan _nextFrameAt;
    private double _presentMsAverage;
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;

    /// <summary>Milliseconds from the process start to the first frame on screen (NaN before it).</summary>
    public double FirstFrameMs { get; private set; } = double.NaN;
    /// <summary>Frames shown in the window (an unchanged frame is not shown again).</summary>
    public long FramesPresented { get; private set; }
    /// <summary>True while the display's vertical sync is what holds the frame rate.</summary>
    public bool VsyncPaces { get; private set; }

    /// <summary>
    /// Shows the window in the screen's background colour as soon as it exists, the way the splash
    /// begins (it fades in from that colour), while the first screen is still being set up.
    /// </summary>
    private void PaintFirstFrame()
    {
        try
        {
            GraphicsDevice.Clear(MonoGameRenderer.ToXna(Engine.ClearColor with { A = 1f }));
            GraphicsDevice.Present();
            FirstFrameMs = (DateTime.Now - ProcessStart).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException)
        {
            Engine.Log.Warning($"window: the first paint failed ({ex.Message})");
        }
    }

    protected override void EndDraw()
    {
        var present = Renderer is null || Renderer.FrameChanged || Renderer.RepaintWindow;
        if (present)
        {
            var before = _clock.Elapsed;
            base.EndDraw();
            var presentMs = (_clock.Elapsed - before).TotalMilliseconds;
            _presentMsAverage = FramesPresented == 0 ? presentMs : _presentMsAverage * 0.9 + presentMs * 0.1;
            FramesPresented++;
            _lastPresentedFrame = FramesDrawn;
            if (double.IsNaN(FirstFrameMs)) FirstFrameMs = (DateTime.Now - ProcessStart).TotalMilliseconds;
        }
        // In the time the frame would sleep anyway: a few milliseconds, off the next frame's.
        if (_releaseDue && _clock.Elapsed.TotalSeconds - _lastFrameAt <= LightFrameSeconds)
        {
            _releaseDue = false;
            SettledScreenRelease.Collect();
        }
        Pace(present);
    }

    /// <summary>
    /// Holds the frame rate by sleeping: where the display's vertical sync makes presenting wait for the
    /// next refresh, that wait is the pacing; otherwise (or when nothing was presented) the thread sleeps
    /// until the next frame is due. While the game is paused, frames come a few times a second.
    /// </summary>
    private void Pace(bool presented)
    {
        var period = Engine.IsPaused ? PausedFrameInterval : TargetElapsedTime;
        var now = _clock.Elapsed;
        // Presenting that takes a good part of a frame is waiting for the refresh.
        VsyncPaces = presented && _presentMsAverage > period.TotalMilliseconds * 0.3;
        _nextFrameAt += period;
        // After a long frame, start afresh instead of rushing frames to catch up.
        if (_nextFrameAt < now - period || VsyncPaces) _nextFrameAt = now;
        var wait = _nextFrameAt - now;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetWindowFlags(IntPtr window);

    private bool _flagsBroken;

    private bool IsMinimized()
    {
        if (_flagsBroken) return false;
        try
        {
            const uint minimized = 0x40;
            return (SDL_GetWindowFlags(Window.Handle) & minimized) != 0;
        }
        catch (Exception)
        {
            _flagsBroken = true;
            return false;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _eventWatch?.Dispose();
            _eventWatch = null;
            Renderer?.Dispose();
        }
        base.Dispose(disposing);
    }
}
