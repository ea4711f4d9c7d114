using System.Text.Json;
using System.Text.Json.Serialization;
using Quibo.Engine;

namespace Quibo;

/// <summary>Sound effect ids (the sound-effect table's integer ids).</summary>
public enum SeKey
{
    ResultJingle = 0,
    CountDown = 1,
    Failure = 2,
    Tap = 3,
    FlickHorizontal = 4,
    FlickUp = 5,
    DuckVoice1 = 6,
    DuckVoice2 = 7,
    DuckVoice3 = 8,
}

/// <summary>Music ids (the music table's integer ids).</summary>
public enum BgmKey
{
    Main = 0,
    InGame = 1,
}

/// <summary>
/// The definition of one bird: authored, read-only, shared by reference.
/// Stored in "DuckData" as a JSON array of { duckId, duckType, sprite, rate, name, description }.
/// </summary>
[JsonConverter(typeof(DuckDataJsonConverter))]
public sealed class DuckData
{
    private readonly int _duckId;
    private readonly DuckType _duckType;
    private readonly string _sprite;
    private readonly int _rate;
    private readonly string _name;
    private readonly string _description;
    private Sprite? _loadedSprite;
    private Resources? _resources;

    public DuckData(int duckId, DuckType duckType, string sprite, int rate, string name, string description)
    {
        _duckId = duckId;
        _duckType = duckType;
        _sprite = sprite;
        _rate = rate;
        _name = name;
        _description = description;
    }

    public int DuckId => _duckId;
    public DuckType DuckType => _duckType;
    /// <summary>The resource path of the picture.</summary>
    public string SpritePath => _sprite;
    /// <summary>The picture, from the resources the record was read from (none for a record made in code).</summary>
    public Sprite? Sprite => _loadedSprite ??= _resources?.LoadSprite(_sprite);
    public int Rate => _rate;
    public string Name => _name;
    public string Description => _description;

    public const string ResourcePath = "DuckData";

    /// <summary>Every bird record from the content, in authored order; empty (and logged) when missing.</summary>
    public static DuckData[] LoadAll(Resources resources)
    {
        var all = resources.LoadJson<DuckData[]>(ResourcePath) ?? [];
        foreach (var bird in all) bird._resources = resources;
        return all;
    }

    public override string ToString() => $"{_duckId}:{_name}";
}

internal sealed class DuckDataJsonConverter : JsonConverter<DuckData>
{
    public override DuckData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        string Str(string name) => e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        int Int(string name) => e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : 0;
        return new DuckData(Int("duckId"), (DuckType)Int("duckType"), Str("sprite"), Int("rate"), Str("name"), Str("description"));
    }

    public override void Write(Utf8JsonWriter writer, DuckData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("duckId", value.DuckId);
        writer.WriteNumber("duckType", (int)value.DuckType);
        writer.WriteString("sprite", value.SpritePath);
        writer.WriteNumber("rate", value.Rate);
        writer.WriteString("name", value.Name);
        writer.WriteString("description", value.Description);
        writer.WriteEndObject();
    }
}

/// <summary>Game-wide constants.</summary>
public static class GameConst
{
    public const int DuckCountPerAdvertisement = 50;
    public const string AdvertisementPlacement = "video";
    public const string DefaultUserName = "Quibo仕分け職人";

    public static string ScreenShotPath => "shared_picture.png";

    /// <summary>
    /// The screenshot's full path in the persistent-data folder of the engine running on this thread
    /// (asked anew on each call).
    /// </summary>
    public static string SharedFilePath =>
        AppPaths.Join((GameEngine.OnThisThread ?? throw new InvalidOperationException("the screenshot's path needs a running engine")).Paths.PersistentDataPath, ScreenShotPath);

    public static string ShareText(int count) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "アヒルとかもを{0}匹仕分けたよ！\n\n#Quibo", count);
}
