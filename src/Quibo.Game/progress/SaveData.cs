using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quibo.Engine;
using Quibo.Rules;

namespace ZarvikFramework;

/// <summary>
/// A persisted record that exists once per engine (once per process in the game, which runs one). It is
/// loaded lazily from the engine's key-value store on first access of <see cref="Instance"/> and written back
/// there by <see cref="Save"/>; a process without an engine opens its record on a store of its own
/// (<see cref="Open"/>).
/// <para>
/// Stored form: the record's compact JSON text, UTF-8, AES-256-CBC with PKCS#7 padding under the
/// key of <see cref="SaveKeySetting"/> and a fresh 16-character IV per save (digits and ASCII letters from the
/// system's cryptographic generator), Base64. The IV goes
/// to "SaveData_Key_V" in the clear, the ciphertext to "GameData_Key_D"; both in one store
/// transaction, so a crash never leaves an IV that does not belong to the ciphertext.
/// </para>
/// <para>
/// JSON members: only the record's members marked <see cref="JsonIncludeAttribute"/> are written,
/// in their <see cref="JsonPropertyOrderAttribute"/> order. Reading starts from a record made by
/// the default constructor and overwrites the members present in the text; unknown members are
/// ignored. The record's before-write and after-read steps are <see cref="IJsonOnSerializing"/>
/// and <see cref="IJsonOnDeserialized"/>.
/// </para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "The record is reached as GameData.Instance, and loaded with GameData.Load(), by the names the save store fixes.")]
public abstract class SaveData<T> : ISaveData where T : SaveData<T>, new()
{
    private const string IvSaveKey = "SaveData_Key_V";
    private const string DataSaveKey = "GameData_Key_D";
    private const int EncryptPasswordCount = 16;
    private const string PasswordChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // What the record belongs to: the engine it was loaded on, or the store it was opened on. A record made
    // with its constructor belongs to neither and saves to the store of the engine on the saving thread.
    private GameEngine? _engine;
    private IKeyValueStore? _store;

    /// <summary>The AES key text: a setting of the program, fixed for the whole process.</summary>
    private static string EncryptKey => SaveKeySetting.Key;

