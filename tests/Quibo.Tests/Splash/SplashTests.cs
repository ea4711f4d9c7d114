/*
 * Runs the splash sequence on a headless engine and checks its timing, tap skipping, picture
 * fitting and movie playback. A test writes its settings record, pictures and sounds into the
 * sandbox's temporary folder, calls Start to load the splash scene, then steps the host by chosen
 * frame times and reads the step, elapsed time, alpha and layout. The files and the device have to
 * be in place before Start. The audio player and device are static on SplashAnimation and outlive
 * a host, so the sandbox clears them on disposal, and both test classes share the "Engine"
 * collection, which keeps them from running in parallel.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Quibo.Engine;
using Splash;

namespace Quibo.Tests.Splash;

/// <summary>A content folder of its own with a splash settings record and pictures, and a host running the splash.</summary>
internal sealed class SplashSandbox : IDisposable
{

    /// <summary>
    /// The folder comes first, since the host's content path points at it. "Next" is also the scene
    /// name WriteSetting puts in the record; the two have to stay equal for NextLoaded to turn
    /// true.
    /// </summary>
    public SplashSandbox()
    {
        Folder = Path.Combine(Path.GetTempPath(), "quibo-splash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // The engine's content is this test's folder.
        Host = new HeadlessHost(new EngineOptions { Log = new Logger(LogLines), Paths = new AppPaths(Path.Combine(Folder, "data"), Folder) });
        Host.Engine.Scenes.Register("Next", scene => scene.CreateObject("NextRoot"));
        Host.Engine.Scenes.Register(SplashScene.Name, new SplashScene.Layout().Build);
        Player = DefaultAudioPlayer.Init(Host.Engine);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Held apart from the static SplashAnimation.AudioPlayer, which is already null once an empty
    /// sequence has started, when the test still needs this player's IsDestroyed.
    /// </summary>
    public DefaultAudioPlayer Player { get; }
    public CapturingLogSink LogLines { get; } = new();

    /// <summary>
    /// The property names become the JSON keys of an entry, so renaming one changes the record.
    /// Padding is given as left, right, top, bottom: null means four zeros, and an array shorter
    /// than four throws.
    /// </summary>
    public static object Entry(string name, float duration, bool fadeIn = false, bool fadeOut = false, bool important = false,
        float importantSeconds = 0, string video = "", string texture = "", string audio = "", float[]? padding = null) => new
        {
            Name = name, Duration = duration, Video = video, Texture = texture, Audio = audio,
            Background = new { r = 0.5f, g = 0.25f, b = 1f, a = 1f },
            Padding = new { Left = padding?[0] ?? 0, Right = padding?[1] ?? 0, Top = padding?[2] ?? 0, Bottom = padding?[3] ?? 0 },
            FadeIn = fadeIn, FadeOut = fadeOut, Important = important, ImportantSeconds = importantSeconds,
        };

    public void WriteSetting(params object[] entries) =>
        File.WriteAllText(Path.Combine(Folder, "SplashSetting.json"), JsonSerializer.Serialize(new { SceneName = "Next", Entries = entries }));

    /// <summary>A PNG header of the given pixel size (the engine reads only the size).</summary>
    public void WritePicture(string resourcePath, int width, int height)
    {
        var file = Path.Combine(Folder, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // 8 signature bytes, 8 for the chunk's length and type, 13 of header data and 4 of
        // checksum make 33. Width lands at 16 and height at 20; the bytes after them stay zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A silent 8 kHz, 8-bit mono WAV of the given length.</summary>
    public void WriteSound(string resourcePath, float seconds)
    {
        // One byte a sample at 8000 a second: 0.5 s gives 4000 bytes and a 4044-byte file. No
        // folder is created here, so a path with a subfolder needs that folder to exist already.
        var data = (int)(8000 * seconds);
        var bytes = new byte[44 + data];
        void Tag(int at, string tag) => System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(bytes, at);
        Tag(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data); Tag(8, "WAVE");
        Tag(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 8000); BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 1); BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 8);
        Tag(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        File.WriteAllBytes(Path.Combine(Folder, resourcePath + ".wav"), bytes);
    }

    public SplashAnimation Start()
    {
        Host.Engine.Scenes.LoadNow(SplashScene.Name);
        return Host.Engine.Scenes.ActiveScene!.FindComponent<SplashAnimation>()!;
    }

    public bool NextLoaded => Host.Engine.Scenes.ActiveScene?.Name == "Next";

    /// <summary>
    /// A missing or disabled renderer counts as 0, so 0 means nothing is drawn, whether by fading
    /// or by hiding.
    /// </summary>
    public static float Alpha(GameObject? o) => o!.GetComponent<MeshRenderer>() is { Enabled: true } r ? r.Material!.Color.A : 0f;

    public static Sprite? Shown(GameObject? o) => o!.GetComponent<MeshRenderer>()!.Material!.MainTexture;

    /// <summary>
    /// The host is shut down before its content folder is deleted. Clearing the statics keeps the
    /// next test from starting with this one's player or device.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        SplashAnimation.AudioPlayer = null;
        SplashAnimation.Device = null;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A device of a chosen Android level whose movies are frame sequences made up on the spot.</summary>
internal sealed class FakeSplashDevice(int? apiLevel, bool decoder = true) : ISplashDevice
{
    public int? AndroidApiLevel => apiLevel;
    public bool HasMovieDecoder => decoder;
    public List<string> Opened { get; } = [];

    /// <summary>
    /// Makes 90 frames whose path ends in their index, so a test can tell from the shown sprite
    /// which frame is up; the last is 89.
    /// </summary>
    public MovieClip? OpenMovie(string resourcePath)
    {
        Opened.Add(resourcePath);
        var frames = Enumerable.Range(0, 90).Select(i => new Sprite($"{resourcePath}/{i}", null, 400, 300)).ToList();
        return new MovieClip(resourcePath, 30, frames);
    }
}

/// <summary>
/// The numbers in these tests follow from one rule: an entry lasts its duration plus 0.2 s for each
/// fade it has, the fade-in before the shown phase and the fade-out after it.
/// </summary>
[Collection("Engine")]
public sealed class SplashTimingTests : IDisposable
{
    private readonly SplashSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The phases here are 0 to 0.2 s, 0.2 to 2.2 s and 2.2 to 2.4 s, so the alpha is 0.5 at 0.1 s
    /// and again at 2.3 s.
    /// </summary>
    [Fact]
    public void An_entry_fades_in_shows_fades_out_and_the_step_that_reaches_its_end_loads_the_next_screen()
    {
        _box.WritePicture("logo", 200, 100);
        _box.WriteSetting(SplashSandbox.Entry("Logo", 2, fadeIn: true, fadeOut: true, texture: "logo"));
        var splash = _box.Start();
        var logo = splash.Objects[0];
        Assert.Equal("Splash[Logo]", logo!.Name);
        Assert.Equal(0f, SplashSandbox.Alpha(logo));

        _box.Host.Step(0.1f);
        Assert.Equal(0.5f, SplashSandbox.Alpha(logo), 3);
        _box.Host.Step(0.1f);
        Assert.Equal(1f, SplashSandbox.Alpha(logo), 3);
        Assert.Equal(new Color(0.5f, 0.25f, 1f), _box.Host.Engine.ClearColor);
        for (var i = 0; i < 7; i++) _box.Host.Step(0.3f);
        Assert.Equal(0.5f, SplashSandbox.Alpha(logo), 3);   // 2.3 s
        _box.Host.Step(0.09f);
        // A zero-length step lets a requested scene change come through without adding time;
        // without it the next check could pass merely because the load was still waiting.
        _box.Host.Step(0f);
        Assert.False(_box.NextLoaded);                      // 2.39 s: still fading
        _box.Host.Step(0.011f);
        Assert.Equal(0f, SplashSandbox.Alpha(logo));
        _box.Host.Step(0f);
        Assert.True(_box.NextLoaded);
    }

    [Fact]
    public void One_long_frame_ends_several_entries_and_leftover_time_carries_into_the_next()
    {
        _box.WriteSetting(SplashSandbox.Entry("A", 1), SplashSandbox.Entry("B", 1), SplashSandbox.Entry("C", 1));
        var splash = _box.Start();

        _box.Host.Engine.Clock.TimeScale = 1.5f;
        _box.Host.Step(1f / 3f);                            // 0.5 s of game time
        _box.Host.Step(1f / 3f);
        _box.Host.Step(1f / 3f);                            // 1.5 s: half-way through B
        Assert.Equal(1, splash.Step);
        Assert.Equal(0.5f, splash.ElapsedTime, 3);

        // The 10 s use up B's last 0.5 s and all of C in one update. Step then equals the number
        // of entries, one past the last index.
        _box.Host.Engine.Clock.TimeScale = 30f;             // one frame of 10 s
        _box.Host.Step(1f / 3f);
        Assert.Equal(3, splash.Step);
        _box.Host.Step(0f);
        Assert.True(_box.NextLoaded);
    }

    [Fact]
    public void An_empty_sequence_loads_the_next_screen_from_its_start_step_and_disposes_the_audio_player()
    {
        _box.WriteSetting();
        _box.Start();
        Assert.Null(SplashAnimation.AudioPlayer);
        _box.Host.Step();
        Assert.True(_box.NextLoaded);
        Assert.True(_box.Player.IsDestroyed);
    }

    [Fact]
    public void Taps_skip_only_a_non_important_entry_and_only_after_its_important_seconds_of_shown_time()
    {
        _box.WriteSetting(
            SplashSandbox.Entry("Fixed", 1, important: true),
            SplashSandbox.Entry("Skippable", 3, fadeIn: true, fadeOut: true, importantSeconds: 1));
        var splash = _box.Start();
        var tap = new Vector2(540, 960);

        // Press and release both arrive before the step, so a whole tap falls into each frame.
        // These frames add up to 0.5 s, and the two of 0.25 s below complete the 1 s entry.
        for (var i = 0; i < 5; i++)
        {
            _box.Host.Press(tap);
            _box.Host.Release(tap);
            _box.Host.Step(0.1f);
        }
        Assert.Equal(0, splash.Step);                       // important: every tap ignored
        _box.Host.Step(0.25f);
        _box.Host.Step(0.25f);
        Assert.Equal(1, splash.Step);                       // 0.0 s into "Skippable"

        _box.Host.Press(tap); _box.Host.Step(0.1f); _box.Host.Release(tap);
        Assert.Equal(0.1f, splash.ElapsedTime, 3);          // during its fade-in: ignored
        _box.Host.Step(0.2f);
        _box.Host.Step(0.3f);
        _box.Host.Press(tap); _box.Host.Step(0.3f); _box.Host.Release(tap);
        Assert.Equal(0.9f, splash.ElapsedTime, 3);          // 0.7 s shown: still too early
        _box.Host.Step(0.3f);                               // 1.0 s shown
        // The time is 1.2 s, of which 0.2 s was fade-in. The next tap moves it to 3.2 s, where the
        // fade-out begins, rather than to the end of the entry at 3.4 s.
        var before = splash.ElapsedTime;
        _box.Host.Press(tap); _box.Host.Step(0.1f); _box.Host.Release(tap);
        Assert.Equal(3.2f, splash.ElapsedTime, 3);          // jumped to the end of the shown phase
        Assert.True(before < 1.5f);
        _box.Host.Step(0.1f);
        Assert.Equal(0.5f, SplashSandbox.Alpha(splash.Objects[1]), 3);   // into its fade-out
    }

    [Fact]
    public void A_picture_is_fitted_into_a_screen_ten_high_and_offset_by_its_margins()
    {
        _box.WritePicture("wide", 200, 100);
        _box.WritePicture("tall", 100, 400);
        _box.WriteSetting(
            SplashSandbox.Entry("Wide", 1, texture: "wide", padding: [100, 0, 0, 0]),
            SplashSandbox.Entry("Tall", 1, texture: "tall", padding: [0, 0, 0, 100]));
        var splash = _box.Start();

        // 300 × 100 framed: wider than the 1080 × 1920 screen, so it fills the width.
        var width = 10f * 1080 / 1920;
        // The width is 5.625 units for 300 framed pixels, or 0.01875 a pixel: the picture becomes
        // 3.75 × 1.875. The left margin moves its centre right by half of its 100 pixels, which is
        // 0.9375 units.
        var wide = splash.Objects[0]!;
        Assert.Equal(width / 6, wide.LocalPosition.X, 4);
        Assert.Equal(0f, wide.LocalPosition.Y, 4);
        Assert.Equal(width * 2 / 3, wide.LocalScale.X, 4);
        Assert.Equal(width / 3, wide.LocalScale.Y, 4);

        // 100 × 500 framed: taller than the screen, so it fills the height; the bottom margin lifts it.
        var tall = splash.Objects[1]!;
        // 500 framed pixels in 10 units make 0.02 a pixel, so the picture is 2 × 8 and half of the
        // 100-pixel margin lifts it by 1.
        Assert.Equal(1f, tall.LocalPosition.Y, 4);
        Assert.Equal(2f, tall.LocalScale.X, 4);
        Assert.Equal(8f, tall.LocalScale.Y, 4);
    }
}

[Collection("Engine")]
public sealed class SplashMovieTests : IDisposable
{
    private readonly SplashSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The device is set before Start because video support is settled by the time Start returns.
    /// The entries differ in what is left without a movie: the first has a poster, the second
    /// nothing but its background.
    /// </summary>
    private SplashAnimation StartMovieEntries(ISplashDevice device)
    {
        SplashAnimation.Device = device;
        _box.WritePicture("poster", 200, 100);
        _box.WriteSound("quack", 0.5f);
        _box.WriteSetting(
            SplashSandbox.Entry("WithPoster", 1, fadeIn: true, video: "Movies/m", texture: "poster", audio: "quack"),
            SplashSandbox.Entry("Bare", 1, video: "Movies/m", audio: "quack"));
        return _box.Start();
    }

    [Theory]
    [InlineData(22, true)]
    [InlineData(23, false)]
    [InlineData(null, true)]
    public void Movies_need_api_level_23_and_a_decoder_otherwise_the_picture_shows_silently(int? apiLevel, bool noDecoder)
    {
        // Each refusal has a single cause. Level 22 keeps its decoder in spite of noDecoder and
        // fails on the level; null passes the level check and fails for want of a decoder.
        var device = new FakeSplashDevice(apiLevel, decoder: !noDecoder || apiLevel == 22);
        var splash = StartMovieEntries(device);
        var expectMovies = apiLevel is null or >= 23 && device.HasMovieDecoder;
        Assert.Equal(expectMovies, splash.SupportedVideo);

        var withPoster = splash.Objects[0]!;
        var bare = splash.Objects[1]!;
        _box.Host.Step(0.1f);                               // fade-in: a movie never starts here
        var movie = withPoster.GetComponent<MoviePlayer>()!;
        Assert.False(movie.IsPlaying);
        _box.Host.Step(0.15f);                              // first frame of the shown phase
        var quack = _box.Player.AudioSources["quack"];
        if (expectMovies)
        {
            Assert.True(movie.IsPlaying);
            Assert.Equal(1, ((SilentAudioPlayer)quack.Native!).PlayCount);
            Assert.Equal(new Vector3(10f * 1080 / 1920 * 1f, 10f * 1080 / 1920 * 0.75f, 1), withPoster.LocalScale);
        }
        else
        {
            Assert.False(movie.Enabled);
            Assert.Equal("poster", SplashSandbox.Shown(withPoster)!.Path);
            Assert.False(quack.IsPlaying);                  // preloaded, never played
            Assert.False(bare.ActiveSelf);                  // nothing to show: background only
            // The total is now 1.45 s. The first entry ended at 1.2 s, so the hidden one is 0.25 s
            // in; had it been passed over, Step would be 2.
            _box.Host.Step(0.3f); _box.Host.Step(0.3f); _box.Host.Step(0.3f); _box.Host.Step(0.3f);
            Assert.Equal(1, splash.Step);                   // its full second, though hidden
            Assert.False(_box.NextLoaded);
        }
    }

    [Fact]
    public void A_skipped_movie_freezes_on_its_last_frame()
    {
        var splash = StartMovieEntries(new FakeSplashDevice(30));
        _box.Host.Step(0.25f);
        _box.Host.Step(0.1f);
        var movie = splash.Objects[0]!.GetComponent<MoviePlayer>()!;
        Assert.True(movie.IsPlaying);
        // The entry's important seconds are 0, so a tap counts once the fade-in is over, here
        // after 0.15 s of shown time.
        _box.Host.Press(new Vector2(10, 10));
        _box.Host.Step(0.01f);
        Assert.False(movie.IsPlaying);
        Assert.Equal(89, movie.Frame);
        Assert.Equal("Movies/m/89", SplashSandbox.Shown(splash.Objects[0])!.Path);
    }

    [Fact]
    public void An_entry_with_a_sound_and_no_audio_player_cannot_be_set_up()
    {
        // Taken away after the sandbox has set up its player. The failure does not come out of
        // Start as an exception; it has to be looked for in the log.
        SplashAnimation.AudioPlayer = null;
        _box.WriteSetting(SplashSandbox.Entry("Loud", 1, audio: "quack"));
        _box.Start();
        Assert.Contains(_box.LogLines.Errors, e => e.Contains("no splash audio player", StringComparison.Ordinal));
    }
}
