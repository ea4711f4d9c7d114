/*
 * Checks PNG writing, screen capture and frame-sequence movies against real files and a headless
 * engine. xUnit builds a new instance of the class for each test and disposes it afterwards, so
 * every test works in a temporary folder of its own. The movie tests create a folder under Movies,
 * let WriteMovie fill it with numbered PNG frames beside a JSON header, and then open the clip by
 * its path without an extension. PNG output is read back with StbImageSharp, so the encoder is
 * judged by an independent decoder.
 */
using System.Numerics;
using Quibo.Engine;
using StbImageSharp;

namespace Quibo.Tests.Ui;

public sealed class MovieAndPngTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("quibo-movie-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>An engine whose content is this test's folder.</summary>
    private HeadlessHost ContentHost() => new(new EngineOptions { Paths = new AppPaths(_content, _content) });

    private static PixelImage Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var img = new PixelImage(w, h);
        for (var i = 0; i < img.Rgba.Length; i += 4) { img.Rgba[i] = r; img.Rgba[i + 1] = g; img.Rgba[i + 2] = b; img.Rgba[i + 3] = a; }
        return img;
    }

    /// <summary>
    /// The folder Movies/name must exist before the call, since File.WriteAllText does not create
    /// directories. Red is ten times the frame index, so frame 3 has red 30; from index 26 the byte
    /// cast wraps, 260 becoming 4.
    /// </summary>
    private void WriteMovie(string name, int frames, float fps)
    {
        File.WriteAllText(Path.Combine(_content, "Movies", name + ".json"), $"{{\"fps\":{fps},\"frames\":{frames}}}");
        for (var i = 0; i < frames; i++)
            PngEncoder.WriteFile(Path.Combine(_content, "Movies", name, $"frame_{i:000}.png"), Solid(32, 18, (byte)(i * 10), 0, 0));
    }

    [Fact]
    public void Png_encoder_output_decodes_to_the_same_pixels()
    {
        var img = new PixelImage(37, 23);
        // The fixed seed keeps a failure repeatable. The noise covers alpha as well, so a lost or
        // premultiplied alpha channel would show up in the byte comparison.
        var rng = new Random(7);
        rng.NextBytes(img.Rgba);
        var png = PngEncoder.Encode(img);
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        Assert.Equal(img.Rgba, decoded.Data);
    }

    [Fact]
    public async Task Png_written_off_the_main_thread_appears_complete_at_once()
    {
        var file = Path.Combine(_content, "shot.png");
        var task = PngEncoder.WriteFileAsync(file, Solid(675, 1200, 200, 100, 50));
        // Whenever the file exists it is the whole picture.
        while (!task.IsCompleted)
        {
            // A half-written picture would fail to decode here, so this poll catches a file that
            // takes its final name too early.
            if (File.Exists(file)) Assert.Equal(675, ImageResult.FromMemory(File.ReadAllBytes(file)).Width);
            await Task.Delay(1);
        }
        // The loop also ends when the task fails; awaiting it rethrows the error.
        await task;
        Assert.Equal(1200, ImageResult.FromMemory(File.ReadAllBytes(file)).Height);
        // One file in the folder means that no temporary file was left beside the picture.
        Assert.Single(Directory.GetFiles(_content));
    }

    [Fact]
    public void Headless_capture_reads_the_clear_colour_and_scales()
    {
        using var host = new HeadlessHost();
        host.Engine.ClearColor = new Color(1, 0.5f, 0, 1);
        var capture = new HeadlessScreenCapture(host.Engine);
        Assert.Equal(new Vector2(1080, 1920), capture.FramebufferSize);
        var crop = capture.ReadPixels(0, 0, 1080, 1920);
        var scaled = capture.ScaleTo(crop, 675, 1200);
        Assert.Equal((675, 1200), (scaled.Width, scaled.Height));
        // Half green is 0.5 * 255 = 127.5 and is expected to round up to 128.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, scaled.Rgba[..4]);
    }

    [Fact]
    public void Movie_plays_its_frames_into_the_image_at_its_rate_and_speed_and_stops_on_the_last()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Movies", "test"));
        WriteMovie("test", frames: 6, fps: 12);
        using var host = ContentHost();
        host.Engine.MovieDecoder = new FrameSequenceMovieDecoder(host.Engine.Resources, host.Engine.Log);
        MoviePlayer movie = null!;
        Image image = null!;
        var material = new Material();
        host.Engine.Scenes.Register("M", scene =>
        {
            var go = scene.CreateObject("Movie");
            image = go.AddComponent<Image>();
            movie = go.AddComponent<MoviePlayer>();
        });
        // The scene callback has run by the time this returns, so movie and image are set from
        // here on.
        host.Engine.Scenes.LoadNow("M");
        Assert.True(movie.SetClip("Movies/test"));
        movie.TargetMaterial = material;
        Assert.Equal(6, movie.FrameCount);
        Assert.Equal((32, 18), (movie.Width, movie.Height));
        movie.Prepare();
        Assert.Same(movie.Clip!.Frames[0], image.Sprite);
        Assert.False(movie.IsPlaying);

        host.DefaultDelta = 1 / 60f;
        movie.Play();
        host.StepSeconds(0.25f); // 3 frames at 12 fps
        Assert.Equal(3, movie.Frame);
        Assert.Same(movie.Clip.Frames[3], material.MainTexture);
        movie.Pause();
        // Half a second would be six frames at 12 fps, so staying on frame 3 shows that the pause
        // holds.
        host.StepSeconds(0.5f);
        Assert.Equal(3, movie.Frame);

        // One second at double speed is worth 24 frames while only two remain, so playback has to
        // end on index 5 and not wrap round.
        movie.PlaybackSpeed = 2f;
        movie.Play();
        host.StepSeconds(1f);
        Assert.False(movie.IsPlaying);
        Assert.Equal(5, movie.Frame);
        Assert.Same(movie.Clip.Frames[5], image.Sprite);

        // Setting Frame on a stopped movie updates the image without a host step, and an index
        // past the end is clamped to the last frame.
        movie.Frame = 1;
        Assert.Same(movie.Clip.Frames[1], image.Sprite);
        movie.Frame = 99;
        Assert.Equal(5, movie.Frame);
    }

    [Fact]
    public void A_movie_with_a_missing_frame_or_bad_header_does_not_open()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Movies", "broken"));
        WriteMovie("broken", frames: 3, fps: 10);
        // The gap is in the middle, so checking just the first and last frame would not find it.
        File.Delete(Path.Combine(_content, "Movies", "broken", "frame_001.png"));
        File.WriteAllText(Path.Combine(_content, "Movies", "zero.json"), "{\"fps\":0,\"frames\":3}");
        var decoder = new FrameSequenceMovieDecoder(new Resources(_content), new Logger());
        Assert.Null(decoder.Open("Movies/broken"));
        Assert.Null(decoder.Open("Movies/zero"));
        Assert.Null(decoder.Open("Movies/absent"));
    }
}
