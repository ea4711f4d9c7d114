using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quibo.Engine;
using ZarvikFramework;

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

    /// <summary>The game's code that the first screen (the splash) runs, to be compiled ahead of its first frame.</summary>
    public static IEnumerable<Type> FirstScreenTypes() =>
        typeof(GameSetup).Assembly.GetTypes().Where(t => t.Namespace == typeof(Splash.SplashAnimation).Namespace);

    /// <summary>
    /// Readies what the first screen reads as it starts: its settings and its movies' headers. A record
    /// is read once from a sample, since the serializer makes the code that sets each member only when
    /// it first reads one.
    /// </summary>
    public static void PrepareFirstScreenJson()
    {
        Resources.JsonOptions.MakeReadOnly(populateMissingResolver: true);
        var sample = JsonSerializer.Serialize(new Splash.SplashSetting { Entries = [new Splash.SplashEntry()] }, Resources.JsonOptions);
        JsonSerializer.Deserialize<Splash.SplashSetting>(sample, Resources.JsonOptions);
        FrameSequenceMovieDecoder.PrepareJson();
    }

    /// <summary>
    /// Builds the contract of <paramref name="type"/> and, for a record that can be made empty (or an
    /// array of one), writes and reads a sample: the serializer makes the code that gets and sets each
    /// member only at its first write and read.
    /// </summary>
    private static void ReadOnce(Type type, JsonSerializerOptions options)
    {
        options.GetTypeInfo(type);
        var element = type.IsArray ? type.GetElementType()! : type;
        if (element.IsAbstract || element.GetConstructor(Type.EmptyTypes) is null) return;
        object sample = Activator.CreateInstance(element)!;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, 1);
            array.SetValue(sample, 0);
            sample = array;
        }
        JsonSerializer.Deserialize(JsonSerializer.Serialize(sample, type, options), type, options);
    }

    /// <summary>
    /// Builds the JSON contracts of what the first screens read and write, and reads the records once
    /// (<see cref="ReadOnce"/>): the content records, the player's record and the backend client's
    /// messages; also readies the hash the login's device id uses and the record's cipher. It runs on a worker while the splash plays: the serializer's first look at a type costs
    /// milliseconds to tens of milliseconds, which would otherwise fall inside a frame. Building a
    /// contract twice is harmless (the serializer keeps one), so a screen that gets there first only
    /// does its own part.
    /// </summary>
    public static void PrepareJson()
    {
        // In the order the splash and the title need them.
        Type[] records =
        [
            typeof(Splash.SplashSetting), SoundTable.RecordType, typeof(Dictionary<string, float[]>),
            typeof(AdvertisementSetting), typeof(Quibo.Engine.Ads.HouseAdInventory), typeof(OnlineSettings),
            typeof(AnimatorControllerData),
        ];
        // The reading options take the serializer's own reflection contracts, as a first read would.
        Resources.JsonOptions.MakeReadOnly(populateMissingResolver: true);
        SaveData<GameData>.JsonOptions.MakeReadOnly(populateMissingResolver: true);
        foreach (var type in records) ReadOnce(type, Resources.JsonOptions);
        ReadOnce(typeof(GameData), SaveData<GameData>.JsonOptions);
        Quibo.Rules.Sha256.HashData("device"u8);
        // The record's cipher: its tables and code, which the title's load and every save would otherwise build in a frame.
        Span<byte> block = stackalloc byte[Quibo.Rules.AesCbc.BlockBytes];
        var sealedBlock = Quibo.Rules.AesCbc.Encrypt(block, new byte[32], block);
        Quibo.Rules.AesCbc.Decrypt(sealedBlock, new byte[32], block, new byte[sealedBlock.Length]);
        foreach (var assembly in new[] { typeof(PlayFab.PlayFabSettings).Assembly, typeof(GameSetup).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !typeof(JsonSerializerContext).IsAssignableFrom(type)) continue;
                if (type.GetProperty("Default", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is not JsonSerializerContext context) continue;
                foreach (var attribute in type.GetCustomAttributesData())
                {
                    if (attribute.AttributeType == typeof(JsonSerializableAttribute) && attribute.ConstructorArguments is [{ Value: Type serialized }])
                        context.Options.GetTypeInfo(serialized);
                }
            }
        }
    }
}

/// <summary>Marks a static RegisterTemplates(Resources) method that registers object templates with an engine's resources at start-up.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TemplateRegistrationAttribute : Attribute;
