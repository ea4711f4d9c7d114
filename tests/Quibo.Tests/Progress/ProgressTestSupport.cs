using System.Security.Cryptography;
using System.Text;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests.Progress;

/// <summary>
/// A fresh player record on a store of its own, a capturing log and a temporary data folder.
/// Create one per test (in the test class's constructor) and dispose it afterwards.
/// The record logs to the engine of its thread: the sandbox makes one, which runs no frame.
/// </summary>
internal sealed class ProgressSandbox : IDisposable
{
    public const string IvKey = "SaveData_Key_V";
    public const string DataKey = "GameData_Key_D";

    private readonly TestProcess _process = new("quibo-progress-");

    public ProgressSandbox()
    {
        // The record belongs to the engine of its thread: one of this test's own. It is never stepped, so the
        // test keeps the framework's context (an async test resumes there, not in the engine's frame loop).
        var context = SynchronizationContext.Current;
        Host = new HeadlessHost(_process.EngineOptions);
        SynchronizationContext.SetSynchronizationContext(context);
    }

    public HeadlessHost Host { get; }
    public SqliteKeyValueStore Store => _process.Store;
    public string DataFolder => _process.DataFolder;
    public CapturingLogSink LogLines => _process.LogLines;
    public Logger Log => _process.Log;

    public void Dispose()
    {
        Host.Dispose();
        _process.Dispose();
    }
}

/// <summary>The stored format, written and read independently of the game's own code.</summary>
internal static class StoredFormat
{
    private static byte[] Key => Encoding.UTF8.GetBytes(SaveKeySetting.Key);

    public static string Decrypt(string base64, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7));
    }

    public static string Encrypt(string json, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(json), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7));
    }

    public static string EncryptUnpadded(byte[] wholeBlocks, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        return Convert.ToBase64String(aes.EncryptCbc(wholeBlocks, Encoding.UTF8.GetBytes(iv), PaddingMode.None));
    }

    /// <summary>Puts a record's JSON text into the store as the game would have saved it.</summary>
    public static void Put(IKeyValueStore store, string json, string iv = "a1B2c3D4e5F6g7H8")
    {
        store.SetString(ProgressSandbox.IvKey, iv);
        store.SetString(ProgressSandbox.DataKey, Encrypt(json, iv));
    }

    public static string StoredJson(IKeyValueStore store) =>
        Decrypt(store.GetString(ProgressSandbox.DataKey), store.GetString(ProgressSandbox.IvKey));
}

internal static class Awards
{
    public static string Pic(int id) => $"Sprites/Awards/award_{id}";
    public static string Icon(int id) => $"Sprites/Awards/award_{id}_icon";

    public static AwardPlayCountData Plays(int id, int count) => new(id, $"p{id}", "", Pic(id), Icon(id), count);
    public static AwardSortCountData Sorted(int id, int count) => new(id, $"s{id}", "", Pic(id), Icon(id), count);
    public static AwardDuckCountData Ducks(int id, int count) => new(id, $"d{id}", "", Pic(id), Icon(id), count);
    public static AwardWildDuckCountData WildDucks(int id, int count) => new(id, $"w{id}", "", Pic(id), Icon(id), count);
    public static AwardOneTimeCountData OneRound(int id, int count) => new(id, $"o{id}", "", Pic(id), Icon(id), count);
    public static AwardDuckBookData Book(int id, float rate) => new(id, $"b{id}", "", Pic(id), Icon(id), rate);
    public static AwardMissData Miss(int id, DuckType duck, DirectionType direction) => new(id, $"m{id}", "", Pic(id), Icon(id), duck, direction);
    public static AwardFirstMissData FirstMiss(int id) => new(id, $"f{id}", "", Pic(id), Icon(id));
}
