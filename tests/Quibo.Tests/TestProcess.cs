using PlayFab;
using Quibo.Engine;
using Quibo.Engine.Ads;
using ZarvikFramework;

namespace Quibo.Tests;

/// <summary>
/// The process-wide state one test starts from and leaves behind, in one place for every sandbox: an
/// in-memory key-value store, a temporary data folder, a capturing log, and none of an earlier test's
/// player record, sound managers, advertising, backend session or device id.
/// </summary>
internal sealed class TestProcess : IDisposable
{
    private readonly IReadOnlyList<ILogSink> _previousSinks;

    public TestProcess(string folderPrefix)
    {
        KeyValue.Store = Store;
        ForgetSingletons();
        DataFolder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        AppPaths.PersistentDataPath = DataFolder;
        _previousSinks = Log.Sinks;
        Log.SetSinks(LogLines);
    }

    public MemoryKeyValueStore Store { get; } = new();
    public string DataFolder { get; }
    public CapturingLogSink LogLines { get; } = new();

    /// <summary>The single instances a process makes once (the record, the managers, advertising, the session).</summary>
    public static void ForgetSingletons()
    {
        GameData.ResetForTests();
        BgmManager.ResetForTests();
        SeManager.ResetForTests();
        AdvertisementManager.ResetForTests();
        VideoAds.Reset();
        ForgetSession();
    }

    /// <summary>A process that has not logged in to the backend.</summary>
    public static void ForgetSession()
    {
        PlayFabManager.ResetForTests();
        PlayFabAuthService.ResetForTests();
        PlayFabClientAPI.ForgetAllCredentials();
    }

    /// <summary>From now on this process is the device whose machine id is in <paramref name="machineIdFile"/>.</summary>
    public static void UseDevice(string machineIdFile)
    {
        DeviceIdentity.MachineIdPath = machineIdFile;
        DeviceIdentity.ResetForTests();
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
        UseDevice(DeviceIdentity.SystemMachineIdPath);
        ForgetSingletons();
        Log.SetSinks([.. _previousSinks]);
        KeyValue.Store = new MemoryKeyValueStore();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
