using System.Numerics;
using Quibo.Engine;

namespace Splash;

/// <summary>
/// Plays the opening sequence: each entry fades in over the camera's background colour, is shown for its
/// duration (a tap may cut it short), fades out, and the next follows; then the screen named in the
/// settings is loaded. Leftover frame time carries into the next entry, so the sequence lasts as long
/// at any frame rate.
/// </summary>
public sealed class SplashAnimation : Component
{
    /// <summary>Seconds of a fade-in or a fade-out.</summary>
    public const float FadeTime = 0.2f;

    /// <summary>Android API level from which movies play.</summary>
    public const int MinimumVideoApiLevel = 23;

    /// <summary>The player for entry sounds; install another before the splash starts to replace it.</summary>
    public static ISplashAudioPlayer? AudioPlayer { get; set; }

    /// <summary>The device the splash asks about movie support; the running engine when not set.</summary>
    public static ISplashDevice? Device { get; set; }

    internal Template<MeshRenderer> _template = null!;
    /// <summary>Parent of the entries' display objects: a stage 10 units high.</summary>
    internal GameObject _stage = null!;

    private SplashSetting _setting = new();
    private GameObject?[] _objects = [];
    private int _step;
    private float _time;
    private bool _supportedVideo;
    private bool _finished;

    internal int Step => _step;
    internal float ElapsedTime => _time;
    internal bool SupportedVideo => _supportedVideo;
    internal IReadOnlyList<GameObject?> Objects => _objects;
    internal SplashSetting Setting => _setting;

    /// <summary>The screen's size in pixels as the splash fits pictures to it: the game's drawn area.</summary>
    internal Vector2 ScreenSize => GameObject?.Engine?.Canvas.ReferenceSize ?? new Vector2(1080, 1920);

    protected override void OnEnable()
    {
        _enabledFrame = Engine.Clock.FrameCount;
        CheckForVideoSupport();
        _step = 0;
        _time = 0;
        _setting = SplashSetting.Load(Engine.Resources) ?? throw new InvalidOperationException($"the splash needs its settings record \"{SplashSetting.ResourcePath}\"");
        _objects = new GameObject?[_setting.Entries.Length];
        for (var i = 0; i < _setting.Entries.Length; i++) _objects[i] = SetupEntryObject(_setting.Entries[i]);
        // The next screen's pictures decode while the logos play.
        Engine.Scenes.Prefetch(_setting.SceneName);
        Tick(Engine.Clock.DeltaTime);
    }

    protected override void Update()
    {
        // The start step already ran the step of the frame in which the splash came to life.
        if (_enabledFrame == Engine.Clock.FrameCount) return;
        Tick(Engine.Clock.DeltaTime);
    }

    private long _enabledFrame = -1;

    private void CheckForVideoSupport()
    {
        var device = Device ?? new EngineSplashDevice(Engine);
        _supportedVideo = true;
        if (device?.AndroidApiLevel is { } level && level < MinimumVideoApiLevel) _supportedVideo = false;
        if (device is null || !device.HasMovieDecoder) _supportedVideo = false;
        _device = device;
    }

    private ISplashDevice? _device;

    internal bool ShouldPlayVideo(SplashEntry entry) => entry.VideoClip is not null && _supportedVideo;

    private GameObject SetupEntryObject(SplashEntry entry)
    {
        var renderer = _template.Instantiate(_stage);
        var o = renderer.GameObject;
        o.Name = $"Splash[{entry.Name}]";
        var material = Material.Find("Splash");
        renderer.Material = material;
        entry.TextureSprite = string.IsNullOrEmpty(entry.Texture) ? null : Engine.Resources.LoadSprite(entry.Texture);
        entry.VideoClip = entry.HasVideo && _supportedVideo ? _device?.OpenMovie(entry.Video!) : null;
        if (ShouldPlayVideo(entry))
        {
            var movie = o.GetComponent<MoviePlayer>() ?? o.AddComponent<MoviePlayer>();
            movie.Enabled = true;
            movie.Clip = entry.VideoClip;
            movie.Prepare();
            movie.TargetMaterial = material;
            movie.PlaybackSpeed = Engine.Clock.TimeScale;
            movie.Frame = 0;
        }
        else if (entry.TextureSprite is not null)
        {
            material.MainTexture = entry.TextureSprite;
        }
        else
        {
            // Nothing to show: the entry is only its background colour, for its full timing.
            o.SetActive(false);
        }
        if (!string.IsNullOrEmpty(entry.Audio))
        {
            if (AudioPlayer is null) throw new InvalidOperationException($"splash entry '{entry.Name}' has a sound but no splash audio player is installed");
            AudioPlayer.Preload(entry.Audio);
        }
        SetSize(o, entry);
        return o;
    }

