using System.Text.Json.Serialization;
using Quibo.Engine;

namespace ZarvikFramework;

/// <summary>
/// What the music and effect managers share: their authored id → clip table, read from a record of
/// rows (<c>[{ "Id": 0, "AudioClip": "Sounds/..." }]</c>), and its check into a lookup.
/// </summary>
internal static class SoundTable
{
    /// <summary>The table's rows with their clips loaded (an empty clip name gives no clip); none when the record is missing.</summary>
    public static T[] Load<T>(Resources resources, string path, Func<int, AudioClip?, T> entry, Logger log)
    {
        var rows = resources.LoadJsonQuiet<Row[]>(path);
        if (rows is null)
        {
            log.Error($"sound table not found: {path}");
            return [];
        }
        return rows.Select(r => entry(r.Id, string.IsNullOrEmpty(r.AudioClip) ? null : resources.LoadClip(r.AudioClip))).ToArray();
    }

    /// <summary>
    /// The lookup of the entries, in order; an entry with the invalid id, or with an id already taken, is
    /// left out with the manager's error line ("{dataName}のIDは0以上で設定してください", "{dataName}のIDに重複があります").
    /// </summary>
    public static Dictionary<int, AudioClip?> Index(IEnumerable<(int Id, AudioClip? Clip)> entries, int invalidId, string dataName, Logger log)
    {
        var table = new Dictionary<int, AudioClip?>();
        foreach (var (id, clip) in entries)
        {
            if (id == invalidId)
            {
                log.Error(dataName + "のIDは0以上で設定してください");
                continue;
            }
            if (!table.TryAdd(id, clip)) log.Error(dataName + "のIDに重複があります");
        }
        return table;
    }

    /// <summary>The record's type, for preparing its JSON contract ahead (<see cref="Quibo.GameSetup.PrepareJson"/>).</summary>
    internal static Type RecordType => typeof(Row[]);

    private sealed class Row
    {
        [JsonPropertyName("Id")] public int Id { get; set; }
        [JsonPropertyName("AudioClip")] public string? AudioClip { get; set; }
    }
}
