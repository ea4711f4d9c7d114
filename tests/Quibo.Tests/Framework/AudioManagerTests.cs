/*
 * Checks how the music and effects managers choose, start and refuse clips, on a headless host
 * whose audio device is replaced by a recording one. The tests load a screen or build a manager
 * from a table, then compare _played, the clip paths in the order they started, or the captured
 * log lines. The music manager outlives a change of screen, while the effects manager is made anew
 * after one.
 */
using Quibo.Engine;
using Quibo.Tests.Round;
using ZarvikFramework;

namespace Quibo.Tests.Framework;

public sealed class AudioManagerTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _played = [];
    private readonly Sound _sound = new() { IsSoundOn = true };

    private sealed class Sound : ISaveData
    {
        public bool IsSoundOn { get; set; }
        public void Save() { }
    }

    public AudioManagerTests()
    {
        _host = new HeadlessHost(new EngineOptions { Log = new Logger(_log) });
        _host.Engine.Audio = new RecordingAudioDevice(_host.Audio, _played);
        RoundSandbox.RegisterSoundTemplates(_host.Engine.Resources);
        // Each load of Title adds another manager root, so a second visit yields the duplicate
        // that must switch itself off.
        _host.Engine.Scenes.Register("Title", scene =>
        {
            if (scene.Engine.Resources.LoadTemplate<BgmManager>(BgmManager.TemplatePath) is { } t) t.InstantiateRoot(scene);
        });
        // Round places no manager, so there Instance makes one on first use.
        _host.Engine.Scenes.Register("Round", scene => scene.CreateObject("Field"));
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Returns the manager placed by the Title template. It is not registered right after LoadNow;
    /// HasInstance turns true only once the host has stepped. Reading Instance earlier could make a
    /// different manager, so the flag is checked first.
    /// </summary>
    private BgmManager TitleManager()
    {
        _host.Engine.Scenes.LoadNow("Title");
        Assert.False(BgmManager.HasInstance);
        Assert.True(_host.StepUntil(() => BgmManager.HasInstance, 3));
        return BgmManager.Instance;
    }

    [Fact]
    public void Title_round_title_restarts_the_title_music_and_a_duplicate_switches_itself_off()
    {
        var first = TitleManager();
        first.Play(BgmKey.Main, _sound);
        Assert.Equal(["bgm/0"], _played);

        _host.Engine.Scenes.LoadNow("Round");
        Assert.True(BgmManager.HasInstance);
        Assert.Same(first, BgmManager.Instance);
        first.Stop();
        // With forcePlay the same key starts again, so these two calls add bgm/1 twice.
        first.Play(BgmKey.InGame, _sound, forcePlay: true);
        first.Play(BgmKey.InGame, _sound, forcePlay: true);
        Assert.Equal(["bgm/0", "bgm/1", "bgm/1"], _played);

        _host.Engine.Scenes.LoadNow("Title");
        _host.StepFrames(2);
        Assert.Same(first, BgmManager.Instance);
        // Single also proves that the surviving manager is not among the new screen's roots.
        var duplicate = _host.Engine.Scenes.GetScene("Title")!.Roots.Single(r => r.Name == "BgmManager");
        Assert.False(duplicate.ActiveSelf);
        BgmManager.Instance.Play(BgmKey.Main, _sound);
        // Without forcePlay the key already selected is not restarted, so the two calls add one
        // bgm/0.
        BgmManager.Instance.Play(BgmKey.Main, _sound);
        Assert.Equal(["bgm/0", "bgm/1", "bgm/1", "bgm/0"], _played);
        Assert.True(first.AudioSource!.IsPlaying);
    }

    [Fact]
    public void With_the_sound_off_music_is_selected_silently_and_Resume_plays_it()
    {
        var manager = TitleManager();
        // Nothing has been selected yet, so Resume has no clip to start.
        manager.Resume();
        Assert.Empty(_played);
        _sound.IsSoundOn = false;
        manager.Play(BgmKey.InGame, _sound);
        Assert.Empty(_played);
        Assert.Equal(1, manager.PlayingId);
        _sound.IsSoundOn = true;
        manager.Resume();
        Assert.Equal(["bgm/1"], _played);
        manager.Stop();
        // Stop does not clear the selection: InGame still counts as the current key, so this
        // unforced call starts nothing.
        manager.Play(BgmKey.InGame, _sound);
        Assert.Equal(["bgm/1"], _played);
        Assert.False(manager.AudioSource!.IsPlaying);
    }

    [Fact]
    public void The_music_manager_made_on_first_use_is_kept_across_screens_and_stays_on()
    {
        _host.Engine.Scenes.LoadNow("Round");
        var made = BgmManager.Instance;
        _host.StepFrames(2);
        Assert.True(made.GameObject.ActiveSelf);
        _host.Engine.Scenes.LoadNow("Round");
        Assert.Same(made, BgmManager.Instance);
        Assert.True(made.GameObject.KeepAcrossScreens);
    }

    [Fact]
    public void Authored_tables_drop_id_minus_one_and_later_duplicates_with_their_error_lines()
    {
        var clipA = new AudioClip("a", null, 1);
        var clipB = new AudioClip("b", null, 1);
        // Rows are taken in order: the first id 2 wins, -1 is dropped, the second 2 is refused,
        // and -5 stays even with a null clip.
        var bgm = BgmManager.Create([new() { Id = 2, AudioClip = clipA }, new() { Id = -1, AudioClip = clipB }, new() { Id = 2, AudioClip = clipB }, new() { Id = -5, AudioClip = null }]);
        bgm.Initialize();
        Assert.Equal(new Dictionary<int, AudioClip?> { [2] = clipA, [-5] = null }, bgm.Data);
        Assert.Equal(["BGMDataのIDは0以上で設定してください", "BGMDataのIDに重複があります"], _log.Errors);

        _log.Clear();
        var se = SeManager.Create([new() { Id = 2, AudioClip = clipA }, new() { Id = -1, AudioClip = clipB }, new() { Id = 2, AudioClip = clipB }]);
        se.Initialize();
        Assert.Equal(new Dictionary<int, AudioClip?> { [2] = clipA }, se.Data);
        Assert.Equal(["SEDataのIDは0以上で設定してください", "SEDataのIDに重複があります"], _log.Errors);
    }

    [Fact]
    public void Missing_ids_and_clips_are_logged_even_with_the_sound_off()
    {
        _host.Engine.Scenes.LoadNow("Round");
        _sound.IsSoundOn = false;
        BgmManager.Instance.Play(9, _sound);
        SeManager.Instance.Play(42, _sound);
        // Id 5 is registered but has no clip, which gives the AudioClip line instead of the SeKey
        // line.
        var se = SeManager.Create([new() { Id = 5, AudioClip = null }]);
        _host.Engine.Scenes.ActiveScene!.AddRoot(se.GameObject);
        se.Initialize();
        se.Play(5, _sound);
        Assert.Equal(["BgmKey:9 が登録されていません", "SeKey:42 が登録されていません", "AudioClip:5 が登録されていません"],
            _log.Lines.Where(l => l.Contains("が登録されていません", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_effect_pool_grows_to_the_most_at_once_and_reuses_idle_players_in_order()
    {
        _host.Engine.Scenes.LoadNow("Round");
        var se = SeManager.Instance;
        // No frame passes between these three calls, so no player falls idle and each call needs
        // its own.
        se.Play(SeKey.Tap, _sound);
        se.Play(SeKey.FlickUp, _sound);
        se.Play(SeKey.Failure, _sound);
        Assert.Equal(3, se.AudioSources.Count);
        _host.StepSeconds(0.35f);   // the 0.3 s clips are over
        se.Play(SeKey.CountDown, _sound);
        Assert.Equal(3, se.AudioSources.Count);
        Assert.Equal("se/1", se.AudioSources[0].Clip!.Path);
        _sound.IsSoundOn = false;
        se.Play(SeKey.Tap, _sound);
        // Five Play calls but four starts: the last Tap came with the sound off.
        Assert.Equal(["se/3", "se/5", "se/2", "se/1"], _played);
    }

    [Fact]
    public void The_effects_manager_goes_with_its_screen_and_comes_back_fresh()
    {
        _host.Engine.Scenes.LoadNow("Round");
        var first = SeManager.Instance;
        first.Play(SeKey.Tap, _sound);
        _host.Engine.Scenes.LoadNow("Round");
        // The flag must be read before Instance, which builds a new manager and would hide that
        // the old one is gone.
        Assert.False(SeManager.HasInstance);
        var second = SeManager.Instance;
        Assert.NotSame(first, second);
        Assert.Empty(second.AudioSources);
    }
}
