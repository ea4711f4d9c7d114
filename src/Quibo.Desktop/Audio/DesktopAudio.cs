using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// Sound through MonoGame (OpenAL): effects from WAV, music from OGG (decoded with NVorbis) or WAV.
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

    // OGG music takes a few hundred milliseconds to decode: that happens on a worker thread, once per file.
    private static readonly ConcurrentDictionary<string, Task<(byte[] Pcm, int SampleRate, int Channels)>> Decodes = new();

    private static bool IsOgg(AudioClip clip) => clip.File?.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ?? false;

    /// <summary>Starts decoding a clip that needs it (OGG) in the background; nothing for WAV.</summary>
    internal static void BeginLoad(AudioClip clip)
    {
        if (clip.Native is SoundEffect || !IsOgg(clip)) return;
        Decodes.GetOrAdd(clip.File!, static f => Task.Run(() => DecodeOgg(f)));
    }

    /// <summary>
    /// The clip's sound when it is ready: WAV loads at once, OGG once its background decode is done
    /// (false until then). Throws when the clip cannot be decoded.
    /// </summary>
    internal static bool TryLoad(AudioClip clip, out SoundEffect effect)
    {
        if (clip.Native is SoundEffect cached && !cached.IsDisposed) { effect = cached; return true; }
        var file = clip.File ?? throw new InvalidOperationException($"clip {clip.Path} has no file");
        if (IsOgg(clip))
        {
            BeginLoad(clip);
            var task = Decodes[file];
            if (!task.IsCompleted) { effect = null!; return false; }
            var (pcm, rate, channels) = task.GetAwaiter().GetResult();
            effect = new SoundEffect(pcm, rate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            // The sound device keeps its own copy: the decoded samples need not stay in memory twice.
            Decodes.TryRemove(file, out _);
        }
        else
        {
            using var stream = File.OpenRead(file);
            effect = SoundEffect.FromStream(stream);
        }
        clip.Native = effect;
        return true;
    }

    /// <summary>
    /// Lets go of a piece of music that no player holds any more: its decoded sound (about 5 MB a
    /// minute) and any decode still running. It decodes again if it is played again. Short effects
    /// (WAV) stay with their clip.
    /// </summary>
    internal static void Release(AudioClip clip)
    {
        if (!IsOgg(clip)) return;
        Decodes.TryRemove(clip.File!, out _);
        if (clip.Native is SoundEffect effect)
        {
            clip.Native = null;
            effect.Dispose();
        }
    }

    /// <summary>Decodes a whole Ogg Vorbis file to 16-bit PCM.</summary>
    public static (byte[] Pcm, int SampleRate, int Channels) DecodeOgg(string file)
    {
        using var reader = new NVorbis.VorbisReader(file);
        var channels = Math.Min(2, reader.Channels);
        var buffer = new float[4096 * reader.Channels];
        using var output = new MemoryStream((int)Math.Min(int.MaxValue / 2, Math.Max(0, reader.TotalSamples) * channels * 2));
        Span<byte> two = stackalloc byte[2];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i += reader.Channels)
            {
                for (var c = 0; c < channels; c++)
                {
                    var s = (short)Math.Clamp((int)(buffer[i + c] * 32767f), short.MinValue, short.MaxValue);
                    two[0] = (byte)s; two[1] = (byte)(s >> 8);
                    output.Write(two);
                }
            }
        }
        return (output.ToArray(), reader.SampleRate, channels);
    }

    /// <summary>A playback rate (1 normal, 2 an octave up) as MonoGame's pitch in octaves, within its range.</summary>
    internal static float RateToOctaves(float rate) => rate <= 0 ? -1f : Math.Clamp(MathF.Log2(rate), -1f, 1f);
}

