namespace Splash;

/// <summary>Plays the sounds of splash entries; installed before the splash starts, disposed when it ends.</summary>
public interface ISplashAudioPlayer : IDisposable
{
    /// <summary>Gets the sound at resource path <paramref name="key"/> ready to play.</summary>
    void Preload(string key);

    /// <summary>Plays the sound at resource path <paramref name="key"/> from its beginning.</summary>
    void Play(string key);
}