    /// <summary>The store keys this record occupies (the recovery copies them aside).</summary>
    internal static IReadOnlyList<string> StoreKeys { get; } = [IvSaveKey, DataSaveKey];

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = false,
        // Plain JSON escaping only (\" and control characters): Japanese names stay as they are.
        // The text never goes into HTML, so the HTML-safe escapes are not needed.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OnlyIncludedMembers } },
    };

    /// <summary>
    /// The one record of the engine running on this thread. The first access loads it from that engine's
    /// store; a store that cannot be decoded is copied aside (into the engine's data folder) and replaced by
    /// a new record (<see cref="SaveRecovery"/>), and so is a stored record without its IV, before anything
    /// could overwrite it.
    /// </summary>
    public static T Instance
    {
        get
        {
            var engine = EngineOnThisThread();
            return engine.Singles.GetOrAdd(() =>
            {
                var record = LoadInstance(engine.Store, engine.Paths.PersistentDataPath);
                record._engine = engine;
                return record;
            });
        }
    }

    /// <summary>
    /// The record of a process without an engine (a tool): loaded from <paramref name="store"/> as
    /// <see cref="Instance"/> loads it, with its backups in <paramref name="dataFolder"/>, and saved there.
    /// </summary>
    public static T Open(IKeyValueStore store, string dataFolder)
    {
        var record = LoadInstance(store, dataFolder);
        record._store = store;
        return record;
    }

    private static T LoadInstance(IKeyValueStore store, string dataFolder)
    {
        // A missing or malformed key setting is a fault of the program, not of the player's
        // store: it is raised here, before the recovery could mistake it for a broken record.
        _ = EncryptKey;
        if (!store.HasKey(IvSaveKey) && store.HasKey(DataSaveKey))
            SaveRecovery.BackUpBeforeOverwrite(store, dataFolder, StoreKeys, "the stored record has no IV entry");
        return SaveRecovery.LoadOrRecover(store, dataFolder, () => Load(store), () => new T(), StoreKeys);
    }

    private static GameEngine EngineOnThisThread() =>
        GameEngine.OnThisThread ?? throw new InvalidOperationException($"the player record ({typeof(T).Name}) needs an engine running on this thread");

    /// <summary>The engine this record belongs to: the one it was loaded on, else the one running on this thread.</summary>
    internal GameEngine Engine => _engine ?? EngineOnThisThread();

    private IKeyValueStore Store => _store ?? Engine.Store;

    // The log of the engine this record belongs to; a record of a process without an engine writes to that thread's (the process's).
    private Logger RecordLog => _engine?.Log ?? Log.OfThisThread;

    /// <summary>Whether saves reach lasting storage now (the title tells the player when they do not).</summary>
    public StoreStatus StoreStatus => Store.Status;

    public abstract bool IsSoundOn { get; set; }

    /// <summary>
    /// Reads the stored record from the store of the engine running on this thread, or a new one when nothing
    /// is stored. Raises when the store cannot be decoded.
    /// </summary>
    public static T Load() => Load(EngineOnThisThread().Store);

    /// <summary>Reads the record stored in <paramref name="store"/>, or a new one when nothing is stored. Raises when it cannot be decoded.</summary>
    public static T Load(IKeyValueStore store)
    {
        if (!store.HasKey(IvSaveKey)) return new T();

        var iv = store.GetString(IvSaveKey);
        var base64 = store.GetString(DataSaveKey);
        DecryptAesBase64(base64, iv, out var json);
        Log.OfThisThread.Info("[Decrypt]json:" + json);
        return FromJson(json);
    }

    /// <summary>
    /// Writes the current state of this record to the store. A save that fails never breaks the flow
    /// that asked for it: the record stays in memory as it is, and the next save writes all of it; the
    /// store keeps the refused entries and reports that progress is not being stored (<see cref="StoreStatus"/>).
    /// </summary>
    public virtual void Save()
    {
        try
        {
            var json = ToJson();
            RecordLog.Info(json);
            EncryptAesBase64(json, out var iv, out var base64);
            RecordLog.Info("[Encrypt]base64:" + base64);
            Store.Batch(w =>
            {
                w.SetString(IvSaveKey, iv);
                w.SetString(DataSaveKey, base64);
            });
        }
        catch (Exception ex)
        {
            RecordLog.Error($"the record could not be saved ({ex.GetType().Name}: {ex.Message}); it is kept in memory and written at the next save");
        }
    }

    /// <summary>The record's compact JSON text (runs its before-write step).</summary>
    internal string ToJson() => JsonSerializer.Serialize((T)this, JsonOptions);

    /// <summary>A record read from JSON text (defaults for absent members, then its after-read step).</summary>
    internal static T FromJson(string json) =>
        JsonSerializer.Deserialize<T>(json, JsonOptions)
        ?? throw new JsonException("the stored record is not a JSON object");

    private static void EncryptAesBase64(string json, out string iv, out string base64)
    {
        var src = Encoding.UTF8.GetBytes(json);
        EncryptAes(src, out iv, out var dst);
        base64 = Convert.ToBase64String(dst);
    }

    private static void DecryptAesBase64(string base64, string iv, out string json)
    {
        var src = Convert.FromBase64String(base64);
        DecryptAes(src, iv, out var dst);
        json = Encoding.UTF8.GetString(dst).Trim('\0');
    }

    private static void EncryptAes(byte[] src, out string iv, out byte[] dst)
    {
        iv = CreatePassword(EncryptPasswordCount);
        dst = AesCbc.Encrypt(src, Encoding.UTF8.GetBytes(EncryptKey), Encoding.UTF8.GetBytes(iv));
    }

    private static void DecryptAes(byte[] src, string iv, out byte[] dst)
    {
        // The plaintext sits at the start of a zeroed buffer of the ciphertext's length; the
        // caller trims the trailing NULs.
        dst = new byte[src.Length];
        AesCbc.Decrypt(src, Encoding.UTF8.GetBytes(EncryptKey), Encoding.UTF8.GetBytes(iv), dst);
    }

    // The IV's characters come from the system's cryptographic generator, never from the game's random
    // numbers: a seeded run repeats those, and an IV must not be predictable.
    private static string CreatePassword(int count) =>
        new(CryptoRandom.GetItems(PasswordChars.AsSpan(), count));

    /// <summary>Stored members are opt-in: everything without [JsonInclude] stays out of the text.</summary>
    private static void OnlyIncludedMembers(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || !typeof(ISaveData).IsAssignableFrom(typeInfo.Type)) return;
        for (var i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            var provider = typeInfo.Properties[i].AttributeProvider;
            if (provider is null || !provider.IsDefined(typeof(JsonIncludeAttribute), inherit: true))
                typeInfo.Properties.RemoveAt(i);
        }
    }
}
