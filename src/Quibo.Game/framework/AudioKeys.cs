using ZarvikFramework;

namespace Quibo;

/// <summary>The game's sound and music ids on the framework's audio managers.</summary>
public static class AudioKeyExtensions
{
    public static void Play(this SeManager manager, SeKey key, ISaveData saveData) => manager.Play((int)key, saveData);

    public static void Play(this BgmManager manager, BgmKey key, ISaveData saveData, bool forcePlay = false) =>
        manager.Play((int)key, saveData, forcePlay);
}
