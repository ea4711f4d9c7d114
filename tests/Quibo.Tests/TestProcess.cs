using System.Reflection;
using PlayFab;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests;

/// <summary>
/// What one test's engine is built with, and the process-wide state the test starts from and leaves behind,
/// in one place for every sandbox: the engine's key-value store (a SQLite file), its temporary data folder and its
/// log (<see cref="EngineOptions"/>), and none of an earlier test's login or device id. The player record,
/// the sound managers, advertising and the backend session belong to the engine (a test's engine starts
/// without them); the login service the game keeps for the whole process, as a player's process would.
/// A test that wants "a later process" forgets them here. This is the one place that knows their fields.
/// </summary>
internal sealed class TestProcess : IDisposable
{
    private readonly bool _online;

    /// <param name="online">
    /// The test logs in or changes the device: it starts and ends with no login service, credentials or ids,
    /// and on this machine's device. These are the process's, so such a test runs one at a time; a test that
    /// stays offline touches none of them.
    /// </param>
    public TestProcess(string folderPrefix, bool online = false)
    {
        _online = online;
        if (online) ForgetLogin();
        DataFolder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Paths = new AppPaths(DataFolder);
        Log = new Logger(LogLines);
        // Not the game's own file name: a test may put a store of its making under that name.
        Store = new SqliteKeyValueStore(Path.Combine(DataFolder, "test-store.db"), Log);
    }

    /// <summary>The store of this test's engines: a SQLite file in <see cref="DataFolder"/>, as the game keeps it.</summary>
    public SqliteKeyValueStore Store { get; }
    public string DataFolder { get; }
    /// <summary>The folders of this test's engines: <see cref="DataFolder"/> and the game's content.</summary>
    public AppPaths Paths { get; }
    public CapturingLogSink LogLines { get; } = new();
    /// <summary>The log of this test's engine: its lines are in <see cref="LogLines"/>.</summary>
    public Logger Log { get; }
    /// <summary>Options for this test's engine: its log, its folders and its store are this test's.</summary>
    public EngineOptions EngineOptions => new() { Log = Log, Paths = Paths, Store = Store };

    /// <summary>What a process makes once for the backend: the login service, its ids and the client's credentials.</summary>
    public static void ForgetLogin()
    {
        ForgetLoginService();
        PlayFabClientAPI.ForgetAllCredentials();
    }

    /// <summary>The player record of the engine on this thread is loaded again from its store at the next <c>GameData.Instance</c>.</summary>
    public static void ForgetRecord() => GameEngine.OnThisThread?.Singles.Set<GameData>(null);

    /// <summary>The save key is read again (from the environment or the setting) at its next use.</summary>
    public static void ForgetSaveKey() => Clear(typeof(SaveKeySetting), "_key");

    /// <summary>A process that has not logged in to the backend: no session on the engine, no login service, no subscribers, no ids.</summary>
    public static void ForgetSession(GameEngine engine)
    {
        engine.Singles.Set<PlayFabManager>(null);
        ForgetLoginService();
        PlayFabClientAPI.ForgetAllCredentials();
    }

    /// <summary>No login service, nobody subscribed to its events, no ids of a last login.</summary>
    public static void ForgetLoginService() =>
        Clear(typeof(PlayFabAuthService), "_instance", "_playFabId", "_sessionTicket",
            nameof(PlayFabAuthService.OnDisplayAuthentication), nameof(PlayFabAuthService.OnLoginSuccess), nameof(PlayFabAuthService.OnPlayFabError));

    /// <summary>From now on this process is the device whose machine id is in <paramref name="machineIdFile"/>.</summary>
    public static void UseDevice(string machineIdFile)
    {
        DeviceIdentity.MachineIdPath = machineIdFile;
        Clear(typeof(DeviceIdentity), "_cached");
    }

    private static void Clear(Type type, params string[] fields)
    {
        foreach (var name in fields)
        {
            var field = type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)
                ?? throw new MissingFieldException(type.FullName, name);
            field.SetValue(null, null);
        }
    }

    /// <summary>A device of its own: a new machine-id file in the data folder.</summary>
    public string NewDevice()
    {
        var machineId = Path.Combine(DataFolder, "machine-id-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(machineId, Guid.NewGuid().ToString("N") + "\n");
        UseDevice(machineId);
        return machineId;
    }

    public void Dispose()
    {
        if (_online)
        {
            UseDevice(DeviceIdentity.SystemMachineIdPath);
            ForgetLogin();
        }
        Store.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
