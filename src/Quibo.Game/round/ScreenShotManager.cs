using Quibo.Engine;

namespace Quibo;

/// <summary>
/// Writes one picture of the screen to a file on request: the largest 9:16 area in the middle of the
/// frame, scaled to 675 × 1200 and stored as PNG, read back right after the next camera render.
/// Sits on the round screen's camera object.
/// </summary>
public sealed class ScreenShotManager : Component
{
    public const float CaptureAspect = 0.5625f;
    public const float HeightFromWidth = 1.7777778f;
    public const int OutputWidth = 675;
    public const int OutputHeight = 1200;

    internal string? _screenShotSavedPath;
    private GameEngine? _registeredOn;

    /// <summary>The pending capture's path, if any.</summary>
    public string? PendingPath => _screenShotSavedPath;

    /// <summary>Requests a capture after the next camera render (a second request replaces the path).</summary>
    public void TakeScreenShot(string path) => _screenShotSavedPath = path;

    protected override void OnEnable()
    {
        _registeredOn = Engine;
        if (_registeredOn is not null) _registeredOn.EndCameraRendering += OnEndCameraRendering;
    }

    protected override void OnDisable()
    {
        if (_registeredOn is not null) _registeredOn.EndCameraRendering -= OnEndCameraRendering;
        _registeredOn = null;
    }

    private void OnEndCameraRendering() => CaptureScreenShot();

    /// <summary>
    /// The crop of a W × H frame: left, bottom, width, height in framebuffer pixels (bottom-left origin).
    /// </summary>
    public static (float X, float Y, float Width, float Height) CropRect(float screenWidth, float screenHeight)
    {
        float width, height;
        if (screenWidth / screenHeight < CaptureAspect)
        {
            width = screenWidth;
            height = screenWidth * HeightFromWidth;
        }
        else
        {
            width = screenHeight * CaptureAspect;
            height = screenHeight;
        }
        return (screenWidth / 2 - width / 2, screenHeight / 2 - height / 2, width, height);
    }

    public void CaptureScreenShot()
    {
        var path = _screenShotSavedPath;
        if (string.IsNullOrEmpty(path)) return;
        // Whatever happens below, this request is used up: a failed capture is never retried frame after frame.
        _screenShotSavedPath = null;
        var capture = Engine.ScreenCapture;
        if (capture is null)
        {
            Engine.Log.Error("screenshot: this host cannot read back the frame; nothing was saved");
            return;
        }
        PixelImage scaled;
        try
        {
            var screen = capture.FramebufferSize;
            var (x, y, w, h) = CropRect(screen.X, screen.Y);
            // One crop-and-scale, read back once; what is left of the pixel work runs beside the game.
            scaled = capture.CaptureScaled(x, y, w, h, OutputWidth, OutputHeight);
        }
        catch (InvalidOperationException ex)
        {
            Engine.Log.Error($"screenshot: could not read the frame: {ex.Message}");
            return;
        }
        // Un-premultiplying, encoding and writing take a few frames' time: they run beside the game (the
        // ending's replay keeps moving) and the log line comes back on the main thread.
        SaveAsync(path, scaled, Engine.Log).Forget(Engine.Log, "screenshot");
    }

    private static async Task SaveAsync(string path, PixelImage image, Logger log)
    {
        try
        {
            await Task.Run(() =>
            {
                image.UnpremultiplyAlpha();
                PngEncoder.WriteFile(path, image);
            });
            log.Info("save screenshot to " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot: could not save {path}: {ex.Message}");
        }
    }
}
