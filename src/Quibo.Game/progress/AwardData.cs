using System.Text.Json;
using System.Text.Json.Serialization;
using Quibo.Engine;

namespace Quibo;

/// <summary>
/// One award definition: authored, read-only, shared by reference. The kind (a subclass) decides
/// which values of the player record its condition reads (<see cref="AwardAchieveCheckService"/>).
/// <para>
/// All definitions live in "MissionData" as one JSON array; every record names its kind in "kind"
/// ("PlayCount", "SortCount", "DuckCount", "WildDuckCount", "OneTimeCount", "DuckBook", "Miss",
/// "FirstMiss") and carries "id", "title", "text", "awardGetSprite" and "awardBookIconSprite"
/// (resource paths of pictures) plus the fields of its kind. Titles and texts write a line break
/// as the two characters \n.
/// </para>
/// </summary>
[JsonConverter(typeof(AwardDataJsonConverter))]
public abstract class AwardData
{
    public const string ResourcePath = "MissionData";

    private readonly int _id;
    private readonly string _awardGetSprite;
    private readonly string _awardBookIconSprite;
    private readonly string _title;
    private readonly string _text;
    private Sprite? _loadedAwardGetSprite;
    private Sprite? _loadedAwardBookIconSprite;
    private Resources? _resources;

    protected AwardData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite)
    {
        _id = id;
        _title = title;
        _text = text;
        _awardGetSprite = awardGetSprite;
        _awardBookIconSprite = awardBookIconSprite;
    }

    /// <summary>Unique id: the value kept in the player's achieved list, and the evaluation order.</summary>
    public int Id => _id;
    /// <summary>Picture shown when the award is earned.</summary>
    public Sprite? AwardGetSprite => _loadedAwardGetSprite ??= _resources?.LoadSprite(_awardGetSprite);
    /// <summary>Icon of the award book.</summary>
    public Sprite? AwardBookIconSprite => _loadedAwardBookIconSprite ??= _resources?.LoadSprite(_awardBookIconSprite);
    /// <summary>Resource path of <see cref="AwardGetSprite"/>.</summary>
    public string AwardGetSpritePath => _awardGetSprite;
    /// <summary>Resource path of <see cref="AwardBookIconSprite"/>.</summary>
    public string AwardBookIconSpritePath => _awardBookIconSprite;
    public string Title => _title;
    public string Text => _text;

    /// <summary>
    /// Every award definition of the content, in authored order; empty (and logged) when missing. Their
    /// pictures come from the same <paramref name="resources"/>.
    /// </summary>
    public static AwardData[] LoadAll(Resources resources)
    {
        var all = (resources.LoadJson<AwardData?[]>(ResourcePath) ?? []).OfType<AwardData>().ToArray();
        foreach (var award in all) award._resources = resources;
        return all;
    }

    public override string ToString() => $"{GetType().Name}:{_id}:{_title}";
}

/// <summary>Achieved at the recording of exactly the <see cref="PlayCount"/>-th round.</summary>
public sealed class AwardPlayCountData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite, int awardPlayCount)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite)
{
    private readonly int _awardPlayCount = awardPlayCount;
    public int PlayCount => _awardPlayCount;
}

/// <summary>Achieved once the all-time sorted count reaches <see cref="SortCount"/>.</summary>
public class AwardSortCountData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite, int awardSortCount)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite)
{
    private readonly int _awardSortCount = awardSortCount;
    public int SortCount => _awardSortCount;
}

/// <summary>Achieved once the domestic ducks sorted, all time, reach <see cref="DuckCount"/>.</summary>
public class AwardDuckCountData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite, int awardDuckCount)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite)
{
    private readonly int _awardDuckCount = awardDuckCount;
    public int DuckCount => _awardDuckCount;
}

/// <summary>Achieved once the wild ducks sorted, all time, reach <see cref="WildDuckCount"/>.</summary>
public class AwardWildDuckCountData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite, int awardWildDuckCount)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite)
{
    private readonly int _awardWildDuckCount = awardWildDuckCount;
    public int WildDuckCount => _awardWildDuckCount;
}

/// <summary>Achieved by one round of at least <see cref="DuckCount"/> birds.</summary>
public class AwardOneTimeCountData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite, int awardDuckCount)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite)
{
    private readonly int _awardDuckCount = awardDuckCount;
    public int DuckCount => _awardDuckCount;
}

/// <summary>Achieved once the share of birds met reaches <see cref="Rate"/> (1.0 = every bird of the list).</summary>
public class AwardDuckBookData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite, float rate)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite)
{
    private readonly float _rate = rate;
    public float Rate => _rate;
}

