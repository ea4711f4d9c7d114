using System.Text.Json;

namespace Quibo.Rules;

/// <summary>One bird as the rules see it: its id, its kind and its weight in the pick.</summary>
public readonly record struct BirdEntry(int Id, DuckType Type, int Rate);

/// <summary>
/// The birds a round deals from, in authored order. Its fingerprint goes into every replay, so a round
/// is only re-played against the very list it was dealt from.
/// </summary>
public sealed class BirdTable
{
    private readonly BirdEntry[] _entries;

    public BirdTable(IEnumerable<BirdEntry> entries)
    {
        _entries = [.. entries];
        uint h = 2166136261;
        void Mix(int v)
        {
            for (var i = 0; i < 4; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 16777619;
            }
        }
        Mix(_entries.Length);
        foreach (var e in _entries)
        {
            Mix(e.Id);
            Mix((int)e.Type);
            Mix(e.Rate);
        }
        Fingerprint = h;
    }

    public IReadOnlyList<BirdEntry> Entries => _entries;
    public uint Fingerprint { get; }

    /// <summary>Draws the next bird from the round's stream: one draw per bird.</summary>
    public int Pick(IRoundRandom birdStream) => RoundRules.PickIndex(_entries, static e => e.Rate, birdStream.Value());

    /// <summary>The game's own bird list (the content's "DuckData", built into this assembly).</summary>
    public static BirdTable Game { get; } = LoadBuiltIn();

    private static BirdTable LoadBuiltIn()
    {
        using var stream = typeof(BirdTable).Assembly.GetManifestResourceStream("Quibo.Rules.DuckData.json")
            ?? throw new InvalidOperationException("the bird list is missing from the rules assembly");
        using var doc = JsonDocument.Parse(stream);
        var list = new List<BirdEntry>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            int Int(string name) => e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : 0;
            list.Add(new BirdEntry(Int("duckId"), (DuckType)Int("duckType"), Int("rate")));
        }
        return new BirdTable(list);
    }
}
