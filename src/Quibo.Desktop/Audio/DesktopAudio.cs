using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// Sound through MonoGame (OpenAL): effects from WAV, music streamed from OGG (decoded with NVorbis) or from WAV.
/// Without a sound device the game gets the engine's silent players, which still keep time.
/// </summary>
public static class DesktopAudio
{
    /// <summary>
    /// The sound device, or silent players when there is none (MonoGame raises
    /// <see cref="NoAudioHardwareException"/>) or it cannot be opened for any other reason.
    /// </summary>
    public static IAudioDevice CreateDevice(GameEngine engine, Action? probe = null)
    {
        try
        {
            (probe ?? Probe)();
            engine.Log.Info("audio: sound device ready");
            return new MonoGameAudioDevice(engine);
        }
        catch (Exception ex)
        {
            engine.Log.Info($"audio: no sound device ({ex.GetType().Name}: {ex.Message}); sounds are silent");
            return new SilentAudioDevice(engine);
        }
    }

    /// <summary>Opens the device by making and starting a few milliseconds of silence.</summary>
    private static void Probe()
    {
        using var effect = new SoundEffect(new byte[441 * 2], 44100, AudioChannels.Mono);
        using var instance = effect.CreateInstance();
        instance.Volume = 0f;
        instance.Play();
        instance.Stop();
    }

    internal static bool IsOgg(AudioClip clip) => clip.File?.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ?? false;

    /// <summary>A WAV clip's sound, loaded once and kept with the clip (short effects are played again and again).</summary>
    internal static SoundEffect LoadWav(AudioClip clip)
    {
        if (clip.Native is SoundEffect cached && !cached.IsDisposed) return cached;
        var file = clip.File ?? throw new InvalidOperationException($"clip {clip.Path} has no file");
        using var stream = File.OpenRead(file);
        var effect = SoundEffect.FromStream(stream);
        clip.Native = effect;
        return effect;
    }

    /// <summary>
    /// An OGG clip as a stream: decoded a tenth of a second at a time on a pool thread, a few buffers
    /// ahead, never whole. Opening the file is the stream's first decoding, off the calling thread.
    /// </summary>
    internal static MusicFeed OpenStream(AudioClip clip, bool loop)
    {
        var file = clip.File ?? throw new InvalidOperationException($"clip {clip.Path} has no file");
        return new MusicFeed(() => new VorbisPcmSource(file), loop);
    }

    /// <summary>A playback rate (1 normal, 2 an octave up) as MonoGame's pitch in octaves, within its range.</summary>
    internal static float RateToOctaves(float rate) => rate <= 0 ? -1f : Math.Clamp(MathF.Log2(rate), -1f, 1f);
}

/// <summary>
/// Players on the sound device. A player asked to play music reports playing at once; its stream starts
/// once its first buffers are decoded, and is fed after each frame's updates (on the main thread, where
/// MonoGame wants its sound calls).
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly GameEngine _engine;
    private readonly List<MonoGameAudioPlayer> _active = [];

    public MonoGameAudioDevice(GameEngine engine)
    {
        _engine = engine;
        engine.PostUpdate += Update;
    }

    internal GameEngine Engine => _engine;

    public IAudioPlayer CreatePlayer() => new MonoGameAudioPlayer(this, () => _engine.Clock.UnscaledTime);

    /// <summary>Opens an OGG clip's stream (looping or not); checks hand in feeds of their own sound.</summary>
    internal Func<AudioClip, bool, MusicFeed> OpenStream { get; set; } = DesktopAudio.OpenStream;

    /// <summary>The player is waiting for its sound or streaming: it is called each frame until it is neither.</summary>
    internal void Watch(MonoGameAudioPlayer player)
    {
        if (!_active.Contains(player)) _active.Add(player);
    }

    /// <summary>Players called each frame (tests).</summary>
    internal int Active => _active.Count;

    /// <summary>Starts the players whose sound has become ready and tops up the streams.</summary>
    public void Update()
    {
        for (var i = _active.Count - 1; i >= 0; i--)
            if (!_active[i].Pump()) _active.RemoveAt(i);
    }
}

public sealed class MonoGameAudioPlayer : IAudioPlayer
{
    /// <summary>
    /// Stream buffers (a tenth of a second each) kept queued on the device: more than the longest stall
    /// of the main thread while a screen loads, with the feed's own buffers decoded ahead behind them.
    /// </summary>
    internal const int QueuedBuffers = 4;

    private readonly MonoGameAudioDevice _device;
    private readonly Func<double> _clock;
    private SoundEffectInstance? _instance;
    private MusicFeed? _feed;
    private DynamicSoundEffectInstance? _stream;
    private SilentAudioPlayer? _silent;
    private AudioClip? _clip;
    private bool _waiting;
    private bool _loop;
    private float _pitch = 1f;
    private float _volume = 1f;

