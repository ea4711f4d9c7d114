namespace ZarvikFramework;

/// <summary>The player record as the framework services see it, without knowing its type.</summary>
public interface ISaveData
{
    void Save();

    bool IsSoundOn { get; }
}
