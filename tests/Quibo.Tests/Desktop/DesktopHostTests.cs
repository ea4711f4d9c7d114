/*
 * Covers the desktop side of the game: font measuring, sound devices, start options, scripted
 * input, key mapping and GIF movies. Most tests drive a HeadlessHost frame by frame, so engine
 * time moves only as they step it. The sound device tests are different: the device plays on its
 * own clock, so they run frames in real time, allow wide time ranges and are skipped where no
 * device can be opened. One test starts the built game as a separate process to see its exit code
 * and console output.
 */
using Microsoft.Xna.Framework.Audio;
using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Tests.Desktop;

public sealed class DesktopHostTests
{
    [Fact]
    public void Font_measurer_caches_give_the_widths_of_a_fresh_measurer_after_heavy_use_from_two_threads()
    {
        // A measurer that has measured nothing but the probes gives the reference widths. The
        // comparisons are exact, because a cached value must equal the computed one to the last
        // bit.
        var font = new FontStyle(40);
        string[] probes = ["AV Wa To", "アヒルとかもを12匹仕分けたよ！", "それは「マガモ」！", "名前🦆x한글", "Yo, LT. Ty"];
        var fresh = new FontTextMeasurer(FontFiles.Bytes(false), FontFiles.Bytes(true), FontFiles.FallbackBytes());
        var expected = probes.Select(p => fresh.MeasureWidth(p, font)).ToArray();
        // The measurer over the mapped files reads the same tables as the one over the bytes.
        Assert.Equal(expected, probes.Select(p => FontTextMeasurer.FromFiles().MeasureWidth(p, font)).ToArray());

        // Many distinct pairs from two threads fill the glyph pages and make pairs share kerning slots.
        var used = new FontTextMeasurer(FontFiles.Bytes(false), FontFiles.Bytes(true), FontFiles.FallbackBytes());
        // Each call has its own Random, which is not thread-safe, and a fixed seed, so each run
        // measures the same texts. The characters are a roughly even mix of printable ASCII and
        // kana, 64 to a text.
        void Churn(int seed)
        {
            var rng = new Random(seed);
            var chars = new char[64];
            for (var round = 0; round < 400; round++)
            {
                for (var i = 0; i < chars.Length; i++) chars[i] = (char)(rng.Next(2) == 0 ? rng.Next(0x20, 0x7F) : rng.Next(0x3041, 0x30FF));
                used.MeasureWidth(new string(chars), font);
            }
        }
        Parallel.Invoke(() => Churn(1), () => Churn(2));
        Assert.Equal(expected, probes.Select(p => used.MeasureWidth(p, font)).ToArray());
    }

