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
    private IKeyValueStore _store = null!;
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
        _store = store;

        // The record opened on that store, as a process without an engine opens it.
        _record = GameData.Open(store, _folder);
        _record.UserId = "5D2F8A1C9B3E7F40";
        _record.UserName = "Quibo仕分け職人";
        _record.EndlessHighScore = 87;
        _record.LimitedTimeHighScore = 64;
        _record.PlayCount = 412;
        _record.TotalSortCount = 9876;
        _record.TotalDuckCount = 3300;
        _record.TotalWildDuckCount = 3100;
        _record.AchievedAwardIds = Enumerable.Range(1, 50).ToArray();
        _record.PlayDataInitialized = true;
        for (var id = 1; id <= 200; id++) _record.SetFoundDuckId(id * 7 % 1000);
        _record.Save();
    }

    [Benchmark]
    public void Save() => _record.Save();

    [Benchmark]
    public GameData Load() => GameData.Load(_store);

    [GlobalCleanup]
    public void Cleanup()
    {
        _disk?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
