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
            Log.Info("audio: sound device ready");
            return new MonoGameAudioDevice(engine);
        }
        catch (Exception ex)
        {
            Log.Info($"audio: no sound device ({ex.GetType().Name}: {ex.Message}); sounds are silent");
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

    /// <summary>The decoded sound of a clip, made once and kept on the clip.</summary>
    internal static SoundEffect Load(AudioClip clip)
    {
        if (clip.Native is SoundEffect cached && !cached.IsDisposed) return cached;
        var file = clip.File ?? throw new InvalidOperationException($"clip {clip.Path} has no file");
        SoundEffect effect;
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            var (pcm, rate, channels) = DecodeOgg(file);
            effect = new SoundEffect(pcm, rate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        }
        else
        {
            using var stream = File.OpenRead(file);
            effect = SoundEffect.FromStream(stream);
        }
        clip.Native = effect;
        return effect;
    }

    /// <summary>Decodes a whole Ogg Vorbis file to 16-bit PCM.</summary>
    internal static (byte[] Pcm, int SampleRate, int Channels) DecodeOgg(string file)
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

/// <summary>Players on the sound device; a player whose clip cannot be played falls back to keeping silent time.</summary>
public sealed class MonoGameAudioDevice(GameEngine engine) : IAudioDevice
{
    public IAudioPlayer CreatePlayer() => new MonoGameAudioPlayer(() => engine.Clock.UnscaledTime);
}

public sealed class MonoGameAudioPlayer(Func<double> clock) : IAudioPlayer
{
    private SoundEffectInstance? _instance;
    private SilentAudioPlayer? _silent;
    private float _pitch = 1f;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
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
        _silent?.IsPlaying ?? (_instance is { IsDisposed: false } i && i.State == SoundState.Playing);

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        try
        {
            var effect = DesktopAudio.Load(Clip);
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
            Log.Error($"audio: cannot play {Clip.Path} ({ex.Message}); playing it silently");
            _silent = new SilentAudioPlayer(clock) { Clip = Clip, Loop = Loop, Pitch = _pitch, Volume = _volume };
            _silent.Play();
        }
    }

    public void Stop()
    {
        _silent?.Stop();
        if (_instance is { IsDisposed: false }) _instance.Stop();
    }

    public void Dispose()
    {
        Stop();
        _instance?.Dispose();
        _instance = null;
    }
}