    internal MonoGameAudioPlayer(MonoGameAudioDevice device, Func<double> clock)
    {
        _device = device;
        _clock = clock;
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_clip is not null)
            {
                // The old sound stops with the change; its stream and file are let go at once.
                Stop();
                _instance?.Dispose();
                _instance = null;
            }
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_feed is not null) _feed.Loop = value;
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            var octaves = DesktopAudio.RateToOctaves(value);
            if (_instance is { IsDisposed: false }) _instance.Pitch = octaves;
            if (_stream is not null) _stream.Pitch = octaves;
            if (_silent is not null) _silent.Pitch = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            var volume = Math.Clamp(value, 0f, 1f);
            if (_instance is { IsDisposed: false }) _instance.Volume = volume;
            if (_stream is not null) _stream.Volume = volume;
        }
    }

    public bool IsPlaying =>
        _waiting || (_silent?.IsPlaying ?? (_stream is not null || (_instance is { IsDisposed: false } i && i.State == SoundState.Playing)));

    /// <summary>The music's stream or decoder is held (tests).</summary>
    internal bool HoldsStream => _feed is not null || _stream is not null;

    /// <summary>The music is being streamed to the device (tests).</summary>
    internal bool IsStreaming => _stream is not null;

    /// <summary>How often the device played every queued buffer before the next came (the main thread was held up too long).</summary>
    internal int Underruns { get; private set; }

    public void Play()
    {
        Stop();
        if (_clip is null) return;
        _waiting = true;
        if (!TryStart()) _device.Watch(this);
    }

    /// <summary>Starts the sound if it is ready; true when the player no longer waits.</summary>
    private bool TryStart()
    {
        if (!_waiting || _clip is null) { _waiting = false; return true; }
        try
        {
            if (DesktopAudio.IsOgg(_clip))
            {
                _feed ??= _device.OpenStream(_clip, _loop);
                if (_feed.Failure is { } failure) throw new InvalidDataException(failure.Message, failure);
                if (!_feed.Primed) return false;
                var (rate, channels) = _feed.Format!.Value;
                _stream = new DynamicSoundEffectInstance(rate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo)
                {
                    Pitch = DesktopAudio.RateToOctaves(_pitch),
                    Volume = Math.Clamp(_volume, 0f, 1f),
                };
                Submit(_stream, _feed);
                _stream.Play();
                _device.Watch(this);
            }
            else
            {
                var effect = DesktopAudio.LoadWav(_clip);
                _instance?.Dispose();
                _instance = effect.CreateInstance();
                _instance.IsLooped = _loop;
                _instance.Pitch = DesktopAudio.RateToOctaves(_pitch);
                _instance.Volume = Math.Clamp(_volume, 0f, 1f);
                _instance.Play();
            }
            _waiting = false;
            _silent = null;
        }
        catch (Exception ex)
        {
            PlaySilently(ex);
        }
        return true;
    }

    /// <summary>Called by the device after each frame's updates; false once nothing is left to start or feed.</summary>
    internal bool Pump()
    {
        if (_waiting && !TryStart()) return true;
        if (_stream is null || _feed is null) return false;
        try
        {
            if (_feed.Failure is { } failure) throw new InvalidDataException(failure.Message, failure);
            var ended = _feed.Ended;
            if (_stream.PendingBufferCount == 0 && !ended) RanDry();
            Submit(_stream, _feed);
            // A track that does not loop is over once the device has played its last buffer.
            if (ended && _stream.PendingBufferCount == 0)
            {
                Stop();
                return false;
            }
            return true;
        }
        catch (Exception ex)
        {
            PlaySilently(ex);
            return false;
        }
    }

    private void RanDry()
    {
        // The stream goes on with the next buffer; a gap is heard. Said once, counted always.
        if (Underruns++ == 0) _device.Engine.Log.Warning($"audio: the music {_clip?.Path} ran dry (the frames came too late); it goes on");
    }

    /// <summary>Tops the device's queue up from the feed; the feed's buffer is copied by the device and goes back to be refilled.</summary>
    private static void Submit(DynamicSoundEffectInstance stream, MusicFeed feed)
    {
        while (stream.PendingBufferCount < QueuedBuffers && feed.TryTake(out var buffer, out var bytes))
        {
            stream.SubmitBuffer(buffer, 0, bytes);
            feed.Give(buffer);
        }
    }

    private void PlaySilently(Exception ex)
    {
        var clip = _clip!;
        Stop();
        _device.Engine.Log.Error($"audio: cannot play {clip.Path} ({ex.Message}); playing it silently");
        _silent = new SilentAudioPlayer(_clock) { Clip = clip, Loop = _loop, Pitch = _pitch, Volume = _volume };
        _silent.Play();
    }

    /// <summary>Halts and rewinds: a stream goes with its decoder and file (played again, it opens anew).</summary>
    public void Stop()
    {
        _waiting = false;
        _silent?.Stop();
        if (_instance is { IsDisposed: false }) _instance.Stop();
        if (_stream is not null)
        {
            _stream.Stop();
            _stream.Dispose();
            _stream = null;
        }
        _feed?.Dispose();
        _feed = null;
    }

    public void Dispose()
    {
        Stop();
        _instance?.Dispose();
        _instance = null;
        _clip = null;
    }
}
