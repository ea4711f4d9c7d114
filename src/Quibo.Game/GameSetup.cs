using System.Reflection;
using Quibo.Engine;

namespace Quibo;

/// <summary>Registers the game's screens (every <see cref="IScreenLayout"/> in this assembly) and templates.</summary>
public static class GameSetup
{
    public const string FirstScreen = "SplashScene";

    /// <param name="engine">The engine the screens are registered with.</param>
    /// <param name="start">Where the host was asked to start, when not at the first screen.</param>
    public static void RegisterScreens(GameEngine engine, GameStart? start = null)
    {
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IScreenLayout).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            var layout = (IScreenLayout)Activator.CreateInstance(type)!;
            if (layout is MainScene.Layout round && start?.Screen == round.Name) round.StartDirectly(start.Mode);
            engine.Scenes.Register(layout.Name, layout.Build, layout.Pictures);
        }
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            var method = type.GetMethod("RegisterTemplates", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Resources)]);
            if (method is not null && method.GetCustomAttribute<TemplateRegistrationAttribute>() is not null) method.Invoke(null, [engine.Resources]);
        }
        // The mix and the player's volumes, before anything sounds.
        _ = new VolumeSettings(engine.Store, engine.Mix);
        // The splash's sounds need their player before the first screen loads.
        Splash.DefaultAudioPlayer.Init(engine);
    }
}

/// <summary>Marks a static RegisterTemplates(Resources) method that registers object templates with an engine's resources at start-up.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TemplateRegistrationAttribute : Attribute;