    [Fact]
    public void Kerning_is_skipped_only_after_characters_that_begin_no_pair_in_the_font()
    {
        var measurer = FontTextMeasurer.FromFiles();
        // The second number of each range is a count: 0x20 to 0x7E, 0x3040 to 0x30FF and 0xFF01 to
        // 0xFF5E.
        var chars = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0x3040, 0xC0)).Concat(Enumerable.Range(0xFF01, 0x5E)).Select(c => (char)c).ToArray();
        foreach (var bold in new[] { false, true })
        {
            var metrics = measurer.Metrics(bold);
            metrics.Advances();
            // The marks are read after each probed character has been filled in, so that the test
            // below sees them complete for this set.
            foreach (var c in chars) metrics.FillAdvance(c, []);
            // KernsAfter is a bitmap with 64 characters to a word. C# uses just the low six bits
            // of the shift count, so 1UL << c picks the bit within the word: 'A' is 65, which is
            // word 1, bit 1.
            var after = chars.Where(c => (metrics.KernsAfter[c >> 6] & (1UL << c)) != 0).ToArray();
            // The font kerns Latin pairs ("AV"), so some characters are marked, but not the kana.
            Assert.Contains('A', after);
            Assert.DoesNotContain('ア', after);
            // Checked in one direction: an unmarked character must kern with nothing, since
            // skipping its lookup would otherwise lose a kern. A marked character that does not
            // kern with any of these is accepted.
            foreach (var a in chars.Except(after))
                foreach (var b in chars)
                    Assert.True(metrics.Kern(a, b) == 0, $"{a}{b} kerns by {metrics.Kern(a, b)} but {a} is not marked");
        }
    }

    [Fact]
    public void Font_measurer_works_headless_and_agrees_with_its_incremental_form()
    {
        var m = FontTextMeasurer.LoadDefault();
        var font = new FontStyle(48);
        foreach (var text in new[] { "アヒルとかもを12匹仕分けたよ！", "それは「マガモ」！", "AV Wa", "名前🦆x", "" })
        {
            var line = LineMeasure.Empty;
            // Feeds UTF-16 units, so the emoji arrives as two surrogate halves that Extend has to
            // join across calls. For the empty text the loop does not run, and LineMeasure.Empty
            // itself must have the right width.
            foreach (var c in text) line = m.Extend(line, c, font);
            Assert.Equal(m.MeasureWidth(text, font), line.Width, 3);
        }
        // Full-width characters are one em wide in this font; kerning pulls "AV" together.
        Assert.Equal(48f, m.MeasureWidth("ア", font), 1);
        Assert.True(m.MeasureWidth("AV", font) < m.MeasureWidth("A", font) + m.MeasureWidth("V", font));
        Assert.True(m.MeasureWidth("アヒル", font with { Bold = true }) >= m.MeasureWidth("アヒル", font));
        Assert.Equal(2 * m.MeasureWidth("鴨", font), m.MeasureWidth("鴨", font with { Size = 96 }), 2);
        // Spacing is added after each character, the last one included: two characters at 5 give
        // 10 more, not 5.
        Assert.Equal(m.MeasureWidth("ab", font) + 2 * 5, m.MeasureWidth("ab", font with { Spacing = 5 }), 3);
        Assert.True(m.LineHeight(font) > 48);
        Assert.True(m.HasGlyph('鴨') && m.HasGlyph('←'));
        // Names from other players: Hangul and emoji come from the fallback fonts, not as '?'.
        Assert.True(m.HasGlyph('한') && m.HasGlyph(char.ConvertToUtf32("😀", 0)));
        var question = m.MeasureWidth("?", font);
        // A character replaced by '?' would be exactly as wide as one, so a clearly greater width
        // shows that it was measured with a glyph of its own.
        Assert.True(m.MeasureWidth("한", font) > question * 1.3f);
        Assert.True(m.MeasureWidth("😀", font) > question * 1.3f);
        // The renderer adds the fallback fonts only for a text that needs them; a lone surrogate or a
        // character no font has is drawn as the game's '?'.
        foreach (var (text, needs) in new[] { ("アヒル Quibo ←", false), ("名前한", true), ("x😀", true), ("\uD83D", false), ("\U000E0001", false) })
        {
            Assert.Equal(needs, m.NeedsFallback(text, bold: false));
            Assert.Equal(needs, m.NeedsFallback(text, bold: true));
        }
    }

    [Fact]
    public void Without_a_sound_device_the_game_gets_silent_players_that_keep_time()
    {
        using var host = new HeadlessHost();
        // The factory passed in stands for opening the sound card. Its exception must be turned
        // into a silent device and not reach the caller.
        var device = DesktopAudio.CreateDevice(host.Engine, () => throw new NoAudioHardwareException("no sound card"));
        Assert.IsType<SilentAudioDevice>(device);
        host.Engine.Audio = device;
        // There is no file behind this clip; the silent player goes by the length of 0.5 s alone.
        var clip = new AudioClip("Sounds/test", null, 0.5f);
        host.Engine.Scenes.Register("A", s =>
        {
            var a = s.CreateObject("Audio").AddComponent<AudioSource>();
            a.Clip = clip;
        });
        var source = host.Engine.Scenes.LoadNow("A").FindComponent<AudioSource>()!;

        source.Play();
        // Playback follows stepped time: at 0.45 s the clip still has 0.05 s to go, and at 0.55 s
        // it is over.
        host.StepSeconds(0.45f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.False(source.IsPlaying);

        source.Pitch = 2f; // twice as fast: half as long
        source.Play();
        // At double pitch the clip lasts 0.25 s, so it is still playing at 0.2 s and finished at
        // 0.3 s.
        host.StepSeconds(0.2f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // The pitch is still 2, so two seconds are about eight laps; a looping source ends only by
        // Stop.
        host.StepSeconds(2f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The pitch is the base-2 logarithm of the rate, held to MonoGame's range of -1 to 1. Rate 8
    /// would be 3 octaves and is cut to 1; rate 0 has no finite logarithm and must come out as -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(8f, 1f)]
    [InlineData(0f, -1f)]
    public void Playback_rate_becomes_monogame_pitch_in_octaves(float rate, float octaves) =>
        Assert.Equal(octaves, DesktopAudio.RateToOctaves(rate), 4);

    /// <summary>
    /// Pairs of arguments and a part of the expected message. "--mode 1" is listed because .NET's
    /// enum parsing accepts numbers as well as names, and "--screen --frames" because an option
    /// must not be swallowed as the value of the one before it.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--frames", "0"], "--frames" },
        { ["--frames"], "--frames needs a value" },
        { ["--quit-after", "-1"], "--quit-after" },
        { ["--mode", "Hard"], "--mode" },
        { ["--mode", "1"], "--mode" },
        { ["--screen", "--frames"], "--screen needs a value" },
        { ["--bogus"], "unknown option" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_start_options_are_refused_with_a_reason(string[] args, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Start_options_parse_and_reach_the_game()
    {
        var o = CommandLine.Parse(["--screen", "MainScene", "--mode", "LimitedTime", "--data-dir", "/tmp/x", "--frames", "5",
            "--quit-after", "2.5", "--no-pause", "--script", "s.txt", "--headless"]);
        // Compared as one tuple, so an option that sets the wrong property shows up too. The cast
        // gives the expected mode the nullable type of o.Mode.
        Assert.Equal(("MainScene", (PlayMode?)PlayMode.LimitedTime, "/tmp/x", 5, 2.5, true, "s.txt", true),
            (o.Screen, o.Mode, o.DataDir, o.Frames, o.QuitAfter, o.NoPause, o.Script, o.Headless));
        Assert.Equal(new GameStart("MainScene", PlayMode.LimitedTime), o.Start);
    }

    [Fact]
    public void Script_parses_commands_and_refuses_bad_lines()
    {
        var script = ScriptRunner.Parse("""
            # a comment
            wait 0.5
            press 10 20
            drag 10 20 30 40 0.3
            type アヒル と かも
            key Escape
            waitfor TitleScene/Canvas/Start 5
            shot out.png
            quit
            """);
        // The comment line yields no command, so the verbs line up with the remaining lines.
        Assert.Equal(["wait", "press", "drag", "type", "key", "waitfor", "shot", "quit"], script.Select(c => c.Verb));
        // type takes the rest of its line as a single argument with the inner spaces kept, while
        // other commands split theirs.
        Assert.Equal("アヒル と かも", script[3].Args[0]);
        // One case for each kind of refusal: an unknown verb, a missing argument, a value that is
        // not a number, and a key name the script does not accept.
        Assert.Throws<FormatException>(() => ScriptRunner.Parse("jump 1 2"));
        Assert.Throws<FormatException>(() => ScriptRunner.Parse("press 1"));
        Assert.Throws<FormatException>(() => ScriptRunner.Parse("wait soon"));
        Assert.Throws<FormatException>(() => ScriptRunner.Parse("key Space"));
    }

    [Fact]
    public void Script_drives_the_input_path_headless_clicks_by_path_types_and_photographs()
    {
        using var host = new HeadlessHost();
        host.Engine.TextMeasurer = FontTextMeasurer.LoadDefault();
        host.Engine.ScreenCapture = new HeadlessScreenCapture(host.Engine);
        DesktopTestScene.Register(host.Engine);
        host.Engine.Scenes.Register("Form", scene =>
        {
            var root = scene.CreateObject("Canvas");
            var go = new GameObject("Input", root) { Size = new System.Numerics.Vector2(600, 100), LocalPosition = new System.Numerics.Vector3(0, 300, 0) };
            go.AddComponent<Image>();
            var input = go.AddComponent<InputField>();
            input.TextComponent = new GameObject("Text", go).AddComponent<Text>();
        });
        host.Engine.Scenes.LoadNow(DesktopTestScene.Name);
        host.Engine.Scenes.LoadNow("Form", LoadSceneMode.Additive);
        var dir = Directory.CreateTempSubdirectory("quibo-script-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            // There is no window to report its height, so it is set by hand.
            var input = new DesktopInput(host.Engine) { WindowHeight = 1920 };
            var runner = new ScriptRunner(host.Engine, input, ScriptRunner.Parse($"""
                waitfor {DesktopTestScene.Name}/Canvas/Title
                click {DesktopTestScene.Name}/Canvas/Button
                click Form/Canvas/Input
                type マガモ
                key Backspace
                type duck
                wait 0.2
                shot {shot}
                """));
            // The limit of 200 frames, about 3.3 s, keeps a stuck script from hanging the test.
            // BeforeFrame must come before the step so that its input is there for that frame, and
            // AfterFrame once the frame has run.
            for (var i = 0; i < 200 && !runner.Finished; i++)
            {
                runner.BeforeFrame(1 / 60f);
                host.Step();
                runner.AfterFrame();
            }
            Assert.True(runner.Finished);
            Assert.False(runner.Failed);
            var label = host.Engine.Scenes.GetScene(DesktopTestScene.Name)!.FindObject("Canvas/Button/Label")!.GetComponent<Text>()!;
            Assert.Equal("押した：1回", label.Value);
            // Typing マガモ, deleting one character and typing duck leaves マガduck, so the order of
            // text and keys was kept.
            Assert.Equal("マガduck", host.Engine.Scenes.GetScene("Form")!.FindComponent<InputField>()!.Text);
            Assert.True(File.Exists(shot));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_waitfor_that_never_sees_its_object_times_out_and_ends_the_script_there()
    {
        using var host = new HeadlessHost();
        DesktopTestScene.Register(host.Engine);
        host.Engine.Scenes.LoadNow(DesktopTestScene.Name);
        var input = new DesktopInput(host.Engine) { WindowHeight = 1920 };
        // The commands after the failure never run: no second time-out, no click.
        var runner = new ScriptRunner(host.Engine, input, ScriptRunner.Parse($"""
            waitfor {DesktopTestScene.Name}/Canvas/Nowhere 0.5
            waitfor {DesktopTestScene.Name}/Canvas/Elsewhere 0.5
            click {DesktopTestScene.Name}/Canvas/Button
            """));
        var frames = 0;
        for (; frames < 600 && !runner.Finished; frames++)
        {
            runner.BeforeFrame(1 / 60f);
            host.Step();
            runner.AfterFrame();
        }
        Assert.True(runner.Finished);
        Assert.True(runner.Failed);
        // A time-out of 0.5 s is about 30 frames at 60 a second. If the second waitfor ran as
        // well, it would take about 60 and leave the range.
        Assert.InRange(frames, 25, 40);
        // The label still has its starting text, so the click after the failure did not happen.
        Assert.Equal("押してね", host.Engine.Scenes.GetScene(DesktopTestScene.Name)!.FindObject("Canvas/Button/Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_headless_script_that_asks_for_a_shot_fails_there_and_says_it_needs_a_window()
    {
        var dir = Directory.CreateTempSubdirectory("quibo-headless-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var script = Path.Combine(dir, "script.txt");
            // The last waitfor is reached only if the failed shot does not end the script; it
            // would then sit there for up to 30 s.
            File.WriteAllText(script, $"""
                waitfor {DesktopTestScene.Name}/Canvas/Title
                shot {shot}
                waitfor {DesktopTestScene.Name}/Canvas/Nowhere 30
                """);
            // Runs the built game in its own process, as the exit code and the console streams are
            // what is being tested. Its data folder lies in the temporary folder that is deleted
            // at the end.
            var (code, output, error) = GameProcess.Run("dotnet", [GameProcess.GameDll, "--headless", "--screen", DesktopTestScene.Name, "--data-dir", Path.Combine(dir, "data"), "--script", script], timeoutSeconds: 60);
            Assert.Equal(DesktopProgram.ExitScriptFailed, code);
            Assert.Contains("shot needs a window", error, StringComparison.Ordinal);
            Assert.False(File.Exists(shot));
            // The console shows only the failure, not the run's ordinary lines.
            Assert.Equal("", output.Trim());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Escape_and_editing_keys_map_to_engine_keys()
    {
        // The names cross over here: Escape is the game's Back, while MonoGame's Keys.Back is the
        // Backspace key.
        Assert.Equal(Key.Back, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.Escape));
        Assert.Equal(Key.Backspace, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.Back));
        Assert.Equal(Key.F11, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.F11));
        // A plain letter maps to no key, since typed text comes in through the committed-text
        // events; with Control held, the same key is a command.
        Assert.Equal(Key.None, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.A));
        Assert.Equal(Key.SelectAll, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.A, control: true));
        Assert.Equal(Key.Paste, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.V, control: true));
        Assert.Equal(Key.Copy, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.C, control: true));
        Assert.Equal(Key.Paste, DesktopInput.Map(Microsoft.Xna.Framework.Input.Keys.Insert, shift: true));
        using var host = new HeadlessHost();
        var input = new DesktopInput(host.Engine) { WindowHeight = 960 };
        input.OnKeyDown(Microsoft.Xna.Framework.Input.Keys.Escape);
        input.OnSdlEvent(SdlEvent.Committed("\b"), 0); // control characters come as keys, not text
        input.OnSdlEvent(SdlEvent.Committed("鴨"), 0);
        host.Step();
        Assert.True(host.Engine.Input.BackKeyDown);
        // Exactly one character: the key press and both text events came before a single step, and
        // the "\b" was left out of the text.
        Assert.Equal("鴨", host.Engine.Input.TextThisFrame);
    }
}

// The sound device and its decoded music are the process's (one OpenAL device).
[Collection("Engine")]
public sealed class SoundDeviceTests
{
    /// <summary>
    /// Writes a mono 16-bit PCM file with a 440 Hz tone. The RIFF size is the 36 header bytes that
    /// follow it plus the data: 0.3 s is 6615 samples, 13230 bytes of data and a size of 13266. The
    /// casts to short matter, because BinaryWriter picks the field's width from the argument's
    /// type.
    /// </summary>
    private static string Wav(string dir, float seconds)
    {
        const int rate = 22050;
        var samples = (int)(rate * seconds);
        var file = Path.Combine(dir, "beep.wav");
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 3000));
        return file;
    }

    /// <summary>
    /// Skip.If ends the test by throwing, so callers must be SkippableFact tests, and the cast
    /// below is reached only with a real device. With the device set on the engine, host.Step is
    /// enough to keep it going.
    /// </summary>
    private static MonoGameAudioDevice Device(HeadlessHost host)
    {
        var device = DesktopAudio.CreateDevice(host.Engine);
        Skip.If(device is SilentAudioDevice, "no sound device here (set ALSOFT_DRIVERS=null for OpenAL's null device)");
        host.Engine.Audio = device;
        return (MonoGameAudioDevice)device;
    }

    /// <summary>Frames in real time (the device plays on its own clock), as the game's loop runs them, until done or a timeout.</summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds) Frame(host);
        // Asks once more, so that a condition met during the last frame before the time-out still
        // counts.
        return done();
    }

    private static void Frame(HeadlessHost host)
    {
        Microsoft.Xna.Framework.FrameworkDispatcher.Update(); // MonoGame's own per-frame sound work (the game's loop calls it)
        host.Step();
        // Gives the device real time to play; without the pause the loop would spin through frames
        // far faster than sound advances.
        Thread.Sleep(10);
    }

    /// <summary>A stream source of the given length at the music's rate.</summary>
    private static MusicFeedTests.Ramp Track(double seconds) => new((int)(44100 * seconds), rate: 44100);

    [SkippableFact]
    public void Music_streams_and_its_stream_and_file_go_when_the_player_stops_changes_clip_or_goes()
    {
        using var host = new HeadlessHost();
        var device = Device(host);
        var main = Path.Combine(AppPaths.DefaultContentRoot(), "Sounds", "bgm", "main.ogg");
        var ingame = Path.Combine(AppPaths.DefaultContentRoot(), "Sounds", "bgm", "ingame.ogg");
        Skip.IfNot(File.Exists(main) && File.Exists(ingame), "the content has no Sounds/bgm music");
        var music = AudioClip.FromFile("Sounds/bgm/main", main);
        var player = (MonoGameAudioPlayer)device.CreatePlayer();
        player.Clip = music;
        player.Loop = true;

        player.Play();
        // Three states are told apart here: IsPlaying holds from the call to Play, IsStreaming
        // comes true some frames later, and HoldsStream must be false as soon as the stream is
        // given up.
        Assert.True(player.IsPlaying); // from the call on, though the first buffers are decoded on a worker
        Assert.True(StepUntil(host, () => player.IsStreaming), "the stream started");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(1)) { Assert.True(player.IsPlaying); Frame(host); }
        Assert.Equal(0, player.Underruns);
        Assert.Null(music.Native); // nothing decoded whole stays with the clip

        player.Stop();
        Assert.False(player.IsPlaying);
        // The player lets go of its stream within Stop itself, while the device's count of active
        // players is checked after a further frame.
        Assert.False(player.HoldsStream);
        host.Step();
        Assert.Equal(0, device.Active);

        player.Play();
        Assert.True(StepUntil(host, () => player.IsStreaming));
        player.Clip = AudioClip.FromFile("Sounds/bgm/ingame", ingame); // the change stops the old music
        Assert.False(player.HoldsStream);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(StepUntil(host, () => player.IsStreaming));
        // Disposed while streaming and without a Stop before it, so Dispose alone has to release
        // the stream.
        player.Dispose();
        Assert.False(player.HoldsStream);
    }

    [SkippableFact]
    public void A_stream_on_the_device_loops_without_running_dry_ends_by_itself_and_closes_its_source_when_stopped()
    {
        using var host = new HeadlessHost();
        var device = Device(host);
        // No tone.ogg is needed, because OpenStream is replaced below; the clip's length matches
        // that of the generated track.
        var clip = new AudioClip("Sounds/tone", "tone.ogg", 0.3f);
        var sources = new List<MusicFeedTests.Ramp>();
        device.OpenStream = (_, loop) =>
        {
            var source = Track(0.3);
            // Each opening adds a source, so index 0 belongs to the first Play and index 1 to the
            // looping one.
            sources.Add(source);
            return new MusicFeed(() => source, loop);
        };
        using var player = (MonoGameAudioPlayer)device.CreatePlayer();
        player.Clip = clip;

        // Not looping: about its length, then it stops, and its source is closed.
        player.Play();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(StepUntil(host, () => !player.IsPlaying, 5));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.2, 3.0);
        Assert.False(player.HoldsStream);
        // The source need not be closed by the time the player has let go of it, so the count is
        // read with Volatile and given up to five seconds. Exactly 1 also rules out a double
        // dispose.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref sources[0].Disposals) == 1, TimeSpan.FromSeconds(5)));

        // Looping: laps many times over and never runs dry; stopped mid-buffer, its source goes.
        player.Loop = true;
        player.Play();
        watch.Restart();
        while (watch.Elapsed < TimeSpan.FromSeconds(1.2)) { Assert.True(player.IsPlaying); Frame(host); }
        // 1.2 s of a 0.3 s track is about four laps; asking for three leaves room for a slow
        // start.
        Assert.True(sources[1].Rewinds >= 3, $"{sources[1].Rewinds} laps");
        Assert.Equal(0, player.Underruns);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref sources[1].Disposals) == 1, TimeSpan.FromSeconds(5)));

        // A stream that cannot be read plays silently for its length, as a sound that cannot be loaded does.
        device.OpenStream = (_, loop) => new MusicFeed(() => throw new InvalidDataException("not Vorbis"), loop);
        // Loop is still true from above, so the silent playback does not end after 0.3 s and
        // IsPlaying can be checked once the failed stream has been dropped.
        player.Play();
        Assert.True(StepUntil(host, () => !player.HoldsStream));
        Assert.True(player.IsPlaying);
    }

    [SkippableFact]
    public void A_sound_on_the_device_plays_for_about_its_length_and_stops()
    {
        using var host = new HeadlessHost();
        // This device is not handed to the engine, so stepping the host would not update it; the
        // music part below does that itself.
        var device = DesktopAudio.CreateDevice(host.Engine);
        Skip.If(device is SilentAudioDevice, "no sound device here (set ALSOFT_DRIVERS=null for OpenAL's null device)");
        var dir = Directory.CreateTempSubdirectory("quibo-sound-").FullName;
        try
        {
            var clip = AudioClip.FromFile("Sounds/beep", Wav(dir, 0.3f));
            Assert.Equal(0.3f, clip.Length, 2);
            using var player = device.CreatePlayer();
            player.Clip = clip;
            player.Play();
            Assert.True(player.IsPlaying);
            // No frames run in this loop: a short sound has to finish on the device's own clock.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (player.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
            Assert.False(player.IsPlaying);
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.15, 4.0);

            player.Loop = true;
            player.Play();
            // Longer than the 0.3 s clip, so a sound still playing must have started over.
            Thread.Sleep(500);
            Assert.True(player.IsPlaying);
            player.Stop();
            Assert.False(player.IsPlaying);

            // Music streams: the player reports playing from the call on, and keeps playing.
            var music = Path.Combine(AppPaths.DefaultContentRoot(), "Sounds", "bgm", "main.ogg");
            // Skipping here reports the whole test as skipped, although the checks above have
            // already passed.
            Skip.IfNot(File.Exists(music), "the content has no Sounds/bgm/main.ogg; the music half of this check did not run");
            var bgm = AudioClip.FromFile("Sounds/bgm/main", music);
            using var musicPlayer = device.CreatePlayer();
            musicPlayer.Clip = bgm;
            musicPlayer.Play();
            watch.Restart();
            while (watch.Elapsed < TimeSpan.FromSeconds(1.5))
            {
                Assert.True(musicPlayer.IsPlaying);
                // Does by hand what a frame of the game does for sound: MonoGame's dispatcher
                // first, then the device's update.
                Microsoft.Xna.Framework.FrameworkDispatcher.Update();
                ((MonoGameAudioDevice)device).Update();
                Thread.Sleep(20);
            }
            Assert.True(((MonoGameAudioPlayer)musicPlayer).IsStreaming);
            musicPlayer.Stop();
            Assert.False(musicPlayer.IsPlaying);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class GifMovieTests
{
    // Three 8 × 6 frames (red, green, blue), 100 ms each, made with ImageMagick.
    private const string Gif = "R0lGODlhCAAGAPAAAP8AAAAAACH5BAAKAAAAIf8LTkVUU0NBUEUyLjADAQAAACwAAAAACAAGAAACBoSPqct9BQAh+QQACgAAACwAAAAACAAGAIAA/wAAAAACBoSPqct9BQAh+QQACgAAACwAAAAACAAGAIAAAP8AAAACBoSPqct9BQA7";

    [Fact]
    public void An_animated_gif_opens_as_a_movie_at_its_frame_rate()
    {
        // The random name keeps test runs going on at the same time from overwriting each other's
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"quibo-gif-{Guid.NewGuid():N}.gif");
        File.WriteAllBytes(file, Convert.FromBase64String(Gif));
        try
        {
            var clip = DesktopMovieDecoder.OpenGif("Movies/test", file, new Logger())!;
            Assert.Equal(3, clip.FrameCount);
            // 100 ms a frame is 10 frames a second.
            Assert.Equal(10f, clip.FrameRate, 2);
            Assert.Equal((8, 6), (clip.Frames[0].Width, clip.Frames[0].Height));
            // Pixels are four bytes each in the order red, green, blue, alpha, so the first four
            // are the top left pixel. Frame 2 is checked too, which shows that later frames have
            // their own pixels.
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, clip.Frames[0].Pixels!.Rgba[..4]);
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, clip.Frames[2].Pixels!.Rgba[..4]);

            // Three bytes are no GIF; the decoder must answer null and not throw.
            File.WriteAllBytes(file, [1, 2, 3]);
            Assert.Null(DesktopMovieDecoder.OpenGif("Movies/test", file, new Logger()));
        }
        finally { File.Delete(file); }
    }
}
