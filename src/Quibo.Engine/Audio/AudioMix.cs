namespace Quibo.Engine;

/// <summary>Which part of the mix a player belongs to.</summary>
public enum AudioChannel
{
    Effects = 0,
    Music = 1,
}

/// <summary>
/// The engine's two-channel mix. Each channel has a level (the mix's own headroom, set by the game so that
/// overlapping sounds stay below full scale) and a volume (the player's setting, 0 to 1); a player sounds at
/// its own volume times both. Players follow changes at once.
/// </summary>
public sealed class AudioMix
{
    private float _musicLevel = 1f, _effectsLevel = 1f, _musicVolume = 1f, _effectsVolume = 1f;

    /// <summary>Raised after any level or volume changed.</summary>
    public event Action? Changed;

    public float MusicLevel { get => _musicLevel; set => Set(ref _musicLevel, value); }
    public float EffectsLevel { get => _effectsLevel; set => Set(ref _effectsLevel, value); }
    public float MusicVolume { get => _musicVolume; set => Set(ref _musicVolume, value); }
    public float EffectsVolume { get => _effectsVolume; set => Set(ref _effectsVolume, value); }

    /// <summary>The gain a player of the channel gets on top of its own volume.</summary>
    public float Gain(AudioChannel channel) => channel == AudioChannel.Music ? _musicLevel * _musicVolume : _effectsLevel * _effectsVolume;

    private void Set(ref float field, float value)
    {
        value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (field == value) return;
        field = value;
        Changed?.Invoke();
    }
}