    /// <summary>Fits the picture with its margins into a screen 10 units high.</summary>
    internal void SetSize(GameObject o, SplashEntry entry)
    {
        float w = 1, h = 1;
        if (ShouldPlayVideo(entry) && entry.VideoClip!.FrameCount > 0)
        {
            w = entry.VideoClip.Frames[0].Width;
            h = entry.VideoClip.Frames[0].Height;
        }
        else if (entry.TextureSprite is { } sprite)
        {
            w = sprite.Width;
            h = sprite.Height;
        }
        var p = entry.Padding;
        var frameW = w + p.Left + p.Right;
        var frameH = h + p.Top + p.Bottom;
        var aspect = frameW / frameH;
        var screen = ScreenSize;
        float width, height;
        if (aspect > screen.X / screen.Y)
        {
            width = 10f * screen.X / screen.Y;
            height = width / aspect;
        }
        else
        {
            height = 10f;
            width = aspect * 10f;
        }
        o.LocalPosition = new Vector3(width * (p.Left - p.Right) / frameW * 0.5f, height * (p.Bottom - p.Top) / frameH * 0.5f, 0);
        o.LocalScale = new Vector3(w / frameW * width, h / frameH * height, 1);
    }

    internal static void Fade(GameObject? o, float rate)
    {
        if (o?.GetComponent<MeshRenderer>() is not { } renderer) return;
        renderer.Enabled = rate > 0;
        if (renderer.Material is { } material) material.Color = new Color(1, 1, 1, rate);
    }

    /// <summary>One per-frame step of <paramref name="deltaTime"/> seconds.</summary>
    internal void Tick(float deltaTime)
    {
        if (_finished) return;
        _time += deltaTime;
        var t = _time;
        if (t < 0) return;
        var engine = Engine;
        while (true)
        {
            if (_step >= _setting.Entries.Length)
            {
                Finish(engine);
                return;
            }
            var e = _setting.Entries[_step];
            var o = _objects[_step];
            if (e.FadeIn)
            {
                if (t < FadeTime)
                {
                    Fade(o, t / FadeTime);
                    engine.ClearColor = Color.Lerp(engine.ClearColor, e.Background.ToColor(), t / FadeTime);
                    return;
                }
                t -= FadeTime;
            }
            if (t < e.Duration)
            {
                if (!e.Important && t >= e.ImportantSeconds && TappedThisFrame(engine))
                {
                    _time += e.Duration - t;
                    if (ShouldPlayVideo(e) && o?.GetComponent<MoviePlayer>() is { } skipped)
                    {
                        skipped.Frame = skipped.FrameCount - 1;
                        skipped.Pause();
                    }
                    return;
                }
                Fade(o, 1);
                if (ShouldPlayVideo(e) && o?.GetComponent<MoviePlayer>() is { IsPlaying: false } movie)
                {
                    movie.Play();
                    if (!string.IsNullOrEmpty(e.Audio)) AudioPlayer?.Play(e.Audio);
                }
                engine.ClearColor = e.Background.ToColor();
                return;
            }
            t -= e.Duration;
            if (e.FadeOut)
            {
                if (t < FadeTime)
                {
                    Fade(o, 1 - t / FadeTime);
                    return;
                }
                t -= FadeTime;
            }
            Fade(o, 0);
            _time = t;
            _step++;
        }
    }

    private static bool TappedThisFrame(GameEngine engine) => engine.Input.PointerDownThisFrame;

    private void Finish(GameEngine engine)
    {
        _finished = true;
        if (AudioPlayer is not null)
        {
            AudioPlayer.Dispose();
            AudioPlayer = null;
        }
        engine.Scenes.LoadScene(_setting.SceneName, LoadSceneMode.Single);
    }
}