/// <summary>
/// Achieved when the last round ended on a bird of <see cref="FlickedDuckType"/> flicked towards
/// <see cref="FlickedDirectionType"/>; direction None means the clock ran out on that kind of bird.
/// </summary>
public class AwardMissData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite, DuckType flickedDuckType, DirectionType flickedDirectionType)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite)
{
    private readonly DuckType _flickedDuckType = flickedDuckType;
    private readonly DirectionType _flickedDirectionType = flickedDirectionType;
    public DuckType FlickedDuckType => _flickedDuckType;
    public DirectionType FlickedDirectionType => _flickedDirectionType;
}

/// <summary>Achieved by a round that ended before any bird was sorted.</summary>
public class AwardFirstMissData(int id, string title, string text, string awardGetSprite, string awardBookIconSprite)
    : AwardData(id, title, text, awardGetSprite, awardBookIconSprite);

/// <summary>Reads and writes award definitions with their "kind" discriminator.</summary>
internal sealed class AwardDataJsonConverter : JsonConverter<AwardData>
{
    public override AwardData? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.OfThisThread.Error($"{AwardData.ResourcePath}: an award record is not an object");
            return null;
        }
        string Str(string name) => e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        int Int(string name) => e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : 0;
        float Float(string name) => e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 0f;
        TEnum? Enum<TEnum>(string name) where TEnum : struct, Enum
        {
            if (!e.TryGetProperty(name, out var p)) return default(TEnum);
            if (p.ValueKind == JsonValueKind.Number && System.Enum.IsDefined((TEnum)(object)p.GetInt32())) return (TEnum)(object)p.GetInt32();
            if (p.ValueKind == JsonValueKind.String && System.Enum.TryParse<TEnum>(p.GetString(), ignoreCase: false, out var v) && System.Enum.IsDefined(v)) return v;
            return null;
        }

        var id = Int("id");
        var title = Str("title");
        var text = Str("text");
        var get = Str("awardGetSprite");
        var icon = Str("awardBookIconSprite");
        var kind = Str("kind");
        AwardData? award = kind switch
        {
            "PlayCount" => new AwardPlayCountData(id, title, text, get, icon, Int("awardPlayCount")),
            "SortCount" => new AwardSortCountData(id, title, text, get, icon, Int("awardSortCount")),
            "DuckCount" => new AwardDuckCountData(id, title, text, get, icon, Int("awardDuckCount")),
            "WildDuckCount" => new AwardWildDuckCountData(id, title, text, get, icon, Int("awardWildDuckCount")),
            "OneTimeCount" => new AwardOneTimeCountData(id, title, text, get, icon, Int("awardDuckCount")),
            "DuckBook" => new AwardDuckBookData(id, title, text, get, icon, Float("rate")),
            "Miss" => Enum<DuckType>("flickedDuckType") is { } duckType && Enum<DirectionType>("flickedDirectionType") is { } direction
                ? new AwardMissData(id, title, text, get, icon, duckType, direction)
                : null,
            "FirstMiss" => new AwardFirstMissData(id, title, text, get, icon),
            _ => null,
        };
        if (award is null) Log.OfThisThread.Error($"{AwardData.ResourcePath}: award {id} (kind '{kind}') is not a valid award record and is left out");
        return award;
    }

    public override void Write(Utf8JsonWriter writer, AwardData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("kind", KindName(value));
        writer.WriteNumber("id", value.Id);
        writer.WriteString("title", value.Title);
        writer.WriteString("text", value.Text);
        writer.WriteString("awardGetSprite", value.AwardGetSpritePath);
        writer.WriteString("awardBookIconSprite", value.AwardBookIconSpritePath);
        switch (value)
        {
            case AwardPlayCountData a: writer.WriteNumber("awardPlayCount", a.PlayCount); break;
            case AwardSortCountData a: writer.WriteNumber("awardSortCount", a.SortCount); break;
            case AwardDuckCountData a: writer.WriteNumber("awardDuckCount", a.DuckCount); break;
            case AwardWildDuckCountData a: writer.WriteNumber("awardWildDuckCount", a.WildDuckCount); break;
            case AwardOneTimeCountData a: writer.WriteNumber("awardDuckCount", a.DuckCount); break;
            case AwardDuckBookData a: writer.WriteNumber("rate", a.Rate); break;
            case AwardMissData a:
                writer.WriteString("flickedDuckType", a.FlickedDuckType.ToString());
                writer.WriteString("flickedDirectionType", a.FlickedDirectionType.ToString());
                break;
        }
        writer.WriteEndObject();
    }

    private static string KindName(AwardData value) => value switch
    {
        AwardPlayCountData => "PlayCount",
        AwardSortCountData => "SortCount",
        AwardDuckCountData => "DuckCount",
        AwardWildDuckCountData => "WildDuckCount",
        AwardOneTimeCountData => "OneTimeCount",
        AwardDuckBookData => "DuckBook",
        AwardMissData => "Miss",
        AwardFirstMissData => "FirstMiss",
        _ => value.GetType().Name,
    };
}
