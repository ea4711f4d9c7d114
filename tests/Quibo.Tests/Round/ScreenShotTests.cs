/*
 * Checks how ScreenShotManager crops, captures and saves a picture, using a headless host and a
 * fake screen capture. A test asks for a picture with TakeScreenShot, and a rendered frame then
 * reads the pixels. Encoding and writing finish some time later while frames go on, so the tests
 * poll for a log line instead of counting frames. xUnit creates the class anew for each test case,
 * which gives each its own host, log and temporary folder.
 */
using System.Numerics;
using Quibo.Engine;

namespace Quibo.Tests.Round;

public sealed class ScreenShotTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly HeadlessHost _host;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibo-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenShotTests()
    {
        _host = new HeadlessHost(new EngineOptions { Log = new Logger(_log) });
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _host.Dispose();
        // A folder that can't be deleted because of an IOException must not turn a passed test
        // into a failure.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The picture is encoded and written beside the game: frames go on while it is.</summary>
    private bool StepUntilWritten(Func<bool> done)
    {
        // The limit is real time, not game time, because the write does not depend on how many
        // frames are stepped. The short sleep leaves it room to run, and the last call to done
        // catches a write that ended during the final pass.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (done()) return true;
            _host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// For 1080 × 2400 the width decides: 1080 × 16 / 9 = 1920, and (2400 − 1920) / 2 = 240 is cut
    /// above and below. For 1536 × 2048 the height decides: 2048 × 9 / 16 = 1152, leaving 192 on
    /// each side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1080, 2400, 0, 240, 1080, 1920)]
    [InlineData(1536, 2048, 192, 0, 1152, 2048)]
    public void The_crop_is_the_largest_centred_nine_by_sixteen_area(float w, float h, float x, float y, float cw, float ch)
    {
        var crop = ScreenShotManager.CropRect(w, h);
        Assert.Equal(x, crop.X, 2);
        Assert.Equal(y, crop.Y, 2);
        Assert.Equal(cw, crop.Width, 2);
        Assert.Equal(ch, crop.Height, 2);
    }

    /// <summary>
    /// Notes each read and scale request and returns images of the requested size, so the tests can
    /// count captures without a real framebuffer.
    /// </summary>
    private sealed class FakeCapture(Vector2 size) : IScreenCapture
    {
        public List<(float X, float Y, float W, float H)> Reads { get; } = [];
        public List<(int W, int H)> Scales { get; } = [];
        public Vector2 FramebufferSize => size;

        public PixelImage ReadPixels(float x, float y, float width, float height)
        {
            Reads.Add((x, y, width, height));
            return new PixelImage((int)width, (int)height);
        }

        public PixelImage ScaleTo(PixelImage source, int width, int height)
        {
            Scales.Add((width, height));
            var image = new PixelImage(width, height);
            // Four bytes make one pixel; each becomes a dark red with full alpha.
            for (var i = 0; i < image.Rgba.Length; i += 4) { image.Rgba[i] = 200; image.Rgba[i + 3] = 255; }
            return image;
        }
    }

    [Fact]
    public void One_request_gives_one_675_by_1200_png_even_with_two_renders_in_the_frame()
    {
        var capture = new FakeCapture(new Vector2(1536, 2048));
        _host.Engine.ScreenCapture = capture;
        // Filled in by the scene's build callback, so it may be used only after LoadNow.
        ScreenShotManager manager = null!;
        _host.Engine.Scenes.Register("Shot", scene => manager = scene.CreateObject("Main Camera").AddComponent<ScreenShotManager>());
        _host.Engine.Scenes.LoadNow("Shot");
        _host.Step();
        var path = Path.Combine(_folder, "shared_picture.png");
        // Two requests before one frame: the later path replaces the earlier, so first.png must
        // not appear.
        manager.TakeScreenShot(Path.Combine(_folder, "first.png"));
        manager.TakeScreenShot(path);

        _host.Engine.EndCameraRendering += manager.CaptureScreenShot;   // a second camera's notification
        _host.Step();

        // The pixels are read within the step, and the second notification finds no request left
        // to serve.
        Assert.Single(capture.Reads);
        Assert.True(StepUntilWritten(() => _log.Lines.Any(l => l.StartsWith("save screenshot", StringComparison.Ordinal))));
        Assert.Equal((192f, 0f, 1152f, 2048f), capture.Reads[0]);
        Assert.Equal([(675, 1200)], capture.Scales);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var png = Sprite.FromPngFile("x", path);
        Assert.Equal((675, 1200), (png.Width, png.Height));
        Assert.False(File.Exists(Path.Combine(_folder, "first.png")));
        Assert.Equal(["save screenshot to " + path], _log.Lines.Where(l => l.StartsWith("save screenshot", StringComparison.Ordinal)));
        Assert.Null(manager.PendingPath);

        // Further frames must not capture again once the request has been served.
        _host.StepFrames(3);
        Assert.Single(capture.Reads);
    }

    [Fact]
    public void A_failed_write_is_logged_and_not_retried()
    {
        var capture = new FakeCapture(new Vector2(1080, 1920));
        _host.Engine.ScreenCapture = capture;
        ScreenShotManager manager = null!;
        _host.Engine.Scenes.Register("Shot", scene => manager = scene.CreateObject("Main Camera").AddComponent<ScreenShotManager>());
        _host.Engine.Scenes.LoadNow("Shot");
        var blocker = Path.Combine(_folder, "not-a-folder");
        // A plain file where the path needs a folder makes the write fail without relying on
        // permissions.
        File.WriteAllText(blocker, "x");
        manager.TakeScreenShot(Path.Combine(blocker, "shot.png"));
        Assert.True(StepUntilWritten(() => _log.Errors.Any()));
        _host.StepFrames(3);
        // One read and one error after three more frames show that the failed request was dropped.
        Assert.Single(capture.Reads);
        Assert.Single(_log.Errors, e => e.StartsWith("screenshot: could not save", StringComparison.Ordinal));
        Assert.Null(manager.PendingPath);
    }
}