/// <summary>
/// Players on the sound device. A player asked to play music that is still being decoded reports
/// playing and starts once the sound is ready (checked after each frame's updates).
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly GameEngine _engine;
    private readonly List<MonoGameAudioPlayer> _waiting = [];

    public MonoGameAudioDevice(GameEngine engine)
    {
        _engine = engine;
        engine.PostUpdate += StartReady;
    }

    internal GameEngine Engine => _engine;

    public IAudioPlayer CreatePlayer() => new MonoGameAudioPlayer(this, () => _engine.Clock.UnscaledTime);

    // How many players hold each clip: music nobody holds is let go (see DesktopAudio.Release).
    private readonly Dictionary<AudioClip, int> _holders = new(ReferenceEqualityComparer.Instance);

    internal void Hold(AudioClip clip) => _holders[clip] = _holders.GetValueOrDefault(clip) + 1;

    internal void LetGo(AudioClip clip)
    {
        var count = _holders.GetValueOrDefault(clip) - 1;
        if (count > 0)
        {
            _holders[clip] = count;
            return;
        }
        _holders.Remove(clip);
        DesktopAudio.Release(clip);
    }

    /// <summary>Players holding the clip now (tests).</summary>
    internal int HoldersOf(AudioClip clip) => _holders.GetValueOrDefault(clip);

    internal void Wait(MonoGameAudioPlayer player)
    {
        if (!_waiting.Contains(player)) _waiting.Add(player);
    }

    internal void Forget(MonoGameAudioPlayer player) => _waiting.Remove(player);

    /// <summary>Starts the players whose sound has become ready.</summary>
    public void StartReady()
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
            if (_waiting[i].TryStart()) _waiting.RemoveAt(i);
    }
}

public sealed class MonoGameAudioPlayer : IAudioPlayer
{
    private readonly MonoGameAudioDevice _device;
    private readonly Func<double> _clock;
    private SoundEffectInstance? _instance;
    private SilentAudioPlayer? _silent;
    private AudioClip? _clip;
    private bool _waiting;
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
            var previous = _clip;
            if (previous is not null)
            {
                // The old sound stops with the change (its decoded music may be let go right away).
                Stop();
                _instance?.Dispose();
                _instance = null;
            }
            _clip = value;
            if (value is not null)
            {
                _device.Hold(value);
                DesktopAudio.BeginLoad(value);
            }
            if (previous is not null) _device.LetGo(previous);
        }
    }

    public bool Loop { get; set; }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_instance is { IsDisposed: false }) _instance.Pitch = DesktopAudio.RateToOctaves(value);
            if (_silent is not null) _silent.Pitch = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (_instance is { IsDisposed: false }) _instance.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool IsPlaying =>
        _waiting || (_silent?.IsPlaying ?? (_instance is { IsDisposed: false } i && i.State == SoundState.Playing));

    public void Play()
    {
        Stop();
        if (_clip is null) return;
        _waiting = true;
        if (!TryStart()) _device.Wait(this);
    }

    /// <summary>Starts the sound if it is ready; true when the player no longer waits.</summary>
    internal bool TryStart()
    {
        if (!_waiting || _clip is null) { _waiting = false; return true; }
        try
        {
            if (!DesktopAudio.TryLoad(_clip, out var effect)) return false;
            _waiting = false;
            _instance?.Dispose();
            _instance = effect.CreateInstance();
            _instance.IsLooped = Loop;
            _instance.Pitch = DesktopAudio.RateToOctaves(_pitch);
            _instance.Volume = Math.Clamp(_volume, 0f, 1f);
            _instance.Play();
            _silent = null;
        }
        catch (Exception ex)
        {
            _waiting = false;
            _device.Engine.Log.Error($"audio: cannot play {_clip.Path} ({ex.Message}); playing it silently");
            _silent = new SilentAudioPlayer(_clock) { Clip = _clip, Loop = Loop, Pitch = _pitch, Volume = _volume };
            _silent.Play();
        }
        return true;
    }

    public void Stop()
    {
        _waiting = false;
        _device.Forget(this);
        _silent?.Stop();
        if (_instance is { IsDisposed: false }) _instance.Stop();
    }

    public void Dispose()
    {
        Stop();
        _instance?.Dispose();
        _instance = null;
        if (_clip is { } clip)
        {
            _clip = null;
            _device.LetGo(clip);
        }
    }
}
