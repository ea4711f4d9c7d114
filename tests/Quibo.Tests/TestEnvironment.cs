using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibo.Tests;

/// <summary>
/// Sound in the test process: OpenAL's null device, whether or not the machine has a sound card, so
/// the plain test command runs the sound tests everywhere (and never beeps). OpenAL reads the variable
/// from the C environment when it loads; .NET's own environment block is not that one, so it is set
/// through libc too.
/// </summary>
internal static class TestEnvironment
{
    [DllImport("libc", EntryPoint = "setenv", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);

    [ModuleInitializer]
    internal static void UseNullSoundDevice()
    {
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (SetEnv("ALSOFT_DRIVERS", "null", 1) != 0) Console.Error.WriteLine("tests: could not set ALSOFT_DRIVERS for the sound library");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { /* the managed variable is all there is */ }
    }
}
