using BenchmarkDotNet.Attributes;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// The player record's save and load (JSON, AES, Base64 and the store) for a well-played record:
/// 200 birds met and 50 awards achieved. "memory" is the record's own cost; "sqlite" adds the
/// store's committed write on disk; "game" is the store as the game opens it (the SQLite file behind
/// the layer that keeps refused writes in memory).
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmark
{
    private string _folder = "";
    private IDisposable? _disk;
    private GameData _record = null!;

    [Params("memory", "sqlite", "game")]
    public string Store { get; set; } = "memory";

    [GlobalSetup]
    public void Setup()
    {
        Log.Process.SetSinks();   // no engine: the record and the store log to the process's log; keep the console out of the figures
        _folder = Path.Combine(Path.GetTempPath(), "quibo-save-bench-" + Guid.NewGuid().ToString("N"));
        IKeyValueStore store = Store switch
        {
            "sqlite" => new SqliteKeyValueStore(Path.Combine(_folder, "prefs.db")),
            "game" => KeyValueStores.Open(_folder, Log.Process),
            _ => new MemoryKeyValueStore(),
        };
        _disk = store as IDisposable;
        KeyValue.Store = store;

        _record = new GameData
        {
            UserId = "5D2F8A1C9B3E7F40",
            UserName = "Quibo仕分け職人",
            EndlessHighScore = 87,
            LimitedTimeHighScore = 64,
            PlayCount = 412,
            TotalSortCount = 9876,
            TotalDuckCount = 3300,
            TotalWildDuckCount = 3100,
            AchievedAwardIds = Enumerable.Range(1, 50).ToArray(),
            PlayDataInitialized = true,
        };
        for (var id = 1; id <= 200; id++) _record.SetFoundDuckId(id * 7 % 1000);
        _record.Save();
    }

    [Benchmark]
    public void Save() => _record.Save();

    [Benchmark]
    public GameData Load() => GameData.Load();

    [GlobalCleanup]
    public void Cleanup()
    {
        KeyValue.Store = new MemoryKeyValueStore();
        _disk?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
