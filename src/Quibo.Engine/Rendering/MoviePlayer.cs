namespace Quibo.Engine;

/// <summary>
/// Plays a movie (a frame sequence) into its object's <see cref="Image"/> and/or a material's texture:
/// set the clip, prepare, play, pause, is playing, frame count, set the current frame, playback speed.
/// Frames advance on unscaled frame time times the playback speed; a movie that does not loop stops on
/// its last frame.
/// </summary>
public sealed class MoviePlayer : Component
{
    private MovieClip? _clip;
    private double _time;
    private long _frame;
    private bool _playing;

    public MovieClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _playing = false;
            _time = 0;
            _frame = 0;
            IsPrepared = false;
        }
    }

    /// <summary>Opens a movie by resource path with the engine's decoder and makes it the clip.</summary>
    public bool SetClip(string resourcePath)
    {
        var engine = Engine;
        var decoder = engine.MovieDecoder ?? new FrameSequenceMovieDecoder(engine.Resources, engine.Log);
        Clip = decoder.Open(resourcePath);
        return Clip is not null;
    }

    /// <summary>Where the frames go besides the object's image (the splash's material).</summary>
    public Material? TargetMaterial { get; set; }
    public bool IsLooping { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;
    public bool IsPrepared { get; private set; }
    public bool IsPlaying => _playing;
    public int FrameCount => _clip?.FrameCount ?? 0;
    public int Width => _clip is { FrameCount: > 0 } c ? c.Frames[0].Width : 0;
    public int Height => _clip is { FrameCount: > 0 } c ? c.Frames[0].Height : 0;

    /// <summary>The current frame; setting it shows that frame (clamped to the movie).</summary>
    public long Frame
    {
        get => _frame;
        set
        {
            if (_clip is null || _clip.FrameCount == 0) return;
            _frame = Math.Clamp(value, 0, _clip.FrameCount - 1);
            _time = _frame / (double)_clip.FrameRate;
            Show();
        }
    }

    /// <summary>Makes the first frame ready to show.</summary>
    public void Prepare()
    {
        if (_clip is null || _clip.FrameCount == 0) return;
        IsPrepared = true;
        Show();
    }

    public void Play()
    {
        if (_clip is null || _clip.FrameCount == 0) return;
        if (!IsPrepared) Prepare();
        // Playing again after the end starts over.
        if (!IsLooping && _frame >= _clip.FrameCount - 1 && _time >= _clip.Length) { _time = 0; _frame = 0; }
        _playing = true;
        Show();
    }

    public void Pause() => _playing = false;

    public void Stop()
    {
        _playing = false;
        _time = 0;
        _frame = 0;
    }

    protected internal override void Update()
    {
        if (!_playing || _clip is null || _clip.FrameCount == 0) return;
        var dt = Engine.Clock.UnscaledDeltaTime;
        _time += dt * PlaybackSpeed;
        var frame = (long)Math.Floor(_time * _clip.FrameRate + 1e-6);
        if (frame >= _clip.FrameCount)
        {
            if (IsLooping && _clip.Length > 0)
            {
                _time %= _clip.Length;
                frame = (long)Math.Floor(_time * _clip.FrameRate + 1e-6) % _clip.FrameCount;
            }
            else
            {
                frame = _clip.FrameCount - 1;
                _time = _clip.Length;
                _playing = false;
            }
        }
        _frame = frame;
        Show();
    }

    /// <summary>Frames decoded ahead of the one shown (off the main thread, where the host can).</summary>
    public const int FramesAhead = 6;

    private void Show()
    {
        if (_clip is null || _clip.FrameCount == 0) return;
        var index = (int)Math.Clamp(_frame, 0, _clip.FrameCount - 1);
        var sprite = _clip.Frames[index];
        if (GameObject?.GetComponent<Image>() is { } image) image.Sprite = sprite;
        if (TargetMaterial is { } m) m.MainTexture = sprite;
        if (Engine?.Pictures is { } pictures)
        {
            for (var k = 1; k <= FramesAhead; k++)
                pictures.Prefetch(_clip.Frames[IsLooping ? (index + k) % _clip.FrameCount : Math.Min(index + k, _clip.FrameCount - 1)], GameObject?.Scene);
        }
    }
}
