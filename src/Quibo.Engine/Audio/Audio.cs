namespace Quibo.Engine;

/// <summary>Makes audio players. The desktop host plays through its sound device; without one, players are silent.</summary>
public interface IAudioDevice
{
    IAudioPlayer CreatePlayer();
}

/// <summary>One voice: a clip played from the start, stopped, looped, at a pitch and volume.</summary>
public interface IAudioPlayer : IDisposable
{
    AudioClip? Clip { get; set; }
    bool Loop { get; set; }
    float Pitch { get; set; }
    float Volume { get; set; }
    /// <summary>True while the clip sounds (a non-looping clip stops by itself at its end).</summary>
    bool IsPlaying { get; }
    /// <summary>Plays the clip from its beginning.</summary>
    void Play();
    /// <summary>Halts and rewinds.</summary>
    void Stop();
}

/// <summary>
/// Players that make no sound but keep time: a clip reports playing for its length (over the pitch)
/// of the engine's unscaled frame time. Used headless, and by the desktop host when there is no sound device.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> _clock;

    public SilentAudioDevice(GameEngine engine) => _clock = () => engine.Clock.UnscaledTime;

    public SilentAudioDevice(Func<double> clock) => _clock = clock;

    public List<SilentAudioPlayer> Players { get; } = [];

    public IAudioPlayer CreatePlayer()
    {
        var p = new SilentAudioPlayer(_clock);
        Players.Add(p);
        return p;
    }
}

public sealed class SilentAudioPlayer(Func<double> clock) : IAudioPlayer
{
    private double _startedAt = double.NaN;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;
    /// <summary>How many times <see cref="Play"/> was called (tests).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (double.IsNaN(_startedAt) || Clip is null) return false;
            if (Loop) return true;
            var pitch = Pitch <= 0 ? 1f : Pitch;
            return clock() - _startedAt < Clip.Length / pitch;
        }
    }

    public void Play()
    {
        PlayCount++;
        _startedAt = clock();
    }

    public void Stop() => _startedAt = double.NaN;

    public void Dispose() => Stop();
}

/// <summary>An audio player on a scene object; stops when the object is disabled or destroyed.</summary>
public sealed class AudioSource : Component
{
    private IAudioPlayer? _player;
    private AudioClip? _clip;
    private bool _loop;
    private float _pitch = 1f;
    private float _volume = 1f;
    private AudioChannel _channel;
    private AudioMix? _mix;

    private IAudioPlayer Player
    {
        get
        {
            if (_player is null)
            {
                var engine = Engine;
                _player = engine.Audio.CreatePlayer();
                _mix = engine.Mix;
                _mix.Changed += ApplyVolume;
                _player.Clip = _clip;
                _player.Loop = _loop;
                _player.Pitch = _pitch;
                ApplyVolume();
            }
            return _player;
        }
    }

    /// <summary>The part of the mix this player belongs to (effects unless said otherwise).</summary>
    public AudioChannel Channel
    {
        get => _channel;
        set { _channel = value; ApplyVolume(); }
    }

    private void ApplyVolume()
    {
        if (_player is not null) _player.Volume = _volume * (_mix?.Gain(_channel) ?? 1f);
    }

    public AudioClip? Clip
    {
        get => _clip;
        set { _clip = value; if (_player is not null) _player.Clip = value; }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_player is not null) _player.Loop = value; }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; if (_player is not null) _player.Pitch = value; }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = value; ApplyVolume(); }
    }

    public bool IsPlaying => _player?.IsPlaying ?? false;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        Player.Play();
    }

    public void Stop() => _player?.Stop();

    /// <summary>The underlying player (tests look at it).</summary>
    public IAudioPlayer? Native => _player;

    protected override void OnDisable() => _player?.Stop();

    protected override void OnDestroy()
    {
        if (_mix is not null) _mix.Changed -= ApplyVolume;
        _mix = null;
        _player?.Dispose();
        _player = null;
    }
}
