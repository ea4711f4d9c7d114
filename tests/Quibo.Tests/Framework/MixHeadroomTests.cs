using Quibo.Engine;
using Xunit.Abstractions;

namespace Quibo.Tests.Framework;

/// <summary>
/// The mix leaves headroom: the game's real clips, rendered offline at the game's levels with both volumes at
/// full, overlap the way a round makes them overlap and stay below full scale.
/// </summary>
public sealed class MixHeadroomTests(ITestOutputHelper output)
{
    private static readonly Resources Content = new(AppPaths.DefaultContentRoot());

    private const int Rate = 44100;

    private static float[] Wav(string name)
    {
        var bytes = File.ReadAllBytes(Content.FilePath("Sounds/se/" + name, ".wav"));
        // RIFF, 16-bit PCM: find the "fmt " and "data" chunks.
        int channels = 1, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ") channels = BitConverter.ToInt16(bytes, pos + 10);
            if (id == "data")
            {
                var frames = size / 2 / channels;
                var y = new float[frames];
                for (var i = 0; i < frames; i++) y[i] = BitConverter.ToInt16(bytes, pos + 8 + i * 2 * channels) / 32768f;
                return y;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException(name);
    }

    private static (float[] L, float[] R) Ogg(string name)
    {
        using var reader = new NVorbis.VorbisReader(Content.FilePath("Sounds/bgm/" + name, ".ogg"));
        var all = new List<float>();
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read).ToArray());
        var ch = reader.Channels;
        var l = new float[all.Count / ch];
        var r = new float[all.Count / ch];
        for (var i = 0; i < l.Length; i++)
        {
            l[i] = all[i * ch];
            r[i] = all[i * ch + Math.Min(1, ch - 1)];
        }
        return (l, r);
    }

    /// <summary>Effects placed at their start times (seconds), summed at the effects' level.</summary>
    private static float[] Effects(params (float[] Clip, double At)[] parts)
    {
        var length = parts.Max(p => (int)(p.At * Rate) + p.Clip.Length);
        var y = new float[length];
        foreach (var (clip, at) in parts)
        {
            var o = (int)(at * Rate);
            for (var i = 0; i < clip.Length; i++) y[o + i] += clip[i] * VolumeSettings.EffectsLevel;
        }
        return y;
    }

    /// <summary>The loudest sample of music plus effects, over every start of the effects (10 ms apart) in the song.</summary>
    private static float LoudestOverlap((float[] L, float[] R) music, float[] fx)
    {
        var peak = 0f;
        for (var start = 0; start + fx.Length < music.L.Length; start += Rate / 100)
            for (var i = 0; i < fx.Length; i++)
            {
                var l = Math.Abs(music.L[start + i] * VolumeSettings.MusicLevel + fx[i]);
                var r = Math.Abs(music.R[start + i] * VolumeSettings.MusicLevel + fx[i]);
                if (l > peak) peak = l;
                if (r > peak) peak = r;
            }
        return peak;
    }

    private static float Peak(float[] y) => y.Max(Math.Abs);
    private static double Db(float v) => 20 * Math.Log10(v);

    [Fact]
    public void The_in_game_music_with_flicks_quacks_and_a_tap_stays_below_full_scale()
    {
        var music = Ogg("ingame");
        var tap = Wav("tap");
        var flicks = new[] { Wav("flick_horizontal"), Wav("flick_up") };
        var voices = new[] { Wav("duck_voice_1"), Wav("duck_voice_2"), Wav("duck_voice_3") };

        // A tap, a flick and the next bird's quack 100 ms later (the voice's own delay).
        var single = 0f;
        foreach (var flick in flicks)
            foreach (var voice in voices)
                single = Math.Max(single, LoudestOverlap(music, Effects((tap, 0), (flick, 0), (voice, 0.1))));
        // Flicking as fast as the round allows: two birds a quarter second apart, each flick with its quack.
        var fast = LoudestOverlap(music, Effects((flicks[0], 0), (voices[2], 0.1), (flicks[1], 0.25), (voices[1], 0.35), (tap, 0.25)));
        // Every peak lined up at once: the bound that no timing of those four can pass.
        var bound = Peak(music.L.Concat(music.R).ToArray()) * VolumeSettings.MusicLevel
            + (Peak(tap) + flicks.Max(Peak) + voices.Max(Peak)) * VolumeSettings.EffectsLevel;

        output.WriteLine($"music + tap + flick + quack: peak {Db(single):F1} dBFS; fast flicking: {Db(fast):F1} dBFS; all peaks aligned: {Db(bound):F1} dBFS");
        Assert.True(Db(single) <= -1.0, $"{Db(single):F2} dBFS");
        Assert.True(Db(fast) <= -1.0, $"{Db(fast):F2} dBFS");
        Assert.True(bound < 1f, $"{Db(bound):F2} dBFS");
    }

    [Fact]
    public void Players_sound_at_their_volume_times_the_channel_s_level_and_the_player_s_volume()
    {
        using var host = new HeadlessHost();
        var store = new MemoryKeyValueStore();
        store.SetInt(VolumeSettings.MusicKey, 4);
        var volumes = new VolumeSettings(store, host.Engine.Mix);
        host.Engine.Scenes.Register("Mix", _ => { });
        var go = host.Engine.Scenes.LoadNow("Mix").CreateObject("Sources");
        var music = go.AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music;
        var effect = go.AddComponent<AudioSource>();
        effect.Volume = 0.5f;
        music.Play();
        effect.Play();

        Assert.Equal(VolumeSettings.MusicLevel * 0.4f, music.Native!.Volume, 4);
        Assert.Equal(0.5f * VolumeSettings.EffectsLevel, effect.Native!.Volume, 4);
        volumes.SetEffects(3);   // playing sounds follow at once
        Assert.Equal(0.5f * VolumeSettings.EffectsLevel * 0.3f, effect.Native!.Volume, 4);
        volumes.SetMusic(42);    // clamped to the top step
        Assert.Equal(VolumeSettings.MusicLevel, music.Native!.Volume, 4);
        // Stored beside the player record, not in it, and read back by the next start.
        Assert.Equal(3, store.GetInt(VolumeSettings.EffectsKey));
        Assert.Equal(3, new VolumeSettings(store, new AudioMix()).EffectsStep);
    }
}
