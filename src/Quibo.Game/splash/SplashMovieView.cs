using Quibo.Engine;

namespace Splash;

/// <summary>
/// Plays a decoded frame sequence into the picture of its object. Like a phone's movie player: it is
/// prepared, played at a playback speed, can be paused on any frame, and stops on its last frame.
/// </summary>
public sealed class SplashMovieView : Component
{
    private Image? _target;
    private double _position;
    private bool _playing;

    public MovieClip? Clip { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;
    public bool IsPlaying => _playing;
    public int FrameCount => Clip?.FrameCount ?? 0;

    /// <summary>The frame shown now.</summary>
    public int Frame
    {
        get => Clip is null || Clip.FrameRate <= 0 ? 0 : Math.Min((int)(_position * Clip.FrameRate), Math.Max(0, FrameCount - 1));
        set
        {
            if (Clip is null || Clip.FrameRate <= 0) return;
            _position = Math.Clamp(value, 0, Math.Max(0, FrameCount - 1)) / (double)Clip.FrameRate;
            Show();
        }
    }

    /// <summary>Gets the first frame ready in the picture it renders into.</summary>
    public void Prepare(Image target)
    {
        _target = target;
        _position = 0;
        Show();
    }

    public void Play()
    {
        if (Clip is null) return;
        _position = 0;
        _playing = true;
        Show();
    }

    public void Pause() => _playing = false;

    protected override void Update()
    {
        if (!_playing || Clip is null) return;
        _position += Time.UnscaledDeltaTime * PlaybackSpeed;
        if (_position >= Clip.Length)
        {
            _position = Clip.Length;
            _playing = false;
        }
        Show();
    }

    private void Show()
    {
        if (_target is null || Clip is null || Clip.FrameCount == 0) return;
        _target.Sprite = Clip.Frames[Frame];
    }
}
