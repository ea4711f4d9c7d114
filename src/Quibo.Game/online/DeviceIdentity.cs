using System.Runtime.InteropServices;
using System.Text;
using Quibo.Engine;
using Quibo.Rules;

namespace Quibo;

/// <summary>
/// Who this device is to the backend, without telling anything about the machine: on the desktop an
/// app-specific hash of the system's machine id, or, where there is none, a random id made once and
/// kept in the key-value store. An Android host supplies the system's per-device id instead.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>Key of the random device id kept when the system has no machine id.</summary>
    public const string FallbackIdKey = "PlayFabDeviceGuid";

    // Mixed into the machine id so the hash is ours alone and cannot be matched with other programs'.
    private const string Salt = "Quibo.DeviceIdentity.v1";

    private static string? _cached;

    /// <summary>The system's machine-id file (tests point it elsewhere).</summary>
    internal const string SystemMachineIdPath = "/etc/machine-id";

    internal static string MachineIdPath { get; set; } = SystemMachineIdPath;

    /// <summary>Set by an Android host: reads the system's secure per-device identifier.</summary>
    public static Func<string?>? AndroidIdProvider { get; set; }

    /// <summary>True when the login goes by the Android device id.</summary>
    public static bool UsesAndroidLogin => OperatingSystem.IsAndroid() && AndroidIdProvider is not null;

    /// <summary>The system's Android device id (on Android only; empty elsewhere).</summary>
    public static string AndroidDeviceId() => AndroidIdProvider?.Invoke() ?? "";

    /// <summary>The device model text reported by the runtime.</summary>
    public static string DeviceModel => $"{RuntimeInformation.OSArchitecture} {RuntimeInformation.RuntimeIdentifier}";

    /// <summary>The operating-system description reported by the runtime.</summary>
    public static string OperatingSystemText => RuntimeInformation.OSDescription;

    /// <summary>The stable id of this installation's device for the custom-id login (a random one is kept in <paramref name="store"/>).</summary>
    public static string DesktopDeviceId(IKeyValueStore store)
    {
        if (_cached is not null) return _cached;
        var machineId = ReadMachineId();
        if (machineId is not null)
        {
            var hash = Sha256.HashData(Encoding.UTF8.GetBytes(Salt + ":" + machineId));
            return _cached = Convert.ToHexStringLower(hash);
        }
        var stored = store.GetString(FallbackIdKey);
        if (string.IsNullOrEmpty(stored))
        {
            stored = Guid.NewGuid().ToString("D");
            store.SetString(FallbackIdKey, stored);
        }
        return _cached = stored;
    }

    private static string? ReadMachineId()
    {
        try
        {
            if (!File.Exists(MachineIdPath)) return null;
            var text = File.ReadAllText(MachineIdPath).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
