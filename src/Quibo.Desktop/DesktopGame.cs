using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// The MonoGame game that hosts the engine in a native window: portrait 540 × 960 by default,
/// resizable, F11 for full screen. One engine frame per drawn frame; the engine renders through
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

    public DesktopGame(GameEngine engine, FontTextMeasurer measurer)
    {
        Engine = engine;
        Measurer = measurer;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Quibo";
        Input = new DesktopInput(engine);
    }

    public GameEngine Engine { get; }
    public FontTextMeasurer Measurer { get; }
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
    /// <summary>Called once the graphics device exists, before the first frame (the host installs services).</summary>
    public Action<DesktopGame>? Ready { get; set; }
    /// <summary>Wall time of each frame's engine step (update + draw submission), in milliseconds, when measuring.</summary>
    public List<double>? FrameTimes { get; set; }
    /// <summary>The main thread's CPU time of each frame's engine step, in milliseconds, when measuring.</summary>
    public List<double>? FrameCpuTimes { get; set; }

    protected override void Initialize()
    {
        base.Initialize();
        Renderer = new MonoGameRenderer(GraphicsDevice, Measurer);
        Engine.Renderer = Renderer;
        Engine.ScreenCapture = Renderer;
        Engine.TextMeasurer = Measurer;
        Engine.QuitRequested += Exit;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) =>
        {
            if (Input.OnKeyDown(e.Key) == Quibo.Engine.Key.F11) ToggleFullScreen();
        };
        Window.TextInput += (_, e) => Input.OnTextInput(e.Character);
        Activated += (_, _) => Engine.SetFocused(true);
        Deactivated += (_, _) => Engine.SetFocused(false);
        if (IsActive) Engine.SetFocused(true);
        Input.WindowHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
        Ready?.Invoke(this);
        _clock.Start();
    }

    private Point _windowedSize = new(DefaultWidth, DefaultHeight);

    public void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
            _graphics.ToggleFullScreen();
        }
        else
        {
            _graphics.ToggleFullScreen();
            // Back to the window's own size (full screen had taken the display's).
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
        }
        Log.Info(_graphics.IsFullScreen ? "full screen" : "windowed");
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
        Input.WindowHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
        Engine.SetMinimized(IsMinimized());
        if (Script is null || !Script.DrivesPointer)
        {
            Input.PollMouse(Mouse.GetState(), IsActive);
            if (TouchPanel.GetCapabilities().IsConnected) Input.PollTouch(TouchPanel.GetState());
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = (float)(now - _lastFrameAt);
        if (FramesDrawn == 0) delta = (float)TargetElapsedTime.TotalSeconds;
        _lastFrameAt = now;

        // Input and scripts of this frame work in the window's current size.
        var pp = GraphicsDevice.PresentationParameters;
        Engine.Canvas.ScreenSize = new System.Numerics.Vector2(pp.BackBufferWidth, pp.BackBufferHeight);
        Input.WindowHeight = pp.BackBufferHeight;
        Script?.BeforeFrame(delta);
        var cpuStart = FrameCpuTimes is null ? 0 : ThreadCpuClock.NowMs();
        _cpu.Restart();
        Engine.Step(delta);
        _cpu.Stop();
        FrameTimes?.Add(_cpu.Elapsed.TotalMilliseconds);
        FrameCpuTimes?.Add(ThreadCpuClock.NowMs() - cpuStart);
        Script?.AfterFrame();
        FramesDrawn++;
        base.Draw(gameTime);

        if (Script is { Finished: true, Failed: var failed })
        {
            if (failed) ExitCode = 3;
            Exit();
        }
        if (FrameLimit is { } f && FramesDrawn >= f) Exit();
        if (SecondsLimit is { } s && now >= s) Exit();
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
        if (disposing) Renderer?.Dispose();
        base.Dispose(disposing);
    }
}
