using Quibo.Engine;

namespace Quibo;

/// <summary>
/// The game's mix and the player's two volumes. The levels leave headroom: the in-game music with a flick,
/// a quack and a tap on top stays below full scale even with every peak lined up, so overlapping sounds
/// never clip. The volumes are steps of a tenth, kept in the key-value store beside the player record (not
/// inside it); the sound switch of the settings still turns everything off or on.
/// </summary>
public sealed class VolumeSettings
{
    public const float MusicLevel = 0.5f;
    public const float EffectsLevel = 0.3f;
    public const int Steps = 10;
    public const int DefaultMusicStep = 8;
    public const int DefaultEffectsStep = 10;
    public const string MusicKey = "Quibo_MusicVolume";
    public const string EffectsKey = "Quibo_EffectsVolume";

    private readonly IKeyValueStore _store;
    private readonly AudioMix _mix;

    /// <summary>Reads the stored volumes and puts them, with the mix's levels, on <paramref name="mix"/>.</summary>
    public VolumeSettings(IKeyValueStore store, AudioMix mix)
    {
        _store = store;
        _mix = mix;
        MusicStep = Clamp(store.GetInt(MusicKey, DefaultMusicStep));
        EffectsStep = Clamp(store.GetInt(EffectsKey, DefaultEffectsStep));
        mix.MusicLevel = MusicLevel;
        mix.EffectsLevel = EffectsLevel;
        Apply();
    }

    public int MusicStep { get; private set; }
    public int EffectsStep { get; private set; }

    public void SetMusic(int step)
    {
        MusicStep = Clamp(step);
        _store.SetInt(MusicKey, MusicStep);
        Apply();
    }

    public void SetEffects(int step)
    {
        EffectsStep = Clamp(step);
        _store.SetInt(EffectsKey, EffectsStep);
        Apply();
    }

    private void Apply()
    {
        _mix.MusicVolume = MusicStep / (float)Steps;
        _mix.EffectsVolume = EffectsStep / (float)Steps;
    }

    private static int Clamp(int step) => Math.Clamp(step, 0, Steps);
}
