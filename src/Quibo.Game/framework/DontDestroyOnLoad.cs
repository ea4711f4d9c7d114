using Quibo.Engine;

namespace Quibo;

/// <summary>Marks its object to survive screen changes when it comes to life.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void Awake() => Engine.Scenes.DontDestroyOnLoad(GameObject);
}
